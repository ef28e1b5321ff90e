using System.Security.Cryptography;
using System.Text;

namespace Velkorn.Online;

/// <summary>The request signature the server checks: MD5 of app id, timestamp and secret.</summary>
public static class RequestSigner
{
    public static string BuildSign(string appId, string timestamp, string appSecret) =>
        ComputeMd5((appId ?? "") + (timestamp ?? "") + (appSecret ?? ""));

    /// <summary>Lowercase hexadecimal MD5 (32 characters) of the UTF-8 bytes of the text.</summary>
    public static string ComputeMd5(string? content)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(content ?? ""));
        return Convert.ToHexStringLower(digest);
    }
}
