namespace Velkorn.Balance;

/// <summary>A map the simulator plays: a main map by its place in the play order, the forest or the tutorial.</summary>
public sealed record MapId(TypeMap Kind, int Main)
{
    /// <summary>Main maps counted from 1, as the player meets them.</summary>
    public const int MainMaps = 12;

    public static MapId MainMap(int number) => new(TypeMap.MainGame, number);
    public static readonly MapId Forest = new(TypeMap.Forest, 0);
    public static readonly MapId Tutorial = new(TypeMap.Tutorial, 0);

    public static IEnumerable<MapId> All() =>
        new[] { Tutorial }.Concat(Enumerable.Range(1, MainMaps).Select(MainMap)).Append(Forest);

    public override string ToString() => Kind switch
    {
        TypeMap.Forest => "forest",
        TypeMap.Tutorial => "tutorial",
        _ => "main" + Main,
    };

    public static MapId Parse(string text)
    {
        if (text == "forest") return Forest;
        if (text == "tutorial") return Tutorial;
        if (text.StartsWith("main", StringComparison.Ordinal) && int.TryParse(text.AsSpan(4), out var n) && n >= 1 && n <= MainMaps) return MainMap(n);
        throw new ArgumentException($"unknown map \"{text}\" (main1 to main{MainMaps}, forest, tutorial)");
    }
}

/// <summary>
/// The soldier and gear-skill levels a player has reached on a map: <see cref="Start"/> on the
/// first main map and one more every <see cref="Every"/> maps; the tutorial is played before the
/// first map, the forest as if after main map <see cref="ForestAfter"/>.
/// </summary>
public sealed record LevelPlan(int Start = 1, int Every = 2, int ForestAfter = 6)
{
    public int LevelOn(MapId map)
    {
        var k = map.Kind switch
        {
            TypeMap.Tutorial => 1,
            TypeMap.Forest => ForestAfter,
            _ => map.Main,
        };
        return Start + (k - 1) / Every;
    }

    public string Describe() =>
        $"soldier and gear-skill level {Start} on main map 1, one more every {Every} map{(Every == 1 ? "" : "s")}; tutorial at map 1, forest at map {ForestAfter}";

    /// <summary>"START,EVERY" as given on the command line.</summary>
    public static LevelPlan Parse(string text, int forestAfter)
    {
        var parts = text.Split(',');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var start) || !int.TryParse(parts[1], out var every) || start < 0 || every < 1)
            throw new ArgumentException($"--levels takes START,EVERY (a level of 0 or more, and 1 or more maps), not \"{text}\"");
        return new LevelPlan(start, every, forestAfter);
    }
}
