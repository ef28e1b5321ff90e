/*
 * Supplies fixed wording for the progress, results and refusals of the online services.
 * GoogleSdkBootstrapFlow picks a text at each step or failure and passes it to the startup
 * adapter, the loading overlay, the login view or a floating message; nothing here holds state or
 * needs an order of calls. GoogleSdkRuntime builds its own constants from StoreUnavailable and
 * GiftCodeUnavailable, so those two must stay const for it to compile.
 */
namespace Velkorn.Online;

/// <summary>The player-facing texts of the online services, in English.</summary>
public static class VelkornText
{
    /// <summary>
    /// Goes with progress 0.05, while the services are built. A run started by Retry keeps the
    /// built services, so it skips this text and begins with LoadingLegal at 0.15.
    /// </summary>
    public const string LoadingInitializing = "Initializing online services...";
    public const string LoadingLegal = "Loading terms...";
    public const string LoadingLogin = "Signing in...";
    /// <summary>
    /// Goes with progress 0.45 and can appear twice in one run: after a silent platform sign-in
    /// that the server then turns down, and again when the player signs in through the login view.
    /// </summary>
    public const string LoadingVerifying = "Verifying login...";
    public const string LoadingBilling = "Preparing store...";
    public const string LoadingCloud = "Syncing cloud save...";
    public const string LoadingRecovery = "Checking pending purchases...";
    public const string LoadingDone = "Ready";
    public const string LoginTitle = "Sign in";
    public const string LoginBody = "Sign in with Google Play to enable cloud save, purchases, and gift codes.";
    public const string LoginButton = "Continue with Google";
    public const string TermsRequired = "Please accept the terms before signing in.";
    public const string LoginCanceled = "Sign-in was canceled.";
    /// <summary>
    /// In the login view's status, a server failure with status code 0 gets ServerUnreachable
    /// instead, and a player's cancel gets LoginCanceled.
    /// </summary>
    public const string LoginFailed = "Sign-in failed. Please try again.";
    public const string PaymentProcessing = "Processing purchase...";
    public const string PaymentCanceled = "Purchase canceled.";
    public const string PaymentFailed = "Purchase failed. Please try again.";
    public const string PaymentPending = "Purchase verification is pending. Rewards will be restored automatically.";
    public const string PaymentSuccess = "Purchase complete.";
    public const string StoreUnavailable = "Store is not ready. Please try again later.";
    public const string ProductNotConfigured = "Product is not configured.";

    // Runs without Google Play sell from a test store: it says so wherever a purchase is offered or made.
    public const string TestStoreNote = "Test store: purchases are free and no money is taken.";
    public const string GiftCodeTitle = "Gift Code";
    public const string GiftCodeRewardsTitle = "Rewards Received";
    public const string GiftCodeRewardsReceived = "Rewards have been delivered.";
    public const string GiftCodePlaceholder = "Enter gift code";
    public const string GiftCodeRedeem = "Redeem";
    public const string GiftCodeClose = "Close";
    /// <summary>
    /// OpenGiftCode falls back to this when no flow is alive, the session has no valid token or the
    /// redeem service is not built.
    /// </summary>
    public const string GiftCodeUnavailable = "Gift codes are unavailable. Please sign in and try again.";
    public const string GiftCodeEmpty = "Please enter a gift code.";
    public const string GiftCodeSuccess = "Gift code redeemed.";
    public const string GiftCodeFailed = "Redeem failed. Please try again later.";
    public const string GiftCodeInvalidReward = "Redeem failed. Reward configuration is invalid.";

    public const string LoginViewMissing = "Login interface could not be loaded.";
    /// <summary>
    /// Follows the server's terms_not_accepted answer to an interactive sign-in; the stored consent
    /// has been reset by then.
    /// </summary>
    public const string ReviewLegal = "Please review and accept the legal documents before continuing.";
    /// <summary>
    /// Used when the documents failed to load but the server answered: a failure with status 500
    /// gives this text, one with status 0 gives ServerUnreachable.
    /// </summary>
    public const string LegalFailed = "Unable to load the legal documents. Please try again.";
    public const string ConfigMissing = "Game server config is missing.";

    // Where the installation signs in by itself (the desktop), the texts say so instead of naming Google.
    public const string InstallationLoginBody = "Sign in to enable cloud save, purchases, and gift codes. This computer signs in with its own key; no account is needed.";
    public const string InstallationLoginButton = "Sign in on this computer";
    public const string InstallationLoginOpening = "Signing in this computer...";

    // Moving to another computer: a transfer code links this installation to an account.
    public const string TransferLink = "I have a transfer code";
    public const string TransferTitle = "Transfer code";
    /// <summary>
    /// Quotes a button's label literally, so renaming that button means editing this text too.
    /// </summary>
    public const string TransferBody = "On your other computer, open Settings and press \"Get a transfer code\". Enter that code here to go on with your progress.";
    public const string TransferPlaceholder = "XXXX-XXXX-XXXX";
    public const string TransferSubmit = "Use code";
    public const string TransferCancel = "Cancel";
    public const string TransferEmpty = "Please enter a transfer code.";
    public const string TransferLinking = "Linking this computer...";
    public const string TransferFailed = "The transfer did not work. Please try again.";
    /// <summary>
    /// As a composite format string it needs {0} for the code, and a literal brace added here must
    /// be doubled.
    /// </summary>
    public const string TransferShownFormat = "Your transfer code: {0}\nIt works once, within 24 hours, on your new computer.";
    public const string TransferUnavailable = "Transfer codes are unavailable. Please sign in and try again.";
    public const string TransferGetFailed = "Could not get a transfer code. Please try again later.";
    public const string TransferNeedsSharedServer = "Transfer codes need a game server that both computers use. This computer runs its own.";

    // The server could not be reached: the start-up can be run again.
    public const string Retry = "Retry";
    /// <summary>
    /// Names the Retry button by its label, so the two texts must change together.
    /// </summary>
    public const string ServerUnreachable = "The game server cannot be reached. Check the connection and press Retry.";
}
