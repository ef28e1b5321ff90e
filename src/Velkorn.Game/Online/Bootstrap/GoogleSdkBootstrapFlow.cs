using System.Collections;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// The one online start-up: builds the online services, fetches the legal documents, signs the
/// player in (silently when it can, else through the login view) and reports progress to the
/// loading scene. Lives on its own persistent object for the rest of the run.
/// </summary>
public sealed partial class GoogleSdkBootstrapFlow : Behaviour
{
    public const string ObjectName = "GoogleSdkBootstrapFlow";

    public static GoogleSdkBootstrapFlow? instance;

    /// <summary>
    /// Makes the sign-in provider from the configuration. Null takes the Google provider; the
    /// desktop program sets the installation's own sign-in.
    /// </summary>
    public static Func<GoogleSdkLocalConfig, ILoginProvider>? LoginProviderFactory { get; set; }

    internal GoogleSdkLocalConfig? config;
    internal JwtSession? jwtSession;
    internal INetworkClient? networkClient;
    internal GameServerApi? gameServerApi;
    internal ILoginProvider? loginProvider;
    internal CloudSaveService? cloudSaveService;
    internal LoginGateway? loginGateway;
    internal GiftCodeRedeemService? giftCodeRedeemService;
    internal IProjectStartupAdapter? startupAdapter;
    internal bool isBootstrapRunning;

    private readonly ILegalLocaleProvider localeProvider = new VelkornLegalLocaleProvider();
    private Coroutine? bootstrapRoutine;
    private Coroutine? loginRoutine;

    public bool IsBootstrapCompleted { get; private set; }

    public JwtSession? Session => jwtSession;

    public static GoogleSdkBootstrapFlow EnsureInstance()
    {
        if (Alive(instance)) return instance!;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<GoogleSdkBootstrapFlow>();
        GoogleSdkRuntime.Register(instance);
        return instance;
    }

    /// <summary>Takes the adapter for every later report; starts the start-up unless one is running.</summary>
    public void StartBootstrap(IProjectStartupAdapter? adapter)
    {
        startupAdapter = adapter;
        if (isBootstrapRunning) return;
        isBootstrapRunning = true;
        bootstrapRoutine = StartCoroutine(BootstrapRoutine(buildServices: true));
    }

    public bool CanUseOnlineFeatures => jwtSession != null && jwtSession.HasValidToken();

    public void MarkCloudSaveDirty(string reason)
    {
        if (cloudSaveService != null && CanUseOnlineFeatures) cloudSaveService.MarkDirty(this, reason);
    }

    public void SaveCloudSaveNow(string reason)
    {
        if (cloudSaveService != null && CanUseOnlineFeatures) cloudSaveService.SaveNow(this, reason);
    }

    /// <summary>A quit waits for the cloud save in flight, or the last change would only be on this computer.</summary>
    public override bool HoldsQuit => cloudSaveService?.IsSaving == true;

    public override void OnApplicationPause(bool paused)
    {
        if (paused) SaveCloudSaveNow("application_pause");
    }

    public override void OnApplicationQuit() => SaveCloudSaveNow("application_quit");

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Every stored value is about to go: the signed-in account is forgotten. Its session, cloud
    /// save and the orders held in memory are dropped, and every routine of this flow stops (sign-in,
    /// cloud save, purchase, recovery, requests in flight), so the wiped progress is never sent as
    /// that account's and no old order is written back. The platform account is signed out, so the
    /// next start asks who plays instead of signing the same account in silently. Until the next
    /// <see cref="StartBootstrap"/>, which builds every service anew, the facade refuses as before
    /// any sign-in.
    /// </summary>
    public void ForgetPlayer()
    {
        // Stopping runs the routines' finally blocks, which only report to the routines stopped with them.
        StopAllCoroutines();
        bootstrapRoutine = null;
        loginRoutine = null;
        isBootstrapRunning = false;
        IsBootstrapCompleted = false;
        jwtSession?.Clear();
        cloudSaveService = null;
        orderRecoveryService = null;
        giftCodeRedeemService = null;
        loginGateway = null;
        startupAdapter = null;
        loginProvider?.SignOut(this, r =>
        {
            if (r is { Success: false }) Debug.LogWarning("GoogleSdkBootstrapFlow: sign-out failed: " + r.ErrorMessage);
        });
        PaymentWaitingOverlay.Hide();
        OnlineLoadingOverlay.Hide();
        if (Alive(GiftCodeView.instance)) GiftCodeView.instance!.Close();
        Debug.Log("GoogleSdkBootstrapFlow: the signed-in player was forgotten");
    }

    // ---- building ----

