/*
 * Keeps accounts, cloud saves, orders, purchases, gift codes and transfer codes in PostgreSQL
 * through one pooled data source. The constructor brings the schema up to date before it returns,
 * so the other methods can count on the tables. Lookups pass a delegate to Read, which opens a
 * connection without a transaction; changes pass one to Write, which opens a transaction, commits
 * it and may run the delegate again after a conflict. The delegate gets a Db, which ties its
 * commands to that connection, transaction and cancellation token. Write's delegates must
 * therefore take what they decide on from the database and their arguments, not from an earlier
 * attempt.
 */
using Npgsql;

using Velkorn.Server.GiftCodes;

namespace Velkorn.Server.Storage;

/// <summary>
/// PostgreSQL storage, shared by any number of server processes. Parameterised SQL only. Every write runs in one
/// serializable transaction, retried when the database aborts it for a conflicting one, and unique keys back
/// every rule: two processes racing for one token or code are ordered by the database, not by this process.
/// </summary>
public sealed class PostgresGameStore : IGameStore
{
    /// <summary>
    /// Must equal the last version in Migrations. Initialize runs the steps without looking at this
    /// number and uses it to refuse newer databases: with a step 4 added and 3 left here, the first
    /// start would store version 4 and the next would refuse the database, since 4 &gt; 3.
    /// </summary>
    internal const int SchemaVersion = 3;

    /// <summary>
    /// Counts the first try too. Write catches a conflict while attempt &lt; 50, so one on the
    /// fiftieth attempt goes to the caller.
    /// </summary>
    private const int MaxAttempts = 50;

    // Held while the schema is brought up to date, so that servers starting at once take turns.
    private const long SchemaLockKey = 0x56656C6B6F726E;

    /// <summary>
    /// Owned by this store. Operations borrow a connection from it and give it back on disposal, so
    /// no connection or transaction is shared between two calls.
    /// </summary>
    private readonly NpgsqlDataSource source;

