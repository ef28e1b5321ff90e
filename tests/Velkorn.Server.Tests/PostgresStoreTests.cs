/*
 * Runs the same race scenarios against the SQLite and PostgreSQL stores, then checks how the
 * PostgreSQL store treats older, newer and vanished databases. In StoreRaceTests each test opens a
 * pair of stores with Sqlite or Pg and passes it to a shared scenario, which spreads parallel
 * calls over the pair through Pick. Own records what was opened so that Dispose can close it.
 * PostgresSchemaTests instead prepares raw databases with Run, opens stores on them and inspects
 * the outcome with Scalar.
 */
using Npgsql;
using Velkorn.Server.Storage;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

/// <summary>
/// The rules every store keeps under racing callers, run on both stores; the second store stands for a second
/// server process on the same database (its own connections, nothing shared in memory).
/// </summary>
public sealed class StoreRaceTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per instance keeps tests that run in parallel out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velkorn-store-race-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept in order of creation, which Dispose relies on.
    /// </summary>
    private readonly List<IDisposable> owned = [];

    public StoreRaceTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Closes in reverse order, so stores go before the PostgreSQL database they are connected to,
    /// and the SQLite files are closed before their folder is deleted.
    /// </summary>
    public void Dispose()
    {
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private (IGameStore A, IGameStore B) Sqlite()
    {
        var path = Path.Combine(folder, "race.db");
        return (Own(new SqliteGameStore(path)), Own(new SqliteGameStore(path)));
    }

    /// <summary>
    /// The database is owned first and is therefore disposed last, after both stores.
    /// </summary>
    private (IGameStore A, IGameStore B) Pg()
    {
        var db = Own(new PostgresDatabase());
        return (Own(new PostgresGameStore(db.ConnectionString)), Own(new PostgresGameStore(db.ConnectionString)));
    }

    /// <summary>
    /// Registers at once and hands the object back, so if the second store of a pair fails to open,
    /// the first is still disposed.
    /// </summary>
    private T Own<T>(T d) where T : IDisposable
    {
        owned.Add(d);
        return d;
    }

    [Fact]
    public Task Sqlite_binds_a_raced_token_once() => BindsARacedTokenOnce(Sqlite());

    /// <summary>
    /// The PostgreSQL twins differ from the SQLite tests only in their attribute and their pair of
    /// stores; a new rule belongs in a shared scenario with one test for each.
    /// </summary>
    [PostgresFact]
    public Task Postgres_binds_a_raced_token_once() => BindsARacedTokenOnce(Pg());

    [Fact]
    public Task Sqlite_keeps_gift_code_limits_under_races() => KeepsGiftCodeLimits(Sqlite());

    [PostgresFact]
    public Task Postgres_keeps_gift_code_limits_under_races() => KeepsGiftCodeLimits(Pg());

    [Fact]
    public Task Sqlite_bounds_saves_per_player_under_races() => BoundsSaves(Sqlite());

    [PostgresFact]
    public Task Postgres_bounds_saves_per_player_under_races() => BoundsSaves(Pg());

    [Fact]
    public Task Sqlite_makes_one_account_per_identity_under_races() => OneAccountPerIdentity(Sqlite());

    [PostgresFact]
    public Task Postgres_makes_one_account_per_identity_under_races() => OneAccountPerIdentity(Pg());

    [Fact]
    public Task Sqlite_spends_a_raced_transfer_code_once() => SpendsATransferCodeOnce(Sqlite());

    [PostgresFact]
    public Task Postgres_spends_a_raced_transfer_code_once() => SpendsATransferCodeOnce(Pg());

    /// <summary>
    /// Alternates by index: 0, 2, 4 go to A and 1, 3, 5 to B.
    /// </summary>
    private static IGameStore Pick((IGameStore A, IGameStore B) s, int i) => i % 2 == 0 ? s.A : s.B;

    /// <summary>
    /// Fifty binds of one token: calls 0 to 24 are u1 with the existing order O-1, calls 25 to 49
    /// are u2 with no order and a proposed number such as O-new-30. Either user may win, so the
    /// checks follow the winning record instead of expecting u1.
    /// </summary>
    private static async Task BindsARacedTokenOnce((IGameStore A, IGameStore B) s)
    {
        await s.A.CreateOrderAsync("O-1", "u1", "pack", 1);
        var results = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Pick(s, i).BindPurchaseAsync(
            new PurchaseBindRequest("tok", i < 25 ? "u1" : "u2", "pack", i < 25 ? "O-1" : null, "GPA.1", "completed", 2, "O-new-" + i),
            first => first ? "first" : "again")));

        var created = Assert.Single(results, r => r.Created);
        // The losers get the winner's record back, even those that asked for the other user.
        Assert.All(results, r => Assert.Equal(created.Record, r.Record));
        Assert.True(created.Record.IsFirstPurchase);
        // The reward callback receives true for a first purchase. The winner is the first for its
        // user, so "first" must be what is stored, and "again" must not replace it.
        Assert.Equal("first", created.Record.RewardJson);
        Assert.Equal(created.Record, await s.B.GetPurchaseAsync("tok"));
        // If u2 won, no order existed beforehand, so finding one here shows that the bind made it,
        // completed and tied to the token.
        var order = (await s.A.GetOrderAsync(created.Record.OrderNo))!;
        Assert.Equal(("completed", "tok"), (order.Status, order.PurchaseToken));
    }

    /// <summary>
    /// Covers the total limit and the limit of one redeem per player, with the counts carried from
    /// step to step: ONCE allows one use and FEW three.
    /// </summary>
    private static async Task KeepsGiftCodeLimits((IGameStore A, IGameStore B) s)
    {
        Assert.True(await s.A.AddGiftCodeAsync(new GiftCodeRecord("ONCE", """{"gold":1}""", null, 1, 0, 0)));
        Assert.True(await s.A.AddGiftCodeAsync(new GiftCodeRecord("FEW", """{"gold":1}""", null, 3, 0, 0)));
        // The code exists already, added through the other store, so adding it again is refused
        // and its reward is not replaced.
        Assert.False(await s.B.AddGiftCodeAsync(new GiftCodeRecord("ONCE", """{"gold":2}""", null, null, 0, 0)));

        var once = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => Pick(s, i).RedeemGiftCodeAsync("ONCE", "u" + i, 1)));
        Assert.Single(once, r => r.Status == RedeemStatus.Redeemed);
        Assert.Equal(49, once.Count(r => r.Status == RedeemStatus.UsedUp));

        // One player redeems FEW 20 times: one succeeds, 19 are refused, and the refusals must not
        // use up the limit.
        var samePlayer = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Pick(s, i).RedeemGiftCodeAsync("FEW", "p", 1)));
        Assert.Single(samePlayer, r => r.Status == RedeemStatus.Redeemed);
        Assert.Equal(19, samePlayer.Count(r => r.Status == RedeemStatus.AlreadyRedeemed));

        // One of the three uses is gone, so exactly two of these 20 new players succeed.
        var few = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Pick(s, i).RedeemGiftCodeAsync("FEW", "q" + i, 1)));
        Assert.Equal(2, few.Count(r => r.Status == RedeemStatus.Redeemed));
        var listed = await s.B.ListGiftCodesAsync();
        // The list comes back ordered with FEW before ONCE, though ONCE was added first.
        Assert.Equal([("FEW", 3), ("ONCE", 1)], listed.Select(c => (c.Code, c.Uses)));
    }

    /// <summary>
    /// Thirty different keys race for one player under a bound of 4, the last argument. Counting
    /// and inserting must act as one step, or two callers could both see three keys and leave five.
    /// </summary>
    private static async Task BoundsSaves((IGameStore A, IGameStore B) s)
    {
        var results = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Pick(s, i).SaveCloudSaveAsync("u", "k" + i, "v" + i, 1, 4)));
        Assert.Equal(4, results.Count(r => r.Outcome == CloudSaveOutcome.Saved));
        // A key kept already is still overwritten at the bound.
        var saved = Enumerable.Range(0, 30).First(i => results[i].Outcome == CloudSaveOutcome.Saved);
        Assert.Equal(CloudSaveOutcome.Saved, (await s.B.SaveCloudSaveAsync("u", "k" + saved, "new", 2, 4)).Outcome);
        Assert.Equal(new CloudSaveRecord("k" + saved, "new", 2), await s.A.LoadCloudSaveAsync("u", "k" + saved));
    }

    /// <summary>
    /// Thirty new devices race for one code: one gets linked to the owner's account and 29 find it
    /// used.
    /// </summary>
    private static async Task SpendsATransferCodeOnce((IGameStore A, IGameStore B) s)
    {
        var owner = (await s.A.SignInAsync("device", "old", "Ann", null, "u-old", 1)).Account;
        Assert.True(await s.A.IssueTransferCodeAsync(owner.UserId, "hash", 1, 100));
        // A hash already issued is refused, so a clash cannot hand the code to another user.
        Assert.False(await s.B.IssueTransferCodeAsync("someone", "hash", 1, 100));

        var results = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            Pick(s, i).RedeemTransferCodeAsync("hash", "device", "new-" + i, 2)));

        var linked = Assert.Single(results, r => r.Status == TransferStatus.Linked);
        Assert.Equal(owner.UserId, linked.Account!.UserId);
        Assert.Equal(29, results.Count(r => r.Status == TransferStatus.Used));
        // The position of the winning result tells which device it was; that device must now lead
        // to the old account, seen through the other store.
        var i = Array.IndexOf(results, linked);
        Assert.Equal(owner.UserId, (await s.B.FindAccountAsync("device", "new-" + i))!.UserId);
    }

    /// <summary>
    /// Twenty sign-ins share one identity, but each proposes its own user id. Only the winner's id
    /// is kept, and the other 19 must be given that account.
    /// </summary>
    private static async Task OneAccountPerIdentity((IGameStore A, IGameStore B) s)
    {
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Pick(s, i).SignInAsync("device", "same", "Ann", "set-1", "user-" + i, 5)));
        var created = Assert.Single(results, r => r.Created);
        Assert.All(results, r => Assert.Equal(created.Account.UserId, r.Account.UserId));

        // A later sign-in with an empty name and no policy set keeps "Ann" and "set-1" and moves
        // only the login time, from 5 to 9. The proposed id "other" is ignored because the account
        // exists.
        var again = await s.B.SignInAsync("device", "same", "", null, "other", 9);
        Assert.False(again.Created);
        Assert.Equal(("Ann", "set-1", 9L), (again.Account.DisplayName, again.Account.AcceptedPolicySetId, again.Account.LastLoginAt));
        Assert.Equal(again.Account, await s.A.GetAccountAsync(created.Account.UserId));
    }
}

