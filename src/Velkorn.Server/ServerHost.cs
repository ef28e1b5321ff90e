using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velkorn.Server.Api;
using Velkorn.Server.Auth;
using Velkorn.Server.Legal;
using Velkorn.Server.Purchases;
using Velkorn.Server.Storage;

namespace Velkorn.Server;

/// <summary>The parts of one running server, made from its settings and disposed with it.</summary>
internal sealed class ServerCore : IDisposable
{
    public required IGameStore Store { get; init; }
    public required RequestGuard Guard { get; init; }
    public required GameApi Api { get; init; }
    public required HandlerCounters Counters { get; init; }

    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        Guard.Dispose();
        Store.Dispose();
    }

    /// <summary>
    /// The client address from "X-Forwarded-For", for requests from the listed proxies only. The defaults (loopback
    /// trusted) are cleared: a proxy is trusted because the operator listed it. Each listed proxy in a chain gives
    /// way to the address it was sent from; the first address that is not a listed proxy is the client.
    /// </summary>
    private static ForwardedHeadersOptions ForwardedFrom(IEnumerable<string> proxies)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in proxies) options.KnownProxies.Add(IPAddress.Parse(proxy));
        return options;
    }

    /// <summary>Configures the builder and builds the app: used by the standalone program and by <see cref="ServerHost"/>.</summary>
    public static (WebApplication App, ServerCore Core) Build(WebApplicationBuilder builder, ServerSettings settings)
    {
        settings.Validate();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        if (settings.ExtraLoggerProvider is { } extra) builder.Logging.AddProvider(extra);
        builder.Services.AddRouting();
        // On stop the server takes no new connections and gives the requests in flight this long to finish.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.ShutdownTimeoutSeconds));

        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var log = logs.CreateLogger("Velkorn.Server");

        var dbPath = settings.ResolveDatabasePath();
        var store = ServerHost.OpenStore(settings);
        try
        {
            var sessions = new SessionTokens(SessionTokens.LoadKey(settings, dbPath), TimeSpan.FromDays(settings.SessionDays), settings.Clock);
            var legal = LegalLibrary.Load(settings.ResolveLegalFolder());
            if (legal.Bundle.Documents.Count == 0)
                log.LogWarning("No legal documents in {Folder}; sign-in asks for no consent", settings.ResolveLegalFolder());

            var verifiers = new List<IIdTokenVerifier>();
            if (settings.EnableDeviceSignIn)
            {
                verifiers.Add(new DeviceIdTokenVerifier());
                log.LogWarning("Device sign-in is on: every installation can make a guest account, so per-player rewards can be farmed");
            }
            if (settings.Google.IsConfigured) verifiers.Add(new GoogleIdTokenVerifier(settings.Google, settings.Clock));

            IStoreVerifier? storeVerifier = settings.StoreVerifier;
            if (storeVerifier is null && settings.EnableLocalStoreVerifier)
            {
                storeVerifier = new LocalStoreVerifier(settings.LocalStoreLedgerPath);
                log.LogWarning("The local store verifier is on: every purchase token is accepted (desktop test store)");
            }

            var counters = new HandlerCounters();
            var guard = new RequestGuard(settings, sessions, store, counters, logs.CreateLogger("Velkorn.Server.RequestGuard"));
            var api = new GameApi(settings, store, sessions, verifiers, storeVerifier, legal, guard, logs.CreateLogger("Velkorn.Server.GameApi"));
            var core = new ServerCore { Store = store, Guard = guard, Api = api, Counters = counters };

            if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(settings.TrustedProxies));
            app.UseRouting();
            app.Use(guard.InvokeAsync);
            api.Map(app);
            app.MapGet(HealthEndpoint.Path, new HealthEndpoint(store, app.Lifetime, logs.CreateLogger("Velkorn.Server.Health")).InvokeAsync);
            app.MapFallback(ctx => ApiResult.NotFound.WriteAsync(ctx));
            app.Lifetime.ApplicationStopping.Register(() =>
                log.LogInformation("Stopping: no new connections; requests in flight have {Seconds} s to finish", settings.ShutdownTimeoutSeconds));
            // The store closes last: its writer commits what the finished requests queued.
            app.Lifetime.ApplicationStopped.Register(core.Dispose);
            return (app, core);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }
}

/// <summary>The server embedded in another program, on one address (loopback by default).</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ServerCore core;
    private bool disposed;

    private ServerHost(WebApplication app, ServerCore core, ServerSettings settings, string baseUrl)
    {
        this.app = app;
        this.core = core;
        Settings = settings;
        BaseUrl = baseUrl;
    }

    /// <summary>The address it listens on, with the real port, without a trailing "/".</summary>
    public string BaseUrl { get; }

    public ServerSettings Settings { get; }

    internal HandlerCounters Counters => core.Counters;

    /// <summary>The store that the settings name, its schema brought up to date.</summary>
    public static IGameStore OpenStore(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.UsesPostgres
            ? new PostgresGameStore(settings.PostgresConnectionString)
            : new SqliteGameStore(settings.ResolveDatabasePath(), settings.SqliteSynchronous);
    }

    internal IGameStore Store => core.Store;

    /// <summary>Cancelled when the server begins to stop.</summary>
    internal CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>Starts a server from <paramref name="settings"/> alone: no settings file or environment is read.</summary>
    public static async Task<ServerHost> StartAsync(ServerSettings settings, string url = "http://127.0.0.1:0", CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Error);
        if (settings.ExtraLoggerProvider is null) builder.Logging.AddSimpleConsole();

        var (app, core) = ServerCore.Build(builder, settings);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            core.Dispose();
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var baseUrl = addresses?.FirstOrDefault() ?? url;
        return new ServerHost(app, core, settings, baseUrl.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
            core.Dispose();
        }
    }
}
