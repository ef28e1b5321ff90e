using Velkorn.Desktop;

namespace Velkorn.Desktop.Tests;

public class LaunchOptionsTests
{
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
        Assert.Equal("out/shot.PNG", eq.ScreenshotPath);
        Assert.Equal(3, eq.FramesToRun);
        Assert.Equal("Loading", eq.Scene);

        var shaped = Parse("--window 2560x1080 --dev --end lose");
        Assert.Equal((2560, 1080), shaped.Window);
        Assert.Equal("lose", shaped.End);
        Assert.Null(Parse("").Window);
    }

    [Fact]
    public void Defaults_run_a_window_until_closed()
    {
        var o = Parse("");
        Assert.False(o.Headless || o.Dev || o.Autoplay || o.Verbose || o.Help);
        Assert.Null(o.FramesToRun);
        Assert.Equal(LaunchOptions.DefaultScreenshotFrames, Parse("--screenshot a.png").FramesToRun);
    }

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
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 2 --screenshot a.png", "cannot be used with --headless")]
    public void Rejects_bad_command_lines_with_a_message_that_names_the_fault(string line, string expected)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => Parse(line));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Help_wins_over_options_that_would_not_run()
    {
        Assert.True(Parse("--headless --help").Help);
        Assert.True(Parse("-h").Help);
        Assert.Contains("--screenshot PATH", LaunchOptions.Usage);
    }
}
