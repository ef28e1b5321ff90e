using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Velkorn.Server;

/// <summary>One purchasable product as the server knows it.</summary>
public sealed class ServerProduct
{
    public string ProductId { get; set; } = "";

    /// <summary>Diamonds the client adds itself for this product; kept here for reference and reports.</summary>
    public int Diamonds { get; set; }

    /// <summary>Extra diamonds the server grants on an account's first purchase of this product.</summary>
    public int FirstPurchaseBonus { get; set; }

    public bool Enabled { get; set; } = true;
}

/// <summary>
/// Everything the server needs to run. Read from the "Velkorn" section of the configuration
/// (appsettings.json, then environment variables such as <c>Velkorn__AppSecret</c>, then the command line)
/// by <see cref="Load"/>, or filled in by code when the server is embedded.
/// </summary>
public sealed class ServerSettings
{
    public const string SectionName = "Velkorn";

    /// <summary>The one app id accepted in "X-App-Id".</summary>
    public string AppId { get; set; } = "";

    /// <summary>The signing secret of "X-Sign". Never logged.</summary>
    public string AppSecret { get; set; } = "";

    /// <summary>SQLite database file. Empty: "server.db" in the user's local data folder under "Velkorn".</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>
    /// Base64 key (at least 32 bytes) that signs session tokens. Empty: a random key is made once and kept in a
    /// file beside the database ("&lt;database&gt;.session-key", readable only by the owner).
    /// </summary>
    public string SessionKey { get; set; } = "";

    public int SessionDays { get; set; } = 30;

    /// <summary>
    /// Accepts installation identities ("device:" tokens): guest accounts. Always on for local play; on a shared
    /// deployment the operator's choice, since anyone can then make as many accounts as they like.
    /// </summary>
    public bool EnableDeviceSignIn { get; set; }

    public GoogleSignInSettings Google { get; set; } = new();

    /// <summary>Folder of the legal documents; a relative path is taken from the program's folder.</summary>
    public string LegalFolder { get; set; } = "legal";

    /// <summary>Accepts the desktop test store's purchases (which are free). For local play only.</summary>
    public bool EnableLocalStoreVerifier { get; set; }

    /// <summary>
    /// The desktop test store's ledger of sold purchases, where the local verifier consumes them (null: none). Set
    /// by the program that embeds the server beside its test store; not read from a settings file.
    /// </summary>
    public string? LocalStoreLedgerPath { get; set; }

    /// <summary>Requests per minute per player (per address before sign-in); bursts up to the same number.</summary>
    public int RateLimitPerMinute { get; set; } = 120;

    /// <summary>Transfer-code redemptions per hour per address, in bursts up to the same number.</summary>
    public int TransferRedeemPerHour { get; set; } = 10;

    /// <summary>
    /// IP addresses of the reverse proxies in front of the server. Only a request from one of them has its client
    /// address (for the limits per address) taken from its "X-Forwarded-For"; empty: the header is never read.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = new();

    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Longest cloud save value, in characters.</summary>
    public int MaxCloudValueLength { get; set; } = 256 * 1024;

    public int MaxCloudKeysPerPlayer { get; set; } = 16;

    public int TimestampToleranceSeconds { get; set; } = 300;

    /// <summary>How long a stopping server lets the requests in flight finish before it cuts them off.</summary>
    public int ShutdownTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// Adds "/api/v1/bench/save-echo": a signed POST that reads and checks a cloud save like the real one and stores
    /// nothing, the baseline of the benchmarks. Code only (never read from a settings file), off by default.
    /// </summary>
    public bool EnableBenchmarkEndpoint { get; set; }

    /// <summary>"Normal" (default; safe in WAL mode, the last commits may be lost on power failure) or "Full".</summary>
    public string SqliteSynchronous { get; set; } = "Normal";

    /// <summary>"sqlite" (default: the file at <see cref="DatabasePath"/>) or "postgres" (<see cref="PostgresConnectionString"/>).</summary>
    public string Storage { get; set; } = "sqlite";

    /// <summary>The PostgreSQL database of <see cref="Storage"/> "postgres", shared by every server process.</summary>
    public string PostgresConnectionString { get; set; } = "";

    public bool UsesPostgres => Storage.Equals("postgres", StringComparison.OrdinalIgnoreCase);

    public List<ServerProduct> Products { get; set; } = new();

