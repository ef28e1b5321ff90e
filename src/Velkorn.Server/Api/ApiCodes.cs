namespace Velkorn.Server.Api;

/// <summary>
/// Envelope codes. Business outcomes go out with HTTP 200 and one of these; the client shows the message as it is,
/// so every message is written for a player. Only the transport-level refusals use other statuses.
/// </summary>
public static class ApiCodes
{
    public const int Ok = 0;

    public const int InvalidRequest = 1000;
    /// <summary>Its message is the fixed word "terms_not_accepted", which the client looks for.</summary>
    public const int TermsNotAccepted = 1001;
    public const int SignInFailed = 1002;
    public const int SignInUnavailable = 1003;

    public const int TransferCodeInvalid = 1101;
    public const int TransferCodeUsed = 1102;
    public const int TransferCodeExpired = 1103;
    public const int TransferIdentityTaken = 1104;
    public const int TransferTooManyAttempts = 1105;

    public const int ProductUnknown = 2001;
    public const int OrderNotFound = 2002;
    public const int ProductMismatch = 2003;
    public const int PurchaseOwnedByOther = 2004;
    public const int PurchaseNotVerified = 2005;
    public const int StoreUnavailable = 2006;

    public const int CloudSaveTooLarge = 3001;
    public const int CloudSaveTooManyKeys = 3002;

    public const int GiftCodeNotFound = 4001;
    public const int GiftCodeExpired = 4002;
    public const int GiftCodeAlreadyRedeemed = 4003;
    public const int GiftCodeUsedUp = 4004;
    public const int GiftCodeRewardInvalid = 4005;

    // Codes beside non-200 statuses, equal to the status.
    public const int Unauthorized = 401;
    public const int Forbidden = 403;
    public const int NotFound = 404;
    public const int TooLarge = 413;
    public const int TooManyRequests = 429;
    public const int InternalError = 500;

    public const string TermsNotAcceptedMessage = "terms_not_accepted";
}