    /// <summary>
    /// Blocks until the schema is current, including the wait for another server that is migrating
    /// the same database. An unreachable or newer database makes construction fail, not the first
    /// request.
    /// </summary>
    public PostgresGameStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        source = NpgsqlDataSource.Create(connectionString);
        try
        {
            Initialize();
        }
        catch
        {
            // A constructor that throws leaves the caller no object to dispose, so the pool has to
            // be released here.
            source.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The schema, as the steps that bring a database from one version to the next; the same versions as the
    /// SQLite store. A step is never changed once released.
    /// </summary>
    internal static readonly (int Version, string Sql)[] Migrations =
    [
        (1, """
            CREATE TABLE accounts (
                user_id TEXT NOT NULL PRIMARY KEY,
                provider TEXT NOT NULL,
                subject TEXT NOT NULL,
                display_name TEXT NOT NULL,
                accepted_policy_set_id TEXT,
                accepted_at BIGINT,
                created_at BIGINT NOT NULL,
                last_login_at BIGINT NOT NULL,
                UNIQUE (provider, subject));
            CREATE TABLE cloud_saves (
                user_id TEXT NOT NULL,
                save_key TEXT NOT NULL,
                value TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, save_key));
            CREATE TABLE orders (
                order_no TEXT NOT NULL PRIMARY KEY,
                user_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                status TEXT NOT NULL,
                purchase_token TEXT,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL);
            CREATE INDEX orders_by_user ON orders (user_id, product_id, status, created_at);
            CREATE TABLE purchases (
                purchase_token TEXT NOT NULL PRIMARY KEY,
                user_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                order_no TEXT NOT NULL,
                store_order_id TEXT,
                status TEXT NOT NULL,
                is_first_purchase BOOLEAN NOT NULL,
                reward TEXT,
                verified_at BIGINT NOT NULL);
            CREATE INDEX purchases_by_user ON purchases (user_id, product_id);
            CREATE TABLE gift_codes (
                code TEXT NOT NULL PRIMARY KEY,
                reward TEXT NOT NULL,
                expires_at BIGINT,
                max_uses INTEGER,
                uses INTEGER NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL,
                CHECK (max_uses IS NULL OR uses <= max_uses));
            CREATE TABLE gift_code_redemptions (
                code TEXT NOT NULL,
                user_id TEXT NOT NULL,
                redeemed_at BIGINT NOT NULL,
                PRIMARY KEY (code, user_id));
            """),
        // An account may have several identities (a player moving to another computer links the new one).
        (2, """
            CREATE TABLE account_identities (
                provider TEXT NOT NULL,
                subject TEXT NOT NULL,
                user_id TEXT NOT NULL,
                linked_at BIGINT NOT NULL,
                PRIMARY KEY (provider, subject));
            CREATE INDEX account_identities_by_user ON account_identities (user_id);
            INSERT INTO account_identities (provider, subject, user_id, linked_at)
                SELECT provider, subject, user_id, created_at FROM accounts ON CONFLICT DO NOTHING;
            """),
        // Transfer codes, kept only as hashes; a used code keeps its row so that it is refused as used.
        (3, """
            CREATE TABLE transfer_codes (
                code_hash TEXT NOT NULL PRIMARY KEY,
                user_id TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                used_at BIGINT);
            CREATE INDEX transfer_codes_by_user ON transfer_codes (user_id);
            """),
    ];

    /// <summary>
    /// Runs the missing steps in one transaction. PostgreSQL rolls back table definitions too, so a
    /// failing step leaves the database at the version it had. Example: a database at version 1
    /// skips step 1, runs 2 and 3, and ends with version 3 stored.
    /// </summary>
    private void Initialize()
    {
        using var conn = source.OpenConnection();
        using var tx = conn.BeginTransaction();
        // Taken before the version is read, so that a server that had to wait then sees the steps
        // the other one committed and does not run them twice. The lock belongs to the transaction
        // and goes with its commit or rollback.
        Exec(conn, tx, "SELECT pg_advisory_xact_lock(@k);", ("k", SchemaLockKey));
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS velkorn_schema (version INTEGER NOT NULL);");
        var found = Scalar(conn, tx, "SELECT MAX(version) FROM velkorn_schema;");
        // MAX over an empty table gives one row holding NULL, which Scalar turns into null. A new
        // database therefore counts as version 0 and gets the steps from 1 on.
        int version = found is int v ? v : 0;
        if (version > SchemaVersion)
        {
            // Thrown before any step has run; the transaction is disposed uncommitted, and the
            // newer database stays as it was.
            throw new InvalidOperationException(
                $"The PostgreSQL database was made by a newer server (schema {version}; this server knows schema {SchemaVersion} and older). Start a newer server, or another database.");
        }
        // The steps run in the order they are listed, so the list must stay in ascending order of
        // version: a later step builds on earlier tables, as step 2 copies from accounts.
        foreach (var (step, sql) in Migrations)
        {
            if (step <= version) continue;
            Exec(conn, tx, sql);
            // Replaces the stored version instead of adding to it, so the table ends with a single
            // row.
            Exec(conn, tx, "DELETE FROM velkorn_schema; INSERT INTO velkorn_schema (version) VALUES (@v);", ("v", step));
        }
        tx.Commit();
    }

    public Task<AccountRecord?> FindAccountAsync(string provider, string subject, CancellationToken ct = default) =>
        Read(db => FindAccount(db, provider, subject), ct);

    public Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default) =>
        Read(async db =>
        {
            await using var cmd = db.Command("SELECT * FROM accounts WHERE user_id = @id;", ("id", userId));
            await using var r = await cmd.ExecuteReaderAsync(db.Ct);
            return await r.ReadAsync(db.Ct) ? StoredRows.Account(r) : null;
        }, ct);

