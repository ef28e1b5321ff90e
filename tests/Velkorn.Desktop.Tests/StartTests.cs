namespace Velkorn.Desktop.Tests;

public sealed class StartTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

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

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith($"Velkorn: cannot use the data folder: {why.Replace("{file}", file)}{Environment.NewLine}", run.Err);
        Assert.Equal("", run.Out);
        Assert.Equal("kept", File.ReadAllText(file));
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

    [Fact]
    public void A_headless_run_saves_the_data_and_succeeds()
    {
        var data = _temp.Combine("data");

        var run = ProgramRun.Start("--headless", "--frames", "2", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), run.ToString());
    }
}
