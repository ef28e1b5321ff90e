/*
 * Turns the command line into the settings of a run, both for the parent process and for the
 * workers it starts. Parse builds a Line, which holds the options the parser knows, lets
 * FirstFault look for mistakes, and then overwrites the defaults kept in the fields with the
 * values given. A mistake it finds is thrown as an ArgumentException, whose message Program
 * prints. Tracing is the exception to the fields: it is switched on in the static BattleRun.Trace.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Velkorn.CommandLine;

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
    /// <summary>
    /// The parent works the level out per map with LevelPlan.LevelOn and hands it to the worker as
    /// --level.
    /// </summary>
    public int Level = 1;

    /// <summary>
    /// The defaults, map names and tuning targets in this text are written by hand, so a change to
    /// the fields above, to MapId.MainMaps or to Report.Targets has to be repeated here.
    /// </summary>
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
        var line = new Line();
        var result = CommandLineReading.Parse(line.Command, args);
        if (FirstFault(args, result, line) is { } fault) throw new ArgumentException(fault);
        string? Text(Option<string?> option) => result.GetValue(option);
        // Null means the option was not given, so that the ?? at each call keeps the default; a
        // value that is no whole number or lies below min throws instead.
        int? Number(Option<string?> option, int min) => Text(option) is not { } text ? null
            : int.TryParse(text, out var n) && n >= min ? n
            : throw new ArgumentException($"{option.Name} takes a whole number of {min} or more, not \"{text}\"");
        // Blank entries and repeats are dropped: "main1, ,main1" gives just main1.
        static List<string> List(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();

        var o = new Options();
        o.Seeds = Number(line.Seeds, 1) ?? o.Seeds;
        o.FirstSeed = Number(line.FirstSeed, 0) ?? o.FirstSeed;
        // The second Distinct works on the parsed maps, since two spellings can name one map:
        // "main1" and "main01" both give main map 1. Report keys its levels by map name and would
        // throw on a repeat.
        if (Text(line.Maps) is { } maps) o.Maps = List(maps).Select(MapId.Parse).Distinct().ToList();
        if (Text(line.Strategies) is { } strategies)
        {
            o.Strategies = List(strategies);
            // The strategy made here is thrown away; the call is for the ArgumentException that an
            // unknown name raises, before any worker starts.
            foreach (var s in o.Strategies) Strategy.Create(s);
        }
        // Read ahead of --levels because both ways of building the plan below need it. Only the
        // lower bound is checked here; the upper one follows further down.
        var forestAfter = Number(line.ForestAfter, 1) ?? o.Levels.ForestAfter;
        o.Jobs = Number(line.Jobs, 1) ?? o.Jobs;
        o.Out = Text(line.Out) ?? o.Out;
        o.Check = result.GetValue(line.Check);
        if (Text(line.Content) is { } content)
        {
            o.Content = Path.GetFullPath(content);
            if (!Directory.Exists(o.Content)) throw new ArgumentException($"--content: no folder {o.Content}");
        }
        o.Worker = result.GetValue(line.Worker);
        o.Level = Number(line.Level, 0) ?? o.Level;
        // The flag is only ever set here, not cleared, and it is static, so it holds for the whole
        // process.
        if (result.GetValue(line.Trace)) BattleRun.Trace = true;

        if (forestAfter > MapId.MainMaps) throw new ArgumentException($"--forest-after takes a main map from 1 to {MapId.MainMaps}");
        // Without --levels the default start and step stay and only the forest's place changes.
        o.Levels = Text(line.Levels) is { } levels ? LevelPlan.Parse(levels, forestAfter) : o.Levels with { ForestAfter = forestAfter };
        // A list such as "," parses to nothing. Runner.Plan divides by the number of map and
        // strategy pairs, so neither list may be empty.
        if (o.Maps.Count == 0 || o.Strategies.Count == 0) throw new ArgumentException("no map or no strategy to play");
        if (o.Worker)
        {
            // A worker plays one map with one strategy, named by --map and --strategy; these
            // replace whatever the two lists held, defaults included.
            o.Maps = [MapId.Parse(Text(line.Map) ?? throw new ArgumentException("a worker needs --map"))];
            o.Strategies = [Text(line.Strategy) ?? throw new ArgumentException("a worker needs --strategy")];
            Strategy.Create(o.Strategies[0]);
        }
        return o;
    }

    /// <summary>The first thing wrong with the command line, in the simulator's words, or null.</summary>
    private static string? FirstFault(string[] args, ParseResult result, Line line)
    {
        // The order decides which message is shown when several things are wrong: the checks with
        // the simulator's own wording come first, and the parser's own errors are the last resort.
        if (CommandLineReading.FlagWithValue(args, line.Flags) is { } flag) return $"{flag.Name} takes no value";
        // "--" and "[name]" are the parser's own markers; here they are as unknown as anything else.
        if (CommandLineReading.Stray(result) is { } stray) return $"unknown option \"{stray}\"";
        if (CommandLineReading.Repeated(result) is { } repeated) return $"{repeated.Name} is given more than once";
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    /// <summary>The simulator's options; values are read by <see cref="Parse"/>.</summary>
    private sealed class Line
    {
        public readonly Option<string?> Seeds = Valued("--seeds");
        public readonly Option<string?> FirstSeed = Valued("--first-seed");
        public readonly Option<string?> Maps = Valued("--maps");
        public readonly Option<string?> Strategies = Valued("--strategies");
        public readonly Option<string?> Levels = Valued("--levels");
        public readonly Option<string?> ForestAfter = Valued("--forest-after");
        public readonly Option<string?> Jobs = Valued("--jobs");
        public readonly Option<string?> Out = Valued("--out");
        public readonly Option<string?> Content = Valued("--content");
        public readonly Option<bool> Check = Flag("--check");
        public readonly Option<bool> Trace = Flag("--trace");
        // A worker's batch.
        public readonly Option<bool> Worker = Flag("--worker");
        public readonly Option<string?> Map = Valued("--map");
        public readonly Option<string?> Strategy = Valued("--strategy");
        public readonly Option<string?> Level = Valued("--level");

        public readonly Command Command;

        public Line()
        {
            // An option is recognised only if it is listed here, so a new field must be added to
            // this list too. Field initialisers run before the constructor body, so the options
            // already exist at this point.
            Command = new Command("velkorn-balance") { Seeds, FirstSeed, Maps, Strategies, Levels, ForestAfter, Jobs, Out, Content, Check, Trace, Worker, Map, Strategy, Level };
        }

        /// <summary>
        /// FirstFault tests these for a value given by mistake; a new flag belongs here as well.
        /// </summary>
        public IEnumerable<Option<bool>> Flags => [Check, Trace, Worker];

        /// <summary>
        /// With an arity of zero the flag does not take the argument after it as its value.
        /// </summary>
        private static Option<bool> Flag(string name) => new(name) { Arity = ArgumentArity.Zero };

        private static Option<string?> Valued(string name) => CommandLineReading.Valued(name, $"{name} needs a value");
    }
}
