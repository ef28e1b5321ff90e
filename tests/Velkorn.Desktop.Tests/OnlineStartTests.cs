/*
 * Runs the real program headless for a few frames and judges it from outside: by exit code, by
 * printed text and by the files left in the data folder. Two tests prepare a folder that must be
 * refused, one locked and one with a database from a newer server; the third gives a fresh folder
 * and expects a clean run. Every test has a temporary folder of its own.
 */
using Microsoft.Data.Sqlite;

namespace Velkorn.Desktop.Tests;

/// <summary>What the program says when its data folder or its embedded server cannot be used.</summary>
public sealed class OnlineStartTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_touches_nothing()
    {
        var data = _temp.Combine("data");
        Directory.CreateDirectory(data);
        // A witness file: its text must be the same after the refused start.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "kept");
        // The lock another running copy holds.
        using var held = new FileStream(Path.Combine(data, DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var run = ProgramRun.Start("--headless", "--frames", "2", "--data-dir", data);

        // The run's own text is the failure message, so a wrong exit code can be explained from
        // the test output.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("another copy of Velkorn is already running on the data folder", run.Err);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(data, DesktopOnline.DatabaseFileName)));
    }

    [Fact]
    public void A_database_made_by_a_newer_server_is_refused_with_its_reason()
    {
        var data = _temp.Combine("data");
        Directory.CreateDirectory(data);
        var db = Path.Combine(data, DesktopOnline.DatabaseFileName);
        // Pooling is off so that disposing the connection really closes the file; a pooled one
        // could still hold it when the program opens the database.
        using (var conn = new SqliteConnection("Data Source=" + db + ";Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // SQLite keeps user_version in the database file itself, and the server's message
            // reports this number as the schema.
            cmd.CommandText = "PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }

        var run = ProgramRun.Start("--headless", "--frames", "2", "--data-dir", data);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("the game server could not start: ", run.Err);
        Assert.Contains("newer server (schema 99", run.Err);
    }

    [Fact]
    public void A_headless_run_starts_and_stops_the_embedded_server_quietly()
    {
        var data = _temp.Combine("data");
        // The folder is not created beforehand, so the program has to make it, along with the
        // database and key file checked below.
        var run = ProgramRun.Start("--headless", "--frames", "30", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Device sign-in", run.Out + run.Err);
        Assert.True(File.Exists(Path.Combine(data, DesktopOnline.DatabaseFileName)));
        Assert.True(File.Exists(Engine.DataFolder.KeyFilePath(data)));
    }
}
