using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Velkorn.CommandLine;

namespace Velkorn.Desktop;

/// <summary>A command line the program cannot run with; the message says what to change.</summary>
public sealed class LaunchOptionsException : Exception
{
    public LaunchOptionsException(string message) : base(message) { }
}

/// <summary>
/// The program's command line. Parsing only reads the arguments: it touches neither the file
/// system nor a window, so every mistake is reported before anything starts.
/// </summary>
public sealed class LaunchOptions
{
    public const string Usage =
        """
        Usage: Velkorn [options]

          --headless            run without a window or sound (needs --frames)
          --frames N            run N frames, then exit
          --screenshot PATH     draw the window, save frame N (default 60) as a PNG at PATH, exit;
                                every frame steps the game 1/60 s, so frame N is the same moment
                                on any machine
          --data-dir PATH       keep the player's data in PATH instead of the user data folder
          --scene NAME          open the named scene (listed below) instead of the first one
          --window WxH          open the window W by H pixels (default 1280x720)
          --dev                 developer keys: C wipes the saved data, L reloads the scene
                                (loading scene, menu); M deals again for free, T flashes
                                the bases (battle)
          --autoplay            with --dev: the battle plays itself (buys cards, starts waves)
          --end win|lose        with --dev: the battle ends at once that way (its end panel)
          --board fight|merge|swap
                                with --dev: the battle lays out a fixed board of gears, fighting,
                                with an energy card held over its merge target, or with a gear
                                held over the one it would trade places with
          --verbose             also write the per-hit and per-frame debug lines to the log file
          --help                show this text
        """;

    public const int DefaultScreenshotFrames = 60;

    public bool Help { get; private init; }
    public bool Headless { get; private init; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private init; }
    public string? ScreenshotPath { get; private init; }
    public string? DataDir { get; private init; }
    public string? Scene { get; private init; }
    /// <summary>Window size in pixels; null opens the default size.</summary>
    public (int Width, int Height)? Window { get; private init; }
    public bool Dev { get; private init; }
    /// <summary>A developer's run in which the battle plays itself (screenshots of fights and end panels).</summary>
    public bool Autoplay { get; private init; }
    /// <summary>"win" or "lose": a developer's run that goes straight to a battle's end panel.</summary>
    public string? End { get; private init; }
    /// <summary>"fight", "merge" or "swap": a developer's run whose battle lays out a fixed board to look at.</summary>
    public string? Board { get; private init; }
    /// <summary>The log file takes debug lines too.</summary>
    public bool Verbose { get; private init; }

