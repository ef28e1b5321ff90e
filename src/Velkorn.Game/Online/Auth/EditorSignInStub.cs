/*
 * Answers sign-in requests at once from the local configuration, without calling a service. Silent
 * and interactive requests both go through BuildSignInResult, and the callback runs before the
 * call returns. The configuration is read at each request, so a token set on it later still
 * counts.
 */
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// Signs in with the configured token, for runs without the platform's sign-in plug-in. On the
/// desktop that token is the installation's own identity.
/// </summary>
public sealed class EditorSignInStub : ILoginProvider
{
    public const string EditorNonce = "editor-nonce";
    public const string NotConfiguredMessage = "Editor fake id token is not configured.";

    private readonly GoogleSdkLocalConfig? config;

    public EditorSignInStub(GoogleSdkLocalConfig? config) => this.config = config;

    public bool IsAvailable => true;

    public void Initialize() { }

    public void TrySilentSignIn(Behaviour? runner, Action<PlatformSignInResult>? callback) => callback?.Invoke(BuildSignInResult());

    public void SignInInteractively(Behaviour? runner, Action<PlatformSignInResult>? callback) => callback?.Invoke(BuildSignInResult());

    public void SignOut(Behaviour? runner, Action<PlatformSignOutResult>? callback) =>
        callback?.Invoke(new PlatformSignOutResult { Success = true });

    public PlatformSignInResult BuildSignInResult()
    {
        // A missing config and an empty token are reported the same way: Success stays false and
        // NoCredentialAvailable is set, so the caller gets a result instead of an exception.
        if (string.IsNullOrEmpty(config?.editorFakeIdToken))
            return new PlatformSignInResult { NoCredentialAvailable = true, ErrorMessage = NotConfiguredMessage };
        return new PlatformSignInResult
        {
            Success = true,
            IdToken = config.editorFakeIdToken,
            Nonce = EditorNonce,
            DisplayName = config.editorFakeDisplayName ?? "",
        };
    }
}
