/*
 * Feeds generated answer bodies straight to the client's parsers, without sending a request.
 * Server answers go through GameServerApi.ParseResponse, and a legal bundle that parses is then
 * normalised twice to show that the second pass changes nothing. Sign-in answers go through the
 * bridge's own JSON reader. The constructor sets static preferences, key and log sink before each
 * test, because xUnit creates a new instance for each one.
 */
using System.Collections;
using CsCheck;
using Newtonsoft.Json;
using Velkorn.Engine;
using Velkorn.Fuzz.Tests.Support;
using Velkorn.Online;

namespace Velkorn.Fuzz.Tests;

/// <summary>The game client's reading of server answers, and its normalisation of the legal bundle.</summary>
public sealed class ClientResponseFuzzTests : IDisposable
{
    private readonly GameServerApi api;

    public ClientResponseFuzzTests()
    {
        Prefs.UseMemory();
        ProtectedStore.UseEphemeralKey();
        Debug.Sink = (_, _) => { };
        api = new GameServerApi(new GoogleSdkLocalConfig { gameServerBaseUrl = "http://127.0.0.1:1", appId = "a", appSecret = "s" },
            new NoTransport(), new JwtSession { Token = "t", ExpiresAt = long.MaxValue });
    }

    public void Dispose() => Debug.Sink = null;

    /// <summary>Sound answers written by the server itself.</summary>
    private static readonly string ServerBundle = System.Text.Json.JsonSerializer.Serialize(
        new { code = 0, message = "ok", data = Velkorn.Server.Legal.LegalLibrary.Load(Path.Combine(AppContext.BaseDirectory, "legal")).Bundle });

    /// <summary>
    /// Static initialisers run in textual order: ServerBundle has to stand above this array, and
    /// Seeds and Names above Answers, or the later one would pick up null.
    /// </summary>
    private static readonly string[] Seeds =
    [
        "{\"code\":0,\"message\":\"ok\",\"data\":{\"token\":\"abc\",\"user_id\":\"u1\",\"display_name\":\"Ada\",\"expires_at\":1700000000,\"expires_in\":2592000,\"is_new_user\":true}}",
        "{\"code\":0,\"message\":\"ok\",\"data\":{\"verified\":true,\"order_no\":\"VK1\",\"status\":\"completed\",\"is_first_purchase\":true,\"recovery_mode\":true,\"reward\":{\"rewards\":[{\"id\":1,\"num\":40}]}}}",
        "{\"code\":0,\"message\":\"ok\",\"data\":{\"value\":\"{\\\"Gold\\\":5}\",\"updated_at\":\"2024-01-01T00:00:00.000Z\"}}",
        "{\"code\":1001,\"message\":\"terms_not_accepted\",\"data\":null}",
        ServerBundle,
    ];

    private static readonly string[] Names = MemberNames.Of(typeof(ApiEnvelope<AuthResponseData>), typeof(RechargeRecoverResponseData),
        typeof(RechargeQueryResponseData), typeof(CloudSaveLoadData), typeof(RedeemResponseData), typeof(LoginLegalBundleResponseData));

    /// <summary>
    /// Status and success flag are drawn independently, so contradictory answers occur, such as 500
    /// with success true. Listing 200 three times among eight makes it the likeliest status.
    /// </summary>
    private static readonly Gen<(string Body, long Status, bool Success)> Answers = Gen.Select(
        Inputs.Texts(Seeds, Names), Gen.OneOf(200L, 200L, 200L, 401L, 403L, 429L, 500L, 0L), Gen.Bool);

    /// <summary>
    /// Whatever the body, the parser must return a result that keeps the raw body and status. The
    /// error text must be empty on success and filled on failure, so callers can rely on either
    /// sign.
    /// </summary>
    private void ReadsAsOneResult<T>()
    {
        Fuzzing.Check(Answers, answer =>
        {
            var (body, status, success) = answer;
            var result = api.ParseResponse<T>(new NetworkResponse { Body = body, StatusCode = status, Success = success });
            Assert.NotNull(result);
            Assert.Equal(body, result.RawBody);
            Assert.Equal(status, result.StatusCode);
            Assert.True(result.Success ? result.ErrorMessage.Length == 0 : result.ErrorMessage.Length > 0);
        });
    }

    [Fact]
    public void Every_answer_reads_as_one_result()
    {
        ReadsAsOneResult<AuthResponseData>();
        ReadsAsOneResult<RechargeRecoverResponseData>();
        ReadsAsOneResult<RechargeQueryResponseData>();
        ReadsAsOneResult<CloudSaveLoadData>();
        ReadsAsOneResult<RedeemResponseData>();
    }

    /// <summary>Any bundle that reads normalises without throwing, to documents with ids and checksums, and stays so.</summary>
    [Fact]
    public void Any_legal_bundle_normalises_to_one_stable_shape()
    {
        // Only the generated body is used here. Status 200 and success are fixed, so that a
        // transport failure does not keep a readable bundle from being normalised.
        Fuzzing.Check(Answers, answer =>
        {
            var result = api.ParseResponse<LoginLegalBundleResponseData>(new NetworkResponse { Body = answer.Body, StatusCode = 200, Success = true });
            // A body that does not parse, or carries no data, has nothing to normalise and counts
            // as passed.
            if (!result.Success || result.Data is not { } bundle) return;
            GameServerApi.NormalizeLoginLegalBundle(bundle);
            // Taken after the first pass: the comparison below is between two normalised forms,
            // not with the input.
            var once = JsonConvert.SerializeObject(bundle);
            foreach (var document in bundle.documents ?? [])
            {
                if (document is null) continue;
                Assert.False(string.IsNullOrEmpty(document.document_id));
                Assert.False(string.IsNullOrEmpty(document.checksum));
            }
            // A policy set id is demanded only when at least one document is not null; an empty or
            // missing list may go without.
            if (bundle.documents?.Any(d => d is not null) == true) Assert.False(string.IsNullOrEmpty(bundle.policy_set_id));
            GameServerApi.NormalizeLoginLegalBundle(bundle);
            Assert.Equal(once, JsonConvert.SerializeObject(bundle));
        });
    }

    /// <summary>The sign-in plug-in's answers, which arrive as text from the platform.</summary>
    [Fact]
    public void Any_sign_in_plug_in_answer_reads_as_an_answer_or_nothing()
    {
        var seeds = new[]
        {
            "{\"success\":true,\"userCancelled\":false,\"noCredentialAvailable\":false,\"idToken\":\"eyJ.x.y\",\"displayName\":\"Ada\"}",
            "{\"success\":false,\"errorMessage\":\"cancelled\"}",
        };
        Fuzzing.Check(Inputs.Texts(seeds, MemberNames.Of(typeof(GoogleSignInBridgeResult), typeof(GoogleSignOutBridgeResult))), text =>
        {
            // The results are dropped, as null is a valid outcome; only an exception fails the
            // round.
            GoogleIdSignInBridge.ParseJson<GoogleSignInBridgeResult>(text);
            GoogleIdSignInBridge.ParseJson<GoogleSignOutBridgeResult>(text);
        });
    }

    /// <summary>
    /// Fills the constructor parameter only: Send ends at once and never invokes the callback.
    /// </summary>
    private sealed class NoTransport : INetworkClient
    {
        public IEnumerator Send(NetworkRequest request, Action<NetworkResponse> callback)
        {
            yield break;
        }
    }
}
