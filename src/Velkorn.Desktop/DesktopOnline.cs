using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Newtonsoft.Json;
using Velkorn.Engine;
using Velkorn.Online;
using Velkorn.Server;

namespace Velkorn.Desktop;

/// <summary>
/// The online side of a desktop run. Unless "online.json" in the data folder names a server, our
/// server runs embedded on a free loopback port with its database in the data folder, device
/// sign-in on, and a signing secret made for this run only. The game is given the server's
/// address as "Config/GoogleSdkLocalConfig" and signs in with the installation's own identity.
/// </summary>
internal sealed class DesktopOnline : IAsyncDisposable
{
    public const string ConfigFileName = "online.json";
    public const string DatabaseFileName = "server.db";
    public const string EmbeddedAppId = "velkorn-desktop";
    public const string StartFailedPrefix = "the game server could not start: ";

    private readonly Task<Embedded>? starting;
    private readonly string? externalConfig;
    private readonly string dataFolder;
    private ServerHost? server;

    private DesktopOnline(Task<Embedded>? starting, string? externalConfig, string dataFolder)
    {
        this.dataFolder = dataFolder;
        this.starting = starting;
        this.externalConfig = externalConfig;
    }

    /// <summary>The started embedded server and the game's configuration for it.</summary>
    private sealed record Embedded(ServerHost Host, string Config);

    /// <summary>The embedded server's address once connected; null for a server named by the configuration.</summary>
    public string? EmbeddedBaseUrl => server?.BaseUrl;

    /// <summary>
    /// Starts the embedded server on the thread pool, so the window opens meanwhile (or reads the
    /// named server's configuration).
    /// </summary>
    /// <exception cref="InvalidOperationException">"online.json" cannot be read or names no usable server.</exception>
    public static DesktopOnline Begin(string dataFolder)
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var named = ReadNamedServer(Path.Combine(dataFolder, ConfigFileName));
        if (named != null) return new DesktopOnline(null, named, dataFolder);
        return new DesktopOnline(Task.Run(() => StartEmbedded(dataFolder, secret)), null, dataFolder);
    }

    /// <summary>
    /// The configuration the game gets for the server that "online.json" names, written afresh from what was
    /// read, so that the game reads exactly the values checked here; null when there is no such file or it names
    /// no server (the embedded one then runs).
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// The file cannot be read, is not UTF-8 JSON of the configuration, or names a server without an http(s)
    /// address, app id or secret; the message names the file and says which.
    /// </exception>
    internal static string? ReadNamedServer(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            // Strict decoding: a damaged byte in the address must stop the start, not become another address.
            using var reader = new StreamReader(path, StrictUtf8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            throw new InvalidOperationException($"{path} cannot be read: {e.Message}", e);
        }

        GoogleSdkLocalConfig? named;
        try
        {
            named = JsonConvert.DeserializeObject<GoogleSdkLocalConfig>(text, ConfigJson);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{path} is not readable: {e.Message}", e);
        }
        if (string.IsNullOrEmpty(named?.gameServerBaseUrl)) return null;
        if (!IsServerAddress(named.gameServerBaseUrl))
        {
            throw new InvalidOperationException(
                $"{path}: gameServerBaseUrl is not an http or https address without query or fragment (such as https://game.example.com).");
        }
        if (string.IsNullOrEmpty(named.appId)) throw new InvalidOperationException($"{path} names a server but no appId.");
        if (string.IsNullOrEmpty(named.appSecret)) throw new InvalidOperationException($"{path} names a server but no appSecret.");
        return JsonConvert.SerializeObject(named);
    }

    private static readonly System.Text.Encoding StrictUtf8 = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);

    // As the game reads its configuration: no metadata or type names, a shallow document.
    private static readonly JsonSerializerSettings ConfigJson = new()
    {
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    /// <summary>
    /// An absolute http(s) address the game can put its paths after: a host, no query or fragment (which would
    /// swallow the paths), and no blank, control or surrogate character that the address parser would drop or escape.
    /// </summary>
    private static bool IsServerAddress(string url) =>
        url.All(c => c > ' ' && !char.IsControl(c) && !char.IsWhiteSpace(c) && !char.IsSurrogate(c) && c != '\uFFFD')
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https"
        && uri.Host.Length > 0
        && !url.Contains('?') && !url.Contains('#');

    private static async Task<Embedded> StartEmbedded(string dataFolder, string appSecret)
    {
        StartupMarks.Mark("server starting");
        var host = await ServerHost.StartAsync(EmbeddedSettings(dataFolder, appSecret)).ConfigureAwait(false);
        StartupMarks.Mark("server listening");
        var config = JsonConvert.SerializeObject(new GoogleSdkLocalConfig
        {
            gameServerBaseUrl = host.BaseUrl,
            appId = EmbeddedAppId,
            appSecret = appSecret,
            timeoutSeconds = 10,
        });
        return new Embedded(host, config);
    }

    /// <summary>
    /// Waits for the embedded server, then hands the game its configuration and sign-in. Call
    /// before the first scene loads.
    /// </summary>
    /// <exception cref="InvalidOperationException">The embedded server could not start; the message says why.</exception>
    public void Connect()
    {
        string config;
        if (starting != null)
        {
            Embedded started;
            try
            {
                started = starting.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or Microsoft.Data.Sqlite.SqliteException)
            {
                throw new InvalidOperationException(StartFailedPrefix + e.Message, e);
            }
            server = started.Host;
            config = started.Config;
        }
        else
        {
            config = externalConfig!;
        }
        Resources.OverrideText(GoogleSdkLocalConfig.ResourcePath, config);
        GoogleSdkBootstrapFlow.LoginProviderFactory = InstallationIdentity.Provider;
        GoogleSdkBootstrapFlow.ServerOnThisComputerOnly = starting != null;
        // The test store keeps a ledger only beside our own server, which consumes from it; a
        // named server cannot, and a ledger it never consumes would be granted at every start.
        var ledger = starting != null ? new TestStoreLedger(LedgerPath(dataFolder)) : null;
        GoogleSdkBootstrapFlow.BillingFactory = _ => new EditorBillingStub(ledger);
    }

    internal static string LedgerPath(string dataFolder) => Path.Combine(dataFolder, TestStoreLedger.DefaultFileName);

    /// <summary>The embedded server's settings: our own database, device sign-in and the test store on.</summary>
    internal static ServerSettings EmbeddedSettings(string dataFolder, string appSecret)
    {
        var file = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .Build();
        var settings = ServerSettings.Load(file);
        settings.AppId = EmbeddedAppId;
        settings.AppSecret = appSecret;
        settings.DatabasePath = Path.Combine(dataFolder, DatabaseFileName);
        settings.EnableDeviceSignIn = true;
        settings.EnableLocalStoreVerifier = true;
        settings.LocalStoreLedgerPath = LedgerPath(dataFolder);
        settings.ExtraLoggerProvider = new EngineLogProvider();
        return settings;
    }

    public async ValueTask DisposeAsync()
    {
        var host = server;
        server = null;
        if (host == null && starting != null)
        {
            try
            {
                host = (await starting.ConfigureAwait(false)).Host;
            }
            catch (Exception)
            {
                return; // it never started; Connect reported why
            }
        }
        if (host != null) await host.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The embedded server writes into the game's log; its warnings are expected for local play.</summary>
    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName);

        public void Dispose() { }
    }

    private sealed class EngineLogger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"{category}: {formatter(state, exception)}";
            if (logLevel >= LogLevel.Error) Debug.LogError(exception == null ? line : line + " " + exception.Message);
            else Debug.Log(line);
        }
    }
}
