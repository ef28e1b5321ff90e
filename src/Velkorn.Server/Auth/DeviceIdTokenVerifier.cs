using System.Security.Cryptography;

namespace Velkorn.Server.Auth;

/// <summary>
/// Sign-in with an installation identity (a guest account). Registered only when the configuration sets
/// <see cref="ServerSettings.EnableDeviceSignIn"/>: always for local play, on a shared deployment by choice.
/// </summary>
/// <remarks>
/// Contract for the client: the installation keeps a random 128-bit secret (16 bytes from a cryptographic
/// generator, made once and kept protected) and sends it as the sign-in "id_token" in the form
/// <c>device:&lt;base64url of the 16 bytes, no padding&gt;</c> (22 characters after the prefix). The "nonce" is
/// not used. The server keeps only the SHA-256 of the secret, as the account's subject, so the same secret always
/// reaches the same account and the stored data cannot give the secret back.
/// </remarks>
public sealed class DeviceIdTokenVerifier : IIdTokenVerifier
{
    public const string Prefix = "device:";
    public const string ProviderName = "device";

    public bool CanVerify(string idToken) => idToken.StartsWith(Prefix, StringComparison.Ordinal);

    public Task<IdTokenResult> VerifyAsync(string idToken, string? nonce, CancellationToken ct = default)
    {
        var secret = CanVerify(idToken) ? Base64Url.TryDecode(idToken[Prefix.Length..]) : null;
        if (secret is null || secret.Length != 16)
            return Task.FromResult(IdTokenResult.Fail("device identity is not 16 base64url bytes"));
        var subject = Convert.ToHexStringLower(SHA256.HashData(secret));
        return Task.FromResult(IdTokenResult.Ok(new VerifiedIdentity(ProviderName, subject, null)));
    }
}
