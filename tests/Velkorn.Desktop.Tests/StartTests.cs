/*
 * Starts the built program as a separate process through ProgramRun.Start and judges it from
 * outside: exit code, console text and the files it leaves behind. Each test gets its own
 * TempFolder, which Dispose removes, so no test sees another's data. The exit codes checked here
 * are 0 for a good run, 1 for data that could not be saved and 2 for a refused data folder.
 */
namespace Velkorn.Desktop.Tests;

public sealed class StartTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// "{file}" stands for the path of a real file made in the test. In the second row the folder
    /// becomes "&lt;temp&gt;/a-file/save", yet the expected message still names a-file, the part of
    /// the path that blocks it.
    /// </summary>
    [Theory]
    [InlineData("{file}", "{file} is a file, not a folder")]
    [InlineData("{file}/save", "{file} is a file, not a folder")]
    // Runs as root on CI, where permission bits stop no write: /proc refuses files to anyone.
    [InlineData("/proc", "/proc cannot be written")]
    [InlineData("/proc/velkorn-save", "/proc/velkorn-save cannot be created")]
    public void A_data_folder_that_cannot_be_written_is_refused_at_start(string folder, string why)
    {
        if (!OperatingSystem.IsLinux()) return;   // the table uses Linux paths
        var file = _temp.Combine("a-file");
        File.WriteAllText(file, "kept");

        var run = ProgramRun.Start("--headless", "--frames", "2", "--data-dir", folder.Replace("{file}", file));

        // The whole run is passed as the assertion message, so a wrong exit code also shows what
        // the program printed.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith($"Velkorn: cannot use the data folder: {why.Replace("{file}", file)}{Environment.NewLine}", run.Err);
        Assert.Equal("", run.Out);
        Assert.Equal("kept", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir:")]
    public void The_data_folder_is_the_one_the_options_read_in_any_spelling(string option)
    {
        var data = _temp.Combine("data");

        // Option and path are joined into one argument, unlike the other tests, which pass
        // "--data-dir" and the path as two.
        var run = ProgramRun.Start("--headless", "--frames", "2", option + data);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The exit code alone would not tell which folder was used; the store file in this one
        // does.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), run.ToString());
    }

    [Fact]
    public void A_run_whose_data_could_not_be_saved_fails()
    {
        // A folder in the store file's place: the folder takes the probe write, the save then fails.
        var data = _temp.Combine("data");
        Directory.CreateDirectory(Path.Combine(data, "prefs.json"));

        var run = ProgramRun.Start("--headless", "--frames", "2", "--data-dir", data);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"Velkorn: the player's data could not be saved in {data}", run.Err);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fight_keeps_the_console_quiet_and_logs_to_the_data_folder(bool verbose)
    {
        var data = _temp.Combine("data");
        string[] args = ["--headless", "--frames", "3000", "--scene", "MainGame", "--dev", "--autoplay", "--data-dir", data];

        var run = ProgramRun.Start(verbose ? [.. args, "--verbose"] : args);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), run.ToString());
        Assert.Equal("", run.Out);
        Assert.Equal("", run.Err);
        var log = File.ReadAllLines(Path.Combine(data, ProgramLog.FileName));
        Assert.Contains(log, l => l.Contains("[INF] SoundControl: ", StringComparison.Ordinal));
        // Hits, flashes and attacks of the fight are debug lines.
        Assert.Equal(verbose, log.Any(l => l.Contains("[DBG] ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Help_lists_the_options_and_the_scenes()
    {
        var run = ProgramRun.Start("--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("--verbose", run.Out);
        // The line breaks on both sides pin the whole line, so a scene added, removed or moved
        // fails the test.
        Assert.Contains($"{Environment.NewLine}Scenes: EngineDemo, Loading, MainForest, MainGame, MainTutorial, Menu{Environment.NewLine}", run.Out);
    }
}
