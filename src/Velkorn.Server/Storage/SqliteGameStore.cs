using Microsoft.Data.Sqlite;

using Velkorn.Server.GiftCodes;

namespace Velkorn.Server.Storage;

/// <summary>
/// SQLite storage in WAL mode. Parameterised SQL only. Decisions run in BEGIN IMMEDIATE transactions, so two
/// requests racing for the same token or code are ordered by the database, and unique keys back every rule.
/// </summary>
/// <remarks>
/// Writes go through one writer that commits whatever is waiting in one transaction (group commit), each write in
/// a savepoint of its own: the writes still run one after another and see each other, no caller is answered before
/// the commit, and the writers do not sleep in SQLite's busy handler fighting for the lock. Reads use pooled
/// connections beside it, and a checkpointer of its own copies the WAL back into the database.
/// </remarks>
public sealed class SqliteGameStore : IGameStore
{
    internal const int SchemaVersion = 3;

    private const int MaxBatch = 128;

    // Pages written to the WAL between two checkpoints (SQLite's own default), and the WAL length at which the
    // writer stops and restarts it itself because the checkpoints beside it never caught up.
    private const int CheckpointPages = 1000;
    private const int MaxWalPages = 16 * CheckpointPages;

    private readonly string connectionString;
    private readonly string synchronous;
    private readonly Queue<WriteOp> queue = new();
    private bool writerWaiting;
    private bool closed;
    private readonly Thread checkpointer;
    private readonly object checkpointLock = new();
    private bool checkpointWanted;
    private bool checkpointerStop;
    private volatile bool walTooLong;
    private readonly Thread writer;
    private int disposed;

