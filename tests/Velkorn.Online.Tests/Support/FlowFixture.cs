/*
 * Runs the start-up, sign-in and purchase flow in one process, with scripted sign-in and billing
 * and a recorder for progress reports. StartAsync starts the server, creates the headless engine,
 * resets shared state, optionally writes a config pointing at that server, and installs the
 * provider factories. Start then begins the bootstrap, and StepUntil runs the engine until a
 * condition holds. The factories are static, so only one fixture can be active at a time, and
 * DisposeAsync clears them before tearing down the rest.
 */
using Newtonsoft.Json;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Server;

namespace Velkorn.Online.Tests.Support;

/// <summary>A sign-in provider that answers from a script and counts its calls.</summary>
public sealed class ScriptedLoginProvider : ILoginProvider
{
    /// <summary>
    /// Evaluated on every call, so a test can swap the script between attempts. The default reports
    /// that no credential is stored.
    /// </summary>
    public Func<PlatformSignInResult> Silent { get; set; } = () => new PlatformSignInResult { NoCredentialAvailable = true };
    public Func<PlatformSignInResult> Interactive { get; set; } = () => new PlatformSignInResult();
    public int SilentCalls { get; private set; }
    public int InteractiveCalls { get; private set; }

    public static PlatformSignInResult Device(string token) => new() { Success = true, IdToken = token, Nonce = "n", DisplayName = "Tester" };

    public bool IsAvailable => true;

    public void Initialize() { }

    public void TrySilentSignIn(Behaviour? runner, Action<PlatformSignInResult>? callback)
    {
        SilentCalls++;
        // Answers inside the call, so the callback has already run when this method returns and no
        // frame passes.
        callback?.Invoke(Silent());
    }

    public void SignInInteractively(Behaviour? runner, Action<PlatformSignInResult>? callback)
    {
        InteractiveCalls++;
        callback?.Invoke(Interactive());
    }

    public int SignOuts { get; private set; }

    public void SignOut(Behaviour? runner, Action<PlatformSignOutResult>? callback)
    {
        SignOuts++;
        callback?.Invoke(new PlatformSignOutResult { Success = true });
    }
}

/// <summary>A store that answers from a script at once: paid by default, and listing what it holds.</summary>
public sealed class ScriptedBilling : IPlatformBilling
{
    /// <summary>
    /// Each payment gets a fresh GUID, which keeps two purchases of the same product distinct; a
    /// null definition gives an empty product id.
    /// </summary>
    public Func<RechargeProductDefinition?, PlatformPurchaseResult> Pay { get; set; } = d =>
        new(true, false, null, new PlatformPurchaseRecord(d?.ProductId ?? "", Guid.NewGuid().ToString("N"), "GPA.1", PlatformPurchaseRecord.Purchased, ""));
    /// <summary>
    /// What RestorePurchases reports. The test fills it, since a payment is added only to Paid and
    /// does not appear here by itself.
    /// </summary>
    public List<PlatformPurchaseRecord> Held { get; } = new();
    public List<PlatformPurchaseRecord> Paid { get; } = new();
    public int Restores { get; private set; }

    public bool IsAvailable => true;
    public bool IsReady { get; private set; }

    public void Initialize(Behaviour? runner, IReadOnlyList<RechargeProductDefinition>? products, Action<bool, string>? callback)
    {
        IsReady = true;
        callback?.Invoke(true, "");
    }

    public string GetLocalizedPrice(string? productId) => "";

    public void Purchase(Behaviour? runner, RechargeProductDefinition? definition, string? obfuscatedAccountId, Action<PlatformPurchaseResult>? callback)
    {
        var result = Pay(definition);
        // Recorded before the callback, so code run by the callback already sees it. A result
        // without a purchase leaves Paid unchanged.
        if (result.Purchase != null) Paid.Add(result.Purchase);
        callback?.Invoke(result);
    }

    public void RestorePurchases(Behaviour? runner, Action<IReadOnlyList<PlatformPurchaseRecord>>? callback)
    {
        Restores++;
        // Passes a copy, so the callback may change Held while going through the list it was
        // given.
        callback?.Invoke(Held.ToList());
    }
}

/// <summary>Records every start-up report.</summary>
public sealed class RecordingAdapter : IProjectStartupAdapter
{
    public List<(float progress, string status)> Progress { get; } = new();
    public List<string> Failures { get; } = new();
    public int Completed { get; private set; }

    public void OnBootstrapProgress(float progress, string status) => Progress.Add((progress, status));

