using System.Globalization;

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
          --screenshot PATH     draw the window, save frame N (default 60) as a PNG at PATH, exit
          --data-dir PATH       keep the player's data in PATH instead of the user data folder
          --scene NAME          open the named scene (listed below) instead of the first one
          --window WxH          open the window W by H pixels (default 1280x720)
          --dev                 developer keys: C wipes the saved data, L reloads the scene
                                (loading scene, menu); M deals again for free, T flashes
                                the bases (battle)
          --autoplay            with --dev: the battle plays itself (buys cards, starts waves)
          --end win|lose        with --dev: the battle ends at once that way (its end panel)
          --verbose             also write the per-hit and per-frame debug lines to the log file
          --help                show this text
        """;

    public const int DefaultScreenshotFrames = 60;

    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>Window size in pixels; null opens the default size.</summary>
    public (int Width, int Height)? Window { get; private set; }
    public bool Dev { get; private set; }
    /// <summary>A developer's run in which the battle plays itself (screenshots of fights and end panels).</summary>
    public bool Autoplay { get; private set; }
    /// <summary>"win" or "lose": a developer's run that goes straight to a battle's end panel.</summary>
    public string? End { get; private set; }
    /// <summary>The log file takes debug lines too.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Frames to draw before exiting, including the default of a screenshot run.</summary>
    public int? FramesToRun => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : null);

    /// <exception cref="LaunchOptionsException">An unknown option, a missing or bad value, or options that exclude each other.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (name is "-h" or "-?") name = "--help";

            switch (name)
            {
                case "--help":
                case "--headless":
                case "--dev":
                case "--autoplay":
                case "--verbose":
                    if (inlineValue != null) throw new LaunchOptionsException($"{name} takes no value");
                    break;
                case "--frames":
                case "--screenshot":
                case "--data-dir":
                case "--scene":
                case "--window":
                case "--end":
                    break;
                default:
                    throw new LaunchOptionsException(arg.StartsWith('-')
                        ? $"unknown option '{arg}'"
                        : $"unexpected argument '{arg}'");
            }
            if (!seen.Add(name)) throw new LaunchOptionsException($"{name} is given more than once");

            switch (name)
            {
                case "--help": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--dev": o.Dev = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--frames":
                    var text = Value(args, ref i, name, inlineValue, "N");
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new LaunchOptionsException($"--frames needs a whole number of at least 1, not '{text}'");
                    o.Frames = frames;
                    break;
                case "--screenshot":
                    var path = Value(args, ref i, name, inlineValue, "PATH");
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new LaunchOptionsException($"--screenshot writes a PNG: the path must end in .png, not '{path}'");
                    o.ScreenshotPath = path;
                    break;
                case "--data-dir": o.DataDir = Value(args, ref i, name, inlineValue, "PATH"); break;
                case "--scene": o.Scene = Value(args, ref i, name, inlineValue, "NAME"); break;
                case "--end":
                    o.End = Value(args, ref i, name, inlineValue, "win|lose");
                    if (o.End is not ("win" or "lose")) throw new LaunchOptionsException($"--end takes win or lose, not '{o.End}'");
                    break;
                case "--window":
                    var size = Value(args, ref i, name, inlineValue, "WxH");
                    var parts = size.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 320 or > 7680 || h is < 180 or > 4320)
                        throw new LaunchOptionsException($"--window needs a size such as 1280x720 (320x180 to 7680x4320), not '{size}'");
                    o.Window = (w, h);
                    break;
            }
        }

        if (o.Help) return o;
        if (o.Autoplay && !o.Dev)
            throw new LaunchOptionsException("--autoplay is a developer option: it needs --dev");
        if (o.End != null && !o.Dev)
            throw new LaunchOptionsException("--end is a developer option: it needs --dev");
        if (o.Headless && o.ScreenshotPath != null)
            throw new LaunchOptionsException("--screenshot needs the window; it cannot be used with --headless");
        if (o.Headless && o.Frames == null)
            throw new LaunchOptionsException("--headless needs --frames N (a headless run has no window to close)");
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inlineValue, string what)
    {
        if (inlineValue != null)
        {
            if (inlineValue.Length == 0) throw new LaunchOptionsException($"{name} needs a value, as in {name} {what}");
            return inlineValue;
        }
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new LaunchOptionsException($"{name} needs a value, as in {name} {what}");
        return args[++i];
    }
}
