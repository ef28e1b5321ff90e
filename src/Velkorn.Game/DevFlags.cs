namespace Velkorn;

/// <summary>
/// Developer switches set once at start-up from the command line ("--dev"). The game's debug
/// keys read <see cref="Enabled"/> so that a player never deals, wipes or reloads by accident.
/// </summary>
public static class DevFlags
{
    public static bool Enabled { get; set; }

    /// <summary>"--autoplay" (only with "--dev"): the game plays its battles by itself.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>"--end win" or "--end lose" (only with "--dev"): a battle ends at once that way, for its end panel.</summary>
    public static string? End { get; set; }

    /// <summary>"--board fight", "merge" or "swap" (only with "--dev"): a battle lays out a fixed board to look at its gears.</summary>
    public static string? Board { get; set; }
}