    public void OnBootstrapFailed(string message) => Failures.Add(message);

    public void OnBootstrapCompleted() => Completed++;
}

/// <summary>
/// The start-up flow on a headless engine against our server on loopback (device sign-in on,
/// its legal documents), with a scripted sign-in provider.
/// </summary>
public sealed class FlowFixture : IAsyncDisposable
{
    public const string AppId = "flow-app";
    public const string AppSecret = "flow-secret-for-tests";

    private readonly string folder;

    private FlowFixture(string folder, ServerHost server, HeadlessHost host)
    {
        this.folder = folder;
        Server = server;
        Host = host;
    }

    public ServerHost Server { get; }
    public HeadlessHost Host { get; }
    public ScriptedLoginProvider Provider { get; } = new();
    public RecordingAdapter Adapter { get; } = new();
    public ScriptedBilling Billing { get; } = new();

    /// <summary>
    /// The server comes first because the config needs its BaseUrl. Pass withConfig as false to
    /// leave the config override out, or a storeVerifier to have the server use that one.
    /// </summary>
    public static async Task<FlowFixture> StartAsync(bool withConfig = true, Velkorn.Server.Purchases.IStoreVerifier? storeVerifier = null)
    {
        // A new folder for each fixture keeps one test's database from being seen by another.
        var folder = Path.Combine(Path.GetTempPath(), "velkorn-flow-tests", Guid.NewGuid().ToString("N"));
        var server = await ServerHost.StartAsync(new ServerSettings
        {
            AppId = AppId,
            AppSecret = AppSecret,
            DatabasePath = Path.Combine(folder, "server.db"),
            EnableDeviceSignIn = true,
            EnableLocalStoreVerifier = true,
            StoreVerifier = storeVerifier,
            // The shipped packs, with the first-purchase bonus the shipped settings give.
            Products = RechargeProductCatalog.Instance.AllProducts.Select(p => new ServerProduct
            {
                ProductId = p.ProductId,
                Diamonds = VelkornPurchaseRewardResolver.ResolveDiamondAmount(p),
                FirstPurchaseBonus = VelkornPurchaseRewardResolver.ResolveDiamondAmount(p),
            }).ToList(),
            RateLimitPerMinute = 10_000,
        });
        var host = new HeadlessHost();
        ProtectedStore.UseEphemeralKey();
        // Set explicitly so that a fixed clock installed earlier in the process does not carry
        // over into this flow.
        WallClock.UseSystem();
        GoogleSdkRuntime.RegisterContent();
        if (withConfig)
        {
            // Uses the same app id and secret the server was started with; a mismatch would leave
            // the two sides with different credentials.
            Resources.OverrideText(GoogleSdkLocalConfig.ResourcePath, JsonConvert.SerializeObject(new GoogleSdkLocalConfig
            {
                gameServerBaseUrl = server.BaseUrl,
                appId = AppId,
                appSecret = AppSecret,
                timeoutSeconds = 10,
            }));
        }
        var fixture = new FlowFixture(folder, server, host);
        // Both factories ignore their argument and return this fixture's own objects, so a test
        // can script them before Start and read their counters afterwards. They have to be in
        // place before the bootstrap runs.
        GoogleSdkBootstrapFlow.LoginProviderFactory = _ => fixture.Provider;
        GoogleSdkBootstrapFlow.BillingFactory = _ => fixture.Billing;
        return fixture;
    }

    public GoogleSdkBootstrapFlow Start()
    {
        GoogleSdkRuntime.StartBootstrap(null, Adapter);
        return GoogleSdkRuntime.BootstrapFlow!;
    }

    public LoginGateway View => LoginGateway.instance ?? throw new InvalidOperationException("no login view");

    /// <summary>
    /// The static instance can outlive its engine object, so liveness is checked before IsShown is
    /// read.
    /// </summary>
    public bool ViewShown => Engine.EngineObject.Alive(LoginGateway.instance) && LoginGateway.instance!.IsShown;

    public void StepUntil(string step, Func<bool> condition)
    {
        // Fails with the step's name, so a stalled flow is reported where it stopped and not by
        // some later assertion.
        if (!Host.RunUntil(condition, 15)) Assert.Fail($"step \"{step}\" did not happen");
    }

    public async ValueTask DisposeAsync()
    {
        GoogleSdkBootstrapFlow.LoginProviderFactory = null;
        GoogleSdkBootstrapFlow.BillingFactory = null;
        Host.Dispose();
        // The server goes before the folder is deleted, because its database file lies inside and
        // an open file can block deletion.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
