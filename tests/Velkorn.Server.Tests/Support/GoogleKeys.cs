/*
 * Makes RS256 tokens and the matching JSON Web Key Set, so tests can play the identity provider.
 * Each instance owns one RSA key under a key id: KeySet publishes the public halves of the given
 * instances, Claims supplies a valid-looking claim set to alter, and Sign turns claims into a
 * token that verifies against a set holding the same instance.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velkorn.Server.Tests.Support;

/// <summary>An RSA key pair of the tests' own, standing in for Google's signing key.</summary>
public sealed class GoogleKeys : IDisposable
{
    public const string ClientId = "1234-web.apps.example";
    public const string Issuer = "https://accounts.google.com";

    private readonly RSA rsa = RSA.Create(2048);

    public GoogleKeys(string kid) => Kid = kid;

    public string Kid { get; }

    /// <summary>
    /// Base64url without padding, as JWTs and JWKs require: the bytes FB FF give "+/8=" in plain
    /// base64 and "-_8" here.
    /// </summary>
    public static string B64(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string KeySet(params GoogleKeys[] keys) => JsonSerializer.Serialize(new
    {
        keys = keys.Select(k =>
        {
            var p = k.rsa.ExportParameters(false);
            return new { kty = "RSA", alg = "RS256", use = "sig", kid = k.Kid, n = B64(p.Modulus!), e = B64(p.Exponent!) };
        }),
    });

    public static Dictionary<string, object> Claims(long now, string nonce, string sub = "google-sub-1") => new()
    {
        ["iss"] = Issuer,
        ["aud"] = ClientId,
        ["sub"] = sub,
        ["iat"] = now - 10,
        ["exp"] = now + 3600,
        ["nonce"] = nonce,
        ["name"] = "Google Player",
    };

    /// <summary>
    /// The alg and kid arguments change the header alone; the signature stays RS256 with this
    /// instance's key, so header and signature can be made to disagree.
    /// </summary>
    public string Sign(Dictionary<string, object> claims, string alg = "RS256", string? kid = null)
    {
        var header = B64(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["alg"] = alg, ["kid"] = kid ?? Kid, ["typ"] = "JWT" }));
        var payload = B64(JsonSerializer.SerializeToUtf8Bytes(claims));
        var sig = rsa.SignData(Encoding.ASCII.GetBytes(header + "." + payload), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return header + "." + payload + "." + B64(sig);
    }

    public void Dispose() => rsa.Dispose();
}
