/*
 * Checks what the client puts on the wire: method, address, headers, signature and body, and that
 * nothing is sent when the config is incomplete. The OnlineTest base supplies the client, its
 * config and session, a controllable clock and a fake transport that records requests. Since the
 * client answers through callbacks, most tests start a call, step the host until the callback has
 * run and then read the recorded request. Address building, escaping and signing are also tested
 * by calling their methods directly.
 */
using Newtonsoft.Json.Linq;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Server;

public sealed class GameServerApiRequestTests : OnlineTest
{
    /// <summary>
    /// The first column must match a case in Invoke. The last row isn't a separate client method:
    /// it asks for the legal bundle with an empty locale, which must drop the whole query and not
    /// leave "?locale=" behind.
    /// </summary>
    public static TheoryData<string, string, string, bool> Operations => new()
    {
        // operation, method, url after the base, carries the token
        { "AuthenticateWithGoogle", "POST", "/api/v1/auth/google", false },
        { "CreateRechargeOrder", "POST", "/api/v1/recharge/create", true },
        { "SubmitRechargePurchase", "POST", "/api/v1/recharge/submit", true },
        { "RecoverRechargeOrder", "POST", "/api/v1/recharge/recover", true },
        { "QueryRechargeOrder", "GET", "/api/v1/recharge/query?order_no=VK%2001%2F%26x%3D1%C3%A9~._-", true },
        { "SaveCloudData", "POST", "/api/v1/gamedata/save", true },
        { "LoadCloudData", "GET", "/api/v1/gamedata/load?key=com.velkornn.player_data%3F%23", true },
        { "Redeem", "POST", "/api/v1/redeem", true },
        { "CreateTransferCode", "POST", "/api/v1/transfer/create", true },
        { "RedeemTransferCode", "POST", "/api/v1/transfer/redeem", false },
        { "GetLoginLegalBundle", "GET", "/api/v1/legal/login-bundle?locale=en-US", false },
        { "GetLoginLegalBundleNoLocale", "GET", "/api/v1/legal/login-bundle", false },
    };