    /// <summary>
    /// Looks the identity up, inserts or updates, and reads the account back, in one transaction.
    /// When two first sign-ins of one identity race, the database fails one of them; Write runs it
    /// again, it now finds the account, takes the update branch and returns Created false.
    /// </summary>
    public Task<(AccountRecord Account, bool Created)> SignInAsync(
        string provider, string subject, string displayName, string? acceptedPolicySetId, string newUserId, long now,
        CancellationToken ct = default) => Write(async db =>
    {
        var existing = await FindAccount(db, provider, subject);
        bool created = existing is null;
        if (existing is null)
        {
            await db.Exec("""
                INSERT INTO accounts (user_id, provider, subject, display_name, accepted_policy_set_id, accepted_at, created_at, last_login_at)
                VALUES (@id, @p, @s, @n, @ps, @pa, @now, @now);
                """,
                ("id", newUserId), ("p", provider), ("s", subject), ("n", displayName),
                ("ps", acceptedPolicySetId), ("pa", acceptedPolicySetId is null ? null : now), ("now", now));
            // FindAccount goes through this table, not through the provider and subject in
            // accounts. Without this row the read at the end would find nothing, and the next
            // sign-in would try to insert the account again and break its unique key.
            await db.Exec("INSERT INTO account_identities (provider, subject, user_id, linked_at) VALUES (@p, @s, @id, @now);",
                ("p", provider), ("s", subject), ("id", newUserId), ("now", now));
        }
        else
        {
            await db.Exec("""
                UPDATE accounts SET
                    last_login_at = @now,
                    display_name = CASE WHEN @n = '' THEN display_name ELSE @n END,
                    accepted_policy_set_id = COALESCE(@ps, accepted_policy_set_id),
                    accepted_at = CASE WHEN @ps::text IS NULL THEN accepted_at ELSE @now END
                WHERE user_id = @id;
                """,
                ("id", existing.UserId), ("n", displayName), ("ps", acceptedPolicySetId), ("now", now));
        }
        // Read back rather than built from the arguments, because the update may have kept the
        // older name or policy set. The row cannot be missing: this transaction has just found or
        // inserted it.
        return ((await FindAccount(db, provider, subject))!, created);
    }, ct);

    public Task<CloudSaveRecord?> LoadCloudSaveAsync(string userId, string key, CancellationToken ct = default) =>
        Read(async db =>
        {
            await using var cmd = db.Command("SELECT value, updated_at FROM cloud_saves WHERE user_id = @u AND save_key = @k;",
                ("u", userId), ("k", key));
            await using var r = await cmd.ExecuteReaderAsync(db.Ct);
            return await r.ReadAsync(db.Ct) ? new CloudSaveRecord(key, r.GetString(0), r.GetInt64(1)) : null;
        }, ct);

    /// <summary>
    /// Tries the update first, so a player at the limit can still overwrite an existing key; the
    /// count matters for a new key alone. With a limit of 16, a player with 15 keys gets the
    /// sixteenth, while one with 16 gets TooManyKeys and a time of 0, and nothing is written.
    /// </summary>
    public Task<(CloudSaveOutcome Outcome, long UpdatedAt)> SaveCloudSaveAsync(
        string userId, string key, string value, long now, int maxKeysPerPlayer, CancellationToken ct = default) => Write(async db =>
    {
        var updated = await db.Exec("UPDATE cloud_saves SET value = @v, updated_at = @now WHERE user_id = @u AND save_key = @k;",
            ("u", userId), ("k", key), ("v", value), ("now", now));
        if (updated == 1) return (CloudSaveOutcome.Saved, now);
        // Serializable: a second process adding another key at once makes one of the two retry and count again.
        var count = (long)(await db.Scalar("SELECT COUNT(*) FROM cloud_saves WHERE user_id = @u;", ("u", userId)))!;
        if (count >= maxKeysPerPlayer) return (CloudSaveOutcome.TooManyKeys, 0L);
        await db.Exec("INSERT INTO cloud_saves (user_id, save_key, value, updated_at) VALUES (@u, @k, @v, @now);",
            ("u", userId), ("k", key), ("v", value), ("now", now));
        return (CloudSaveOutcome.Saved, now);
    }, ct);

