/*
 * Tests the SQLite store on real database files: batched writes, journal mode, disposal and schema
 * upgrades. Each test has its own temporary folder, made in the constructor and deleted in
 * Dispose. The schema tests first prepare a file over a plain connection, setting user_version by
 * hand, and then open it with SqliteGameStore, whose constructor checks the version and upgrades.
 * Plain connections turn pooling off so that disposing them really closes the file and the folder
 * can be deleted.
 */
using Microsoft.Data.Sqlite;
using Velkorn.Server.Storage;

namespace Velkorn.Server.Tests;

[Trait("Store", "sqlite")]
public sealed class SqliteGameStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velkorn-store-tests", Guid.NewGuid().ToString("N"));

    public SqliteGameStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_failing_write_leaves_the_others_of_its_batch_committed()
    {
        using var store = new SqliteGameStore(Path.Combine(folder, "s.db"));
        // Takes the order number first, so that the later order with the same number must fail.
        await store.CreateOrderAsync("DUP", "u0", "p", 1);

        // ToList starts all 40 saves at once; a lazy Select would start none until it was
        // enumerated. Nothing is awaited before the duplicate order is queued, so that it can
        // share a batch with saves.
        var saves = Enumerable.Range(0, 40).Select(i => store.SaveCloudSaveAsync("u" + i, "k", "v" + i, 1, 4)).ToList();
        var duplicate = store.CreateOrderAsync("DUP", "u1", "p", 2);
        await Task.WhenAll(saves);

        // The error must come out of the duplicate's own task. Had it spread to the saves, the
        // WhenAll above would have thrown.
        await Assert.ThrowsAsync<SqliteException>(() => duplicate);
        for (int i = 0; i < 40; i++) Assert.Equal("v" + i, (await store.LoadCloudSaveAsync("u" + i, "k"))!.Value);
        Assert.Equal("u0", (await store.GetOrderAsync("DUP"))!.UserId);
    }

    [Fact]
    public async Task The_database_is_in_wal_mode_and_refuses_writes_after_dispose()
    {
        var path = Path.Combine(folder, "w.db");
        var store = new SqliteGameStore(path);
        await store.SaveCloudSaveAsync("u", "k", "v", 1, 4);
        store.Dispose();

        // The lambda drops the returned task, so this passes only if the call itself throws and
        // does not hand the error back in the task.
        Assert.Throws<ObjectDisposedException>(() => { _ = store.SaveCloudSaveAsync("u", "k", "w", 2, 4); });
        using var conn = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        // WAL mode is recorded in the database file, so a new connection reports it even though
        // the store is gone.
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_database_of_a_newer_schema_is_not_touched()
    {
        var path = Path.Combine(folder, "n.db");
        using (var conn = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // SQLite keeps user_version in the file for the application's own use. Here it is the
            // only sign of a newer schema, so the store must look at it before anything else.
            cmd.CommandText = "PRAGMA user_version = 99;";
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<InvalidOperationException>(() => new SqliteGameStore(path));
        Assert.Contains("newer", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_upgraded_and_keeps_its_players()
    {
        var path = Path.Combine(folder, "v1.db");
        using (var conn = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The first migration alone gives the tables of version 1. The version number has to
            // be set by hand, since the store's upgrade code is not what runs this SQL.
            cmd.CommandText = SqliteGameStore.Migrations[0].Sql + """
                PRAGMA user_version = 1;
                INSERT INTO accounts (user_id, provider, subject, display_name, accepted_policy_set_id, accepted_at, created_at, last_login_at)
                VALUES ('u-old', 'device', 'abc', 'Old', 'set-1', 5, 5, 5);
                INSERT INTO cloud_saves (user_id, save_key, value, updated_at) VALUES ('u-old', 'k', 'saved', 5);
                """;
            cmd.ExecuteNonQuery();
        }

        using (var store = new SqliteGameStore(path))
        {
            Assert.Equal("u-old", (await store.FindAccountAsync("device", "abc"))!.UserId);
            // Offers "u-new" as the ID for a new account. Getting "u-old" back shows that the
            // upgraded account was matched by provider and subject; the unknown subject "def"
            // below does take its offered ID.
            var (account, created) = await store.SignInAsync("device", "abc", "Old", null, "u-new", 9);
            Assert.False(created);
            Assert.Equal("u-old", account.UserId);
            Assert.Equal("saved", (await store.LoadCloudSaveAsync("u-old", "k"))!.Value);
            var (fresh, made) = await store.SignInAsync("device", "def", "New", null, "u-2", 9);
            Assert.True(made);
            Assert.Equal("u-2", (await store.FindAccountAsync("device", "def"))!.UserId);
        }
        using var check = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        check.Open();
        using var version = check.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        // SQLite returns the number as a long, and a boxed int would not equal it, hence the cast.
        Assert.Equal((long)SqliteGameStore.SchemaVersion, version.ExecuteScalar());
    }

    [Fact]
    public void An_upgrade_that_fails_leaves_the_old_schema_whole()
    {
        var path = Path.Combine(folder, "broken.db");
        using (var conn = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // A table in the way of the next step's index makes that step fail half-way.
            cmd.CommandText = SqliteGameStore.Migrations[0].Sql + """
                PRAGMA user_version = 1;
                CREATE TABLE account_identities (provider TEXT, subject TEXT);
                """;
            cmd.ExecuteNonQuery();
        }
        Assert.ThrowsAny<SqliteException>(() => new SqliteGameStore(path));
        using var check = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        check.Open();
        using var version = check.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        // Still 1, so the failed step did not move the version on, and the next open will again
        // take the file for version 1.
        Assert.Equal(1L, version.ExecuteScalar());
    }
}
