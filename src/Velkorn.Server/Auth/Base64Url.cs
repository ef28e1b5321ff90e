/*
 * Converts bytes to and from unpadded base64url, the text form used for JWT parts, key numbers and
 * device secrets.
 */
namespace Velkorn.Server.Auth;

internal static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Null when the text is not base64url.</summary>
    public static byte[]? TryDecode(string text)
    {
        if (text.Length == 0) return [];
        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return null;
        }
        // Four characters carry three bytes, so one left over holds only 6 bits, less than a byte.
        if (text.Length % 4 == 1) return null;
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding Convert needs: length 22 gets 2 signs, 23 gets 1, 24 none.
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
