using System.Globalization;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// The signed-in server session. The token is kept sealed through <see cref="ProtectedStore"/>;
/// the user id, display name and expiry are plain preference values.
/// </summary>
public sealed class JwtSession
{
    public const string TokenKey = "auth_token";
    public const string UserIdKey = "auth_user_id";
    public const string DisplayNameKey = "auth_display_name";
    public const string ExpiresAtKey = "auth_expires_at";

    public string Token { get; set; } = "";
    public string UserId { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>Expiry in Unix seconds (UTC); 0 when unknown.</summary>
    public long ExpiresAt { get; set; }

    public bool HasValidToken() => !string.IsNullOrEmpty(Token) && WallClock.UnixSeconds < ExpiresAt;

    public bool ShouldRefreshToken(long minRemainingSeconds)
    {
        if (string.IsNullOrEmpty(Token)) return true;
        // In decimal, so extreme stored values cannot wrap around.
        return (decimal)ExpiresAt - WallClock.UnixSeconds <= minRemainingSeconds;
    }

    public void UpdateFromAuth(AuthResponseData? authData)
    {
        if (authData == null) return;
        Token = authData.token ?? "";
        UserId = authData.user_id ?? "";
        DisplayName = authData.display_name ?? "";
        ExpiresAt = authData.expires_at >= 1 ? authData.expires_at : WallClock.UnixSeconds + authData.expires_in;
    }

    public void Clear()
    {
        Token = "";
        UserId = "";
        DisplayName = "";
        ExpiresAt = 0;
    }

    /// <summary>Writes the four keys; the caller flushes the store.</summary>
    public void Save()
    {
        ProtectedStore.SetString(TokenKey, Token ?? "");
        Prefs.SetString(UserIdKey, UserId ?? "");
        Prefs.SetString(DisplayNameKey, DisplayName ?? "");
        Prefs.SetString(ExpiresAtKey, ExpiresAt.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The stored session; a plain token left by an older build is still read.</summary>
    public static JwtSession Load()
    {
        var expiresText = Prefs.GetString(ExpiresAtKey, "0");
        return new JwtSession
        {
            Token = ProtectedStore.GetString(TokenKey, ""),
            UserId = Prefs.GetString(UserIdKey, ""),
            DisplayName = Prefs.GetString(DisplayNameKey, ""),
            ExpiresAt = long.TryParse(expiresText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var at) ? at : 0,
        };
    }
}
