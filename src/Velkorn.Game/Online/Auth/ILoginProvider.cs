using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// A way to sign the player in on this platform. Each callback is invoked at most once per
/// call, on the main thread; failures are results, never exceptions.
/// </summary>
public interface ILoginProvider
{
    bool IsAvailable { get; }

    void Initialize();

    void TrySilentSignIn(Behaviour? runner, Action<PlatformSignInResult>? callback);

    void SignInInteractively(Behaviour? runner, Action<PlatformSignInResult>? callback);

    void SignOut(Behaviour? runner, Action<PlatformSignOutResult>? callback);
}

public sealed class PlatformSignInResult
{
    public bool Success;
    public bool UserCancelled;
    public bool NoCredentialAvailable;
    public string ErrorMessage = "";
    public string IdToken = "";
    public string Nonce = "";
    public string DisplayName = "";
}

public sealed class PlatformSignOutResult
{
    public bool Success;
    public string ErrorMessage = "";
}
