/*
 * Issues and checks the server's session tokens without recording them: a token is good as long as
 * its signature matches and its expiry lies ahead. Issue and Validate share the fixed Header and
 * Sign, so both must keep the same layout. LoadKey supplies key bytes long enough for the
 * constructor, from the settings or from a file. A different key makes every token signed with the
 * old one invalid. Validate does not check that the user exists; RequestGuard does that
 * afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velkorn.Server.Auth;

/// <summary>
/// Session tokens: compact JWTs (HS256) with the user id in "sub" and the expiry in "exp", signed with the
/// server's session key. Only the exact header this class writes is accepted, so no other algorithm slips in.
/// </summary>
internal sealed class SessionTokens
{
    /// <summary>
    /// Validate compares this text as a whole, so even a change of spacing or property order
    /// refuses tokens already handed out.
    /// </summary>
    private static readonly string Header = Base64Url.Encode("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8);

    /// <summary>
    /// The caller's array itself, not a copy, so it must not be changed after construction.
    /// </summary>
    private readonly byte[] key;
    private readonly TimeProvider clock;

    public SessionTokens(byte[] key, TimeSpan lifetime, TimeProvider clock)
    {
        if (key.Length < 32) throw new ArgumentException("The session key must have at least 32 bytes.", nameof(key));
        this.key = key;
        Lifetime = lifetime;
        this.clock = clock;
    }

    public TimeSpan Lifetime { get; }

    public (string Token, long ExpiresAt) Issue(string userId)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Whole seconds, with any fraction of the lifetime dropped: issued at 1000 with one hour,
        // the token expires at 4600.
        var exp = now + (long)Lifetime.TotalSeconds;
        // The random "jti" makes two tokens differ even when issued to the same user within the
        // same second.
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["sub"] = userId,
            ["iat"] = now,
            ["exp"] = exp,
            ["jti"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
        });
        var signingInput = Header + "." + Base64Url.Encode(payload);
        return (signingInput + "." + Base64Url.Encode(Sign(signingInput)), exp);
    }

    /// <summary>The user id of a valid, unexpired token; null otherwise.</summary>
    public string? Validate(string? token)
    {
        // The length cap bounds the splitting and hashing a caller can cause with one header.
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || !string.Equals(parts[0], Header, StringComparison.Ordinal)) return null;
        var sig = Base64Url.TryDecode(parts[2]);
        if (sig is null) return null;
        // Computed over the received text and compared before the payload is decoded, so only JSON
        // this key has signed gets parsed.
        var expected = Sign(parts[0] + "." + parts[1]);
        if (!CryptographicOperations.FixedTimeEquals(sig, expected)) return null;
        var payload = Base64Url.TryDecode(parts[1]);
        if (payload is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var id = JwtClaims.String(root, "sub");
            if (string.IsNullOrEmpty(id)) return null;
            if (!JwtClaims.TryGetUnixSeconds(root, "exp", out var expiresAt)) return null;
            // No clock allowance, as the same server sets and checks the time: an expiry of 4600
            // is valid at 4599 and refused at 4600.
            return clock.GetUtcNow().ToUnixTimeSeconds() >= expiresAt ? null : id;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private byte[] Sign(string signingInput) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signingInput));

    /// <summary>
    /// The configured key, or the one kept beside the database (made on first start, owner-only file), so that
    /// sessions survive a restart.
    /// </summary>
    public static byte[] LoadKey(ServerSettings settings, string databasePath)
    {
        // A configured key takes precedence, and the key file is then neither read nor created.
        if (!string.IsNullOrWhiteSpace(settings.SessionKey))
        {
            byte[] configured;
            try
            {
                configured = Convert.FromBase64String(settings.SessionKey.Trim());
            }
            catch (FormatException)
            {
                throw new InvalidOperationException($"Setting {ServerSettings.SectionName}:SessionKey is not base64.");
            }
            if (configured.Length < 32) throw new InvalidOperationException($"Setting {ServerSettings.SectionName}:SessionKey must hold at least 32 bytes.");
            return configured;
        }

        var path = databasePath + ".session-key";
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(32);
            // CreateNew fails if the file already exists, so two processes starting together
            // cannot overwrite each other's key; the loser falls through and reads the winner's.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Set only off Windows, where the property is not supported.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var fs = new FileStream(path, options);
                fs.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
                // Forces the key to disk before any token is signed with it; otherwise a crash
                // could lose the key and end those sessions.
                fs.Flush(flushToDisk: true);
                return fresh;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first; use theirs.
            }
        }
        byte[] stored;
        try
        {
            stored = Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        catch (FormatException)
        {
            // An empty array fails the length check below, so unreadable text and a short key give
            // the same error. No new key is made in that case, and startup has to deal with the
            // exception.
            stored = [];
        }
        if (stored.Length < 32) throw new InvalidOperationException($"The session key file '{path}' is damaged.");
        return stored;
    }
}
