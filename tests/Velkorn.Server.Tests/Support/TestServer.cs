using System.Security.Cryptography;

namespace Velkorn.Server.Tests.Support;

/// <summary>A real server on loopback over its own database file, deleted with it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string AppId = "test-app";
    public const string AppSecret = "test-secret-not-for-use";

    private TestServer(ServerHost host, string folder, ManualClock clock, CapturingLoggerProvider logs, PostgresDatabase? database = null)
    {
        Database = database;
        Host = host;
        Folder = folder;
        Clock = clock;
        Logs = logs;
    }

    public ServerHost Host { get; private set; }

    /// <summary>The PostgreSQL database of a server started by <see cref="StartPostgresAsync"/>.</summary>
    public PostgresDatabase? Database { get; }

    public string Folder { get; }

    public ManualClock Clock { get; }

    public CapturingLoggerProvider Logs { get; }

    public string BaseUrl => Host.BaseUrl;

    public static ServerSettings DefaultSettings(string folder, ManualClock clock, CapturingLoggerProvider logs) => new()
    {
        AppId = AppId,
        AppSecret = AppSecret,
        DatabasePath = Path.Combine(folder, "server.db"),
        EnableDeviceSignIn = true,
        EnableLocalStoreVerifier = true,
        RateLimitPerMinute = 10_000,
        Clock = clock,
        ExtraLoggerProvider = logs,
        Products =
        {
            new ServerProduct { ProductId = "com.velkornn.gp99", Diamonds = 40, FirstPurchaseBonus = 40 },
            new ServerProduct { ProductId = "com.velkornn.gp499", Diamonds = 220, FirstPurchaseBonus = 0 },
            new ServerProduct { ProductId = "com.velkornn.retired", Diamonds = 1, Enabled = false },
        },
    };

    /// <summary>
    /// A server on SQLite, or on PostgreSQL when <see cref="Postgres.StoreVariable"/> says so: CI runs the whole
    /// suite a second time that way.
    /// </summary>
    public static async Task<TestServer> StartAsync(Action<ServerSettings>? configure = null)
    {
        if (Postgres.AllServersOnPostgres) return await StartPostgresAsync(configure);
        return await StartHostAsync(configure);
    }

    /// <summary>A server on the store its settings name (SQLite in a folder of its own unless changed).</summary>
    private static async Task<TestServer> StartHostAsync(Action<ServerSettings>? configure)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velkorn-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var clock = new ManualClock();
        var logs = new CapturingLoggerProvider();
        var settings = DefaultSettings(folder, clock, logs);
        configure?.Invoke(settings);
        return new TestServer(await ServerHost.StartAsync(settings), folder, clock, logs);
    }

    /// <summary>A server on a fresh PostgreSQL database of its own, dropped with it.</summary>
    public static async Task<TestServer> StartPostgresAsync(Action<ServerSettings>? configure = null)
    {
        var database = new PostgresDatabase();
        try
        {
            var server = await StartHostAsync(s =>
            {
                UsePostgres(s, database.ConnectionString);
                configure?.Invoke(s);
            });
            return new TestServer(server.Host, server.Folder, server.Clock, server.Logs, database);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    public static readonly string SharedSessionKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public static void UsePostgres(ServerSettings settings, string connectionString)
    {
        settings.Storage = "postgres";
        settings.PostgresConnectionString = connectionString;
        settings.SessionKey = SharedSessionKey;
    }

    /// <summary>Stops the server and starts a new one on the same settings and database.</summary>
    public async Task RestartAsync()
    {
        var settings = Host.Settings;
        await Host.DisposeAsync();
        Host = await ServerHost.StartAsync(settings);
    }

    /// <summary>A gift code written straight into the database, as a server that did not check rewards stored it.</summary>
    public void PlantGiftCode(string code, string rewardJson, long? expiresAt = null, int? maxUses = null)
    {
        const string Sql = "INSERT INTO gift_codes (code, reward, expires_at, max_uses, uses, created_at) VALUES (@c, @r, @e, @m, 0, 0);";
        if (Database is { } postgres)
        {
            using var conn = new Npgsql.NpgsqlConnection(postgres.ConnectionString);
            conn.Open();
            using var cmd = new Npgsql.NpgsqlCommand(Sql, conn);
            cmd.Parameters.AddWithValue("c", code);
            cmd.Parameters.AddWithValue("r", rewardJson);
            cmd.Parameters.AddWithValue("e", (object?)expiresAt ?? DBNull.Value);
            cmd.Parameters.AddWithValue("m", (object?)maxUses ?? DBNull.Value);
            cmd.ExecuteNonQuery();
            return;
        }
        using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection("Pooling=False;Data Source=" + Host.Settings.ResolveDatabasePath());
        sqlite.Open();
        using var insert = sqlite.CreateCommand();
        insert.CommandText = Sql;
        insert.Parameters.AddWithValue("@c", code);
        insert.Parameters.AddWithValue("@r", rewardJson);
        insert.Parameters.AddWithValue("@e", (object?)expiresAt ?? DBNull.Value);
        insert.Parameters.AddWithValue("@m", (object?)maxUses ?? DBNull.Value);
        insert.ExecuteNonQuery();
    }

    /// <summary>A client that follows the server across restarts (the port changes).</summary>
    public ApiClient Client() => new(() => BaseUrl, AppId, AppSecret, () => Clock.UnixSeconds);

    /// <summary>A new installation identity signed in with the terms accepted.</summary>
    public async Task<ApiClient> SignedInClientAsync(string displayName = "Tester")
    {
        var client = Client();
        await client.SignInDeviceAsync(NewDeviceToken(), displayName);
        return client;
    }

    public static string NewDeviceToken() =>
        "device:" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Database?.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