    /// <summary>
    /// Maps an operation name to a client call, so that the theory data can stay plain strings. The
    /// result is ignored and only the callback is reported; a name without a case throws, so a new
    /// row can't pass untested.
    /// </summary>
    private void Invoke(string operation, Action done)
    {
        switch (operation)
        {
            case "AuthenticateWithGoogle": Api.AuthenticateWithGoogle(Runner, new GoogleAuthRequest(), _ => done()); break;
            case "CreateRechargeOrder": Api.CreateRechargeOrder(Runner, new RechargeCreateRequest(), _ => done()); break;
            case "SubmitRechargePurchase": Api.SubmitRechargePurchase(Runner, new RechargeSubmitRequest(), _ => done()); break;
            case "RecoverRechargeOrder": Api.RecoverRechargeOrder(Runner, new RechargeRecoverRequest(), _ => done()); break;
            // In the expected address the space becomes %20, the slash %2F, the ampersand %26, the
            // equals sign %3D and é the two bytes %C3%A9, while ~._- stay as they are. Unescaped,
            // "&x=1" would reach the server as a second parameter.
            case "QueryRechargeOrder": Api.QueryRechargeOrder(Runner, "VK 01/&x=1é~._-", _ => done()); break;
            case "SaveCloudData": Api.SaveCloudData(Runner, new CloudSaveRequest(), _ => done()); break;
            case "LoadCloudData": Api.LoadCloudData(Runner, "com.velkornn.player_data?#", _ => done()); break;
            case "Redeem": Api.Redeem(Runner, new RedeemRequest(), _ => done()); break;
            case "CreateTransferCode": Api.CreateTransferCode(Runner, _ => done()); break;
            case "RedeemTransferCode": Api.RedeemTransferCode(Runner, new TransferRedeemRequest(), _ => done()); break;
            case "GetLoginLegalBundle": Api.GetLoginLegalBundle(Runner, "en-US", _ => done()); break;
            case "GetLoginLegalBundleNoLocale": Api.GetLoginLegalBundle(Runner, "", _ => done()); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    /// <summary>
    /// One token is set for all rows, so those marked as not carrying it prove that the client
    /// leaves it out even when it holds one. The double slash at the end of the base address must
    /// vanish too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_one_signed_request_with_its_method_path_and_headers(string operation, string method, string path, bool carriesToken)
    {
        Config.gameServerBaseUrl = "https://game.test//";
        Session.Token = "tok-123";
        Session.ExpiresAt = 1; // long expired: expiry plays no part in sending
        var calls = 0;

        Invoke(operation, () => calls++);
        Host.Step("the call answers", () => calls > 0, 10);
        Host.RunFrames(3); // a second callback would come within these frames

        Assert.Equal(1, calls);
        var sent = Transport.LastSent;
        Assert.Equal(method, sent.Method);
        Assert.Equal("https://game.test" + path, sent.Url);
        Assert.Equal(30, sent.TimeoutSeconds);
        var expected = new List<string> { "X-App-Id", "X-Timestamp", "X-Sign" };
        if (method == "POST") expected.Add("Content-Type");
        if (carriesToken) expected.Add("Authorization");
        // Compares the full list of names in order, so an unexpected extra header fails the test
        // just as a missing one does.
        Assert.Equal(expected, sent.Headers.Keys);
        Assert.Equal("app-1", sent.Headers["X-App-Id"]);
        Assert.Equal("1700000000", sent.Headers["X-Timestamp"]);
        // MD5 of "app-1" + "1700000000" + "s3cret"
        Assert.Equal("e85f2065044d37e53b35eee5fbbe7c77", sent.Headers["X-Sign"]);
        if (method == "POST")
        {
            Assert.Equal("application/json", sent.Headers["Content-Type"]);
            Assert.StartsWith("{", sent.Body);
        }
        else
        {
            Assert.Equal("", sent.Body);
        }
        if (carriesToken) Assert.Equal("Bearer tok-123", sent.Headers["Authorization"]);
    }

    /// <summary>
    /// The client doesn't refuse the call itself when no token is held; it sends the request
    /// without the header and leaves the decision to the server.
    /// </summary>
    [Fact]
    public void A_request_that_needs_the_token_is_sent_without_authorization_when_none_is_held()
    {
        var done = false;
        Api.Redeem(Runner, new RedeemRequest { code = "X" }, _ => done = true);
        Host.Step("the call answers", () => done, 10);

        Assert.False(Transport.LastSent.Headers.ContainsKey("Authorization"));
    }

    /// <summary>
    /// Moving the clock 5 seconds turns 1700000000 into 1700000005. The signed text is app id,
    /// timestamp and secret joined without separators, so "app-1" runs straight into the digits.
    /// Header and signature must use the same timestamp.
    /// </summary>
    [Fact]
    public void The_timestamp_and_signature_follow_the_wall_clock()
    {
        Clock.Advance(TimeSpan.FromSeconds(5));
        var done = false;
        Api.LoadCloudData(Runner, "k", _ => done = true);
        Host.Step("the call answers", () => done, 10);

        var sent = Transport.LastSent;
        Assert.Equal("1700000005", sent.Headers["X-Timestamp"]);
        Assert.Equal(RequestSigner.ComputeMd5("app-11700000005s3cret"), sent.Headers["X-Sign"]);
    }

    /// <summary>
    /// Only slashes at the end are removed; a path inside the base address, such as "/base", is
    /// kept in front of the operation's path.
    /// </summary>
    [Theory]
    [InlineData("https://game.test", "https://game.test/api/v1/redeem")]
    [InlineData("https://game.test/", "https://game.test/api/v1/redeem")]
    [InlineData("https://game.test///", "https://game.test/api/v1/redeem")]
    [InlineData("http://127.0.0.1:5000/base/", "http://127.0.0.1:5000/base/api/v1/redeem")]
    public void The_base_url_loses_its_trailing_slashes(string baseUrl, string expected)
    {
        Config.gameServerBaseUrl = baseUrl;
        Assert.Equal(expected, Api.BuildRequest("/api/v1/redeem", "POST", "{}", false).Url);
    }

    /// <summary>
    /// Other characters are written as their UTF-8 bytes in uppercase hex. The emoji is two chars
    /// in C# but must be encoded as one code point of four bytes, and null gives an empty text, not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019-_.~", "abcXYZ019-_.~")]
    [InlineData("a b+c&d=e/f?g#h%", "a%20b%2Bc%26d%3De%2Ff%3Fg%23h%25")]
    [InlineData("é😀", "%C3%A9%F0%9F%98%80")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Escaping_keeps_only_unreserved_characters(string? value, string expected) =>
        Assert.Equal(expected, GameServerApi.EscapeDataString(value));

    /// <summary>
    /// Half of a surrogate pair has no UTF-8 form, so it becomes U+FFFD, whose bytes are EF BF BD.
    /// The x after it must not be swallowed as the missing half.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_is_escaped_as_the_replacement_character() =>
        Assert.Equal("%EF%BF%BDx", GameServerApi.EscapeDataString(new string(new[] { '\ud800', 'x' })));

    [Fact]
    public void Request_bodies_hold_every_field_in_order_with_unset_texts_as_null()
    {
        // One count per call: a total of 4 would also pass with one answered twice and one never.
        var calls = new int[4];
        Api.AuthenticateWithGoogle(Runner, new GoogleAuthRequest { id_token = "idt", display_name = "Ünï \"q\"" }, _ => calls[0]++);
        Api.SubmitRechargePurchase(Runner, new RechargeSubmitRequest { order_no = "VK1", purchase_token = "pt" }, _ => calls[1]++);
        Api.RecoverRechargeOrder(Runner, new RechargeRecoverRequest { client_trace_id = "trace" }, _ => calls[2]++);
        Api.SaveCloudData(Runner, new CloudSaveRequest { key = "k", value = "{\"version\":1}" }, _ => calls[3]++);
        Host.Step("all four calls answer", () => calls.All(c => c > 0), 10);
        Host.RunFrames(3);
        Assert.Equal(new[] { 1, 1, 1, 1 }, calls);

        // Bodies are compared in the order the calls were started. Unset fields are written as
        // null or false and not left out, accented letters stay unescaped, and the save data
        // travels as an escaped string, not as a nested object.
        Assert.Equal(
            new[]
            {
                "{\"id_token\":\"idt\",\"nonce\":null,\"display_name\":\"Ünï \\\"q\\\"\",\"accepted_terms\":false}",
                "{\"order_no\":\"VK1\",\"product_id\":null,\"purchase_token\":\"pt\",\"order_id\":null}",
                "{\"product_id\":null,\"purchase_token\":null,\"order_id\":null,\"client_trace_id\":\"trace\"}",
                "{\"key\":\"k\",\"value\":\"{\\\"version\\\":1}\"}",
            },
            Transport.Sent.Select(r => r.Body));
    }

    /// <summary>
    /// Each row blanks one of the three required settings. Status 0 and the empty raw body mark a
    /// failure that happened before any exchange, and the extra frames would reveal a late send or
    /// a second callback.
    /// </summary>
    [Theory]
    [InlineData("", "app-1", "s3cret")]
    [InlineData("https://game.test", "", "s3cret")]
    [InlineData("https://game.test", "app-1", "")]
    public void Missing_config_fails_at_once_without_sending_or_logging(string baseUrl, string appId, string secret)
    {
        Config.gameServerBaseUrl = baseUrl;
        Config.appId = appId;
        Config.appSecret = secret;
        var calls = new Calls<JToken>();

        Api.SaveCloudData(Runner, new CloudSaveRequest(), calls.Callback);
        Host.RunFrames(3);

        var result = calls.Single();
        Assert.False(result.Success);
        Assert.Equal("Game server config is missing.", result.ErrorMessage);
        Assert.Equal(0, result.StatusCode);
        Assert.Equal("", result.RawBody);
        Assert.Empty(Transport.Sent);
        Assert.DoesNotContain(LogLines, l => l.StartsWith("GameServerApi", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_config_record_fails_like_an_empty_one()
    {
        var api = new GameServerApi(null!, Transport, Session);
        var calls = new Calls<RedeemResponseData>();
        api.Redeem(Runner, new RedeemRequest(), calls.Callback);
        // No frame has been run here, so the callback must already have come from inside Redeem.
        Assert.Equal("Game server config is missing.", calls.Single().ErrorMessage);
    }

    /// <summary>
    /// The first value is the well-known MD5 of "abc", which shows that the parts are joined in
    /// order with nothing between them. A null text is hashed like an empty one.
    /// </summary>
    [Fact]
    public void Signature_is_lowercase_md5_of_the_three_texts_joined()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", RequestSigner.BuildSign("a", "b", "c"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", RequestSigner.ComputeMd5(null));
    }
}
