/*
 * Checks how the client turns what the transport delivers into a single ServiceResult, covering
 * transport errors, HTTP status, JSON parsing, the business code and the typed data. It also
 * covers the sign-out on status 401 and the promise of one callback when a transport throws, stays
 * silent, repeats itself or is abandoned. Tests first script the fake transport and only then make
 * the call, mostly through Exchange, which steps the host until a result arrives. The transport,
 * host and session come from the OnlineTest base.
 */
using Newtonsoft.Json.Linq;
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Server;

public sealed class GameServerApiResponseTests : OnlineTest
{
    /// <summary>
    /// Starts the call and steps the host until a first result is there. Three more frames follow
    /// before Single, so a second callback makes the test fail and doesn't go unnoticed.
    /// </summary>
    private ServiceResult<T> Exchange<T>(Action<Action<ServiceResult<T>>> start)
    {
        var calls = new Calls<T>();
        start(calls.Callback);
        Host.Step("the call answers", () => calls.Results.Count > 0, 20);
        Host.RunFrames(3);
        return calls.Single();
    }

    /// <summary>
    /// The rows show which check wins. A transport failure comes first, so the 500 row fails with
    /// the transport's text although its body says code 0. Then a blank body or a JSON null counts
    /// as empty, and unreadable JSON, text after the object or a field of the wrong type is a parse
    /// failure. Last, a code other than 0 fails with the server's message, or with a fixed text
    /// when that is missing or empty. A missing code counts as 0, so "{}" succeeds.
    /// </summary>
    public static TheoryData<bool, long, string, string, bool, string> Answers => new()
    {
        // transport success, status, body, transport error -> success, error (a prefix when it ends with ": ")
        { false, 0, "", "", false, "Network request failed." },
        { false, 0, "", "Request timeout", false, "Request timeout" },
        { false, 500, "{\"code\":0}", "HTTP/1.1 500 Internal Server Error", false, "HTTP/1.1 500 Internal Server Error" },
        { true, 200, "", "", false, "Response payload is empty." },
        { true, 200, "   ", "", false, "Response payload is empty." },
        { true, 200, "null", "", false, "Response payload is empty." },
        { true, 200, "{\"code\":0}", "", true, "" },
        { true, 200, "{\"code\":0,\"data\":null}", "", true, "" },
        { true, 200, "{}", "", true, "" },
        { true, 200, "{\"code\":1001}", "", false, "Server returned a business error." },
        { true, 200, "{\"code\":1001,\"message\":\"\"}", "", false, "Server returned a business error." },
        { true, 200, "{\"code\":1001,\"message\":\"terms_not_accepted\"}", "", false, "terms_not_accepted" },
        { true, 200, "<html>oops</html>", "", false, "Response parse failed: " },
        { true, 200, "[1,2]", "", false, "Response parse failed: " },
        { true, 200, "{\"code\":0} trailing", "", false, "Response parse failed: " },
        { true, 200, "{\"code\":\"zero\"}", "", false, "Response parse failed: " },
        { true, 200, "{\"code\":0,\"data\":{\"order_no\":[1]}}", "", false, "Response parse failed: " },
    };

