/*
 * Sends requests with one thing wrong in the signature headers or the bearer token, and compares
 * handler counters to show that a refused request got no further. The signature is the MD5 of app
 * id, Unix timestamp and app secret joined together; the session token has three parts separated
 * by dots, the last an HMAC-SHA256 over the first two. The case tables hold functions where a
 * value depends on the server's clock or on a token issued during the test. Time comes from
 * server.Clock, which a test can move forward.
 */
using System.Security.Cryptography;
using System.Text;
using Velkorn.Server.Auth;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

/// <summary>The app signature (403) and the session (401), checked before any handler runs.</summary>
public sealed class RequestGuardTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Each case spoils one thing and keeps the rest right: the unknown app id is signed correctly
    /// for itself, and the cut sign has 31 of its 32 characters. The Stamped cases carry a correct
    /// signature, so only the timestamp can cause the refusal.
    /// </summary>
    public static TheoryData<string, Func<long, Signing>> BadSignings => new()
    {
        { "unknown app id", now => new Signing(AppId: "other-app", Sign: ApiClient.Md5("other-app" + now + TestServer.AppSecret)) },
        { "wrong sign", now => new Signing(Sign: ApiClient.Md5(TestServer.AppId + now + "wrong-secret")) },
        { "sign of another timestamp", now => new Signing(Timestamp: now.ToString(), Sign: ApiClient.Md5(TestServer.AppId + (now - 1) + TestServer.AppSecret)) },
        { "sign cut short", now => new Signing(Sign: ApiClient.Md5(TestServer.AppId + now + TestServer.AppSecret)[..31]) },
        { "empty sign", now => new Signing(Sign: "") },
        { "no headers", _ => new Signing(Omit: true) },
        { "stale by 301 s", now => Stamped(now - 301) },
        { "ahead by 301 s", now => Stamped(now + 301) },
        { "timestamp not a number", _ => Stamped("17e8") },
        { "negative timestamp", _ => Stamped("-5") },
        { "timestamp in milliseconds", now => Stamped(now * 1000) },
    };

    private static Signing Stamped(long ts) => Stamped(ts.ToString());

    /// <summary>
    /// Signs the exact text that is sent, so even a timestamp such as "17e8" has a matching
    /// signature and must fail for its format.
    /// </summary>
    private static Signing Stamped(string ts) => new(Timestamp: ts, Sign: ApiClient.Md5(TestServer.AppId + ts + TestServer.AppSecret));

    [Theory]
    [MemberData(nameof(BadSignings))]
    public async Task Bad_signature_is_403_changes_nothing_and_keeps_the_session(string why, Func<long, Signing> signing)
    {
        var player = await server.SignedInClientAsync();
        Assert.Equal(0, (await player.SaveAsync("slot", "before")).Code);
        // Read after the successful save, so any later increase could come only from the refused
        // request.
        int entered = server.Host.Counters.Get("gamedata.save");

        var refused = await player.SaveAsync("slot", "after", signing(server.Clock.UnixSeconds));

        Assert.True(refused.Status == 403, why + ": " + refused);
        Assert.Equal(403, refused.Code);
        Assert.Equal(entered, server.Host.Counters.Get("gamedata.save"));
        // Uses the same session token as before: a 403 must neither sign the player out nor let
        // the value "after" through.
        var load = await player.LoadAsync("slot");
        Assert.Equal(200, load.Status);
        Assert.Equal("before", load.Str("value"));
    }

    /// <summary>
    /// Both limits are inclusive: 300 seconds either way passes, while the table above has 301
    /// refused. The -300 case has no slack, as one more second on the clock would make it stale.
    /// </summary>
    [Theory]
    [InlineData(-300)]
    [InlineData(300)]
    [InlineData(0)]
    public async Task Timestamps_within_five_minutes_are_accepted(long offset)
    {
        var player = await server.SignedInClientAsync();
        var reply = await player.SaveAsync("slot", "v", Stamped(server.Clock.UnixSeconds + offset));
        Assert.Equal(0, reply.Code);
    }

    [Fact]
    public async Task Signature_is_checked_on_open_endpoints_too()
    {
        // The sign has the right length and alphabet but the wrong value. The endpoint needs no
        // session, so only the signature check can refuse the call.
        var reply = await server.Client().GetAsync("/api/v1/legal/login-bundle", new Signing(Sign: "0123456789abcdef0123456789abcdef"));
        Assert.Equal(403, reply.Status);
        Assert.Equal(0, server.Host.Counters.Get("legal.bundle"));
    }

    /// <summary>
    /// Each function receives a valid token and damages it. The replaced signature is 43 characters
    /// long, the length of a 32-byte HMAC in unpadded Base64Url, so it fails on its value and not
    /// on its size.
    /// </summary>
    public static TheoryData<string, Func<string, string>> BadTokens => new()
    {
        { "garbage", _ => "not-a-token" },
        { "one part", t => t.Split('.')[0] },
        { "signature of another token", t => t.Split('.')[0] + "." + t.Split('.')[1] + "." + new string('A', 43) },
        { "payload changed", t => t.Split('.')[0] + "." + Tamper(t.Split('.')[1]) + "." + t.Split('.')[2] },
        { "alg none", t => "eyJhbGciOiJub25lIiwidHlwIjoiSldUIn0." + t.Split('.')[1] + "." },
        { "header swapped", t => "eyJhbGciOiJIUzUxMiIsInR5cCI6IkpXVCJ9." + t.Split('.')[1] + "." + t.Split('.')[2] },
    };

    /// <summary>
    /// Swaps the last character for a different one: "abcA" becomes "abcB" and "abcx" becomes
    /// "abcA". The signature covers the encoded text, so this is enough even where the decoded
    /// bytes stay the same. The part must not be empty.
    /// </summary>
    private static string Tamper(string part) => (part[^1] == 'A' ? part[..^1] + "B" : part[..^1] + "A");

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task Bad_bearer_token_is_401_and_reaches_no_handler(string why, Func<string, string> mangle)
    {
        var player = await server.SignedInClientAsync();
        // Proves that the session and the endpoint work before the token is damaged, and leaves
        // "x" as the value that must survive.
        var reply = await player.SaveAsync("slot", "x", null);
        Assert.Equal(0, reply.Code);
        int entered = server.Host.Counters.Get("gamedata.save");

        var bad = await player.PostAsync("/api/v1/gamedata/save", new { key = "slot", value = "y" }, token: mangle(player.Token!));

        Assert.True(bad.Status == 401, why + ": " + bad);
        Assert.Equal(entered, server.Host.Counters.Get("gamedata.save"));
        Assert.Equal("x", (await player.LoadAsync("slot")).Str("value"));
    }

    // Payloads signed with the server's own key: only the claims are wrong.
    public static TheoryData<string, string> MalformedClaims => new()
    {
        { "exp as text", """{"sub":"1","exp":"4102444800"}""" },
        { "exp as a fraction", """{"sub":"1","exp":4102444800.5}""" },
        { "exp beyond any date", """{"sub":"1","exp":9223372036854775807}""" },
        { "exp missing", """{"sub":"1"}""" },
        { "exp null", """{"sub":"1","exp":null}""" },
        { "sub missing", """{"exp":4102444800}""" },
        { "sub empty", """{"sub":"","exp":4102444800}""" },
        { "sub a number", """{"sub":1,"exp":4102444800}""" },
        { "sub an object", """{"sub":{"id":"1"},"exp":4102444800}""" },
        { "payload an array", """[{"sub":"1","exp":4102444800}]""" },
        { "payload not JSON", """{"sub":"1","exp":""" },
    };

    [Theory]
    [MemberData(nameof(MalformedClaims))]
    public async Task Signed_token_with_malformed_claims_is_401(string why, string payload)
    {
        var configured = server.Host.Settings.SessionKey;
        // The key comes from the settings or, when that entry is empty, from the file in the
        // server's folder. Both hold Base64, and Trim drops any line end around the file's text.
        var key = Convert.FromBase64String(configured.Length > 0 ? configured : File.ReadAllText(Path.Combine(server.Folder, "server.db.session-key")).Trim());
        // Builds a token as the server would, signing the encoded header and payload joined by a
        // dot. The signature is therefore valid, and a 401 can come only from the claims.
        var signingInput = Base64Url.Encode("""{"alg":"HS256","typ":"JWT"}"""u8) + "." + Base64Url.Encode(Encoding.UTF8.GetBytes(payload));
        var token = signingInput + "." + Base64Url.Encode(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signingInput)));

        var reply = await server.Client().PostAsync("/api/v1/gamedata/save", new { key = "slot", value = "y" }, token: token);

        Assert.True(reply.Status == 401, why + ": " + reply);
        Assert.Equal(0, server.Host.Counters.Get("gamedata.save"));
    }

    [Fact]
    public async Task Missing_token_is_401_on_every_player_endpoint()
    {
        var anon = server.Client();
        var replies = new[]
        {
            await anon.SaveAsync("k", "v"),
            await anon.LoadAsync("k"),
            await anon.PostAsync("/api/v1/recharge/create", new { product_id = "com.velkornn.gp99" }),
            await anon.PostAsync("/api/v1/recharge/submit", new { order_no = "x", product_id = "y", purchase_token = "z" }),
            await anon.PostAsync("/api/v1/recharge/recover", new { product_id = "y", purchase_token = "z" }),
            await anon.GetAsync("/api/v1/recharge/query?order_no=x"),
            await anon.RedeemAsync("CODE"),
            await anon.PostAsync("/api/v1/gamedata/save", new { key = "k", value = "v" }, token: "Basic abc"),
        };
        // The order numbers and tokens sent are made up, because the refusal must come before any
        // of them is looked at.
        Assert.All(replies, r => Assert.Equal(401, r.Status));
    }

    [Fact]
    public async Task Session_lasts_thirty_days_then_is_401()
    {
        var player = server.Client();
        var signIn = await player.SignInDeviceAsync(TestServer.NewDeviceToken());
        // Thirty days are 2,592,000 seconds. The reply gives the end both as a point in time and
        // as a duration, and the two must agree.
        Assert.Equal(server.Clock.UnixSeconds + 30 * 86400, signIn.Data.GetProperty("expires_at").GetInt64());
        Assert.Equal(30 * 86400, signIn.Data.GetProperty("expires_in").GetInt32());

        server.Clock.Advance(TimeSpan.FromDays(30) - TimeSpan.FromSeconds(1));
        Assert.Equal(0, (await player.SaveAsync("k", "v")).Code);
        // Now the clock stands exactly at expires_at. The session was good one second earlier and
        // is refused at this moment, so the end itself no longer belongs to it.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(401, (await player.SaveAsync("k", "w")).Status);
    }

    [Fact]
    public async Task Token_of_another_server_key_is_401()
    {
        // The test relies on two servers started this way having different session keys.
        await using var other = await TestServer.StartAsync();
        var stranger = await other.SignedInClientAsync();
        var reply = await server.Client().SaveAsync("k", "v", null);
        Assert.Equal(401, reply.Status);
        // The token is well formed and still valid on the server that issued it; only the key
        // behind its signature differs.
        reply = await server.Client().PostAsync("/api/v1/gamedata/save", new { key = "k", value = "v" }, token: stranger.Token);
        Assert.Equal(401, reply.Status);
    }

    [Fact]
    public async Task Unknown_endpoint_is_404_with_an_envelope()
    {
        // Properly signed but without a session: the answer is 404 and not 401, and the envelope
        // repeats the status as its code.
        var reply = await server.Client().GetAsync("/api/v1/nothing-here");
        Assert.Equal(404, reply.Status);
        Assert.Equal(404, reply.Code);
    }
}