    /// <summary>
    /// The order number comes from the caller, so running again after a duplicate key would fail
    /// the same way. Duplicates are therefore not retried, and the PostgresException reaches the
    /// caller.
    /// </summary>
    public Task<OrderRecord> CreateOrderAsync(string orderNo, string userId, string productId, long now, CancellationToken ct = default) =>
        Write(async db =>
        {
            await db.Exec("""
                INSERT INTO orders (order_no, user_id, product_id, status, purchase_token, created_at, updated_at)
                VALUES (@o, @u, @p, 'created', NULL, @now, @now);
                """,
                ("o", orderNo), ("u", userId), ("p", productId), ("now", now));
            // Repeats the values just inserted, which saves a second query; keep it in step with
            // the INSERT above.
            return new OrderRecord(orderNo, userId, productId, "created", null, now, now);
        }, ct, retryDuplicates: false);

    public Task<OrderRecord?> GetOrderAsync(string orderNo, CancellationToken ct = default) => Read(db => GetOrder(db, orderNo), ct);

    public Task<PurchaseRecord?> GetPurchaseAsync(string purchaseToken, CancellationToken ct = default) =>
        Read(db => GetPurchase(db, purchaseToken), ct);

    /// <summary>
    /// Not async, so that a null argument throws at the call itself and not from the returned task.
    /// Write may run Bind more than once, so rewardFor can be called several times for one purchase
    /// and should do no more than compute the reward.
    /// </summary>
    public Task<PurchaseBindResult> BindPurchaseAsync(PurchaseBindRequest req, Func<bool, string?> rewardFor, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(req);
        ArgumentNullException.ThrowIfNull(rewardFor);
        return Write(db => Bind(db, req, rewardFor), ct);
    }

    private static async Task<PurchaseBindResult> Bind(Db db, PurchaseBindRequest req, Func<bool, string?> rewardFor)
    {
        var existing = await GetPurchase(db, req.PurchaseToken);
        // The first binding wins. It is returned even when it belongs to another account or
        // product than the request names, so the caller has to compare the record with its own
        // request.
        if (existing is not null) return new PurchaseBindResult(existing, false);

        var orderNo = req.OrderNo;
        // Without an order number, the newest open order of this account and product is taken, the
        // higher number deciding between equal times: of open orders made at 100 and 200, the one
        // from 200. If there is none, a new order is inserted as 'created' and goes through the
        // same final update as an existing one.
        if (string.IsNullOrEmpty(orderNo))
        {
            orderNo = await db.Scalar("""
                SELECT order_no FROM orders
                WHERE user_id = @u AND product_id = @p AND status = 'created'
                ORDER BY created_at DESC, order_no DESC LIMIT 1;
                """, ("u", req.UserId), ("p", req.ProductId)) as string;
            if (orderNo is null)
            {
                orderNo = req.NewOrderNo;
                await db.Exec("""
                    INSERT INTO orders (order_no, user_id, product_id, status, purchase_token, created_at, updated_at)
                    VALUES (@o, @u, @p, 'created', NULL, @now, @now);
                    """, ("o", orderNo), ("u", req.UserId), ("p", req.ProductId), ("now", req.Now));
            }
        }

        // Counted before the insert, or the new purchase would count itself and none would be the
        // first. If two tokens for the same account and product race, both may count 0, but
        // serializable isolation aborts one; its second run counts 1, so the first-purchase reward
        // is not given twice.
        var earlier = (long)(await db.Scalar("SELECT COUNT(*) FROM purchases WHERE user_id = @u AND product_id = @p;",
            ("u", req.UserId), ("p", req.ProductId)))!;
        bool first = earlier == 0;
        // The reward is stored with the binding, so a repeated call for the same token gets the
        // original reward back instead of a newly computed one.
        var reward = rewardFor(first);
        await db.Exec("""
            INSERT INTO purchases (purchase_token, user_id, product_id, order_no, store_order_id, status, is_first_purchase, reward, verified_at)
            VALUES (@t, @u, @p, @o, @so, @st, @f, @r, @now);
            """,
            ("t", req.PurchaseToken), ("u", req.UserId), ("p", req.ProductId), ("o", orderNo), ("so", req.StoreOrderId),
            ("st", req.Status), ("f", first), ("r", reward), ("now", req.Now));
        // COALESCE keeps a purchase token the order already carries. The user id in the condition
        // keeps an order of another account unchanged.
        await db.Exec("""
            UPDATE orders SET status = @st, purchase_token = COALESCE(purchase_token, @t), updated_at = @now
            WHERE order_no = @o AND user_id = @u;
            """, ("st", req.Status), ("t", req.PurchaseToken), ("now", req.Now), ("o", orderNo), ("u", req.UserId));
        return new PurchaseBindResult((await GetPurchase(db, req.PurchaseToken))!, true);
    }

