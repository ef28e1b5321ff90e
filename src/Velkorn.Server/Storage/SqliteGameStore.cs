using Microsoft.Data.Sqlite;

namespace Velkorn.Server.Storage;

/// <summary>
/// SQLite storage in WAL mode. Parameterised SQL only. Decisions run in BEGIN IMMEDIATE transactions, so two
/// requests racing for the same token or code are ordered by the database, and unique keys back every rule.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private const int SchemaVersion = 1;

    private readonly string connectionString;
    private readonly string synchronous;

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
    }

    public string DatabasePath { get; }

    private void Initialize()
    {
        using var conn = Open();
        using (var wal = conn.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            var mode = Convert.ToString(wal.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The database '{DatabasePath}' could not be switched to WAL mode.");
        }

        using var tx = conn.BeginTransaction(deferred: false);
        var version = Convert.ToInt32(Scalar(conn, tx, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The database '{DatabasePath}' was made by a newer server (schema {version}).");
        Exec(conn, tx, """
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
            """);
        Exec(conn, tx, $"PRAGMA user_version = {SchemaVersion};");
        tx.Commit();
    }

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(connectionString);
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = $"PRAGMA busy_timeout = 10000; PRAGMA synchronous = {synchronous}; PRAGMA foreign_keys = ON;";
        cmd.ExecuteNonQuery();
        return conn;
    }

    public Task<AccountRecord?> FindAccountAsync(string provider, string subject, CancellationToken ct = default)
    {
        using var conn = Open();
        return Task.FromResult(FindAccount(conn, null, provider, subject));
    }

    public Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, "SELECT * FROM accounts WHERE user_id = $id;", ("$id", userId));
        using var r = cmd.ExecuteReader();
        return Task.FromResult(r.Read() ? ReadAccount(r) : null);
    }

    public Task<(AccountRecord Account, bool Created)> SignInAsync(
        string provider, string subject, string displayName, string? acceptedPolicySetId, string newUserId, long now,
        CancellationToken ct = default)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction(deferred: false);
        var existing = FindAccount(conn, tx, provider, subject);
        bool created = existing is null;
        string userId;
        if (existing is null)
        {
            userId = newUserId;
            Exec(conn, tx, """
                INSERT INTO accounts (user_id, provider, subject, display_name, accepted_policy_set_id, accepted_at, created_at, last_login_at)
                VALUES ($id, $p, $s, $n, $ps, $pa, $now, $now);
                """,
                ("$id", userId), ("$p", provider), ("$s", subject), ("$n", displayName),
                ("$ps", acceptedPolicySetId), ("$pa", acceptedPolicySetId is null ? null : now), ("$now", now));
        }
        else
        {
            userId = existing.UserId;
            Exec(conn, tx, """
                UPDATE accounts SET
                    last_login_at = $now,
                    display_name = CASE WHEN $n = '' THEN display_name ELSE $n END,
                    accepted_policy_set_id = COALESCE($ps, accepted_policy_set_id),
                    accepted_at = CASE WHEN $ps IS NULL THEN accepted_at ELSE $now END
                WHERE user_id = $id;
                """,
                ("$id", userId), ("$n", displayName), ("$ps", acceptedPolicySetId), ("$now", now));
        }
        var account = FindAccount(conn, tx, provider, subject)!;
        tx.Commit();
        return Task.FromResult((account, created));
    }

    public Task<CloudSaveRecord?> LoadCloudSaveAsync(string userId, string key, CancellationToken ct = default)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, "SELECT value, updated_at FROM cloud_saves WHERE user_id = $u AND save_key = $k;",
            ("$u", userId), ("$k", key));
        using var r = cmd.ExecuteReader();
        return Task.FromResult(r.Read() ? new CloudSaveRecord(key, r.GetString(0), r.GetInt64(1)) : null);
    }

    public Task<(CloudSaveOutcome Outcome, long UpdatedAt)> SaveCloudSaveAsync(
        string userId, string key, string value, long now, int maxKeysPerPlayer, CancellationToken ct = default)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction(deferred: false);
        var exists = Scalar(conn, tx, "SELECT 1 FROM cloud_saves WHERE user_id = $u AND save_key = $k;", ("$u", userId), ("$k", key)) is not null;
        if (!exists)
        {
            var count = (long)Scalar(conn, tx, "SELECT COUNT(*) FROM cloud_saves WHERE user_id = $u;", ("$u", userId))!;
            if (count >= maxKeysPerPlayer) return Task.FromResult((CloudSaveOutcome.TooManyKeys, 0L));
        }
        Exec(conn, tx, """
            INSERT INTO cloud_saves (user_id, save_key, value, updated_at) VALUES ($u, $k, $v, $now)
            ON CONFLICT (user_id, save_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at;
            """,
            ("$u", userId), ("$k", key), ("$v", value), ("$now", now));
        tx.Commit();
        return Task.FromResult((CloudSaveOutcome.Saved, now));
    }

    public Task<OrderRecord> CreateOrderAsync(string orderNo, string userId, string productId, long now, CancellationToken ct = default)
    {
        using var conn = Open();
        Exec(conn, null, """
            INSERT INTO orders (order_no, user_id, product_id, status, purchase_token, created_at, updated_at)
            VALUES ($o, $u, $p, 'created', NULL, $now, $now);
            """,
            ("$o", orderNo), ("$u", userId), ("$p", productId), ("$now", now));
        return Task.FromResult(new OrderRecord(orderNo, userId, productId, "created", null, now, now));
    }

    public Task<OrderRecord?> GetOrderAsync(string orderNo, CancellationToken ct = default)
    {
        using var conn = Open();
        return Task.FromResult(GetOrder(conn, null, orderNo));
    }

    public Task<PurchaseRecord?> GetPurchaseAsync(string purchaseToken, CancellationToken ct = default)
    {
        using var conn = Open();
        return Task.FromResult(GetPurchase(conn, null, purchaseToken));
    }

    public Task<PurchaseBindResult> BindPurchaseAsync(PurchaseBindRequest req, Func<bool, string?> rewardFor, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(req);
        ArgumentNullException.ThrowIfNull(rewardFor);
        using var conn = Open();
        using var tx = conn.BeginTransaction(deferred: false);
        var existing = GetPurchase(conn, tx, req.PurchaseToken);
        if (existing is not null) return Task.FromResult(new PurchaseBindResult(existing, false));

        var orderNo = req.OrderNo;
        if (string.IsNullOrEmpty(orderNo))
        {
            orderNo = Scalar(conn, tx, """
                SELECT order_no FROM orders
                WHERE user_id = $u AND product_id = $p AND status = 'created'
                ORDER BY created_at DESC, order_no DESC LIMIT 1;
                """, ("$u", req.UserId), ("$p", req.ProductId)) as string;
            if (orderNo is null)
            {
                orderNo = req.NewOrderNo;
                Exec(conn, tx, """
                    INSERT INTO orders (order_no, user_id, product_id, status, purchase_token, created_at, updated_at)
                    VALUES ($o, $u, $p, 'created', NULL, $now, $now);
                    """, ("$o", orderNo), ("$u", req.UserId), ("$p", req.ProductId), ("$now", req.Now));
            }
        }

        var earlier = (long)Scalar(conn, tx, "SELECT COUNT(*) FROM purchases WHERE user_id = $u AND product_id = $p;",
            ("$u", req.UserId), ("$p", req.ProductId))!;
        bool first = earlier == 0;
        var reward = rewardFor(first);
        Exec(conn, tx, """
            INSERT INTO purchases (purchase_token, user_id, product_id, order_no, store_order_id, status, is_first_purchase, reward, verified_at)
            VALUES ($t, $u, $p, $o, $so, $st, $f, $r, $now);
            """,
            ("$t", req.PurchaseToken), ("$u", req.UserId), ("$p", req.ProductId), ("$o", orderNo), ("$so", req.StoreOrderId),
            ("$st", req.Status), ("$f", first ? 1 : 0), ("$r", reward), ("$now", req.Now));
        Exec(conn, tx, """
            UPDATE orders SET status = $st, purchase_token = COALESCE(purchase_token, $t), updated_at = $now
            WHERE order_no = $o AND user_id = $u;
            """, ("$st", req.Status), ("$t", req.PurchaseToken), ("$now", req.Now), ("$o", orderNo), ("$u", req.UserId));
        var record = GetPurchase(conn, tx, req.PurchaseToken)!;
        tx.Commit();
        return Task.FromResult(new PurchaseBindResult(record, true));
    }

    public Task<bool> AddGiftCodeAsync(GiftCodeRecord code, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(code);
        using var conn = Open();
        var added = Exec(conn, null, """
            INSERT INTO gift_codes (code, reward, expires_at, max_uses, uses, created_at)
            VALUES ($c, $r, $e, $m, 0, $now) ON CONFLICT (code) DO NOTHING;
            """, ("$c", code.Code), ("$r", code.RewardJson), ("$e", code.ExpiresAt), ("$m", code.MaxUses), ("$now", code.CreatedAt));
        return Task.FromResult(added == 1);
    }

    public Task<IReadOnlyList<GiftCodeRecord>> ListGiftCodesAsync(CancellationToken ct = default)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, "SELECT code, reward, expires_at, max_uses, uses, created_at FROM gift_codes ORDER BY code;");
        using var r = cmd.ExecuteReader();
        var list = new List<GiftCodeRecord>();
        while (r.Read())
        {
            list.Add(new GiftCodeRecord(r.GetString(0), r.GetString(1),
                r.IsDBNull(2) ? null : r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt32(3), r.GetInt32(4), r.GetInt64(5)));
        }
        return Task.FromResult<IReadOnlyList<GiftCodeRecord>>(list);
    }

    public Task<RedeemOutcome> RedeemGiftCodeAsync(string code, string userId, long now, CancellationToken ct = default)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction(deferred: false);
        using (var cmd = Command(conn, tx, "SELECT reward, expires_at, max_uses, uses FROM gift_codes WHERE code = $c;", ("$c", code)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return Task.FromResult(new RedeemOutcome(RedeemStatus.NotFound, null));
            var reward = r.GetString(0);
            long? expires = r.IsDBNull(1) ? null : r.GetInt64(1);
            int? max = r.IsDBNull(2) ? null : r.GetInt32(2);
            int uses = r.GetInt32(3);
            r.Close();

            var mine = Scalar(conn, tx, "SELECT 1 FROM gift_code_redemptions WHERE code = $c AND user_id = $u;", ("$c", code), ("$u", userId));
            if (mine is not null) return Task.FromResult(new RedeemOutcome(RedeemStatus.AlreadyRedeemed, null));
            if (expires is long e && now >= e) return Task.FromResult(new RedeemOutcome(RedeemStatus.Expired, null));
            if (max is int m && uses >= m) return Task.FromResult(new RedeemOutcome(RedeemStatus.UsedUp, null));

            Exec(conn, tx, "INSERT INTO gift_code_redemptions (code, user_id, redeemed_at) VALUES ($c, $u, $now);",
                ("$c", code), ("$u", userId), ("$now", now));
            Exec(conn, tx, "UPDATE gift_codes SET uses = uses + 1 WHERE code = $c;", ("$c", code));
            tx.Commit();
            return Task.FromResult(new RedeemOutcome(RedeemStatus.Redeemed, reward));
        }
    }

    public void Dispose()
    {
        // Pooled connections keep the file open; let it go so a restart or a clean-up sees a closed database.
        using var conn = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(conn);
    }

    private static AccountRecord? FindAccount(SqliteConnection conn, SqliteTransaction? tx, string provider, string subject)
    {
        using var cmd = Command(conn, tx, "SELECT * FROM accounts WHERE provider = $p AND subject = $s;", ("$p", provider), ("$s", subject));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    }

    private static AccountRecord ReadAccount(SqliteDataReader r) => new(
        r.GetString(r.GetOrdinal("user_id")),
        r.GetString(r.GetOrdinal("provider")),
        r.GetString(r.GetOrdinal("subject")),
        r.GetString(r.GetOrdinal("display_name")),
        r.IsDBNull(r.GetOrdinal("accepted_policy_set_id")) ? null : r.GetString(r.GetOrdinal("accepted_policy_set_id")),
        r.GetInt64(r.GetOrdinal("created_at")),
        r.GetInt64(r.GetOrdinal("last_login_at")));

    private static OrderRecord? GetOrder(SqliteConnection conn, SqliteTransaction? tx, string orderNo)
    {
        using var cmd = Command(conn, tx,
            "SELECT order_no, user_id, product_id, status, purchase_token, created_at, updated_at FROM orders WHERE order_no = $o;",
            ("$o", orderNo));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new OrderRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
            r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5), r.GetInt64(6));
    }

    private static PurchaseRecord? GetPurchase(SqliteConnection conn, SqliteTransaction? tx, string token)
    {
        using var cmd = Command(conn, tx, """
            SELECT purchase_token, user_id, product_id, order_no, store_order_id, status, is_first_purchase, reward, verified_at
            FROM purchases WHERE purchase_token = $t;
            """, ("$t", token));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new PurchaseRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
            r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5), r.GetInt64(6) != 0,
            r.IsDBNull(7) ? null : r.GetString(7), r.GetInt64(8));
    }

    private static SqliteCommand Command(SqliteConnection conn, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static int Exec(SqliteConnection conn, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(conn, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }
}
