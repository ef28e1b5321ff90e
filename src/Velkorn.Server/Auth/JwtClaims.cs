using System.Text.Json;

namespace Velkorn.Server.Auth;

/// <summary>Reads JWT claims without trusting their JSON kinds: a claim of the wrong kind reads as missing.</summary>
internal static class JwtClaims
{
    // The range DateTimeOffset can hold, so a time read here never throws when converted.
    private const long MinUnixSeconds = -62_135_596_800;
    private const long MaxUnixSeconds = 253_402_300_799;

    public static string? String(JsonElement claims, string name)
    {
        if (!claims.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            // An escape of half a surrogate pair ("\ud800") has no text: the claim reads as missing.
            return null;
        }
    }

    /// <summary>A NumericDate claim (whole seconds since 1970) within the range of <see cref="DateTimeOffset"/>.</summary>
    public static bool TryGetUnixSeconds(JsonElement claims, string name, out long seconds)
    {
        seconds = 0;
        return claims.TryGetProperty(name, out var v)
            && v.ValueKind == JsonValueKind.Number
            && v.TryGetInt64(out seconds)
            && seconds is >= MinUnixSeconds and <= MaxUnixSeconds;
    }
}