    public Task<bool> AddGiftCodeAsync(GiftCodeRecord code, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(code);
        // Refused before a connection is opened, so a code whose reward grants nothing is not
        // stored.
        GiftCodeRules.ThrowUnlessGranted(code.RewardJson);
        // An existing code is left untouched: the insert then affects 0 rows and the result is
        // false. The use count starts at 0 whatever code.Uses holds.
        return Write(async db => await db.Exec("""
            INSERT INTO gift_codes (code, reward, expires_at, max_uses, uses, created_at)
            VALUES (@c, @r, @e, @m, 0, @now) ON CONFLICT (code) DO NOTHING;
            """, ("c", code.Code), ("r", code.RewardJson), ("e", code.ExpiresAt), ("m", code.MaxUses), ("now", code.CreatedAt)) == 1, ct);
    }

    public Task<IReadOnlyList<GiftCodeRecord>> ListGiftCodesAsync(CancellationToken ct = default) =>
        Read<IReadOnlyList<GiftCodeRecord>>(async db =>
        {
            await using var cmd = db.Command("SELECT code, reward, expires_at, max_uses, uses, created_at FROM gift_codes ORDER BY code;");
            await using var r = await cmd.ExecuteReaderAsync(db.Ct);
            var list = new List<GiftCodeRecord>();
            while (await r.ReadAsync(db.Ct))
            {
                list.Add(StoredRows.GiftCode(r));
            }
            return list;
        }, ct);

    /// <summary>
    /// The order of the checks decides the answer: a player who has already redeemed the code hears
    /// AlreadyRedeemed even if it has since expired or run out. The refusals return before the
    /// first write, so they spend nothing.
    /// </summary>
    public Task<RedeemOutcome> RedeemGiftCodeAsync(string code, string userId, long now, CancellationToken ct = default) =>
        Write(async db =>
        {
            string reward;
            long? expires;
            int? max;
            int uses;
            // The code's row is locked until the commit: the redeems of one code take turns, each seeing the uses
            // of the one before (read committed reads the latest commit), where serializable ones would all retry.
            await using (var cmd = db.Command("SELECT reward, expires_at, max_uses, uses FROM gift_codes WHERE code = @c FOR UPDATE;", ("c", code)))
            await using (var r = await cmd.ExecuteReaderAsync(db.Ct))
            {
                if (!await r.ReadAsync(db.Ct)) return new RedeemOutcome(RedeemStatus.NotFound, null);
                reward = r.GetString(0);
                expires = r.IsDBNull(1) ? null : r.GetInt64(1);
                max = r.IsDBNull(2) ? null : r.GetInt32(2);
                uses = r.GetInt32(3);
            }
            // Runs after the reader above is closed, since a connection serves one open reader at
            // a time. The row lock outlasts the reader because it belongs to the transaction.
            var mine = await db.Scalar("SELECT 1 FROM gift_code_redemptions WHERE code = @c AND user_id = @u;", ("c", code), ("u", userId));
            if (mine is not null) return new RedeemOutcome(RedeemStatus.AlreadyRedeemed, null);
            // The expiry second itself is too late: with expiry 1000, a redeem at 999 passes and
            // one at 1000 does not. A null expiry or null maximum sets no limit. With a maximum of
            // 3, a count of 2 allows the last use and 3 gives UsedUp.
            if (expires is long e && now >= e) return new RedeemOutcome(RedeemStatus.Expired, null);
            if (max is int m && uses >= m) return new RedeemOutcome(RedeemStatus.UsedUp, null);
            // Checked before the use is spent: a reward the game cannot grant would cost the player the code for nothing.
            if (!GiftCodeRules.Grants(reward)) return new RedeemOutcome(RedeemStatus.RewardInvalid, null);
            // This row and the raised count commit together or not at all. The primary key on code
            // and user and the CHECK on uses back the tests above in the database itself.
            await db.Exec("INSERT INTO gift_code_redemptions (code, user_id, redeemed_at) VALUES (@c, @u, @now);",
                ("c", code), ("u", userId), ("now", now));
            await db.Exec("UPDATE gift_codes SET uses = uses + 1 WHERE code = @c;", ("c", code));
            return new RedeemOutcome(RedeemStatus.Redeemed, reward);
        }, ct, isolation: System.Data.IsolationLevel.ReadCommitted);

