using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// Google sign-in through the app's Android plug-in: a fresh nonce per attempt, an ID token for
/// the game's web client id. Where no Java bridge exists it fails at once with the reason.
/// </summary>
public sealed class GoogleLoginProvider : ILoginProvider
{
    public const string NotConfiguredMessage = "Google Web Client ID is not configured.";
    public const string NoResultMessage = "Google sign-in returned no result.";

    private readonly GoogleSdkLocalConfig? config;
    // Kept for builds that choose it where the plug-in is missing; no call is routed to it.
    internal readonly ILoginProvider fallback;
    private GoogleIdSignInBridge? bridge;

    public GoogleLoginProvider(GoogleSdkLocalConfig? config)
    {
        this.config = config;
        fallback = new EditorSignInStub(config);
    }

    public bool IsAvailable => config is { HasGoogleClientConfig: true };

    public void Initialize()
    {
        bridge = GoogleIdSignInBridge.EnsureInstance();
        bridge.Configure(config?.googleCredentialBridgeClassName);
    }

    public void TrySilentSignIn(Behaviour? runner, Action<PlatformSignInResult>? callback) => StartSignIn(true, callback);

    public void SignInInteractively(Behaviour? runner, Action<PlatformSignInResult>? callback) => StartSignIn(false, callback);

    public void SignOut(Behaviour? runner, Action<PlatformSignOutResult>? callback)
    {
        Initialize();
        bridge!.ClearCredentialState(callback);
    }

    private void StartSignIn(bool silent, Action<PlatformSignInResult>? callback)
    {
        if (config is not { HasGoogleClientConfig: true })
        {
            callback?.Invoke(new PlatformSignInResult { ErrorMessage = NotConfiguredMessage });
            return;
        }
        Initialize();
        var nonce = GoogleIdSignInBridge.GenerateNonce();
        bridge!.BeginSignIn(config.googleWebClientId, nonce, silent, answer =>
        {
            if (callback == null) return;
            callback(answer == null
                ? new PlatformSignInResult { ErrorMessage = NoResultMessage }
                : new PlatformSignInResult
                {
                    Success = answer.success,
                    UserCancelled = answer.userCancelled,
                    NoCredentialAvailable = answer.noCredentialAvailable,
                    ErrorMessage = answer.errorMessage ?? "",
                    IdToken = answer.idToken ?? "",
                    DisplayName = answer.displayName ?? "",
                    Nonce = nonce,
                });
        });
    }
}
