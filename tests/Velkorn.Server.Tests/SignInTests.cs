/*
 * Tests sign-in over HTTP with device tokens and with Google ID tokens signed by the tests' own
 * keys. Each test gets a fresh server whose key set holds only key, so a token from otherKey is
 * foreign to it. Refusals are expected as status 200 with an API code in the body, not as HTTP
 * errors. The bad Google tokens come from a table of factories, built with With, Swap and
 * RawHeader, which the test calls once the server's clock is at hand. Cleaning of display names is
 * tested by a direct call, without a request.
 */
using Velkorn.Server.Api;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

public sealed class SignInTests : IAsyncLifetime
{
    // Key pairs are slow to make: one pair for the whole class.
    private static readonly GoogleKeys key = new("k1");
    /// <summary>
    /// Not in the key set that InitializeAsync installs. It signs tokens that must be refused,
    /// until the key file test adds it to the file.
    /// </summary>
    private static readonly GoogleKeys otherKey = new("k2");
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(s =>
    {
        s.Google.WebClientId = GoogleKeys.ClientId;
        s.Google.KeySetJson = GoogleKeys.KeySet(key);
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Terms_not_accepted_is_200_with_the_code_and_makes_no_account()
    {
        // One device token serves all three calls, so is_new_user in the second reply proves that
        // the refused first call left no account behind.
        var device = TestServer.NewDeviceToken();
        var client = server.Client();

        var refused = await client.SignInDeviceAsync(device, acceptedTerms: false);
        Assert.Equal(200, refused.Status);
        Assert.Equal(ApiCodes.TermsNotAccepted, refused.Code);
        Assert.Equal("terms_not_accepted", refused.Message);

        var accepted = await client.SignInDeviceAsync(device, acceptedTerms: true);
        Assert.Equal(0, accepted.Code);
        Assert.True(accepted.Data.GetProperty("is_new_user").GetBoolean());
        Assert.False(string.IsNullOrEmpty(accepted.Str("token")));

        // Accepted once, the same set needs no new tick.
        var again = await server.Client().SignInDeviceAsync(device, acceptedTerms: false);
        Assert.Equal(0, again.Code);
        Assert.False(again.Data.GetProperty("is_new_user").GetBoolean());
        Assert.Equal(accepted.Str("user_id"), again.Str("user_id"));
    }

    [Fact]
    public async Task Device_identity_keeps_its_account_and_only_a_hash_is_stored()
    {
        var device = TestServer.NewDeviceToken();
        var first = await server.Client().SignInDeviceAsync(device, "Ann");
        // The name from the first sign-in must stay: the reply still says Ann although this call
        // does not send that name.
        var second = await server.Client().SignInDeviceAsync(device, "");
        var other = await server.Client().SignInDeviceAsync(TestServer.NewDeviceToken(), "Bob");

        Assert.Equal(first.Str("user_id"), second.Str("user_id"));
        Assert.Equal("Ann", second.Str("display_name"));
        Assert.NotEqual(first.Str("user_id"), other.Str("user_id"));

        var account = await server.Host.Store.GetAccountAsync(first.Str("user_id"));
        Assert.Equal("device", account!.Provider);
        // The prefix is cut off before the search, because a subject that held the bare secret
        // without "device:" would otherwise go unnoticed.
        Assert.DoesNotContain(device["device:".Length..], account.Subject, StringComparison.Ordinal);
        Assert.Equal(64, account.Subject.Length);
    }

    [Theory]
    [InlineData("device:")]
    [InlineData("device:AAAA")]
    [InlineData("device:AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("device:!!!!!!!!!!!!!!!!!!!!!!")]
    [InlineData("not.a.jwt")]
    [InlineData("plain")]
    public async Task Malformed_id_tokens_are_refused_with_a_code(string idToken)
    {
        // Broken device tokens and broken Google tokens enter by the same endpoint, and both must
        // end in SignInFailed rather than in a server error or InvalidRequest.
        var reply = await server.Client().SignInAsync(idToken, "n");
        Assert.Equal(200, reply.Status);
        Assert.Equal(ApiCodes.SignInFailed, reply.Code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"id_token\":5}")]
    [InlineData("{\"id_token\":\"\"}")]
    public async Task Bad_request_bodies_get_a_readable_code(string body)
    {
        // Sent through SendAsync as raw text, since PostAsync serializes its argument and could
        // not produce broken JSON.
        var reply = await server.Client().SendAsync(HttpMethod.Post, "/api/v1/auth/google", body);
        Assert.Equal(200, reply.Status);
        Assert.Equal(ApiCodes.InvalidRequest, reply.Code);
        Assert.StartsWith("Invalid request", reply.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Device_sign_in_is_off_unless_configured()
    {
        // Needs a server of its own, because the other tests of this class rely on device sign-in
        // being on.
        await using var strict = await TestServer.StartAsync(s => s.EnableDeviceSignIn = false);
        var reply = await strict.Client().SignInDeviceAsync(TestServer.NewDeviceToken());
        Assert.Equal(ApiCodes.SignInUnavailable, reply.Code);
    }

    [Fact]
    public async Task Google_token_signs_in_with_its_subject()
    {
        var now = server.Clock.UnixSeconds;
        var client = server.Client();
        // The first call sends no display name and still gets one back; the second sends a name,
        // which replaces it on the same account. Each token carries the nonce that is sent beside
        // it.
        var first = await client.SignInAsync(key.Sign(GoogleKeys.Claims(now, "nonce-1")), "nonce-1", displayName: null);
        Assert.Equal(0, first.Code);
        Assert.Equal("Google Player", first.Str("display_name"));
        var again = await client.SignInAsync(key.Sign(GoogleKeys.Claims(now, "nonce-2")), "nonce-2", displayName: "Renamed");
        Assert.Equal(first.Str("user_id"), again.Str("user_id"));
        Assert.Equal("Renamed", again.Str("display_name"));
    }

    /// <summary>
    /// Rows hold factories and not finished tokens, because static test data is built without a
    /// server and the claims need its clock. The arguments are the trusted key, the foreign key and
    /// the current Unix time; the result is the token and the nonce to send. A row departs from a
    /// good sign-in in one point, so that point must cause the refusal: "expiry as text" lies 600
    /// seconds ahead, and only its JSON type is wrong.
    /// </summary>
    public static TheoryData<string, Func<GoogleKeys, GoogleKeys, long, (string Token, string? Nonce)>> BadGoogleTokens => new()
    {
        { "wrong audience", (k, _, now) => (k.Sign(With(GoogleKeys.Claims(now, "n"), "aud", "someone-else")), "n") },
        { "wrong issuer", (k, _, now) => (k.Sign(With(GoogleKeys.Claims(now, "n"), "iss", "https://evil.example")), "n") },
        { "expired", (k, _, now) => (k.Sign(With(GoogleKeys.Claims(now, "n"), "exp", now - 61)), "n") },
        { "issued in the future", (k, _, now) => (k.Sign(With(GoogleKeys.Claims(now, "n"), "iat", now + 3600)), "n") },
        { "nonce mismatch", (k, _, now) => (k.Sign(GoogleKeys.Claims(now, "n")), "other") },
        { "nonce missing from request", (k, _, now) => (k.Sign(GoogleKeys.Claims(now, "n")), null) },
        { "no subject", (k, _, now) => (k.Sign(With(GoogleKeys.Claims(now, "n"), "sub", "")), "n") },
        { "expiry as text", (k, _, now) => (k.Sign(With(GoogleKeys.Claims(now, "n"), "exp", (now + 600).ToString())), "n") },
        { "expiry beyond any date", (k, _, now) => (k.Sign(With(GoogleKeys.Claims(now, "n"), "exp", long.MaxValue)), "n") },
        { "subject a number", (k, _, now) => (k.Sign(With(GoogleKeys.Claims(now, "n"), "sub", 42)), "n") },
        { "signed by another key under our kid", (_, o, now) => (o.Sign(GoogleKeys.Claims(now, "n"), kid: "k1"), "n") },
        { "unknown kid", (_, o, now) => (o.Sign(GoogleKeys.Claims(now, "n")), "n") },
        { "HS256 header", (k, _, now) => (k.Sign(GoogleKeys.Claims(now, "n"), alg: "HS256"), "n") },
        { "payload swapped", (k, _, now) => (Swap(k.Sign(GoogleKeys.Claims(now, "n")), k.Sign(With(GoogleKeys.Claims(now, "n"), "sub", "victim"))), "n") },
        // Found by the fuzz tests: the header is read before the signature, and this escape threw (a 500).
        { "header with half a surrogate pair", (k, _, now) => (RawHeader("{\"alg\":\"\\ud800\",\"kid\":\"k1\"}", k.Sign(GoogleKeys.Claims(now, "n"))), "n") },
    };

    /// <summary>
    /// Changes the given dictionary in place and returns the same one, so pass only claims that
    /// nothing else uses.
    /// </summary>
    private static Dictionary<string, object> With(Dictionary<string, object> claims, string name, object value)
    {
        claims[name] = value;
        return claims;
    }

    /// <summary>
    /// Puts another header before the payload and signature of a token. The tail is cut from the
    /// first dot on, dot included, so h.p.s becomes H.p.s. The signature no longer fits, but the
    /// header is read before it is checked.
    /// </summary>
    private static string RawHeader(string header, string token) =>
        GoogleKeys.B64(System.Text.Encoding.UTF8.GetBytes(header)) + token[token.IndexOf('.', StringComparison.Ordinal)..];

    /// <summary>
    /// Joins the header and signature of token with the payload of other. Both were signed by the
    /// trusted key, so every part is genuine and only the tie between signature and payload is
    /// broken.
    /// </summary>
    private static string Swap(string token, string other)
    {
        var a = token.Split('.');
        var b = other.Split('.');
        return a[0] + "." + b[1] + "." + a[2];
    }

    [Theory]
    [MemberData(nameof(BadGoogleTokens))]
    public async Task Bad_google_tokens_are_refused(string why, Func<GoogleKeys, GoogleKeys, long, (string Token, string? Nonce)> make)
    {
        var (token, nonce) = make(key, otherKey, server.Clock.UnixSeconds);
        var reply = await server.Client().SignInAsync(token, nonce);
        // Status and code are tested in one assertion so that a failure prints the row's label
        // together with the whole reply.
        Assert.True(reply.Status == 200 && reply.Code == ApiCodes.SignInFailed, why + ": " + reply);
    }

    [Fact]
    public async Task Key_set_file_is_reread_when_it_changes()
    {
        var file = Path.Combine(server.Folder, "keys.json");
        File.WriteAllText(file, GoogleKeys.KeySet(key));
        await using var rotating = await TestServer.StartAsync(s =>
        {
            s.Google.WebClientId = GoogleKeys.ClientId;
            s.Google.KeySetPath = file;
        });
        var now = rotating.Clock.UnixSeconds;
        // Sets the starting point: the file does not list this key yet, so the later success can
        // come only from the changed file.
        Assert.Equal(ApiCodes.SignInFailed, (await rotating.Client().SignInAsync(otherKey.Sign(GoogleKeys.Claims(now, "n")), "n")).Code);

        File.WriteAllText(file, GoogleKeys.KeySet(key, otherKey));
        // Moves the write time a minute ahead, so that it differs even if both writes fall within
        // one step of the file system's clock. The next change uses two minutes to differ again.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(0, (await rotating.Client().SignInAsync(otherKey.Sign(GoogleKeys.Claims(now, "n")), "n")).Code);

        // A file changed into one that cannot be read refuses sign-in with its code, not a server error.
        File.WriteAllText(file, "{\"keys\":");
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(2));
        var refused = await rotating.Client().SignInAsync(otherKey.Sign(GoogleKeys.Claims(now, "n")), "n");
        Assert.Equal((200, ApiCodes.SignInFailed), (refused.Status, refused.Code));
    }

    /// <summary>
    /// Outer spaces, control characters, zero-width characters and direction marks go, while
    /// accents and emoji stay. The limit is 32 UTF-16 units, so 35 digits are cut to 32. In the
    /// last row 31 digits and an emoji of two units make 33: a cut at 32 would split the pair, so
    /// the whole emoji goes and 31 digits remain.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("A\u0000n\nn", "Ann")]
    [InlineData("A\u200Bn\u200Dn\uFEFF", "Ann")]
    [InlineData("\u202EnnA\u202C", "nnA")]
    [InlineData("\u2067Ann\u2069\u200E\u200F", "Ann")]
    [InlineData("\u3164", "")]
    [InlineData("Zo\u00EB \U0001F600", "Zo\u00EB \U0001F600")]
    [InlineData("", "")]
    [InlineData("12345678901234567890123456789012345", "12345678901234567890123456789012")]
    [InlineData("1234567890123456789012345678901\U0001F600", "1234567890123456789012345678901")]
    public void Display_names_are_cleaned(string given, string expected) =>
        Assert.Equal(expected, GameApi.CleanDisplayName(given));
}