    /// <summary>
    /// Inserts before it deletes, so that a hash that already exists returns false with the
    /// account's earlier code still usable. The delete then removes this account's other unused
    /// codes, and codes of any account that expired over 2,592,000 seconds (30 days) ago: at time
    /// 10,000,000, those with an expiry below 7,408,000.
    /// </summary>
    public Task<bool> IssueTransferCodeAsync(string userId, string codeHash, long now, long expiresAt, CancellationToken ct = default) =>
        Write(async db =>
        {
            if (await db.Exec("""
                INSERT INTO transfer_codes (code_hash, user_id, created_at, expires_at, used_at)
                VALUES (@h, @u, @now, @e, NULL) ON CONFLICT (code_hash) DO NOTHING;
                """, ("h", codeHash), ("u", userId), ("now", now), ("e", expiresAt)) != 1) return false;
            // One live code per account: a new one replaces the earlier unused ones, and spent rows go after a while.
            await db.Exec("""
                DELETE FROM transfer_codes WHERE code_hash <> @h
                AND (user_id = @u AND used_at IS NULL OR expires_at < @old);
                """, ("h", codeHash), ("u", userId), ("old", now - TransferCodeKeepSeconds));
            return true;
        }, ct, retryDuplicates: false);

    // Used and expired codes stay this long after their expiry, so that they are refused as such, not as unknown.
    private const long TransferCodeKeepSeconds = 30L * 24 * 3600;

    /// <summary>
    /// The refusals come before the code is marked used, so a refused request does not spend it.
    /// Used is tested before Expired, so a spent code is still reported as used after its expiry.
    /// </summary>
    public Task<TransferOutcome> RedeemTransferCodeAsync(string codeHash, string provider, string subject, long now,
        CancellationToken ct = default) => Write(async db =>
    {
        string owner;
        long expires;
        bool used;
        await using (var cmd = db.Command("SELECT user_id, expires_at, used_at FROM transfer_codes WHERE code_hash = @h;", ("h", codeHash)))
        await using (var r = await cmd.ExecuteReaderAsync(db.Ct))
        {
            if (!await r.ReadAsync(db.Ct)) return new TransferOutcome(TransferStatus.NotFound, null);
            owner = r.GetString(0);
            expires = r.GetInt64(1);
            used = !r.IsDBNull(2);
        }
        if (used) return new TransferOutcome(TransferStatus.Used, null);
        if (now >= expires) return new TransferOutcome(TransferStatus.Expired, null);
        // Three cases follow: no link yet, and the identity is linked below; a link to the code's
        // own account, and the code is spent without a new row; a link to another account, and the
        // request is refused.
        var linked = await db.Scalar("SELECT user_id FROM account_identities WHERE provider = @p AND subject = @s;",
            ("p", provider), ("s", subject)) as string;
        if (linked is not null && !string.Equals(linked, owner, StringComparison.Ordinal))
            return new TransferOutcome(TransferStatus.IdentityTaken, null);
        // The used_at condition repeats the earlier test at the moment of writing. A racing redeem
        // normally shows up as a serialization failure instead, after which the new run reads the
        // code as used.
        if (await db.Exec("UPDATE transfer_codes SET used_at = @now WHERE code_hash = @h AND used_at IS NULL;", ("h", codeHash), ("now", now)) != 1)
            return new TransferOutcome(TransferStatus.Used, null);
        if (linked is null)
        {
            // If another request links this identity first, the primary key rejects this insert.
            // Write then rolls back the spent code as well and starts over with the new link
            // visible.
            await db.Exec("INSERT INTO account_identities (provider, subject, user_id, linked_at) VALUES (@p, @s, @u, @now);",
                ("p", provider), ("s", subject), ("u", owner), ("now", now));
        }
        await using var account = db.Command("SELECT * FROM accounts WHERE user_id = @id;", ("id", owner));
        await using var a = await account.ExecuteReaderAsync(db.Ct);
        // Throwing here leaves the transaction uncommitted, so the code remains unused and the new
        // link is not kept.
        return await a.ReadAsync(db.Ct)
            ? new TransferOutcome(TransferStatus.Linked, StoredRows.Account(a))
            : throw new InvalidOperationException("A transfer code names no account.");
    }, ct);

