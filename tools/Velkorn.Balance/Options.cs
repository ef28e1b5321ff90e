namespace Velkorn.Balance;

/// <summary>The simulator's command line.</summary>
public sealed class Options
{
    public int Seeds = 100;
    public int FirstSeed = 1;
    public List<MapId> Maps = MapId.All().ToList();
    public List<string> Strategies = Strategy.Names.ToList();
    public LevelPlan Levels = new();
    public int Jobs = Environment.ProcessorCount;
    public string Out = Path.Combine("artifacts", "balance");
    public bool Check;
    /// <summary>A folder laid out as the game's Content folder whose JSON files replace the built-in ones.</summary>
    public string? Content;

    // A worker's batch.
    public bool Worker;
    public int Level = 1;

    public const string Usage = """
        velkorn-balance [options]: plays every main map, the forest and the tutorial headless with
        scripted strategies over many seeds, in worker processes on all cores, then prints a table
        of win rates and lives left per map and strategy and writes it as a chart (balance.png)
        and a text table (balance.md) into the output folder.

          --seeds N            battles per map and strategy (default 100)
          --first-seed S       the first seed (default 1); seeds S to S+N-1 are played
          --maps LIST          comma-separated: tutorial, main1 to main12, forest (default all)
          --strategies LIST    comma-separated: careless, sensible, strong (default all)
          --levels START,EVERY soldier and gear-skill level START on main map 1, one more every
                               EVERY maps (default 1,2: level 1 on maps 1-2, 2 on maps 3-4, ...)
          --forest-after K     the forest is played with the levels of main map K (default 6)
          --jobs N             worker processes at once (default: the number of cores)
          --out DIR            where balance.png and balance.md go (default artifacts/balance)
          --content DIR        play with the JSON files of DIR (laid out as src/Velkorn.Game/Content)
                               in place of the built-in content, to try a change without a build
          --check              exit 1 unless the tuning targets hold (careless wins main1 in at
                               least 80 % and main3 in at most 30 %, sensible wins main1-main6 in
                               at least 70 % each, strong wins main12 in 30 % to 70 %)
          --trace              with --worker: each wave's board and coins on the error stream
          --help               this text
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        var forestAfter = o.Levels.ForestAfter;
        string? levels = null;
        string? map = null;
        string? strategy = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int Number(int min)
            {
                var text = Value();
                return int.TryParse(text, out var n) && n >= min ? n : throw new ArgumentException($"{a} takes a whole number of {min} or more, not \"{text}\"");
            }
            switch (a)
            {
                case "--seeds": o.Seeds = Number(1); break;
                case "--first-seed": o.FirstSeed = Number(0); break;
                case "--maps": o.Maps = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(MapId.Parse).Distinct().ToList(); break;
                case "--strategies":
                    o.Strategies = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
                    foreach (var s in o.Strategies) Strategy.Create(s);
                    break;
                case "--levels": levels = Value(); break;
                case "--forest-after": forestAfter = Number(1); break;
                case "--jobs": o.Jobs = Number(1); break;
                case "--out": o.Out = Value(); break;
                case "--check": o.Check = true; break;
                case "--content":
                    o.Content = Path.GetFullPath(Value());
                    if (!Directory.Exists(o.Content)) throw new ArgumentException($"--content: no folder {o.Content}");
                    break;
                case "--worker": o.Worker = true; break;
                case "--map": map = Value(); break;
                case "--strategy": strategy = Value(); break;
                case "--level": o.Level = Number(0); break;
                case "--trace": BattleRun.Trace = true; break;
                default: throw new ArgumentException($"unknown option \"{a}\"");
            }
        }
        if (forestAfter > MapId.MainMaps) throw new ArgumentException($"--forest-after takes a main map from 1 to {MapId.MainMaps}");
        o.Levels = levels != null ? LevelPlan.Parse(levels, forestAfter) : o.Levels with { ForestAfter = forestAfter };
        if (o.Maps.Count == 0 || o.Strategies.Count == 0) throw new ArgumentException("no map or no strategy to play");
        if (o.Worker)
        {
            o.Maps = [MapId.Parse(map ?? throw new ArgumentException("a worker needs --map"))];
            o.Strategies = [strategy ?? throw new ArgumentException("a worker needs --strategy")];
            Strategy.Create(o.Strategies[0]);
        }
        return o;
    }
}