    /// <summary>
    /// Parse errors are compared by prefix only, because the rest is the parser's own wording. Data
    /// is null in the successful rows too, since none of them carries a data object.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_answer_becomes_one_result_with_the_status_and_raw_body_as_received(
        bool transportSuccess, long status, string body, string error, bool success, string message)
    {
        Transport.Answer(status, body, transportSuccess, error);

        var result = Exchange<RechargeCreateResponseData>(cb => Api.CreateRechargeOrder(Runner, new RechargeCreateRequest(), cb));

        Assert.Equal(success, result.Success);
        if (message.EndsWith(": ", StringComparison.Ordinal)) Assert.StartsWith(message, result.ErrorMessage);
        else Assert.Equal(message, result.ErrorMessage);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal(body, result.RawBody);
        Assert.Null(result.Data);
    }

    [Fact]
    public void Data_is_read_by_name_ignoring_unknown_keys_and_keeping_rewards_untouched()
    {
        // Holds an unknown key, "extra", which must be skipped, and leaves out is_first_purchase,
        // which must then read as false. The reward has no fixed model and is kept as raw JSON.
        Transport.Answer(200, "{\"code\":0,\"message\":\"ok\",\"data\":{\"verified\":true,\"status\":\"completed\",\"extra\":{\"a\":1}," +
                              "\"reward\":{\"rewards\":{\"diamond\":40},\"at\":\"2024-01-02T03:04:05Z\",\"f\":1.50}}}");

        var result = Exchange<RechargeSubmitResponseData>(cb => Api.SubmitRechargePurchase(Runner, new RechargeSubmitRequest(), cb));

        Assert.True(result.Success);
        Assert.Equal("", result.ErrorMessage);
        var data = result.Data!;
        Assert.True(data.verified);
        Assert.Equal("completed", data.status);
        Assert.False(data.is_first_purchase);
        Assert.Equal(40, (int)data.reward!["rewards"]!["diamond"]!);
        // Dates stay the text that was sent.
        Assert.Equal(JTokenType.String, data.reward["at"]!.Type);
        // Json.NET by default reads text that looks like an ISO date into a date value, and the
        // cast would then give a differently formatted text.
        Assert.Equal("2024-01-02T03:04:05Z", (string)data.reward["at"]!);
    }

    /// <summary>
    /// Both consent flags are true when the server doesn't mention them, so an incomplete answer
    /// asks the player for more consent, not less. The same rule gives a block without a level the
    /// value 1, while absent texts and runs stay null.
    /// </summary>
    [Fact]
    public void Absent_keys_keep_the_model_defaults()
    {
        Transport.Answer(200, "{\"code\":0,\"data\":{\"documents\":[{\"blocks\":[{\"type\":\"paragraph\"}]}]}}");

        var bundle = Exchange<LoginLegalBundleResponseData>(cb => Api.GetLoginLegalBundle(Runner, "en-US", cb)).Data!;

        Assert.True(bundle.require_checkbox);
        Assert.True(bundle.require_reconsent);
        var block = bundle.documents![0]!.blocks![0]!;
        Assert.Equal(1, block.level);
        Assert.False(block.ordered);
        Assert.Null(block.text);
        Assert.Null(block.runs);
    }

    /// <summary>
    /// The counterpart of the defaults test: an explicit false must win over a default of true.
    /// </summary>
    [Fact]
    public void Given_flags_override_the_defaults()
    {
        Transport.Answer(200, "{\"code\":0,\"data\":{\"policy_set_id\":\"p\",\"require_checkbox\":false,\"require_reconsent\":false}}");

        var bundle = Exchange<LoginLegalBundleResponseData>(cb => Api.GetLoginLegalBundle(Runner, "", cb)).Data!;

        Assert.False(bundle.require_checkbox);
        Assert.False(bundle.require_reconsent);
    }

    /// <summary>
    /// Fills all four fields and saves them, so that a sign-out can be seen both in memory and in
    /// the store. Without the save, an empty store would prove nothing.
    /// </summary>
    private void StoreSession()
    {
        Session.Token = "tok";
        Session.UserId = "u1";
        Session.DisplayName = "Ann";
        Session.ExpiresAt = 1_800_000_000;
        Session.Save();
    }

    /// <summary>
    /// The HTTP status alone decides. The second row clears the session although the transport
    /// reported success, and the last one keeps it although its body says "unauthorized", because
    /// the status is 200. A 403 keeps it as well.
    /// </summary>
    [Theory]
    [InlineData(false, 401, "{\"code\":401,\"message\":\"token expired\"}", true)]
    [InlineData(true, 401, "{\"code\":4001,\"message\":\"unauthorized\"}", true)]
    [InlineData(false, 403, "{\"code\":403}", false)]
    [InlineData(true, 200, "{\"code\":4001,\"message\":\"unauthorized\"}", false)]
    public void Status_401_signs_the_player_out_in_memory_and_in_the_store(bool transportSuccess, long status, string body, bool clears)
    {
        StoreSession();
        // Taken after StoreSession, so that a flush made by its Save isn't counted as part of the
        // sign-out.
        var flushesBefore = FlushCount();
        Transport.Answer(status, body, transportSuccess, transportSuccess ? "" : "HTTP/1.1 " + status);

        var result = Exchange<RedeemResponseData>(cb => Api.Redeem(Runner, new RedeemRequest { code = "A" }, cb));

        Assert.False(result.Success);
        var stored = JwtSession.Load();
        if (clears)
        {
            Assert.Equal(("", "", "", 0L), (Session.Token, Session.UserId, Session.DisplayName, Session.ExpiresAt));
            Assert.Equal(("", "", "", 0L), (stored.Token, stored.UserId, stored.DisplayName, stored.ExpiresAt));
            // The fallback "missing" tells a stored "0" apart from a key that was deleted:
            // sign-out overwrites the entry and doesn't remove it.
            Assert.Equal("0", Prefs.GetString("auth_expires_at", "missing"));
            // The sign-out was flushed, not only written.
            Assert.True(FlushCount() > flushesBefore);
            Assert.Equal("", ((MemoryPrefsPersistence)Prefs.Persistence).LastSnapshot!["auth_user_id"].Text);
        }
        else
        {
            Assert.Equal("tok", Session.Token);
            Assert.Equal("tok", stored.Token);
        }
    }

    /// <summary>
    /// Works only while the in-memory persistence is installed; with another one the cast throws.
    /// </summary>
    private static int FlushCount() => ((MemoryPrefsPersistence)Prefs.Persistence).FlushCount;

    /// <summary>
    /// The exchange ends without a callback from the transport, and the client has to notice this
    /// and report a failure itself, or the caller would wait for ever.
    /// </summary>
    [Fact]
    public void A_transport_that_never_answers_gives_no_response()
    {
        Transport.CallbackCount = 0;
        var result = Exchange<CloudSaveLoadData>(cb => Api.LoadCloudData(Runner, "k", cb));
        Assert.Equal(("Network layer returned no response.", 0L, ""), (result.ErrorMessage, result.StatusCode, result.RawBody));
    }

    [Fact]
    public void A_null_response_gives_no_response()
    {
        Transport.Answer(null);
        var result = Exchange<CloudSaveLoadData>(cb => Api.LoadCloudData(Runner, "k", cb));
        Assert.Equal("Network layer returned no response.", result.ErrorMessage);
    }

    /// <summary>
    /// The exception must not reach the host's frame loop or skip the cleanup: the caller gets the
    /// same result as for a silent transport, and the transport is disposed once.
    /// </summary>
    [Fact]
    public void A_transport_that_throws_ends_the_exchange_without_a_response_and_is_released()
    {
        Transport.ThrowOnStep = true;
        var result = Exchange<CloudSaveLoadData>(cb => Api.LoadCloudData(Runner, "k", cb));
        Assert.Equal("Network layer returned no response.", result.ErrorMessage);
        Assert.Equal(1, Transport.Disposed);
    }

    /// <summary>
    /// Exchange already fails on a second result; the message shows that the one result came from
    /// the scripted answer.
    /// </summary>
    [Fact]
    public void A_transport_that_calls_back_twice_is_heard_once()
    {
        Transport.CallbackCount = 2;
        Transport.Answer(200, "{\"code\":7,\"message\":\"first\"}");
        var result = Exchange<CloudSaveLoadData>(cb => Api.LoadCloudData(Runner, "k", cb));
        Assert.Equal("first", result.ErrorMessage);
    }

    /// <summary>
    /// With three frames before an answer, nothing may have arrived after two, and both results
    /// must be there after seven. Answers are handed out in the order they were scripted, so A
    /// belongs to the first call. Two disposals mean one for each request.
    /// </summary>
    [Fact]
    public void Requests_overlap_and_each_callback_comes_once_on_the_main_thread_after_the_answer()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        Transport.FramesBeforeAnswer = 3;
        Transport.Answer(200, "{\"code\":0,\"data\":{\"order_no\":\"A\"}}").Answer(200, "{\"code\":0,\"data\":{\"order_no\":\"B\"}}");
        var calls = new Calls<RechargeCreateResponseData>();

        Api.CreateRechargeOrder(Runner, new RechargeCreateRequest(), calls.Callback);
        Api.CreateRechargeOrder(Runner, new RechargeCreateRequest(), calls.Callback);
        Host.RunFrames(2);
        Assert.Empty(calls.Results);
        Host.RunFrames(5);

        Assert.Equal(new[] { "A", "B" }, calls.Results.Select(r => r.Data!.order_no));
        Assert.All(calls.Threads, t => Assert.Equal(mainThread, t));
        Assert.Equal(2, Transport.Disposed);
    }

    /// <summary>
    /// The answer is 100 frames away, so the request is still open when its coroutine is stopped.
    /// Stopping must dispose the transport and also complete the callback, with status 0 because no
    /// answer was received.
    /// </summary>
    [Fact]
    public void An_abandoned_request_releases_the_transport_and_still_calls_back_once()
    {
        Transport.FramesBeforeAnswer = 100;
        var calls = new Calls<RedeemResponseData>();
        Api.Redeem(Runner, new RedeemRequest(), calls.Callback);
        Host.RunFrames(2);

        Runner.StopAllCoroutines();
        Host.RunFrames(2);

        Assert.Equal(1, Transport.Disposed);
        var result = calls.Single();
        Assert.False(result.Success);
        Assert.Equal(0, result.StatusCode);
    }

    /// <summary>
    /// Neither runner can carry a request, so the client must fail the callback itself, and nothing
    /// may reach the transport.
    /// </summary>
    [Fact]
    public void An_inactive_or_missing_runner_still_gets_one_failed_callback()
    {
        Runner.gameObject.SetActive(false);
        var inactive = new Calls<RedeemResponseData>();
        var missing = new Calls<RedeemResponseData>();

        Api.Redeem(Runner, new RedeemRequest(), inactive.Callback);
        Api.Redeem(null!, new RedeemRequest(), missing.Callback);
        Host.RunFrames(2);

        // Counted per call: a total of 2 would also pass with one heard twice and one never.
        Assert.False(inactive.Single().Success);
        Assert.False(missing.Single().Success);
        Assert.Empty(Transport.Sent);
    }

    /// <summary>
    /// Success doesn't guarantee data: with code 0 and null data the result succeeds and Data is
    /// null, so callers have to check both.
    /// </summary>
    [Fact]
    public void A_successful_answer_without_a_legal_bundle_gives_none()
    {
        Transport.Answer(200, "{\"code\":0,\"data\":null}");
        var result = Exchange<LoginLegalBundleResponseData>(cb => Api.GetLoginLegalBundle(Runner, "", cb));
        Assert.True(result.Success, result.ErrorMessage);
        Assert.Null(result.Data);
    }

    /// <summary>
    /// The body does contain a data object, but with a code other than 0 it is ignored and only the
    /// server's message is passed on.
    /// </summary>
    [Fact]
    public void A_failed_legal_bundle_is_passed_on_untouched()
    {
        Transport.Answer(200, "{\"code\":5,\"message\":\"down\",\"data\":{\"terms_of_service\":{}}}");
        var result = Exchange<LoginLegalBundleResponseData>(cb => Api.GetLoginLegalBundle(Runner, "", cb));
        Assert.Equal("down", result.ErrorMessage);
        Assert.Null(result.Data);
    }
}
