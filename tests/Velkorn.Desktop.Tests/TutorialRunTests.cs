using System.Text.Json;

namespace Velkorn.Desktop.Tests;

public sealed class TutorialRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>The integer stored under a key in the program's preference file, or null.</summary>
    private static int? StoredInt(string data, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateArray())
            if (entry.GetProperty("key").GetString() == key) return entry.GetProperty("value").GetInt32();
        return null;
    }

    [Theory]
    [InlineData(600, null)]   // quit during the first lesson: nothing is stored
    [InlineData(9000, 1)]     // the three lessons played to the end
    public void The_tutorial_played_by_the_program_stores_its_end_only_when_finished(int frames, int? stored)
    {
        var data = _temp.Combine("data");

        var run = ProgramRun.Start("--headless", "--frames", frames.ToString(), "--scene", "MainTutorial", "--dev", "--autoplay", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Err);
        Assert.Equal(stored, StoredInt(data, "Tutorial"));
    }
}