    public SqliteGameStore(string databasePath, string synchronous = "Normal")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        var dir = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        DatabasePath = databasePath;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        this.synchronous = synchronous.Equals("Full", StringComparison.OrdinalIgnoreCase) ? "FULL" : "NORMAL";
        Initialize();
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "Velkorn.Server store writer" };
        writer.Start();
        checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "Velkorn.Server store checkpointer" };
        checkpointer.Start();
    }

    public string DatabasePath { get; }

    private void Initialize()
    {
        using var conn = OpenWriter();
        var found = ReadVersion(new Db(conn));
        if (found > SchemaVersion) throw NewerSchema(found);
        using (var wal = conn.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            var mode = Convert.ToString(wal.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The database '{DatabasePath}' could not be switched to WAL mode.");
        }

        // One immediate transaction: every step or none, and a second server starting at once waits for it.
        using var tx = conn.BeginTransaction(deferred: false);
        var db = new Db(conn) { Transaction = tx };
        var version = ReadVersion(db);
        if (version > SchemaVersion) throw NewerSchema(version);
        foreach (var (step, sql) in Migrations)
        {
            if (step <= version) continue;
            db.Exec(sql);
            db.Exec($"PRAGMA user_version = {step};");
        }
        tx.Commit();
    }

    private static int ReadVersion(Db db) =>
        Convert.ToInt32(db.Scalar("PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);

    private InvalidOperationException NewerSchema(int version) =>
        new($"The database '{DatabasePath}' was made by a newer server (schema {version}; this server knows schema {SchemaVersion} and older). Start a newer server, or another database.");

    /// <summary>
    /// The schema, as the steps that bring a database from one version to the next. A database of
    /// any older version is brought up to date at start; a step is never changed once released.
    /// </summary>
    internal static readonly (int Version, string Sql)[] Migrations =
    [
        (1, """
            CREATE TABLE IF NOT EXISTS accounts (
                user_id TEXT NOT NULL PRIMARY KEY,
                provider TEXT NOT NULL,
                subject TEXT NOT NULL,
                display_name TEXT NOT NULL,
                accepted_policy_set_id TEXT,
                accepted_at INTEGER,
                created_at INTEGER NOT NULL,
                last_login_at INTEGER NOT NULL,
                UNIQUE (provider, subject));
            CREATE TABLE IF NOT EXISTS cloud_saves (
                user_id TEXT NOT NULL,
                save_key TEXT NOT NULL,
                value TEXT NOT NULL,
                updated_at INTEGER NOT NULL,
                PRIMARY KEY (user_id, save_key));
            CREATE TABLE IF NOT EXISTS orders (
                order_no TEXT NOT NULL PRIMARY KEY,
                user_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                status TEXT NOT NULL,
                purchase_token TEXT,
                created_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS orders_by_user ON orders (user_id, product_id, status, created_at);
            CREATE TABLE IF NOT EXISTS purchases (
                purchase_token TEXT NOT NULL PRIMARY KEY,
                user_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                order_no TEXT NOT NULL,
                store_order_id TEXT,
                status TEXT NOT NULL,
                is_first_purchase INTEGER NOT NULL,
                reward TEXT,
                verified_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS purchases_by_user ON purchases (user_id, product_id);
            CREATE TABLE IF NOT EXISTS gift_codes (
                code TEXT NOT NULL PRIMARY KEY,
                reward TEXT NOT NULL,
                expires_at INTEGER,
                max_uses INTEGER,
                uses INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS gift_code_redemptions (
                code TEXT NOT NULL,
                user_id TEXT NOT NULL,
                redeemed_at INTEGER NOT NULL,
                PRIMARY KEY (code, user_id));
            """),
        // An account may have several identities (a player moving to another computer links the new one).
        (2, """
            CREATE TABLE IF NOT EXISTS account_identities (
                provider TEXT NOT NULL,
                subject TEXT NOT NULL,
                user_id TEXT NOT NULL,
                linked_at INTEGER NOT NULL,
                PRIMARY KEY (provider, subject));
            CREATE INDEX IF NOT EXISTS account_identities_by_user ON account_identities (user_id);
            INSERT OR IGNORE INTO account_identities (provider, subject, user_id, linked_at)
                SELECT provider, subject, user_id, created_at FROM accounts;
            """),
        // Transfer codes, kept only as hashes; a used code keeps its row so that it is refused as used.
        (3, """
            CREATE TABLE IF NOT EXISTS transfer_codes (
                code_hash TEXT NOT NULL PRIMARY KEY,
                user_id TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                expires_at INTEGER NOT NULL,
                used_at INTEGER);
            CREATE INDEX IF NOT EXISTS transfer_codes_by_user ON transfer_codes (user_id);
            """),
    ];

    /// <summary>A pooled connection for reading; the writer's own connection is set up by <see cref="OpenWriter"/>.</summary>
    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(connectionString);
        conn.Open();
        return conn;
    }

    private SqliteConnection OpenWriter()
    {
        var conn = Open();
        using var cmd = conn.CreateCommand();
        // Another process (the gift-code verb) may hold the lock for a moment.
        cmd.CommandText = $"PRAGMA busy_timeout = 10000; PRAGMA synchronous = {synchronous};";
        cmd.ExecuteNonQuery();
        return conn;
    }

    public Task<AccountRecord?> FindAccountAsync(string provider, string subject, CancellationToken ct = default)
    {
        using var conn = Open();
        return Task.FromResult(FindAccount(new Db(conn), provider, subject));
    }

    public Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default)
    {
        using var conn = Open();
        using var st = new Db(conn).Statement("SELECT * FROM accounts WHERE user_id = $id;", ("$id", userId));
        using var r = st.Read();
        return Task.FromResult(r.Read() ? StoredRows.Account(r) : null);
    }

    public Task<(AccountRecord Account, bool Created)> SignInAsync(
        string provider, string subject, string displayName, string? acceptedPolicySetId, string newUserId, long now,
        CancellationToken ct = default) => Write(db =>
    {
        var existing = FindAccount(db, provider, subject);
        bool created = existing is null;
        if (existing is null)
        {
            db.Exec("""
                INSERT INTO accounts (user_id, provider, subject, display_name, accepted_policy_set_id, accepted_at, created_at, last_login_at)
                VALUES ($id, $p, $s, $n, $ps, $pa, $now, $now);
                """,
                ("$id", newUserId), ("$p", provider), ("$s", subject), ("$n", displayName),
                ("$ps", acceptedPolicySetId), ("$pa", acceptedPolicySetId is null ? null : now), ("$now", now));
            db.Exec("INSERT INTO account_identities (provider, subject, user_id, linked_at) VALUES ($p, $s, $id, $now);",
                ("$p", provider), ("$s", subject), ("$id", newUserId), ("$now", now));
        }
        else
        {
            db.Exec("""
                UPDATE accounts SET
                    last_login_at = $now,
                    display_name = CASE WHEN $n = '' THEN display_name ELSE $n END,
                    accepted_policy_set_id = COALESCE($ps, accepted_policy_set_id),
                    accepted_at = CASE WHEN $ps IS NULL THEN accepted_at ELSE $now END
                WHERE user_id = $id;
                """,
                ("$id", existing.UserId), ("$n", displayName), ("$ps", acceptedPolicySetId), ("$now", now));
        }
        return (FindAccount(db, provider, subject)!, created);
    });

    public Task<CloudSaveRecord?> LoadCloudSaveAsync(string userId, string key, CancellationToken ct = default)
    {
        using var conn = Open();
        using var st = new Db(conn).Statement("SELECT value, updated_at FROM cloud_saves WHERE user_id = $u AND save_key = $k;",
            ("$u", userId), ("$k", key));
        using var r = st.Read();
        return Task.FromResult(r.Read() ? new CloudSaveRecord(key, r.GetString(0), r.GetInt64(1)) : null);
    }

    public Task<(CloudSaveOutcome Outcome, long UpdatedAt)> SaveCloudSaveAsync(
        string userId, string key, string value, long now, int maxKeysPerPlayer, CancellationToken ct = default) => Write(db =>
    {
        var updated = db.Exec("UPDATE cloud_saves SET value = $v, updated_at = $now WHERE user_id = $u AND save_key = $k;",
            ("$u", userId), ("$k", key), ("$v", value), ("$now", now));
        if (updated == 1) return (CloudSaveOutcome.Saved, now);
        var count = (long)db.Scalar("SELECT COUNT(*) FROM cloud_saves WHERE user_id = $u;", ("$u", userId))!;
        if (count >= maxKeysPerPlayer) return (CloudSaveOutcome.TooManyKeys, 0L);
        db.Exec("INSERT INTO cloud_saves (user_id, save_key, value, updated_at) VALUES ($u, $k, $v, $now);",
            ("$u", userId), ("$k", key), ("$v", value), ("$now", now));
        return (CloudSaveOutcome.Saved, now);
    });

    public Task<OrderRecord> CreateOrderAsync(string orderNo, string userId, string productId, long now, CancellationToken ct = default) =>
        Write(db =>
        {
            db.Exec("""
                INSERT INTO orders (order_no, user_id, product_id, status, purchase_token, created_at, updated_at)
                VALUES ($o, $u, $p, 'created', NULL, $now, $now);
                """,
                ("$o", orderNo), ("$u", userId), ("$p", productId), ("$now", now));
            return new OrderRecord(orderNo, userId, productId, "created", null, now, now);
        });

    public Task<OrderRecord?> GetOrderAsync(string orderNo, CancellationToken ct = default)
    {
        using var conn = Open();
        return Task.FromResult(GetOrder(new Db(conn), orderNo));
    }

    public Task<PurchaseRecord?> GetPurchaseAsync(string purchaseToken, CancellationToken ct = default)
    {
        using var conn = Open();
        return Task.FromResult(GetPurchase(new Db(conn), purchaseToken));
    }

    public Task<PurchaseBindResult> BindPurchaseAsync(PurchaseBindRequest req, Func<bool, string?> rewardFor, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(req);
        ArgumentNullException.ThrowIfNull(rewardFor);
        return Write(db => Bind(db, req, rewardFor));
    }

    private static PurchaseBindResult Bind(Db db, PurchaseBindRequest req, Func<bool, string?> rewardFor)
    {
        var existing = GetPurchase(db, req.PurchaseToken);
        if (existing is not null) return new PurchaseBindResult(existing, false);

        var orderNo = req.OrderNo;
        if (string.IsNullOrEmpty(orderNo))
        {
            orderNo = db.Scalar("""
                SELECT order_no FROM orders
                WHERE user_id = $u AND product_id = $p AND status = 'created'
                ORDER BY created_at DESC, order_no DESC LIMIT 1;
                """, ("$u", req.UserId), ("$p", req.ProductId)) as string;
            if (orderNo is null)
            {
                orderNo = req.NewOrderNo;
                db.Exec("""
                    INSERT INTO orders (order_no, user_id, product_id, status, purchase_token, created_at, updated_at)
                    VALUES ($o, $u, $p, 'created', NULL, $now, $now);
                    """, ("$o", orderNo), ("$u", req.UserId), ("$p", req.ProductId), ("$now", req.Now));
            }
        }

        var earlier = (long)db.Scalar("SELECT COUNT(*) FROM purchases WHERE user_id = $u AND product_id = $p;",
            ("$u", req.UserId), ("$p", req.ProductId))!;
        bool first = earlier == 0;
        var reward = rewardFor(first);
        db.Exec("""
            INSERT INTO purchases (purchase_token, user_id, product_id, order_no, store_order_id, status, is_first_purchase, reward, verified_at)
            VALUES ($t, $u, $p, $o, $so, $st, $f, $r, $now);
            """,
            ("$t", req.PurchaseToken), ("$u", req.UserId), ("$p", req.ProductId), ("$o", orderNo), ("$so", req.StoreOrderId),
            ("$st", req.Status), ("$f", first ? 1 : 0), ("$r", reward), ("$now", req.Now));
        db.Exec("""
            UPDATE orders SET status = $st, purchase_token = COALESCE(purchase_token, $t), updated_at = $now
            WHERE order_no = $o AND user_id = $u;
            """, ("$st", req.Status), ("$t", req.PurchaseToken), ("$now", req.Now), ("$o", orderNo), ("$u", req.UserId));
        return new PurchaseBindResult(GetPurchase(db, req.PurchaseToken)!, true);
    }

    public Task<bool> AddGiftCodeAsync(GiftCodeRecord code, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(code);
        GiftCodeRules.ThrowUnlessGranted(code.RewardJson);
        return Write(db => db.Exec("""
            INSERT INTO gift_codes (code, reward, expires_at, max_uses, uses, created_at)
            VALUES ($c, $r, $e, $m, 0, $now) ON CONFLICT (code) DO NOTHING;
            """, ("$c", code.Code), ("$r", code.RewardJson), ("$e", code.ExpiresAt), ("$m", code.MaxUses), ("$now", code.CreatedAt)) == 1);
    }

    public Task<IReadOnlyList<GiftCodeRecord>> ListGiftCodesAsync(CancellationToken ct = default)
    {
        using var conn = Open();
        using var st = new Db(conn).Statement("SELECT code, reward, expires_at, max_uses, uses, created_at FROM gift_codes ORDER BY code;");
        using var r = st.Read();
        var list = new List<GiftCodeRecord>();
        while (r.Read())
        {
            list.Add(StoredRows.GiftCode(r));
        }
        return Task.FromResult<IReadOnlyList<GiftCodeRecord>>(list);
    }

    public Task<RedeemOutcome> RedeemGiftCodeAsync(string code, string userId, long now, CancellationToken ct = default) =>
        Write(db =>
        {
            string reward;
            long? expires;
            int? max;
            int uses;
            using (var st = db.Statement("SELECT reward, expires_at, max_uses, uses FROM gift_codes WHERE code = $c;", ("$c", code)))
            using (var r = st.Read())
            {
                if (!r.Read()) return new RedeemOutcome(RedeemStatus.NotFound, null);
                reward = r.GetString(0);
                expires = r.IsDBNull(1) ? null : r.GetInt64(1);
                max = r.IsDBNull(2) ? null : r.GetInt32(2);
                uses = r.GetInt32(3);
            }
            var mine = db.Scalar("SELECT 1 FROM gift_code_redemptions WHERE code = $c AND user_id = $u;", ("$c", code), ("$u", userId));
            if (mine is not null) return new RedeemOutcome(RedeemStatus.AlreadyRedeemed, null);
            if (expires is long e && now >= e) return new RedeemOutcome(RedeemStatus.Expired, null);
            if (max is int m && uses >= m) return new RedeemOutcome(RedeemStatus.UsedUp, null);
            // Checked before the use is spent: a reward the game cannot grant would cost the player the code for nothing.
            if (!GiftCodeRules.Grants(reward)) return new RedeemOutcome(RedeemStatus.RewardInvalid, null);
            db.Exec("INSERT INTO gift_code_redemptions (code, user_id, redeemed_at) VALUES ($c, $u, $now);",
                ("$c", code), ("$u", userId), ("$now", now));
            db.Exec("UPDATE gift_codes SET uses = uses + 1 WHERE code = $c;", ("$c", code));
            return new RedeemOutcome(RedeemStatus.Redeemed, reward);
        });

    public Task<bool> IssueTransferCodeAsync(string userId, string codeHash, long now, long expiresAt, CancellationToken ct = default) =>
        Write(db =>
        {
            if (db.Exec("""
                INSERT INTO transfer_codes (code_hash, user_id, created_at, expires_at, used_at)
                VALUES ($h, $u, $now, $e, NULL) ON CONFLICT (code_hash) DO NOTHING;
                """, ("$h", codeHash), ("$u", userId), ("$now", now), ("$e", expiresAt)) != 1) return false;
            // One live code per account: a new one replaces the earlier unused ones, and spent rows go after a while.
            db.Exec("""
                DELETE FROM transfer_codes WHERE code_hash <> $h
                AND (user_id = $u AND used_at IS NULL OR expires_at < $old);
                """, ("$h", codeHash), ("$u", userId), ("$old", now - TransferCodeKeepSeconds));
            return true;
        });

    // Used and expired codes stay this long after their expiry, so that they are refused as such, not as unknown.
    private const long TransferCodeKeepSeconds = 30L * 24 * 3600;

    public Task<TransferOutcome> RedeemTransferCodeAsync(string codeHash, string provider, string subject, long now,
        CancellationToken ct = default) => Write(db =>
    {
        string owner;
        long expires;
        bool used;
        using (var st = db.Statement("SELECT user_id, expires_at, used_at FROM transfer_codes WHERE code_hash = $h;", ("$h", codeHash)))
        using (var r = st.Read())
        {
            if (!r.Read()) return new TransferOutcome(TransferStatus.NotFound, null);
            owner = r.GetString(0);
            expires = r.GetInt64(1);
            used = !r.IsDBNull(2);
        }
        if (used) return new TransferOutcome(TransferStatus.Used, null);
        if (now >= expires) return new TransferOutcome(TransferStatus.Expired, null);
        var linked = db.Scalar("SELECT user_id FROM account_identities WHERE provider = $p AND subject = $s;",
            ("$p", provider), ("$s", subject)) as string;
        if (linked is not null && !string.Equals(linked, owner, StringComparison.Ordinal))
            return new TransferOutcome(TransferStatus.IdentityTaken, null);
        // The condition on used_at makes the code single use whatever runs beside this transaction.
        if (db.Exec("UPDATE transfer_codes SET used_at = $now WHERE code_hash = $h AND used_at IS NULL;", ("$h", codeHash), ("$now", now)) != 1)
            return new TransferOutcome(TransferStatus.Used, null);
        if (linked is null)
        {
            db.Exec("INSERT INTO account_identities (provider, subject, user_id, linked_at) VALUES ($p, $s, $u, $now);",
                ("$p", provider), ("$s", subject), ("$u", owner), ("$now", now));
        }
        using (var st = db.Statement("SELECT * FROM accounts WHERE user_id = $id;", ("$id", owner)))
        using (var r = st.Read())
            return r.Read() ? new TransferOutcome(TransferStatus.Linked, StoredRows.Account(r)) : throw new InvalidOperationException("A transfer code names no account.");
    });

    public async Task CheckHealthAsync(CancellationToken ct = default)
    {
        // A connection of its own that may not create the file: a database deleted or overwritten under the
        // pooled connections is found here, where those would go on reading their cached pages.
        using (var conn = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString()))
        {
            conn.Open();
            new Db(conn).Scalar("SELECT COUNT(*) FROM accounts;");
        }
        await Write(_ => 0).WaitAsync(ct);
    }

    /// <summary>Queues a write for the writer; the task ends after the transaction holding it has committed.</summary>
    private Task<T> Write<T>(Func<Db, T> work)
    {
        var op = new WriteOp<T>(work);
        lock (queue)
        {
            if (closed) throw new ObjectDisposedException(nameof(SqliteGameStore));
            queue.Enqueue(op);
            if (writerWaiting) Monitor.Pulse(queue);
        }
        return op.Task;
    }

    /// <summary>Waits for work; false once the store is closed and every queued write has been taken.</summary>
    private bool TakeBatch(List<WriteOp> batch)
    {
        lock (queue)
        {
            while (queue.Count == 0)
            {
                if (closed) return false;
                writerWaiting = true;
                Monitor.Wait(queue);
                writerWaiting = false;
            }
            while (batch.Count < MaxBatch && queue.TryDequeue(out var op)) batch.Add(op);
            return true;
        }
    }

    /// <summary>Runs on a thread of its own, so that busy request threads do not hold up the commits.</summary>
    private void WriterLoop()
    {
        using var conn = OpenWriter();
        // The writer's statements are prepared once and reused: parsing them each time cost more than running them.
        using var db = new Db(conn, cache: true);
        // Checkpoints run beside the writer, not inside its commits as SQLite would do them: a checkpoint flushes
        // the WAL to disk, and no caller should wait for that.
        db.Exec("PRAGMA wal_autocheckpoint = 0;");
        int walPages = 0;
        var batch = new List<WriteOp>(MaxBatch);
        while (true)
        {
            batch.Clear();
            if (!TakeBatch(batch)) return;
            try
            {
                using (var tx = conn.BeginTransaction(deferred: false))
                {
                    db.Transaction = tx;
                    foreach (var op in batch)
                    {
                        db.Exec("SAVEPOINT op;");
                        try
                        {
                            op.Run(db);
                            db.Exec("RELEASE op;");
                        }
                        catch (Exception e) when (e is SqliteException or InvalidOperationException or ArgumentException or FormatException)
                        {
                            // One failed write must not take the others of its batch with it.
                            db.Exec("ROLLBACK TO op;");
                            db.Exec("RELEASE op;");
                            op.Fail(e);
                        }
                    }
                    tx.Commit();
                }
                SQLitePCL.raw.sqlite3_db_status(conn.Handle, SQLitePCL.raw.SQLITE_DBSTATUS_CACHE_WRITE, out int written, out _, 1);
                walPages += written;
                foreach (var op in batch) op.Complete();
            }
            catch (Exception e)
            {
                foreach (var op in batch) op.Fail(e);
            }
            finally
            {
                db.Transaction = null;
            }
            if (walPages >= CheckpointPages)
            {
                walPages = 0;
                lock (checkpointLock)
                {
                    checkpointWanted = true;
                    Monitor.Pulse(checkpointLock);
                }
            }
            if (walTooLong && Checkpoint(db, "RESTART") is not null) walTooLong = false;
        }
    }

    /// <summary>
    /// Copies the WAL back into the database whenever the writer has added enough to it, on a connection of its own;
    /// a passive checkpoint never holds up the writer.
    /// </summary>
    private void CheckpointLoop()
    {
        using var conn = OpenWriter();
        using var db = new Db(conn, cache: true);
        while (true)
        {
            lock (checkpointLock)
            {
                while (!checkpointWanted && !checkpointerStop) Monitor.Wait(checkpointLock);
                if (checkpointerStop) return;
                checkpointWanted = false;
            }
            // The WAL starts over only once a checkpoint has caught up with it; under a steady load the writer does that.
            if (Checkpoint(db, "PASSIVE") is long walLength && walLength >= MaxWalPages) walTooLong = true;
        }
    }

    /// <summary>The WAL's length in pages after the checkpoint; null when another connection was checkpointing.</summary>
    private static long? Checkpoint(Db db, string mode)
    {
        try
        {
            using var st = db.Statement(mode == "RESTART" ? "PRAGMA wal_checkpoint(RESTART);" : "PRAGMA wal_checkpoint(PASSIVE);");
            using var r = st.Read();
            return r.Read() && r.GetInt64(0) == 0 ? r.GetInt64(1) : null;
        }
        catch (SqliteException)
        {
            // Busy (another process checkpointing) or failed: never fatal, the next one catches up.
            return null;
        }
    }

    private abstract class WriteOp
    {
        public abstract void Run(Db db);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    private sealed class WriteOp<T>(Func<Db, T> work) : WriteOp
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;

        public Task<T> Task => done.Task;

        public override void Run(Db db) => result = work(db);

        public override void Complete()
        {
            if (error is not null) done.TrySetException(error);
            else done.TrySetResult(result!);
        }

        public override void Fail(Exception e)
        {
            error ??= e;
            done.TrySetException(e);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        lock (queue)
        {
            closed = true;
            Monitor.Pulse(queue);
        }
        writer.Join();
        lock (checkpointLock)
        {
            checkpointerStop = true;
            Monitor.Pulse(checkpointLock);
        }
        checkpointer.Join();
        // Pooled connections keep the file open; let it go so a restart or a clean-up sees a closed database.
        using var conn = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(conn);
    }

    private static AccountRecord? FindAccount(Db db, string provider, string subject)
    {
        using var st = db.Statement("""
            SELECT a.* FROM account_identities i JOIN accounts a ON a.user_id = i.user_id
            WHERE i.provider = $p AND i.subject = $s;
            """, ("$p", provider), ("$s", subject));
        using var r = st.Read();
        return r.Read() ? StoredRows.Account(r) : null;
    }

    private static OrderRecord? GetOrder(Db db, string orderNo)
    {
        using var st = db.Statement(
            "SELECT order_no, user_id, product_id, status, purchase_token, created_at, updated_at FROM orders WHERE order_no = $o;",
            ("$o", orderNo));
        using var r = st.Read();
        if (!r.Read()) return null;
        return StoredRows.Order(r);
    }

    private static PurchaseRecord? GetPurchase(Db db, string token)
    {
        using var st = db.Statement("""
            SELECT purchase_token, user_id, product_id, order_no, store_order_id, status, is_first_purchase, reward, verified_at
            FROM purchases WHERE purchase_token = $t;
            """, ("$t", token));
        using var r = st.Read();
        if (!r.Read()) return null;
        return new PurchaseRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
            r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5), r.GetInt64(6) != 0,
            r.IsDBNull(7) ? null : r.GetString(7), r.GetInt64(8));
    }

    /// <summary>
    /// A connection, its current transaction and, on the writer, its prepared statements kept by SQL text.
    /// </summary>
    private sealed class Db(SqliteConnection conn, bool cache = false) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand>? prepared = cache ? new(StringComparer.Ordinal) : null;

        public SqliteTransaction? Transaction { get; set; }

        public Statement Statement(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
        {
            if (prepared is null) return new Statement(Fresh(sql, args), owned: true);
            if (!prepared.TryGetValue(sql, out var cmd))
            {
                cmd = Fresh(sql, args);
                cmd.Prepare();
                prepared[sql] = cmd;
                return new Statement(cmd, owned: false);
            }
            cmd.Transaction = Transaction;
            var ps = cmd.Parameters;
            bool same = ps.Count == args.Length;
            for (int i = 0; same && i < args.Length; i++) same = string.Equals(ps[i].ParameterName, args[i].Name, StringComparison.Ordinal);
            if (!same)
            {
                ps.Clear();
                foreach (var (name, value) in args) ps.AddWithValue(name, value ?? DBNull.Value);
            }
            else
            {
                for (int i = 0; i < args.Length; i++) ps[i].Value = args[i].Value ?? DBNull.Value;
            }
            return new Statement(cmd, owned: false);
        }

        public int Exec(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
        {
            using var st = Statement(sql, args);
            return st.Exec();
        }

        public object? Scalar(string sql, params ReadOnlySpan<(string Name, object? Value)> args)
        {
            using var st = Statement(sql, args);
            return st.Scalar();
        }

        private SqliteCommand Fresh(string sql, ReadOnlySpan<(string Name, object? Value)> args)
        {
            var cmd = conn.CreateCommand();
            cmd.Transaction = Transaction;
            cmd.CommandText = sql;
            foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
            return cmd;
        }

        public void Dispose()
        {
            if (prepared is null) return;
            foreach (var cmd in prepared.Values) cmd.Dispose();
            prepared.Clear();
        }
    }

    /// <summary>One command to run; disposes it unless the writer keeps it for the next time.</summary>
    private readonly struct Statement(SqliteCommand command, bool owned) : IDisposable
    {
        public SqliteDataReader Read() => command.ExecuteReader();

        public int Exec() => command.ExecuteNonQuery();

        public object? Scalar()
        {
            var v = command.ExecuteScalar();
            return v is DBNull ? null : v;
        }

        public void Dispose()
        {
            if (owned) command.Dispose();
        }
    }
}
