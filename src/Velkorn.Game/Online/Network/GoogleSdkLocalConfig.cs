namespace Velkorn.Online;

/// <summary>
/// The online configuration, read from the resource "Config/GoogleSdkLocalConfig". The JSON
/// keys are the field names; a key that is absent keeps its default. The server address, app id
/// and signing secret are deployment values and never constants in code.
/// </summary>
public sealed partial class GoogleSdkLocalConfig
{
    public string gameServerBaseUrl = "";
    public string appId = "";
    public string appSecret = "";
    public int timeoutSeconds = 30;
    public string cloudSaveDataKey = "player_data";
    public string googleProjectId = "";
    public string googleWebClientId = "";
    public string googleAndroidClientId = "";
    public string googleAndroidClientIdUploadKey = "";
    public string uploadKeySha1 = "";
    public string appSigningSha1 = "";
    public bool editorUseLegacyPurchase;
    public string editorFakeIdToken = "";
    public string editorFakeDisplayName = "Editor Player";
    public bool allowLoginWhenNoLegalDocument;
    public bool requireAgreementCheckbox = true;
    public string googleCredentialBridgeClassName = "com.velkornn.googleauth.GoogleCredentialBridge";

    /// <summary>The server can be reached and requests signed: base URL, app id and secret are all set.</summary>
    public bool HasGameServerConfig =>
        !string.IsNullOrEmpty(gameServerBaseUrl) && !string.IsNullOrEmpty(appId) && !string.IsNullOrEmpty(appSecret);

    /// <summary>Google sign-in has its OAuth web client id.</summary>
    public bool HasGoogleClientConfig => !string.IsNullOrEmpty(googleWebClientId);
}
