using System.Security.Cryptography;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// This installation's own sign-in: a random 128-bit secret made once and kept sealed in the
/// protected store. The server keeps only its hash. Deleting every stored value makes a new one,
/// and so a new player.
/// </summary>
public static class InstallationIdentity
{
    public const string SecretKey = "Velkorn.InstallationSecret";
    public const string TokenPrefix = "device:";

    /// <summary>The sign-in token of this installation, made and stored on first use.</summary>
    public static string GetOrCreateIdToken()
    {
        var secret = ProtectedStore.GetString(SecretKey, "");
        if (!IsValid(secret))
        {
            secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            ProtectedStore.SetString(SecretKey, secret);
            Prefs.Save();
        }
        return TokenPrefix + secret;
    }

    private static bool IsValid(string secret)
    {
        if (secret.Length != 22) return false;
        foreach (var c in secret)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        }
        return true;
    }

    /// <summary>The sign-in stub fed with this installation's identity.</summary>
    public static ILoginProvider Provider(GoogleSdkLocalConfig config)
    {
        config.editorFakeIdToken = GetOrCreateIdToken();
        if (string.IsNullOrEmpty(config.editorFakeDisplayName) || config.editorFakeDisplayName == "Editor Player")
            config.editorFakeDisplayName = "Player";
        return new EditorSignInStub(config);
    }
}