    internal void InitializeServices()
    {
        config = GoogleSdkLocalConfig.Load();
        jwtSession = JwtSession.Load();
        networkClient = new EngineNetworkClient();
        gameServerApi = new GameServerApi(config, networkClient, jwtSession);
        loginProvider = LoginProviderFactory?.Invoke(config) ?? new GoogleLoginProvider(config);
        loginProvider.Initialize();
        cloudSaveService = new CloudSaveService(gameServerApi, new VelkornCloudSaveAdapter(), config);
        giftCodeRedeemService = new GiftCodeRedeemService(gameServerApi, new VelkornGiftCodeRewardAdapter());
        InitializeCommerce();
        loginGateway = LoginGateway.EnsureInstance();
        if (Alive(loginGateway))
        {
            LoginGateway.UseInstallationSignInTexts = loginProvider is EditorSignInStub;
            loginGateway!.SetClientPolicy(config.allowLoginWhenNoLegalDocument, config.requireAgreementCheckbox);
        }
    }

    // ---- reporting ----

    private void UpdateProgress(float progress, string status)
    {
        startupAdapter?.OnBootstrapProgress(progress, status);
        OnlineLoadingOverlay.Show(progress, status);
    }

    private void FailBootstrap(string message)
    {
        isBootstrapRunning = false;
        OnlineLoadingOverlay.Hide();
        Debug.LogWarning("GoogleSdkBootstrapFlow: start-up failed: " + message);
        startupAdapter?.OnBootstrapFailed(message);
    }

    // ---- the start-up ----

    private IEnumerator BootstrapRoutine(bool buildServices)
    {
        isBootstrapRunning = true;
        if (buildServices)
        {
            UpdateProgress(0.05f, VelkornText.LoadingInitializing);
            InitializeServices();
            StartupMarks.Mark("online: services built");
            if (config is not { HasGameServerConfig: true })
            {
                FailBootstrap(VelkornText.ConfigMissing);
                yield break;
            }
        }

        UpdateProgress(0.15f, VelkornText.LoadingLegal);
        ServiceResult<LoginLegalBundleResponseData>? legal = null;
        gameServerApi!.GetLoginLegalBundle(this, localeProvider.GetLegalLocale(), r => legal = r);
        StartupMarks.Mark("online: legal bundle asked");
        while (legal == null) yield return null;
        StartupMarks.Mark("online: legal bundle answered");
        var bundle = legal.Success ? legal.Data : null;
        var bundleLoaded = legal.Success;
        if (!legal.Success) Debug.LogWarning("GoogleSdkBootstrapFlow: legal bundle failed: " + legal.ErrorMessage);

        UpdateProgress(0.25f, VelkornText.LoadingLogin);
        bool? silent = null;
        var silentUnreachable = false;
        StartCoroutine(TrySilentLoginRoutine(bundle, (ok, unreachable) =>
        {
            silentUnreachable = unreachable;
            silent = ok;
        }));
        while (silent == null) yield return null;
        StartupMarks.Mark("online: silent sign-in done");

        if (silent == false)
        {
            var view = Alive(loginGateway) ? loginGateway : LoginGateway.EnsureInstance();
            if (!Alive(view))
            {
                FailBootstrap(VelkornText.LoginViewMissing);
                yield break;
            }
            loginGateway = view;
            var signedIn = false;
            view!.SetLegalBundle(bundle);
            view.SetClientPolicy(config!.allowLoginWhenNoLegalDocument, config.requireAgreementCheckbox);
            var unreachable = !bundleLoaded && legal.StatusCode == 0 || silentUnreachable;
            view.Show(() => RequestInteractiveSignIn(bundle, ok => signedIn |= ok),
                unreachable ? VelkornText.ServerUnreachable : bundleLoaded ? "" : VelkornText.LegalFailed);
            // Without the documents no sign-in can start: the documents can always be asked for again.
            view.SetRetry(unreachable || !bundleLoaded ? Retry : null);
            view.SetTransfer(OffersTransfer ? code => RequestTransfer(bundle, code, ok => signedIn |= ok) : null);
            while (!signedIn) yield return null;
            view.SetRetry(null);
            view.SetTransfer(null);
        }

        UpdateProgress(0.65f, VelkornText.LoadingBilling);
        yield return PrepareStoreRoutine();
        UpdateProgress(0.78f, VelkornText.LoadingCloud);
        var synced = false;
        cloudSaveService!.TryInitialSync(this, () => synced = true);
        while (!synced) yield return null;
        UpdateProgress(0.9f, VelkornText.LoadingRecovery);
        yield return RecoverOrdersRoutine();

        UpdateProgress(1f, VelkornText.LoadingDone);
        OnlineLoadingOverlay.Hide();
        isBootstrapRunning = false;
        IsBootstrapCompleted = true;
        bootstrapRoutine = null;
        StartupMarks.Mark("online: start-up completed");
        startupAdapter?.OnBootstrapCompleted();
    }

    /// <summary>
    /// The server could not be reached while the login view waited: drop the waiting start-up
    /// and run it again from the legal documents, with the services already built.
    /// </summary>
    internal void Retry()
    {
        StopCoroutine(loginRoutine);
        loginRoutine = null;
        StopCoroutine(bootstrapRoutine);
        if (Alive(loginGateway))
        {
            loginGateway!.SetRetry(null);
            loginGateway.Hide();
        }
        isBootstrapRunning = true;
        bootstrapRoutine = StartCoroutine(BootstrapRoutine(buildServices: false));
    }