    /// <summary>Frames to draw before exiting, including the default of a screenshot run.</summary>
    public int? FramesToRun => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : null);

    /// <exception cref="LaunchOptionsException">An unknown option, a missing or bad value, or options that exclude each other.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var line = new Line();
        var result = CommandLineReading.Parse(line.Command, args);
        if (FirstFault(args, result, line) is { } fault) throw new LaunchOptionsException(fault);

        var o = new LaunchOptions
        {
            Help = result.GetValue(line.Help),
            Headless = result.GetValue(line.Headless),
            Dev = result.GetValue(line.Dev),
            Autoplay = result.GetValue(line.Autoplay),
            Verbose = result.GetValue(line.Verbose),
            Frames = result.GetValue(line.Frames),
            ScreenshotPath = result.GetValue(line.Screenshot),
            DataDir = result.GetValue(line.DataDir),
            Scene = result.GetValue(line.Scene),
            Window = result.GetValue(line.Window),
            End = result.GetValue(line.End),
            Board = result.GetValue(line.Board),
        };
        if (o.Help) return o;
        if (o.Autoplay && !o.Dev)
            throw new LaunchOptionsException("--autoplay is a developer option: it needs --dev");
        if (o.End != null && !o.Dev)
            throw new LaunchOptionsException("--end is a developer option: it needs --dev");
        if (o.Board != null && !o.Dev)
            throw new LaunchOptionsException("--board is a developer option: it needs --dev");
        if (o.Board != null && (o.End != null || o.Autoplay))
            throw new LaunchOptionsException("--board lays out its own battle: it cannot be used with --end or --autoplay");
        if (o.Headless && o.ScreenshotPath != null)
            throw new LaunchOptionsException("--screenshot needs the window; it cannot be used with --headless");
        if (o.Headless && o.Frames == null)
            throw new LaunchOptionsException("--headless needs --frames N (a headless run has no window to close)");
        return o;
    }

    /// <summary>The first thing wrong with the command line, in our words, or null.</summary>
    private static string? FirstFault(IReadOnlyList<string> args, ParseResult result, Line line)
    {
        if (CommandLineReading.FlagWithValue(args, line.Flags) is { } flag) return $"{flag.Name} takes no value";
        // "--" and "[name]" are the parser's own markers; here they are as unknown as anything else.
        if (CommandLineReading.Stray(result) is { } stray)
            return stray.StartsWith('-') ? $"unknown option '{stray}'" : $"unexpected argument '{stray}'";
        if (CommandLineReading.Repeated(result) is { } repeated) return $"{repeated.Name} is given more than once";
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    /// <summary>The options the game takes, each reading its value in our words.</summary>
    private sealed class Line
    {
        public readonly Option<bool> Help = Flag("--help", "-h", "-?");
        public readonly Option<bool> Headless = Flag("--headless");
        public readonly Option<bool> Dev = Flag("--dev");
        public readonly Option<bool> Autoplay = Flag("--autoplay");
        public readonly Option<bool> Verbose = Flag("--verbose");

        public readonly Option<int?> Frames = Valued<int?>("--frames", "N",
            text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1 ? frames : null,
            text => $"--frames needs a whole number of at least 1, not '{text}'");
        public readonly Option<string?> Screenshot = Valued<string?>("--screenshot", "PATH",
            text => text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? text : null,
            text => $"--screenshot writes a PNG: the path must end in .png, not '{text}'");
        public readonly Option<string?> DataDir = Valued<string?>("--data-dir", "PATH", text => text);
        public readonly Option<string?> Scene = Valued<string?>("--scene", "NAME", text => text);
        public readonly Option<(int Width, int Height)?> Window = Valued<(int, int)?>("--window", "WxH", ReadSize,
            text => $"--window needs a size such as 1280x720 (320x180 to 7680x4320), not '{text}'");
        public readonly Option<string?> End = Valued<string?>("--end", "win|lose",
            text => text is "win" or "lose" ? text : null,
            text => $"--end takes win or lose, not '{text}'");
        public readonly Option<string?> Board = Valued<string?>("--board", "fight|merge|swap",
            text => text is "fight" or "merge" or "swap" ? text : null,
            text => $"--board takes fight, merge or swap, not '{text}'");

        public readonly Command Command;

        public Line()
        {
            Command = new Command("Velkorn") { Help, Headless, Dev, Autoplay, Verbose, Frames, Screenshot, DataDir, Scene, Window, End, Board };
        }

        public IEnumerable<Option<bool>> Flags => [Help, Headless, Dev, Autoplay, Verbose];

        private static (int, int)? ReadSize(string text)
        {
            var parts = text.Split('x', 'X');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                && w is >= 320 and <= 7680 && h is >= 180 and <= 4320)
                return (w, h);
            return null;
        }

        private static Option<bool> Flag(string name, params string[] aliases) => new(name, aliases) { Arity = ArgumentArity.Zero };

        /// <summary>An option with one value: <paramref name="read"/> gives null for a value it refuses, which <paramref name="bad"/> explains.</summary>
        private static Option<T> Valued<T>(string name, string what, Func<string, T> read, Func<string, string>? bad = null) =>
            new(name)
            {
                // Zero or one, so that a missing value is ours to report (the next option is not taken as it).
                Arity = ArgumentArity.ZeroOrOne,
                CustomParser = result =>
                {
                    if (CommandLineReading.ValueText(result) is not { } text)
                    {
                        result.AddError($"{name} needs a value, as in {name} {what}");
                        return default!;
                    }
                    var value = read(text);
                    if (value is null) result.AddError(bad?.Invoke(text) ?? $"{name} cannot take '{text}'");
                    return value;
                },
            };
    }
}
