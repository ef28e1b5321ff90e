namespace Velkorn.Online;

/// <summary>The sign-in plug-in's answer, read from its JSON message.</summary>
public sealed class GoogleSignInBridgeResult
{
    public bool success;
    public bool userCancelled;
    public bool noCredentialAvailable;
    public string? errorMessage;
    public string? idToken;
    public string? displayName;
}

/// <summary>The sign-in plug-in's answer to a sign-out.</summary>
public sealed class GoogleSignOutBridgeResult
{
    public bool success;
    public string? errorMessage;
}