    /// <summary>
    /// Goes through Write so that opening a transaction and committing it are tested too. The inner
    /// LIMIT 1 lets the count touch at most one account, which keeps the check cheap on a large
    /// table.
    /// </summary>
    public async Task CheckHealthAsync(CancellationToken ct = default)
    {
        await Write(async db =>
        {
            await db.Scalar("SELECT COUNT(*) FROM (SELECT 1 FROM accounts LIMIT 1) AS a;");
            // A standby (or a database switched to read-only) answers reads but takes no saves.
            if (await db.Scalar("SHOW transaction_read_only;") is "on")
                throw new InvalidOperationException("The PostgreSQL database is read-only.");
            return 0;
        }, ct);
    }

    public void Dispose() => source.Dispose();

    /// <summary>
    /// Suits delegates that run a single statement, which sees one consistent state by itself. Two
    /// statements here could see different commits; work that needs them to agree belongs in Write.
    /// Nothing is retried.
    /// </summary>
    private async Task<T> Read<T>(Func<Db, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await source.OpenConnectionAsync(ct);
        return await work(new Db(conn, null, ct));
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a serializable transaction and commits it; a transaction that the database
    /// aborted for a concurrent one (or that lost a race for a unique key) runs again from the start.
    /// </summary>
    private async Task<T> Write<T>(
        Func<Db, Task<T>> work, CancellationToken ct, bool retryDuplicates = true,
        System.Data.IsolationLevel isolation = System.Data.IsolationLevel.Serializable)
    {
        // Has no end condition: it leaves by returning or by an exception the filter does not
        // accept. The pause after a conflict grows with the attempt, because the upper bound of
        // Next is exclusive: 1 to 4 ms after the first, 1 to 49 ms after the tenth.
        for (int attempt = 1; ; attempt++)
        {
            // Opened anew for each attempt, since an aborted transaction accepts no further
            // statements and a new run needs a fresh view of the data.
            await using var conn = await source.OpenConnectionAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(isolation, ct);
            try
            {
                var result = await work(new Db(conn, tx, ct));
                // Inside the try because PostgreSQL may report a serialization conflict as late as
                // the commit. The result is returned after it, so a caller does not see an outcome
                // that was rolled back.
                await tx.CommitAsync(ct);
                return result;
            }
            catch (PostgresException e) when (attempt < MaxAttempts && IsRetryable(e, retryDuplicates))
            {
                // The transaction is rolled back as it is disposed. A short random pause spreads the retries of many racing transactions.
                await Task.Delay(Random.Shared.Next(1, 5 * attempt), ct);
            }
        }
    }

    /// <summary>
    /// Serialization failures and deadlocks are retried in either mode, as the same work can
    /// succeed once the rival is done. A duplicate key is worth another run when the work starts
    /// with a lookup that will then find the rival's row.
    /// </summary>
    private static bool IsRetryable(PostgresException e, bool duplicates) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
        || (duplicates && e.SqlState == PostgresErrorCodes.UniqueViolation);

    /// <summary>
    /// Searches the linked identities, so an identity added by a transfer code finds the account
    /// just as the one it was created with does. Null when the identity is not linked.
    /// </summary>
    private static async Task<AccountRecord?> FindAccount(Db db, string provider, string subject)
    {
        await using var cmd = db.Command("""
            SELECT a.* FROM account_identities i JOIN accounts a ON a.user_id = i.user_id
            WHERE i.provider = @p AND i.subject = @s;
            """, ("p", provider), ("s", subject));
        await using var r = await cmd.ExecuteReaderAsync(db.Ct);
        return await r.ReadAsync(db.Ct) ? StoredRows.Account(r) : null;
    }

    private static async Task<OrderRecord?> GetOrder(Db db, string orderNo)
    {
        await using var cmd = db.Command(
            "SELECT order_no, user_id, product_id, status, purchase_token, created_at, updated_at FROM orders WHERE order_no = @o;",
            ("o", orderNo));
        await using var r = await cmd.ExecuteReaderAsync(db.Ct);
        if (!await r.ReadAsync(db.Ct)) return null;
        return StoredRows.Order(r);
    }

    private static async Task<PurchaseRecord?> GetPurchase(Db db, string token)
    {
        await using var cmd = db.Command("""
            SELECT purchase_token, user_id, product_id, order_no, store_order_id, status, is_first_purchase, reward, verified_at
            FROM purchases WHERE purchase_token = @t;
            """, ("t", token));
        await using var r = await cmd.ExecuteReaderAsync(db.Ct);
        if (!await r.ReadAsync(db.Ct)) return null;
        // Reads by position, so the numbers must follow the column list above. Columns 4 and 7,
        // the store's order id and the reward, may be NULL and are tested first, because GetString
        // throws on NULL.
        return new PurchaseRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
            r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5), r.GetBoolean(6),
            r.IsDBNull(7) ? null : r.GetString(7), r.GetInt64(8));
    }

    /// <summary>
    /// Blocking counterpart of Db.Exec for Initialize, which runs in the constructor and cannot
    /// await.
    /// </summary>
    private static void Exec(NpgsqlConnection conn, NpgsqlTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = new Db(conn, tx, default).Command(sql, args);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(NpgsqlConnection conn, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new Db(conn, tx, default).Command(sql);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>A connection, its transaction (none for reads) and the caller's cancellation.</summary>
    private sealed class Db(NpgsqlConnection conn, NpgsqlTransaction? tx, CancellationToken ct)
    {
        public CancellationToken Ct => ct;

        /// <summary>
        /// A null value becomes DBNull, since Npgsql rejects a parameter whose value is plain null.
        /// Names are given without the "@" that the SQL uses. The caller owns the command and must
        /// dispose it.
        /// </summary>
        public NpgsqlCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
        {
            var cmd = new NpgsqlCommand(sql, conn, tx);
            foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
            return cmd;
        }

        /// <summary>
        /// Gives the number of rows affected, which callers compare with 1 to learn whether an
        /// update matched or an ON CONFLICT insert took effect.
        /// </summary>
        public async Task<int> Exec(string sql, params (string Name, object? Value)[] args)
        {
            await using var cmd = Command(sql, args);
            return await cmd.ExecuteNonQueryAsync(ct);
        }

        /// <summary>
        /// Returns null both when there is no row and when the value is NULL, so callers can test
        /// for a row with "is not null". COUNT arrives as a long, hence the casts where it is used.
        /// </summary>
        public async Task<object?> Scalar(string sql, params (string Name, object? Value)[] args)
        {
            await using var cmd = Command(sql, args);
            var v = await cmd.ExecuteScalarAsync(ct);
            return v is DBNull ? null : v;
        }
    }
}