    /// <summary>Wall clock of the server: timestamps, session expiry, gift-code expiry. Tests inject their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>A store verifier given by the embedding program; it takes the place of the local one.</summary>
    public Purchases.IStoreVerifier? StoreVerifier { get; set; }

    /// <summary>
    /// Extra log sink: tests read everything the server logs, an embedding program takes its lines into its own log.
    /// When set on an embedded server, nothing is written to the console.
    /// </summary>
    public ILoggerProvider? ExtraLoggerProvider { get; set; }

    public static ServerSettings Load(IConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var s = config.GetSection(SectionName);
        var result = new ServerSettings
        {
            AppId = Text(s, nameof(AppId), ""),
            AppSecret = Text(s, nameof(AppSecret), ""),
            DatabasePath = Text(s, nameof(DatabasePath), ""),
            SessionKey = Text(s, nameof(SessionKey), ""),
            SessionDays = Int(s, nameof(SessionDays), 30),
            EnableDeviceSignIn = Bool(s, nameof(EnableDeviceSignIn), false),
            LegalFolder = Text(s, nameof(LegalFolder), "legal"),
            EnableLocalStoreVerifier = Bool(s, nameof(EnableLocalStoreVerifier), false),
            RateLimitPerMinute = Int(s, nameof(RateLimitPerMinute), 120),
            TransferRedeemPerHour = Int(s, nameof(TransferRedeemPerHour), 10),
            MaxBodyBytes = Long(s, nameof(MaxBodyBytes), 1024 * 1024),
            MaxCloudValueLength = Int(s, nameof(MaxCloudValueLength), 256 * 1024),
            MaxCloudKeysPerPlayer = Int(s, nameof(MaxCloudKeysPerPlayer), 16),
            TimestampToleranceSeconds = Int(s, nameof(TimestampToleranceSeconds), 300),
            ShutdownTimeoutSeconds = Int(s, nameof(ShutdownTimeoutSeconds), 30),
            SqliteSynchronous = Text(s, nameof(SqliteSynchronous), "Normal"),
            Storage = Text(s, nameof(Storage), "sqlite"),
            PostgresConnectionString = Text(s, nameof(PostgresConnectionString), ""),
        };

        var g = s.GetSection(nameof(Google));
        result.Google = new GoogleSignInSettings
        {
            WebClientId = Text(g, nameof(GoogleSignInSettings.WebClientId), ""),
            KeySetPath = Text(g, nameof(GoogleSignInSettings.KeySetPath), ""),
            KeySetJson = Text(g, nameof(GoogleSignInSettings.KeySetJson), ""),
        };
        var issuers = g.GetSection(nameof(GoogleSignInSettings.Issuers)).GetChildren()
            .Select(c => c.Value ?? "").Where(v => v.Length > 0).ToList();
        if (issuers.Count > 0) result.Google.Issuers = issuers;

        result.TrustedProxies = s.GetSection(nameof(TrustedProxies)).GetChildren()
            .Select(c => c.Value?.Trim() ?? "").Where(v => v.Length > 0).ToList();

        foreach (var p in s.GetSection(nameof(Products)).GetChildren())
        {
            result.Products.Add(new ServerProduct
            {
                ProductId = Text(p, nameof(ServerProduct.ProductId), ""),
                Diamonds = Int(p, nameof(ServerProduct.Diamonds), 0),
                FirstPurchaseBonus = Int(p, nameof(ServerProduct.FirstPurchaseBonus), 0),
                Enabled = Bool(p, nameof(ServerProduct.Enabled), true),
            });
        }
        return result;
    }

