using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>The sign-in view with the legal consent row (contract only; built by its own change).</summary>
public sealed class LoginGateway : Behaviour
{
    public static LoginGateway? instance;

    /// <summary>When set, the texts name the installation's own sign-in instead of Google's.</summary>
    public static bool UseInstallationSignInTexts { get; set; }

    public static LoginGateway? EnsureInstance() => null;

    public void SetLegalBundle(LoginLegalBundleResponseData? bundle) { }

    public void SetClientPolicy(bool allowLoginWhenNoLegalDocument, bool requireAgreementCheckbox) { }

    public void Show(Action? onSignInRequested, string? legalStatusMessage) { }

    public void Hide() { }

    public void SetBusy(bool busy) { }

    public void SetStatus(string? message) { }

    public void SetStatusByKey(string key) { }

    /// <summary>Shows a Retry button that invokes the action; null hides it.</summary>
    public void SetRetry(Action? onRetry) { }
}

public static class LoginLegalConsentStore
{
    public const string AcceptedKey = "LoginLegalAcceptedPolicySetId";

    public static bool IsAccepted(LoginLegalBundleResponseData? bundle) => false;

    public static void SetAccepted(LoginLegalBundleResponseData? bundle, bool accepted) { }
}
