/*
 * Maps the login view's text keys to English strings. The view passes a key to GetLocalizedText,
 * which first tries a small set of replacement texts when UseInstallationSignInTexts is on, then
 * falls back to the general table. An unmatched key gives an empty string rather than an
 * exception, so a mistyped key shows up only as missing text.
 */
namespace Velkorn.Online;

/// <summary>Text keys of the login view; each key's name is its value.</summary>
public static class LoginUiTextKeys
{
    /// <summary>
    /// Because nameof supplies the value, renaming a constant also changes its string; code that
    /// passes the old name as a literal would then get "". The values remain compile-time
    /// constants, which the case labels below require.
    /// </summary>
    public const string GoogleLoginTitle = nameof(GoogleLoginTitle);
    public const string GoogleLoginDescription = nameof(GoogleLoginDescription);
    public const string GoogleLoginButton = nameof(GoogleLoginButton);
    public const string GoogleLoginAgreementPrefix = nameof(GoogleLoginAgreementPrefix);
    public const string GoogleLoginAgreementConnector = nameof(GoogleLoginAgreementConnector);
    public const string GoogleLoginAgreementRequired = nameof(GoogleLoginAgreementRequired);
    public const string GoogleLoginLegalFailed = nameof(GoogleLoginLegalFailed);
    public const string GoogleLoginPrivacyTitle = nameof(GoogleLoginPrivacyTitle);
    public const string GoogleLoginStatusOpening = nameof(GoogleLoginStatusOpening);
    public const string GoogleLoginTapToClose = nameof(GoogleLoginTapToClose);
    public const string GoogleLoginTermsTitle = nameof(GoogleLoginTermsTitle);
}

public sealed partial class LoginGateway
{
    /// <summary>The English text of a key; empty for an unknown key.</summary>
    public static string GetLocalizedText(string key)
    {
        // Only three keys differ in this mode. Any other key, GoogleLoginTitle for example, leaves
        // the switch without a match and is answered by the table below.
        if (UseInstallationSignInTexts)
        {
            switch (key)
            {
                case LoginUiTextKeys.GoogleLoginDescription: return VelkornText.InstallationLoginBody;
                case LoginUiTextKeys.GoogleLoginButton: return VelkornText.InstallationLoginButton;
                case LoginUiTextKeys.GoogleLoginStatusOpening: return VelkornText.InstallationLoginOpening;
            }
        }
        // A null key matches no arm either and also ends at "".
        return key switch
        {
            LoginUiTextKeys.GoogleLoginTitle => VelkornText.LoginTitle,
            LoginUiTextKeys.GoogleLoginDescription => VelkornText.LoginBody,
            LoginUiTextKeys.GoogleLoginButton => VelkornText.LoginButton,
            LoginUiTextKeys.GoogleLoginAgreementPrefix => "I agree to",
            LoginUiTextKeys.GoogleLoginAgreementConnector => "and",
            LoginUiTextKeys.GoogleLoginAgreementRequired => VelkornText.TermsRequired,
            LoginUiTextKeys.GoogleLoginLegalFailed => VelkornText.LegalFailed,
            LoginUiTextKeys.GoogleLoginPrivacyTitle => "Privacy Policy",
            LoginUiTextKeys.GoogleLoginStatusOpening => "Opening Google sign-in...",
            LoginUiTextKeys.GoogleLoginTapToClose => "Tap anywhere to close",
            LoginUiTextKeys.GoogleLoginTermsTitle => "Terms of Service",
            _ => "",
        };
    }
}
