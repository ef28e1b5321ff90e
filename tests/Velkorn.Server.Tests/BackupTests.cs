/*
 * Runs the backup command against a test server's SQLite database and checks its exit code, its
 * messages and the files on disk. The main test lets eight players save in a loop, notes what was
 * acknowledged, runs the backup, and then compares the copy with those notes. The other tests give
 * it a target that exists or a malformed command line. The exit codes expected are 0 for a
 * finished backup, 1 for an existing target and 2 for wrong arguments.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Velkorn.Server.Storage;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

/// <summary>The backup command, also while players save.</summary>
[Trait("Store", "sqlite")]
public sealed class BackupTests
{
    /// <summary>
    /// Players save without pause while the backup runs: the copy opens, passes its integrity check, and holds for
    /// each player a save at least as new as the last one acknowledged before the backup began.
    /// </summary>
    [Fact]
    public async Task A_backup_taken_during_writes_holds_every_acknowledged_save()
    {
        await using var server = await TestServer.StartAsync();
        var players = new List<ApiClient>();
        for (var i = 0; i < 8; i++) players.Add(await server.SignedInClientAsync("P" + i));
        var acknowledged = new ConcurrentDictionary<string, int>();
        var padding = new string('x', 8 * 1024);
        using var stop = new CancellationTokenSource();
        var writers = players.Select(p => Task.Run(async () =>
        {
            // One counter runs over a player's four slots, so each slot's number only grows: slot1
            // gets 1, 5, 9. That makes "at least as new" a plain comparison. The upper bound ends
            // the loop even if stop is not cancelled.
            for (var n = 1; !stop.IsCancellationRequested && n < 100_000; n++)
            {
                var reply = await p.SaveAsync("slot" + n % 4, n + ":" + padding);
                Assert.Equal(0, reply.Code);
                // Noted after the reply has come, so the map does not run ahead of what the server
                // has acknowledged.
                acknowledged[p.UserId + "/slot" + n % 4] = n;
            }
        })).ToList();

        var target = Path.Combine(server.Folder, "backups", "copy.db");
        // Saves are acknowledged on both sides of the start: wait for some, note them, back up, let some more land.
        while (acknowledged.Count < players.Count * 4) await Task.Delay(10);
        // Has to be copied before the backup starts. A save acknowledged later may rightly be
        // missing from the copy, so it cannot be demanded of it.
        var before = new Dictionary<string, int>(acknowledged);
        var output = new StringWriter();
        var errors = new StringWriter();
        var exit = await Task.Run(() => BackupCommand.Run([target], server.Host.Settings, output, errors));
        // All 32 slots are present by now and their numbers only rise, so a positive difference
        // means at least one more save was acknowledged since the notes were taken.
        var duringAndAfter = acknowledged.Values.Sum() - before.Values.Sum();
        await stop.CancelAsync();
        // Rethrows a failed assertion from a writer, which would otherwise be lost in its task.
        await Task.WhenAll(writers);

        Assert.True(exit == 0, errors.ToString());
        Assert.Contains("integrity ok", output.ToString(), StringComparison.Ordinal);
        Assert.True(duringAndAfter > 0, "the players kept saving while the backup ran");
        Assert.False(File.Exists(target + ".partial"));
        // ReadOnly makes a missing copy fail instead of being created empty, and without pooling
        // the file is released when the connection is disposed.
        using var copy = new SqliteConnection($"Data Source={target};Mode=ReadOnly;Pooling=False");
        copy.Open();
        using var read = copy.CreateCommand();
        // Builds the same "user/slot" key that the writers use in their map.
        read.CommandText = "SELECT user_id || '/' || save_key, value FROM cloud_saves;";
        var saved = new Dictionary<string, int>();
        // The number stands before the first colon: "17:xxx" gives 17.
        using (var r = read.ExecuteReader())
            while (r.Read()) saved[r.GetString(0)] = int.Parse(r.GetString(1).Split(':')[0], System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (slot, n) in before)
            Assert.True(saved.TryGetValue(slot, out var kept) && kept >= n, $"{slot}: acknowledged {n} before the backup, the copy has {kept}");
    }

    [Fact]
    public async Task A_backup_never_replaces_a_file_and_asks_for_one_path()
    {
        await using var server = await TestServer.StartAsync();
        var target = Path.Combine(server.Folder, "kept.db");
        File.WriteAllText(target, "not mine to replace");
        var errors = new StringWriter();

        Assert.Equal(1, BackupCommand.Run([target], server.Host.Settings, TextWriter.Null, errors));
        Assert.Contains("exists already", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("not mine to replace", File.ReadAllText(target));
        // No path and two paths are both usage errors, told apart from the refused target above by
        // exit code 2.
        Assert.Equal(2, BackupCommand.Run([], server.Host.Settings, TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, BackupCommand.Run(["a.db", "b.db"], server.Host.Settings, TextWriter.Null, TextWriter.Null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("--out")]
    [InlineData("--out=a.db")]
    [InlineData("--", "a.db")]
    [InlineData("backup", "a.db")]
    public async Task A_backup_refuses_a_command_line_without_one_plain_path(params string[] args)
    {
        await using var server = await TestServer.StartAsync();
        var errors = new StringWriter();
        // Compared again after the call to show that a refused command leaves no file or folder
        // behind. Sorted, as the file system promises no order.
        var before = Directory.GetFileSystemEntries(server.Folder).Order().ToList();

        Assert.Equal(2, BackupCommand.Run(args, server.Host.Settings, TextWriter.Null, errors));
        Assert.Contains("backup PATH", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(server.Folder).Order().ToList());
    }
}