/// <summary>
/// Schema versions are kept in the velkorn_schema table, which the store's constructor checks and
/// brings up to date.
/// </summary>
public sealed class PostgresSchemaTests
{
    [PostgresFact]
    public async Task A_database_of_the_first_schema_is_upgraded_and_keeps_its_players()
    {
        using var db = new PostgresDatabase();
        // Builds version 1 by hand: the version row, the tables from the first migration, then one
        // player. The insert names the columns of that first schema, so it depends on
        // Migrations[0] staying as it is.
        Run(db, "CREATE TABLE velkorn_schema (version INTEGER NOT NULL); INSERT INTO velkorn_schema VALUES (1);"
            + PostgresGameStore.Migrations[0].Sql + """
            INSERT INTO accounts (user_id, provider, subject, display_name, accepted_policy_set_id, accepted_at, created_at, last_login_at)
            VALUES ('u-old', 'device', 'abc', 'Old', 'set-1', 5, 5, 5);
            """);

        // Two servers starting at once: one upgrades, the other waits for it and finds the schema current.
        var stores = await Task.WhenAll(Task.Run(() => new PostgresGameStore(db.ConnectionString)), Task.Run(() => new PostgresGameStore(db.ConnectionString)));
        using var a = stores[0];
        using var b = stores[1];
        Assert.Equal("u-old", (await a.FindAccountAsync("device", "abc"))!.UserId);
        // The old player is recognised, so "u-new" is not used and no second account appears.
        Assert.False((await b.SignInAsync("device", "abc", "Old", null, "u-new", 9)).Created);
        Assert.Equal(PostgresGameStore.SchemaVersion, Scalar(db, "SELECT MAX(version) FROM velkorn_schema;"));
        // The upgrade must leave a single version row rather than add one per step. COUNT(*) comes
        // back as a long, hence 1L.
        Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM velkorn_schema;"));
    }

