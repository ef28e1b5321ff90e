using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The game's keys that press a control on screen (see <see cref="ButtonKeys"/>).</summary>
public class KeyBindings : ButtonKeys
{
    /// <summary>What the settings panel lists: each key and what it does in a battle.</summary>
    public static readonly (string key, string action)[] BattleKeys =
    [
        ("Space", "start the wave"),
        ("R", "reroll the cards"),
        ("Esc", "pause / resume"),
        ("1 2 3", "call a support in"),
        ("F", "battle speed 1× 2× 4×"),
    ];
}
