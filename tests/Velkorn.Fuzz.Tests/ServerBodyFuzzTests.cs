/*
 * Sends generated bodies and query values to a running server and checks the answer, the stored
 * contents and the error log after them. The xUnit class fixture gives the tests one shared
 * server, so stored data and logged errors carry over from one input and test to the next. Each
 * check therefore compares the contents just before and just after its own request, which holds
 * only while nothing else writes to that server. AssertEnvelope judges the answer and hands back
 * its code.
 */
using System.Text.Json;
using CsCheck;
using Velkorn.Fuzz.Tests.Support;

namespace Velkorn.Fuzz.Tests;

/// <summary>
/// Every request body the server reads, sent over HTTP to a real server: each answer is a readable envelope with an
/// HTTP status the client expects, never a server error, and a request that is refused changes nothing stored.
/// </summary>
public sealed class ServerBodyFuzzTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Pairs each path with sound bodies to mutate. $order marks where the order number goes, since
    /// this static table has no access to the server instance that knows it.
    /// </summary>
    public static TheoryData<string, string[]> Endpoints => new()
    {
        { "/api/v1/auth/google", ["{\"id_token\":\"device:AAAAAAAAAAAAAAAAAAAAAA\",\"nonce\":\"n\",\"display_name\":\"Ada\",\"accepted_terms\":true}",
            "{\"id_token\":\"eyJhbGciOiJSUzI1NiJ9.e30.c2ln\",\"accepted_terms\":false}"] },
        { "/api/v1/recharge/create", ["{\"product_id\":\"com.velkornn.gp99\"}"] },
        { "/api/v1/recharge/submit", ["{\"order_no\":\"$order\",\"product_id\":\"com.velkornn.gp99\",\"purchase_token\":\"tok-1\",\"order_id\":\"GPA.1\"}"] },
        { "/api/v1/recharge/recover", ["{\"product_id\":\"com.velkornn.gp99\",\"purchase_token\":\"tok-2\",\"order_id\":\"GPA.2\",\"client_trace_id\":\"t\"}"] },
        { "/api/v1/gamedata/save", ["{\"key\":\"player_data\",\"value\":\"{\\\"Gold\\\":5}\"}"] },
        { "/api/v1/redeem", ["{\"code\":\"welcome\"}"] },
        { "/api/v1/transfer/create", ["{}"] },
        { "/api/v1/transfer/redeem", ["{\"transfer_code\":\"7KQ2-XM9D-4TWB\",\"id_token\":\"device:AAAAAAAAAAAAAAAAAAAAAA\",\"nonce\":null}"] },
        { "/api/v1/bench/save-echo", ["{\"key\":\"player_data\",\"value\":\"x\"}"] },
    };

    private static readonly string[] Names =
    [
        "id_token", "nonce", "display_name", "accepted_terms", "product_id", "order_no", "purchase_token", "order_id",
        "client_trace_id", "key", "value", "code", "transfer_code", "com.velkornn.gp99", "player_data", "WELCOME",
    ];

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Any_body_gets_an_envelope_and_a_refused_one_changes_nothing(string path, string[] seeds)
    {
        seeds = seeds.Select(s => s.Replace("$order", server.OrderNo, StringComparison.Ordinal)).ToArray();
        var texts = Inputs.Texts(seeds, Names).Select(System.Text.Encoding.UTF8.GetBytes);
        // Bytes that are not UTF-8 at all: a flipped byte of a sound body.
        var flipped = Gen.Select(Gen.OneOf(seeds), Gen.Double[0, 1], Gen.Byte, (seed, at, b) =>
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(seed);
            // Scales the fraction to the length of the chosen seed: with 50 bytes, 0.5 gives index
            // 24 and 1 gives 49, the last one.
            bytes[(int)(at * (bytes.Length - 1))] = b;
            return bytes;
        });
        var bodies = Gen.Frequency((4, texts), (1, flipped));
        await Fuzzing.CheckAsync(bodies, async body =>
        {
            var before = server.Contents();
            var (status, text) = await server.SendAsync(HttpMethod.Post, path, body);
            AssertEnvelope(status, text, out var code);
            // A code other than 0 means refusal. Code 0 is left unchecked here because an accepted
            // request may change what is stored.
            if (code != 0) Assert.Equal(before, server.Contents());
        });
        // Catches errors the server logged even though its answer looked sound.
        Assert.Empty(server.Errors.Lines);
    }

    [Theory]
    [InlineData("/api/v1/gamedata/load?key=")]
    [InlineData("/api/v1/recharge/query?order_no=")]
    public async Task Any_query_gets_an_envelope_and_changes_nothing(string path)
    {
        await Fuzzing.CheckAsync(Gen.Frequency((3, Inputs.Mutations("player_data", server.OrderNo)), (1, Inputs.Noise)), async value =>
        {
            var before = server.Contents();
            // Neither of these two surrogates has a UTF-8 form on its own, so each becomes a
            // question mark before the value is escaped.
            var (status, text) = await server.SendAsync(HttpMethod.Get, path + Uri.EscapeDataString(value.Replace('\ud800', '?').Replace('\udc00', '?')), (byte[]?)null);
            AssertEnvelope(status, text, out _);
            Assert.Equal(before, server.Contents());
        });
        Assert.Empty(server.Errors.Lines);
    }

    /// <summary>
    /// A missing code or message, or a code that is not a 32-bit integer, throws and so fails the
    /// test. Status 413 is allowed for a body that is too large, but it must carry the same
    /// envelope.
    /// </summary>
    private static void AssertEnvelope(int status, string text, out int code)
    {
        Assert.True(status is 200 or 413, $"HTTP {status}: {text}");
        using var doc = JsonDocument.Parse(text);
        code = doc.RootElement.GetProperty("code").GetInt32();
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("message").ValueKind);
    }
}