    /// <summary>
    /// Version 99 is above what the store knows, so the constructor must throw before it creates
    /// anything.
    /// </summary>
    [PostgresFact]
    public void A_database_of_a_newer_schema_is_not_touched()
    {
        using var db = new PostgresDatabase();
        Run(db, "CREATE TABLE velkorn_schema (version INTEGER NOT NULL); INSERT INTO velkorn_schema VALUES (99);");
        var e = Assert.Throws<InvalidOperationException>(() => new PostgresGameStore(db.ConnectionString));
        Assert.Contains("newer", e.Message, StringComparison.Ordinal);
        // to_regclass yields NULL for a table that does not exist, which Scalar turns into null.
        Assert.Null(Scalar(db, "SELECT to_regclass('accounts')::text;"));
    }

    [PostgresFact]
    public async Task The_health_check_fails_once_the_database_is_gone()
    {
        // Not a using declaration, since the database is removed midway while the store is still
        // open. The first check has to pass, or the later failure would prove nothing.
        var db = new PostgresDatabase();
        using var store = new PostgresGameStore(db.ConnectionString);
        await store.CheckHealthAsync();
        db.Dispose();
        // ThrowsAny also accepts types derived from NpgsqlException, such as PostgresException,
        // because the error depends on how the connection is lost.
        await Assert.ThrowsAnyAsync<NpgsqlException>(() => store.CheckHealthAsync());
    }

    private static void Run(PostgresDatabase db, string sql)
    {
        // Without pooling the connection really closes on dispose, so no idle one stays open on
        // the test database.
        using var conn = new NpgsqlConnection(db.ConnectionString + ";Pooling=false");
        conn.Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row; SQL NULL and an empty result both come back as
    /// null.
    /// </summary>
    private static object? Scalar(PostgresDatabase db, string sql)
    {
        using var conn = new NpgsqlConnection(db.ConnectionString + ";Pooling=false");
        conn.Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }
}
