/*
 * Starts a server on a database in a temporary folder and gives tests a signed way to send it
 * requests. InitializeAsync must finish first: it starts the host, signs in, creates an order,
 * saves one value, adds a gift code and then opens a read-only connection. Tests send through
 * SendAsync, compare Contents before and after to see whether the database changed, and read
 * Errors for failures the server logged. DisposeAsync takes the parts down in reverse order of
 * dependence.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Velkorn.Server;

namespace Velkorn.Fuzz.Tests.Support;

/// <summary>
/// One real server on loopback over its own database, with one signed-in player, an open order and a gift code.
/// Its rate limit is set out of reach: these tests send thousands of requests a second on purpose.
/// </summary>
public sealed class LiveServer : IAsyncLifetime
{
    private const string AppId = "fuzz-app";
    private const string AppSecret = "fuzz-secret-not-for-use";
    /// <summary>
    /// Static, so all instances share one connection pool, with at most eight connections open to a
    /// server at a time.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 8 });

    private readonly TempFolder folder = new();
    /// <summary>
    /// Null until the last step of InitializeAsync, so Contents can only be called after that.
    /// </summary>
    private SqliteConnection? reader;

    public ServerHost Host { get; private set; } = null!;

    /// <summary>
    /// Null until sign-in has answered, which is why the sign-in request itself carries no
    /// Authorization header.
    /// </summary>
    public string? Token { get; private set; }

    public string OrderNo { get; private set; } = "";

    public ErrorLog Errors { get; } = new();

    public async Task InitializeAsync()
    {
        // Bodies are capped at 64 * 1024 = 65536 bytes. The error log is passed in as a logger
        // provider, which is how Errors gets its lines.
        var settings = new ServerSettings
        {
            AppId = AppId,
            AppSecret = AppSecret,
            DatabasePath = folder.Combine("server.db"),
            EnableDeviceSignIn = true,
            EnableLocalStoreVerifier = true,
            EnableBenchmarkEndpoint = true,
            RateLimitPerMinute = int.MaxValue / 2,
            MaxBodyBytes = 64 * 1024,
            ExtraLoggerProvider = Errors,
            Products = { new ServerProduct { ProductId = "com.velkornn.gp99", Diamonds = 40, FirstPurchaseBonus = 40 } },
        };
        // Host has to be set before the first request, because SendAsync builds its address from
        // Host.BaseUrl.
        Host = await ServerHost.StartAsync(settings);
        var signIn = await SendAsync(HttpMethod.Post, "/api/v1/auth/google",
            "{\"id_token\":\"device:AAAAAAAAAAAAAAAAAAAAAA\",\"display_name\":\"Fuzz\",\"accepted_terms\":true}");
        // GetProperty throws when a member is missing, so a refused sign-in stops the setup here
        // and not later in some test.
        Token = JsonDocument.Parse(signIn.Body).RootElement.GetProperty("data").GetProperty("token").GetString();
        var order = await SendAsync(HttpMethod.Post, "/api/v1/recharge/create", "{\"product_id\":\"com.velkornn.gp99\"}");
        OrderNo = JsonDocument.Parse(order.Body).RootElement.GetProperty("data").GetProperty("order_no").GetString()!;
        await SendAsync(HttpMethod.Post, "/api/v1/gamedata/save", "{\"key\":\"player_data\",\"value\":\"{}\"}");
        await Host.Store.AddGiftCodeAsync(new Velkorn.Server.Storage.GiftCodeRecord("WELCOME", "{\"gold\":500}", null, null, 0, 0));
        // A separate read-only connection cannot alter what it observes. With pooling off,
        // disposing it really closes the file, which lets the folder be removed.
        reader = new SqliteConnection($"Data Source={settings.DatabasePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
    }

    public async Task DisposeAsync()
    {
        // The reader and the host both use the database file, so they go before the folder that
        // holds it.
        reader?.Dispose();
        await Host.DisposeAsync();
        folder.Dispose();
    }

    /// <summary>
    /// Encoding replaces lone surrogates, so a test that wants invalid UTF-8 on the wire has to use
    /// the byte overload.
    /// </summary>
    public Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, string? body) =>
        SendAsync(method, path, body is null ? null : Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Error statuses are returned like any other, since nothing here throws on them. A null body
    /// sends no content at all, while an empty array still sends a JSON content type.
    /// </summary>
    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, byte[]? body)
    {
        using var request = new HttpRequestMessage(method, Host.BaseUrl + path);
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("X-App-Id", AppId);
        request.Headers.TryAddWithoutValidation("X-Timestamp", ts);
        // The signature is the lowercase hex MD5 of app id, timestamp and secret joined in that
        // order. It must use the same timestamp string as the X-Timestamp header.
        request.Headers.TryAddWithoutValidation("X-Sign", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(AppId + ts + AppSecret))));
        if (Token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Every row of every table, as one text: equal texts mean an unchanged store.</summary>
    public string Contents()
    {
        var text = new StringBuilder();
        using var tables = reader!.CreateCommand();
        // Sorting the names keeps the text comparable between calls. They are all collected before
        // any table is read.
        tables.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name;";
        var names = new List<string>();
        using (var r = tables.ExecuteReader())
            while (r.Read()) names.Add(r.GetString(0));
        foreach (var name in names)
        {
            using var rows = reader.CreateCommand();
            // Sorting by column position works without knowing the schema, but SQLite rejects the
            // statement for a table with fewer than two columns.
            rows.CommandText = $"SELECT * FROM \"{name}\" ORDER BY 1, 2;";
            using var r = rows.ExecuteReader();
            text.Append(name).Append('\n');
            while (r.Read())
            {
                // A row holding 1 and a null becomes "1|NULL|", so a null differs from an empty
                // text.
                for (var i = 0; i < r.FieldCount; i++) text.Append(r.IsDBNull(i) ? "NULL" : r.GetValue(i).ToString()).Append('|');
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>Keeps what the server logs as an error (a request that failed inside a handler).</summary>
    public sealed class ErrorLog : ILoggerProvider, ILogger
    {
        private readonly List<string> lines = new();

        public IReadOnlyList<string> Lines
        {
            // Requests may log while a test reads, so the caller gets a copy made under the lock.
            get { lock (lines) return lines.ToArray(); }
        }

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A logger can be called without asking IsEnabled first, so the level is checked again
            // here.
            if (!IsEnabled(logLevel)) return;
            lock (lines) lines.Add(formatter(state, exception) + " " + exception);
        }

        public void Dispose()
        {
        }
    }
}