    /// <summary>Throws with a message naming the setting when the settings cannot run a server.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(AppId)) throw Missing(nameof(AppId));
        if (string.IsNullOrEmpty(AppSecret)) throw Missing(nameof(AppSecret));
        if (SessionDays <= 0) throw Bad(nameof(SessionDays), "must be at least 1");
        if (RateLimitPerMinute <= 0) throw Bad(nameof(RateLimitPerMinute), "must be at least 1");
        if (TransferRedeemPerHour <= 0) throw Bad(nameof(TransferRedeemPerHour), "must be at least 1");
        if (MaxBodyBytes < 1024) throw Bad(nameof(MaxBodyBytes), "must be at least 1024");
        if (MaxCloudValueLength <= 0) throw Bad(nameof(MaxCloudValueLength), "must be at least 1");
        if (MaxCloudKeysPerPlayer <= 0) throw Bad(nameof(MaxCloudKeysPerPlayer), "must be at least 1");
        if (TimestampToleranceSeconds <= 0) throw Bad(nameof(TimestampToleranceSeconds), "must be at least 1");
        if (ShutdownTimeoutSeconds <= 0) throw Bad(nameof(ShutdownTimeoutSeconds), "must be at least 1");
        if (!SqliteSynchronous.Equals("Normal", StringComparison.OrdinalIgnoreCase)
            && !SqliteSynchronous.Equals("Full", StringComparison.OrdinalIgnoreCase))
            throw Bad(nameof(SqliteSynchronous), "must be Normal or Full");
        if (!UsesPostgres && !Storage.Equals("sqlite", StringComparison.OrdinalIgnoreCase))
            throw Bad(nameof(Storage), "must be sqlite or postgres");
        if (UsesPostgres && string.IsNullOrWhiteSpace(PostgresConnectionString)) throw Missing(nameof(PostgresConnectionString));
        // Every process on one database must sign sessions alike; a key file beside a SQLite file has no equal here.
        if (UsesPostgres && string.IsNullOrWhiteSpace(SessionKey)) throw Missing(nameof(SessionKey));
        foreach (var proxy in TrustedProxies)
        {
            if (!IPAddress.TryParse(proxy, out _)) throw Bad(nameof(TrustedProxies), $"holds '{proxy}', which is not an IP address");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Products)
        {
            if (string.IsNullOrWhiteSpace(p.ProductId)) throw Bad(nameof(Products), "a product has no ProductId");
            if (!seen.Add(p.ProductId)) throw Bad(nameof(Products), $"product '{p.ProductId}' is listed twice");
            if (p.FirstPurchaseBonus < 0 || p.Diamonds < 0) throw Bad(nameof(Products), $"product '{p.ProductId}' has a negative amount");
        }
    }

    /// <summary>The database file, with the default location filled in.</summary>
    public string ResolveDatabasePath()
    {
        if (!string.IsNullOrWhiteSpace(DatabasePath))
        {
            // The one character no path may hold; the path functions throw ArgumentException on it.
            if (DatabasePath.Contains('\0', StringComparison.Ordinal)) throw Bad(nameof(DatabasePath), "holds a null character");
            return Path.GetFullPath(DatabasePath);
        }
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Velkorn", "server.db");
    }

    public string ResolveLegalFolder() =>
        Path.IsPathRooted(LegalFolder) ? LegalFolder : Path.Combine(AppContext.BaseDirectory, LegalFolder);

    private static InvalidOperationException Missing(string name) =>
        new($"Setting {SectionName}:{name} is not set (appsettings.json or the environment variable {SectionName}__{name}).");

    private static InvalidOperationException Bad(string name, string why) => new($"Setting {SectionName}:{name} {why}.");

    private static string Text(IConfiguration c, string key, string fallback) => c[key] ?? fallback;

    private static int Int(IConfiguration c, string key, int fallback)
    {
        var v = c[key];
        if (string.IsNullOrWhiteSpace(v)) return fallback;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : throw Bad(key, $"is not a whole number ('{v}')");
    }

    private static long Long(IConfiguration c, string key, long fallback)
    {
        var v = c[key];
        if (string.IsNullOrWhiteSpace(v)) return fallback;
        return long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : throw Bad(key, $"is not a whole number ('{v}')");
    }

    private static bool Bool(IConfiguration c, string key, bool fallback)
    {
        var v = c[key];
        if (string.IsNullOrWhiteSpace(v)) return fallback;
        return bool.TryParse(v, out var r) ? r : throw Bad(key, $"is not true or false ('{v}')");
    }
}

public sealed class GoogleSignInSettings
{
    /// <summary>The OAuth web client id: the audience of the ID tokens. Empty: Google sign-in is off.</summary>
    public string WebClientId { get; set; } = "";

    /// <summary>A JSON Web Key Set file with Google's signing keys; re-read when it changes.</summary>
    public string KeySetPath { get; set; } = "";

    /// <summary>The key set given inline instead of a file.</summary>
    public string KeySetJson { get; set; } = "";

    public List<string> Issuers { get; set; } = new() { "https://accounts.google.com", "accounts.google.com" };

    public bool IsConfigured =>
        !string.IsNullOrWhiteSpace(WebClientId) && (!string.IsNullOrWhiteSpace(KeySetPath) || !string.IsNullOrWhiteSpace(KeySetJson));
}
