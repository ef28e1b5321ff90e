/*
 * Pins down how LaunchOptions.Parse reads the desktop program's command line and the wording of
 * its refusals. Most tests go through the Parse helper, which cuts one string into arguments.
 * Accepted lines are checked by their properties, refused ones by the message of the
 * LaunchOptionsException. The cases cover rules between options, such as developer options needing
 * --dev, as well as spellings that a general parser would let through.
 */
using Velkorn.Desktop;

namespace Velkorn.Desktop.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// Splitting at spaces means no argument can contain one, and an empty line gives no arguments
    /// at all. A test whose value may hold a space has to call LaunchOptions.Parse itself, as the
    /// response file test does.
    /// </summary>
    private static LaunchOptions Parse(string line) =>
        LaunchOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void Reads_every_option_in_both_spellings()
    {
        var o = Parse("--headless --frames 12 --data-dir /tmp/v --scene Menu --dev --autoplay --verbose");
        Assert.True(o.Headless);
        Assert.Equal(12, o.Frames);
        Assert.Equal("/tmp/v", o.DataDir);
        Assert.Equal("Menu", o.Scene);
        Assert.True(o.Dev);
        Assert.True(o.Autoplay);
        Assert.True(o.Verbose);
        Assert.Null(o.ScreenshotPath);

        var eq = Parse("--screenshot=out/shot.PNG --frames=3 --scene=Loading");
        // The ending .png is accepted in capitals too, and the path keeps its spelling.
        Assert.Equal("out/shot.PNG", eq.ScreenshotPath);
        // --frames outranks the default number of frames that --screenshot brings along.
        Assert.Equal(3, eq.FramesToRun);
        Assert.Equal("Loading", eq.Scene);

        var shaped = Parse("--window 2560x1080 --dev --end lose");
        Assert.Equal((2560, 1080), shaped.Window);
        Assert.Equal("lose", shaped.End);
        Assert.Equal("merge", Parse("--dev --board=merge").Board);
        Assert.Equal("swap", Parse("--dev --board swap").Board);
        Assert.Null(Parse("").Window);
    }

    [Fact]
    public void Defaults_run_a_window_until_closed()
    {
        var o = Parse("");
        Assert.False(o.Headless || o.Dev || o.Autoplay || o.Verbose || o.Help);
        // Null means no frame limit. A screenshot alone sets one, as the last line of this test
        // shows.
        Assert.Null(o.FramesToRun);
        Assert.Equal(LaunchOptions.DefaultScreenshotFrames, Parse("--screenshot a.png").FramesToRun);
    }

    /// <summary>
    /// The first case shows that --help does not excuse an unknown option. A word starting with
    /// "--" is not taken as a value, so "--frames --dev" lacks one, while "-4" is taken and then
    /// refused for its range. 99999999999 is refused as well, being beyond the largest int,
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--help --bogus", "unknown option '--bogus'")]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --dev", "--frames needs a value")]
    [InlineData("--frames 0", "at least 1, not '0'")]
    [InlineData("--frames -4", "at least 1, not '-4'")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--frames 99999999999", "not '99999999999'")]
    [InlineData("--frames 2 --frames 3", "--frames is given more than once")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a value")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--dev=yes", "--dev takes no value")]
    [InlineData("--verbose=2", "--verbose takes no value")]
    [InlineData("--autoplay", "--autoplay is a developer option: it needs --dev")]
    [InlineData("--dev --autoplay=1", "--autoplay takes no value")]
    [InlineData("--window 1280", "--window needs a size such as 1280x720")]
    [InlineData("--window 100x100", "not '100x100'")]
    [InlineData("--window 1280x-720", "not '1280x-720'")]
    [InlineData("--window", "--window needs a value")]
    [InlineData("--end win", "--end is a developer option: it needs --dev")]
    [InlineData("--dev --end draw", "--end takes win or lose, not 'draw'")]
    [InlineData("--board fight", "--board is a developer option: it needs --dev")]
    [InlineData("--dev --board full", "--board takes fight, merge or swap, not 'full'")]
    [InlineData("--dev --board fight --end win", "cannot be used with --end or --autoplay")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 2 --screenshot a.png", "cannot be used with --headless")]
    public void Rejects_bad_command_lines_with_a_message_that_names_the_fault(string line, string expected)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => Parse(line));
        // A fragment is enough here; the theory on what the parser would take or drop compares
        // whole messages.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Properties are looked up by name and compared as text, so that one theory can cover numbers,
    /// strings, switches and the window size: a tuple prints as "(640, 360)" and a set switch as
    /// "True". Renaming a property breaks these strings without a compile error.
    /// </summary>
    [Theory]
    [InlineData("--frames:3", "Frames", "3")]
    [InlineData("--data-dir=a=b", "DataDir", "a=b")]
    [InlineData("--data-dir -x", "DataDir", "-x")]
    [InlineData("--scene=Menu", "Scene", "Menu")]
    [InlineData("--window=640X360", "Window", "(640, 360)")]
    [InlineData("-?", "Help", "True")]
    public void Reads_the_other_spellings_the_parser_takes(string line, string property, string expected) =>
        Assert.Equal(expected, typeof(LaunchOptions).GetProperty(property)!.GetValue(Parse(line))?.ToString());

    /// <summary>
    /// Both spellings of an option count together, so "-h --help" is a repeat and is reported under
    /// the long name. Names are case-sensitive: "--Dev" is unknown. A switch never takes the next
    /// word, which leaves "true" as an unexpected argument.
    /// </summary>
    [Theory]
    [InlineData("--dev --dev", "--dev is given more than once")]
    [InlineData("-h --help", "--help is given more than once")]
    [InlineData("--scene a --scene=b", "--scene is given more than once")]
    [InlineData("--dev true", "unexpected argument 'true'")]
    [InlineData("--dev:yes", "--dev takes no value")]
    [InlineData("-h=1", "--help takes no value")]
    [InlineData("--", "unknown option '--'")]
    [InlineData("-- --dev", "unknown option '--'")]
    [InlineData("[diagram] --dev", "unexpected argument '[diagram]'")]
    [InlineData("Velkorn --dev", "unexpected argument 'Velkorn'")]
    [InlineData("--version", "unknown option '--version'")]
    [InlineData("/h", "unexpected argument '/h'")]
    [InlineData("--Dev", "unknown option '--Dev'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("--frames 1 2", "unexpected argument '2'")]
    [InlineData("--frames=", "--frames needs a value, as in --frames N")]
    [InlineData("--frames=--dev", "--frames needs a value, as in --frames N")]
    [InlineData("--data-dir --bogus", "--data-dir needs a value, as in --data-dir PATH")]
    [InlineData("--end", "--end needs a value, as in --end win|lose")]
    public void Refuses_what_the_parser_would_otherwise_take_or_drop(string line, string expected) =>
        Assert.Equal(expected, Assert.Throws<LaunchOptionsException>(() => Parse(line)).Message);

    [Fact]
    public void A_response_file_is_not_read()
    {
        using var temp = new TempFolder();
        var file = temp.Combine("args.rsp");
        // The content is a valid option on purpose: if the file were read, parsing would succeed
        // and the expected exception would not come.
        File.WriteAllText(file, "--dev");

        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(["@" + file]));
        Assert.Equal($"unexpected argument '@{file}'", e.Message);
    }

    [Fact]
    public void Help_wins_over_options_that_would_not_run()
    {
        // Without --help this line is refused, because --headless needs --frames.
        Assert.True(Parse("--headless --help").Help);
        Assert.True(Parse("-h").Help);
        Assert.Contains("--screenshot PATH", LaunchOptions.Usage);
    }
}
