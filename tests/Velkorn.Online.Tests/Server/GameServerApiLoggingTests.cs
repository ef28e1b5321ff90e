/*
 * Pins the log lines that GameServerApi writes for its calls, above all how tokens, codes and
 * signatures are shortened or hidden. The first tests and the last make calls through the Api,
 * Transport and Runner members of the OnlineTest base, step the host until the callback has run,
 * and then read LogLines. The tests between them call the masking helpers directly with edge
 * cases. Expected lines are compared as exact text, so a change to the order of fields or to the
 * signed input shows up here.
 */
using System.Text.RegularExpressions;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Server;

public sealed class GameServerApiLoggingTests : OnlineTest
{
    [Fact]
    public void One_masked_line_per_request_and_per_response_tied_by_the_request_id()
    {
        // A session token is present, yet sign-in does not need one: the expected line has
        // requiresAuth=False and no Authorization header.
        Session.Token = "session-token-0123456789";
        Transport.Answer(200, "{\"code\":0,\"data\":{\"token\":\"abcdefghijklmnopqrstuvwxyz0123456789ABCD\",\"user_id\":\"u1\"}}");
        var done = false;

        Api.AuthenticateWithGoogle(Runner, new GoogleAuthRequest { id_token = "abcdefghijkl", nonce = "n1", display_name = "Ann" }, _ => done = true);
        Host.Step("the call answers", () => done, 10);

        var lines = LogLines.Where(l => l.StartsWith("GameServerApi[", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        // The group captures the id, eight lower-case hex digits, which must be equal in both
        // lines so that a response can be matched to its request.
        var request = Regex.Match(lines[0], @"^GameServerApi\[([0-9a-f]{8})\]: request (.*)$");
        var response = Regex.Match(lines[1], @"^GameServerApi\[([0-9a-f]{8})\]: response (.*)$");
        Assert.True(request.Success, lines[0]);
        Assert.True(response.Success, lines[1]);
        Assert.Equal(request.Groups[1].Value, response.Groups[1].Value);

        // Long values keep a prefix and their full length: the 12-character id_token shows 8
        // characters and `(12)`, the 32-character signature shows 6 and `(32)`. The nonce `n1` is
        // shorter than the prefix and stays whole.
        Assert.Equal(
            "method=POST url=https://game.test/api/v1/auth/google requiresAuth=False timeout=30 " +
            "headers={X-App-Id=app-1, X-Timestamp=1700000000, X-Sign=e85f20...(32), Content-Type=application/json} " +
            "body={\"id_token\":\"abcdefgh...(12)\",\"nonce\":\"n1\",\"display_name\":\"Ann\",\"accepted_terms\":false}",
            request.Groups[2].Value);
        // The token in the answer has 26 letters, 10 digits and 4 capitals, hence `(40)`.
        Assert.Equal(
            "method=POST url=https://game.test/api/v1/auth/google transportSuccess=True statusCode=200 networkError=<empty> " +
            "businessSuccess=True businessError=<empty> rawBody={\"code\":0,\"data\":{\"token\":\"abcdefgh...(40)\",\"user_id\":\"u1\"}}",
            response.Groups[2].Value);
        Assert.DoesNotContain(lines, l => l.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transfer_code_leaves_no_part_of_itself_in_the_log()
    {
        Session.Token = "session-token-0123456789";
        Transport.Answer(200, "{\"code\":0,\"data\":{\"transfer_code\":\"7KQ2-XM9D-4TWB\",\"expires_at\":1}}");
        var done = 0;

        Api.CreateTransferCode(Runner, _ => done++);
        // The code is sent here in lower case without dashes, while the first answer spells it in
        // capitals with them, so the check below ignores case and looks for the first four
        // characters, which both spellings share.
        Api.RedeemTransferCode(Runner, new TransferRedeemRequest { transfer_code = "7kq2xm9d4twb", id_token = "device:abcdefghijkl" }, _ => done++);
        Host.Step("both calls answer", () => done == 2, 10);

        var lines = LogLines.Where(l => l.StartsWith("GameServerApi[", StringComparison.Ordinal)).ToList();
        // Two calls with a request line and a response line each.
        Assert.Equal(4, lines.Count);
        Assert.Contains(lines, l => l.Contains("\"transfer_code\":\"<redacted>\"", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("7KQ2", StringComparison.OrdinalIgnoreCase) || l.Contains("abcdefghijkl", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_exchange_logs_the_transport_and_business_errors()
    {
        Session.Token = "secret-session";
        // The padding around the error must be trimmed in the log. The blank body is trimmed to
        // nothing, so the response line ends right after `rawBody=`.
        Transport.Answer(500, "  ", success: false, error: "  HTTP/1.1 500 Internal Server Error ");
        var done = false;

        Api.LoadCloudData(Runner, "k", _ => done = true);
        Host.Step("the call answers", () => done, 10);

        var lines = LogLines.Where(l => l.StartsWith("GameServerApi[", StringComparison.Ordinal)).ToList();
        // This call does need the session, so the header appears with its scheme but without any
        // part of the token. With no body there is no Content-Type, and the body shows as
        // `<empty>`.
        Assert.Contains("requiresAuth=True timeout=30 headers={X-App-Id=app-1, X-Timestamp=1700000000, X-Sign=e85f20...(32), Authorization=Bearer <redacted>} body=<empty>", lines[0]);
        Assert.EndsWith(
            "transportSuccess=False statusCode=500 networkError=HTTP/1.1 500 Internal Server Error " +
            "businessSuccess=False businessError=HTTP/1.1 500 Internal Server Error rawBody=",
            lines[1]);
        Assert.DoesNotContain(lines, l => l.Contains("secret-session", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names match in any case. A signature keeps six characters, so the five of `01234` stay
    /// whole; ordinary headers are just trimmed, and null or empty becomes `&lt;empty&gt;`.
    /// </summary>
    [Theory]
    [InlineData("Authorization", "Bearer abc", "Bearer <redacted>")]
    [InlineData("authorization", "Bearer abc", "Bearer <redacted>")]
    [InlineData("x-sign", "0123456789abcdef0123456789abcdef", "012345...(32)")]
    [InlineData("X-Sign", "01234", "01234")]
    [InlineData("X-App-Id", "  app-1 ", "app-1")]
    [InlineData("X-Timestamp", "", "<empty>")]
    [InlineData("Authorization", null, "<empty>")]
    public void Header_values_are_masked_by_name(string name, string? value, string expected) =>
        Assert.Equal(expected, GameServerApi.MaskHeaderValue(name, value));

    [Fact]
    public void Header_summary_of_no_headers_is_braces() =>
        Assert.Equal("{}", GameServerApi.BuildHeaderSummary(new OrderedDictionary<string, string>()));

    /// <summary>
    /// The key decides, in any case and at any depth: the same text is cut under `id_token` and
    /// kept under `other`. A sensitive value that is not a string is turned into text first, so the
    /// number 12345678901 becomes `12345678...(11)`, while the object `{"a":1}` has 7 characters
    /// and stays whole inside quotes. The date must come back as written, not parsed and
    /// reformatted.
    /// </summary>
    [Theory]
    [InlineData(null, "<empty>")]
    [InlineData("", "<empty>")]
    [InlineData("  not json  ", "not json")]
    [InlineData("{\"id_token\": \"abcdefghijkl\", \"other\": \"abcdefghijkl\"}", "{\"id_token\":\"abcdefgh...(12)\",\"other\":\"abcdefghijkl\"}")]
    [InlineData("{\"a\":{\"token\":null,\"Nonce\":\"\"},\"b\":[{\"PURCHASE_TOKEN\":\"0123456789\"}]}",
        "{\"a\":{\"token\":\"<empty>\",\"Nonce\":\"<empty>\"},\"b\":[{\"PURCHASE_TOKEN\":\"01234567...(10)\"}]}")]
    [InlineData("{\"token\":12345678901,\"nonce\":{\"a\":1},\"id_token\":true}",
        "{\"token\":\"12345678...(11)\",\"nonce\":\"{\\\"a\\\":1}\",\"id_token\":\"true\"}")]
    [InlineData("[{\"token\":\"short\"},2]", "[{\"token\":\"short\"},2]")]
    [InlineData("{\"saved_at\":\"2024-01-02T03:04:05Z\"}", "{\"saved_at\":\"2024-01-02T03:04:05Z\"}")]
    [InlineData("{\"token\":\"abcdefghijk\"} trailing", "{\"token\":\"abcdefghijk\"} trailing")]
    public void Json_is_sanitized_at_any_depth(string? raw, string expected) =>
        Assert.Equal(expected, GameServerApi.SanitizeJson(raw));

    /// <summary>
    /// A value exactly as long as the prefix is left whole; one character more is cut. A negative
    /// prefix counts as zero, so `abc` with -3 leaves just the length.
    /// </summary>
    [Theory]
    [InlineData(null, 8, "<empty>")]
    [InlineData("", 8, "<empty>")]
    [InlineData("12345678", 8, "12345678")]
    [InlineData("123456789", 8, "12345678...(9)")]
    [InlineData("abc", -3, "...(3)")]
    [InlineData("😀😀😀😀😀", 8, "😀😀😀😀...(10)")] // UTF-16 code units
    public void MaskMiddle_keeps_a_prefix_and_the_length(string? value, int keep, string expected) =>
        Assert.Equal(expected, GameServerApi.MaskMiddle(value, keep));

    [Fact]
    public void Long_fields_are_cut_at_1200_code_units()
    {
        Assert.Equal("", GameServerApi.TrimForLog(null));
        Assert.Equal(" ", GameServerApi.TrimForLog(" "));
        var exact = new string('a', 1200);
        // Exactly 1200 is still within the limit, and the same string instance comes back rather
        // than a copy.
        Assert.Same(exact, GameServerApi.TrimForLog(exact));
        Assert.Equal(new string('b', 1200) + "...<truncated>", GameServerApi.TrimForLog(new string('b', 1300)));
        var pairs = string.Concat(Enumerable.Repeat("😀", 700)); // 1400 code units
        // Each emoji takes two code units, so the cut at 1200 falls between the 600th and 601st
        // and splits no pair.
        Assert.Equal(pairs[..1200] + "...<truncated>", GameServerApi.TrimForLog(pairs));
    }

    [Fact]
    public void A_long_body_is_logged_truncated()
    {
        var value = new string('v', 1300);
        var done = false;
        Api.SaveCloudData(Runner, new CloudSaveRequest { key = "k", value = value }, _ => done = true);
        Host.Step("the call answers", () => done, 10);

        var line = LogLines.First(l => l.Contains(": request ", StringComparison.Ordinal));
        // The offset of 6 is the length of ` body=`, so the slice starts at the value; the body is
        // the last field and runs to the end of the line.
        var body = line[(line.IndexOf(" body=", StringComparison.Ordinal) + 6)..];
        // 1200 kept characters and the 14 of the marker make 1214. The JSON around the value
        // counts towards the limit too, so fewer than 1200 of the `v` characters are left.
        Assert.Equal(1200 + "...<truncated>".Length, body.Length);
        Assert.EndsWith("...<truncated>", body);
    }
}
