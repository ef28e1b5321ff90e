/*
 * Decides whether a Google ID token proves an identity, and returns either the subject with its
 * optional name or a failure text. Verify picks the key named in the header, checks the signature,
 * and only then reads the claims. Keys come from the inline KeySetJson, fixed for the object's
 * lifetime, or from the file at KeySetPath, whose time stamp is checked at each verification that
 * gets past the header. ParseKeySet builds a new dictionary that replaces the old one under the
 * lock. An unusable key set throws from the constructor but becomes an ordinary refusal during
 * sign-in.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velkorn.Server.Auth;

/// <summary>
/// Verifies Google ID tokens (RS256 JWTs) against a configured JSON Web Key Set: signature, issuer, audience
/// (the web client id), expiry and nonce. The key set file is re-read when it changes, so keys can be rotated
/// without a restart.
/// </summary>
public sealed class GoogleIdTokenVerifier : IIdTokenVerifier
{
    public const string ProviderName = "google";

    /// <summary>
    /// Allowed difference between the two clocks, applied to both "exp" and "iat" in the token's
    /// favour.
    /// </summary>
    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(60);

    private readonly GoogleSignInSettings settings;
    private readonly TimeProvider clock;
    /// <summary>
    /// Guards keys and keyFileStamp, which change together. File reading and parsing stay outside
    /// it, so a slow disk does not block key lookups.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Replaced as a whole, never edited after it is assigned.
    /// </summary>
    private Dictionary<string, RSAParameters> keys = new(StringComparer.Ordinal);
    /// <summary>
    /// Write time of the file the current keys were read from; it keeps its default until a first
    /// load succeeds.
    /// </summary>
    private DateTime keyFileStamp;

    public GoogleIdTokenVerifier(GoogleSignInSettings settings, TimeProvider clock)
    {
        this.settings = settings;
        this.clock = clock;
        if (string.IsNullOrWhiteSpace(settings.WebClientId))
            throw new InvalidOperationException("Google sign-in needs Velkorn:Google:WebClientId.");
        // Inline JSON wins and the file is then never read. With neither configured, keys stays
        // empty and no token can pass the key lookup.
        if (!string.IsNullOrWhiteSpace(settings.KeySetJson))
            keys = ParseKeySet(settings.KeySetJson);
        else
            ReloadKeysIfChanged();
    }

    /// <summary>Any token that is not an installation identity is taken for a Google token.</summary>
    public bool CanVerify(string idToken) => !idToken.StartsWith(DeviceIdTokenVerifier.Prefix, StringComparison.Ordinal);

    /// <summary>
    /// The work is synchronous, so the task is already complete when returned and the cancellation
    /// token is not observed.
    /// </summary>
    public Task<IdTokenResult> VerifyAsync(string idToken, string? nonce, CancellationToken ct = default) =>
        Task.FromResult(Verify(idToken, nonce));

    private IdTokenResult Verify(string idToken, string? nonce)
    {
        var parts = idToken.Split('.');
        if (parts.Length != 3) return IdTokenResult.Fail("not a JWT");
        var headerBytes = Base64Url.TryDecode(parts[0]);
        var payloadBytes = Base64Url.TryDecode(parts[1]);
        var signature = Base64Url.TryDecode(parts[2]);
        if (headerBytes is null || payloadBytes is null || signature is null) return IdTokenResult.Fail("bad encoding");

        try
        {
            using var header = JsonDocument.Parse(headerBytes);
            if (header.RootElement.ValueKind != JsonValueKind.Object) return IdTokenResult.Fail("bad header");
            // Fixes the algorithm before a key is chosen, so the token cannot select a weaker one,
            // such as "none", for itself.
            if (Str(header.RootElement, "alg") != "RS256") return IdTokenResult.Fail("algorithm is not RS256");
            var kid = Str(header.RootElement, "kid");

            // Runs before the lookup, so a token signed with a newly rotated key is accepted on
            // its first use.
            if (string.IsNullOrWhiteSpace(settings.KeySetJson)) ReloadKeysIfChanged();
            RSAParameters key;
            lock (gate)
            {
                // A token that names a key must find exactly that one. Without a name the choice
                // is clear only when the set holds a single key; with two, the token is refused.
                if (kid is not null)
                {
                    if (!keys.TryGetValue(kid, out key)) return IdTokenResult.Fail("unknown key id");
                }
                else if (keys.Count == 1)
                {
                    key = keys.Values.First();
                }
                else
                {
                    return IdTokenResult.Fail("no key id");
                }
            }

            using (var rsa = RSA.Create(key))
            {
                // The signature covers the encoded text as sent. Serializing the parsed JSON again
                // could change spacing or order and break the check.
                var signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
                if (!rsa.VerifyData(signed, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
                    return IdTokenResult.Fail("bad signature");
            }

            // Parsed only after the signature holds, so no claim of a forged token influences the
            // result.
            using var payload = JsonDocument.Parse(payloadBytes);
            var claims = payload.RootElement;
            if (claims.ValueKind != JsonValueKind.Object) return IdTokenResult.Fail("bad payload");
            var iss = Str(claims, "iss");
            // Exact, case-sensitive match: each accepted spelling of the issuer must be listed in
            // the settings.
            if (iss is null || !settings.Issuers.Contains(iss, StringComparer.Ordinal)) return IdTokenResult.Fail("wrong issuer");
            if (!HasAudience(claims, settings.WebClientId)) return IdTokenResult.Fail("wrong audience");

            var now = clock.GetUtcNow();
            if (!JwtClaims.TryGetUnixSeconds(claims, "exp", out var exp)) return IdTokenResult.Fail("no expiry");
            // With "exp" at 1000 the token passes at 1059 and is refused from 1060 on. The range
            // check in TryGetUnixSeconds keeps the conversion from throwing.
            if (now - ClockSkew >= DateTimeOffset.FromUnixTimeSeconds(exp)) return IdTokenResult.Fail("expired");
            // "iat" is optional: when missing or unreadable this check is skipped, whereas "exp"
            // is required.
            if (JwtClaims.TryGetUnixSeconds(claims, "iat", out var iat)
                && DateTimeOffset.FromUnixTimeSeconds(iat) > now + ClockSkew)
                return IdTokenResult.Fail("issued in the future");

            // The nonce binds the token to this sign-in attempt of the client.
            var tokenNonce = Str(claims, "nonce");
            // A client that sends no nonce is refused too, so leaving it out cannot switch the
            // check off.
            if (string.IsNullOrEmpty(nonce) || tokenNonce is null
                || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(tokenNonce), Encoding.UTF8.GetBytes(nonce)))
                return IdTokenResult.Fail("nonce mismatch");

            // The subject identifies the account, so it is required; the name is only passed along
            // and may be null.
            var sub = Str(claims, "sub");
            if (string.IsNullOrEmpty(sub)) return IdTokenResult.Fail("no subject");
            return IdTokenResult.Ok(new VerifiedIdentity(ProviderName, sub, Str(claims, "name")));
        }
        catch (JsonException)
        {
            return IdTokenResult.Fail("bad JSON");
        }
        catch (CryptographicException)
        {
            return IdTokenResult.Fail("bad key or signature");
        }
        catch (InvalidOperationException e)
        {
            // The key set file was changed into something unreadable: refused (and logged) like any bad token.
            return IdTokenResult.Fail(e.Message);
        }
    }

    /// <summary>
    /// "aud" may be one string or an array. In an array one match is enough, and entries of other
    /// kinds are ignored.
    /// </summary>
    private static bool HasAudience(JsonElement claims, string audience)
    {
        if (!claims.TryGetProperty("aud", out var aud)) return false;
        if (aud.ValueKind == JsonValueKind.String) return aud.GetString() == audience;
        if (aud.ValueKind == JsonValueKind.Array)
            return aud.EnumerateArray().Any(a => a.ValueKind == JsonValueKind.String && a.GetString() == audience);
        return false;
    }

    private static string? Str(JsonElement obj, string name) => JwtClaims.String(obj, name);

    /// <summary>
    /// Loads the key file when its write time differs from the last load, or when no keys are held
    /// yet. Any difference counts, so restoring an older file also triggers a reload.
    /// </summary>
    private void ReloadKeysIfChanged()
    {
        var path = settings.KeySetPath;
        if (string.IsNullOrWhiteSpace(path)) return;
        DateTime stamp;
        try
        {
            // For a missing file this returns a fixed date in 1601 instead of throwing, which is
            // why File.Exists is asked separately below.
            stamp = File.GetLastWriteTimeUtc(path);
        }
        catch (IOException)
        {
            return;
        }
        lock (gate)
        {
            if (stamp == keyFileStamp && keys.Count > 0) return;
        }
        if (!File.Exists(path))
        {
            // A missing file is an error only before the first load; later the keys already held
            // stay in use.
            if (keys.Count == 0) throw new InvalidOperationException($"The Google key set file '{path}' does not exist.");
            return;
        }
        // If this throws, the old keys and stamp remain and the next token tries again. The stamp
        // was taken before reading, so a write in between shows up as a new change next time.
        var parsed = ParseKeySet(File.ReadAllText(path));
        lock (gate)
        {
            keys = parsed;
            keyFileStamp = stamp;
        }
    }

    /// <summary>The RSA signing keys of a JWK set, by key id.</summary>
    internal static Dictionary<string, RSAParameters> ParseKeySet(string json)
    {
        var result = new Dictionary<string, RSAParameters>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: text that cannot be UTF-8 (half a surrogate pair).
            throw new InvalidOperationException("The Google key set is not valid JSON: " + e.Message, e);
        }
        using var owned = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object
            || !doc.RootElement.TryGetProperty("keys", out var arr) || arr.ValueKind != JsonValueKind.Array)
            throw new InvalidOperationException("The Google key set has no \"keys\" array.");
        // Counts from 1 and includes skipped entries, so the number in the error matches the
        // position in the file.
        int index = 0;
        foreach (var k in arr.EnumerateArray())
        {
            index++;
            if (k.ValueKind != JsonValueKind.Object || Str(k, "kty") != "RSA") continue;
            var use = Str(k, "use");
            // A key without "use" is accepted; one marked for another purpose, such as encryption,
            // is skipped.
            if (use is not null && use != "sig") continue;
            var n = Str(k, "n") is { } ns ? Base64Url.TryDecode(ns) : null;
            var e = Str(k, "e") is { } es ? Base64Url.TryDecode(es) : null;
            // One unusable RSA signing key rejects the whole set rather than dropping out
            // unnoticed.
            if (n is null || e is null || n.Length == 0 || e.Length == 0)
                throw new InvalidOperationException($"Key {index} of the Google key set has no usable \"n\" and \"e\".");
            // A later key with the same id replaces the earlier one, and keys without an id share
            // a single slot.
            result[Str(k, "kid") ?? ""] = new RSAParameters { Modulus = n, Exponent = e };
        }
        // An empty result is refused, so a reload cannot replace working keys with nothing.
        if (result.Count == 0) throw new InvalidOperationException("The Google key set holds no RSA signing key.");
        return result;
    }
}