    private void RequestInteractiveSignIn(LoginLegalBundleResponseData? bundle, Action<bool> succeeded)
    {
        StopCoroutine(loginRoutine);
        loginRoutine = StartCoroutine(LoginRoutine(bundle, (ok, _) => succeeded(ok)));
    }

    /// <summary>Silent sign-in; <c>completed</c> gets success and whether the server could not be reached.</summary>
    private IEnumerator TrySilentLoginRoutine(LoginLegalBundleResponseData? bundle, Action<bool, bool> completed)
    {
        PlatformSignInResult? result = null;
        loginProvider!.TrySilentSignIn(this, r => result = r ?? Failed(VelkornText.LoginFailed));
        while (result == null) yield return null;
        if (!result.Success)
        {
            completed(false, false);
            yield break;
        }
        AuthOutcome? outcome = null;
        yield return AuthenticateWithServer(result, bundle, showFailureUi: false, o => outcome = o);
        completed(outcome?.Success == true, outcome?.Unreachable == true);
    }

    private IEnumerator LoginRoutine(LoginLegalBundleResponseData? bundle, Action<bool, bool> completed)
    {
        PlatformSignInResult? result = null;
        loginProvider!.SignInInteractively(this, r => result = r ?? Failed(VelkornText.LoginFailed));
        while (result == null) yield return null;
        if (result.Success)
        {
            AuthOutcome? outcome = null;
            yield return AuthenticateWithServer(result, bundle, showFailureUi: true, o => outcome = o);
            completed(outcome?.Success == true, outcome?.Success != true);
            yield break;
        }
        var message = result.UserCancelled ? VelkornText.LoginCanceled : VelkornText.LoginFailed;
        FloatingMessage.Show(message);
        OnlineLoadingOverlay.Hide();
        if (Alive(loginGateway))
        {
            loginGateway!.SetBusy(false);
            loginGateway.SetStatus(message);
        }
        completed(false, true);
    }

    private sealed record AuthOutcome(bool Success, bool Unreachable);

    private IEnumerator AuthenticateWithServer(PlatformSignInResult signIn, LoginLegalBundleResponseData? bundle, bool showFailureUi, Action<AuthOutcome> completed)
    {
        UpdateProgress(0.45f, VelkornText.LoadingVerifying);
        ServiceResult<AuthResponseData>? answer = null;
        gameServerApi!.AuthenticateWithGoogle(this, new GoogleAuthRequest
        {
            id_token = signIn.IdToken,
            nonce = signIn.Nonce,
            display_name = signIn.DisplayName,
            accepted_terms = LoginLegalConsentStore.IsAccepted(bundle),
        }, r => answer = r);
        StartupMarks.Mark("online: server sign-in asked");
        while (answer == null) yield return null;
        StartupMarks.Mark("online: server sign-in answered");

        if (IsTermsNotAccepted(answer))
        {
            if (showFailureUi) HandleTermsNotAccepted(bundle);
            completed(new AuthOutcome(false, false));
            yield break;
        }
        if (answer.Success && answer.Data != null)
        {
            jwtSession!.UpdateFromAuth(answer.Data);
            jwtSession.Save();
            Prefs.Save();
            completed(new AuthOutcome(true, false));
            yield break;
        }

        var unreachable = answer.StatusCode == 0;
        Debug.LogWarning("GoogleSdkBootstrapFlow: server sign-in failed: " + answer.ErrorMessage);
        if (showFailureUi)
        {
            FloatingMessage.Show(VelkornText.LoginFailed);
            OnlineLoadingOverlay.Hide();
            if (Alive(loginGateway))
            {
                loginGateway!.SetBusy(false);
                loginGateway.SetStatus(unreachable ? VelkornText.ServerUnreachable : VelkornText.LoginFailed);
                if (unreachable) loginGateway.SetRetry(Retry);
            }
        }
        completed(new AuthOutcome(false, unreachable));
    }

    internal static bool IsTermsNotAccepted<T>(ServiceResult<T> result) =>
        !result.Success && string.Equals(result.ErrorMessage, "terms_not_accepted", StringComparison.OrdinalIgnoreCase);

    private void HandleTermsNotAccepted(LoginLegalBundleResponseData? bundle)
    {
        OnlineLoadingOverlay.Hide();
        Debug.LogWarning("GoogleSdkBootstrapFlow: server requires legal consent, resetting local consent state.");
        LoginLegalConsentStore.SetAccepted(bundle, false);
        if (!Alive(loginGateway)) return;
        loginGateway!.SetLegalBundle(bundle);
        loginGateway.SetBusy(false);
        loginGateway.SetStatus(VelkornText.ReviewLegal);
    }

    private static PlatformSignInResult Failed(string message) => new() { ErrorMessage = message };
}
