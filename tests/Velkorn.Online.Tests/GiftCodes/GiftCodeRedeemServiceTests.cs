/*
 * Runs gift code redemptions against scripted server answers and checks the outcome, the request
 * sent and the totals in Prefs. The constructor prepares what a redemption needs: a flow instance
 * holding a session that has not expired, and a service with a reward adapter. A test then queues
 * an answer on Transport and calls Redeem, which steps the host until the callback has fired.
 * Tests for a missing precondition take one of these parts away and expect no request.
 */
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.GiftCodes;

/// <summary>A redemption from the typed code to the stored totals, over a scripted server.</summary>
public sealed class GiftCodeRedeemServiceTests : OnlineTest
{
    private readonly GiftCodeRedeemService service;
    /// <summary>
    /// Kept so that a test can destroy its game object and redeem with no flow present.
    /// </summary>
    private readonly GoogleSdkBootstrapFlow flow;

    public GiftCodeRedeemServiceTests()
    {
        flow = GoogleSdkBootstrapFlow.EnsureInstance();
        flow.jwtSession = Session;
        Session.Token = "session-token";
        // One hour ahead of the wall clock, so the session is valid unless a test moves the expiry
        // back.
        Session.ExpiresAt = WallClock.UnixSeconds + 3600;
        service = new GiftCodeRedeemService(Api, new VelkornGiftCodeRewardAdapter());
    }

    /// <summary>
    /// Starts the redemption as a coroutine and steps frames, 60 at most, until the callback
    /// arrives. The three extra frames give a second callback time to show up, which Assert.Single
    /// would then reject.
    /// </summary>
    private GiftCodeRedeemOutcome Redeem(string? code, GiftCodeRedeemService? with = null)
    {
        var outcomes = new List<GiftCodeRedeemOutcome>();
        Runner.StartCoroutine((with ?? service).RedeemRoutine(code, outcomes.Add));
        Host.Step("the redemption ends", () => outcomes.Count > 0, maxFrames: 60);
        Host.RunFrames(3);
        return Assert.Single(outcomes);
    }

    /// <summary>
    /// The two entries for item 1 name their fields differently and sum to 50 + 25 = 75. The gold
    /// beside the list is not granted, because a "rewards" list that yields items hides top-level
    /// amounts.
    /// </summary>
    private const string Granted = """{"code":0,"message":"ok","data":{"reward":{"rewards":[{"itemId":1,"count":50},{"item_id":1,"amount":25}],"gold":900}}}""";

    [Theory]
    [InlineData("  WELCOME \t", Granted, true, "Gift code redeemed. Diamond +75", 0, 75)]
    [InlineData("BOTH", """{"code":0,"data":{"reward":{"gold":500,"gems":20}}}""", true, "Gift code redeemed. Gold +500, Diamond +20", 500, 20)]
    [InlineData("SPENT", """{"code":4003,"message":"You have already redeemed this gift code.","data":null}""", false, "You have already redeemed this gift code.", 0, 0)]
    [InlineData("ODD", """{"code":0,"data":{"reward":{"id":3,"count":10}}}""", false, "Redeem failed. Reward configuration is invalid.", 0, 0)]
    [InlineData("EMPTY", """{"code":0,"data":{}}""", false, "Redeem failed. Reward configuration is invalid.", 0, 0)]
    [InlineData("OVER", """{"code":0,"data":{"reward":[{"id":2,"count":2147483647},{"gold":1}]}}""", false, "Redeem failed. Reward configuration is invalid.", 0, 0)]
    public void The_server_answer_decides_message_and_grant(string code, string answer, bool success, string message, int gold, int gem)
    {
        // The answer must be queued before Redeem, which only returns once the redemption has
        // ended.
        Transport.Answer(200, answer);
        var outcome = Redeem(code);

        Assert.Equal((success, message), (outcome.IsSuccess, outcome.Message));
        Assert.Equal((gold, gem), (Prefs.GetInt(KeySave.Gold, 0), Prefs.GetInt(KeySave.Gem, 0)));
        Assert.Equal(success, outcome.Rewards.Count > 0);
        // The code goes out without the blanks around it, so "  WELCOME \t" is sent as "WELCOME".
        var sent = Newtonsoft.Json.Linq.JObject.Parse(Transport.LastSent.Body);
        Assert.Equal(code.Trim(), (string?)sent["code"]);
    }

    [Fact]
    public void Totals_stop_at_the_largest_stored_number()
    {
        // The reward fits an int but 10 + 2147483647 does not, so the stored total stops at the
        // maximum and the redemption succeeds. This differs from a sum that overflows inside the
        // reward, which refuses the whole reward.
        Prefs.SetInt(KeySave.Gold, 10);
        Transport.Answer(200, """{"code":0,"data":{"reward":{"gold":2147483647}}}""");
        Assert.True(Redeem("MAX").IsSuccess);
        Assert.Equal(int.MaxValue, Prefs.GetInt(KeySave.Gold, 0));
    }

    [Fact]
    public void A_blank_code_or_a_missing_session_is_answered_here_without_asking_the_server()
    {
        Assert.Equal(VelkornText.GiftCodeEmpty, Redeem(" \t ").Message);
        Assert.Equal(VelkornText.GiftCodeEmpty, Redeem(null).Message);

        // One second past the expiry is enough to count as no session.
        Session.ExpiresAt = WallClock.UnixSeconds - 1;
        Assert.Equal(VelkornText.GiftCodeUnavailable, Redeem("WELCOME").Message);
        Session.ExpiresAt = WallClock.UnixSeconds + 3600;
        Assert.Equal(VelkornText.GiftCodeUnavailable, Redeem("WELCOME", new GiftCodeRedeemService(Api, null)).Message);
        // Destroyed at once, so the next redemption already finds no flow.
        GameObject.DestroyImmediate(flow.gameObject);
        Assert.Equal(VelkornText.GiftCodeUnavailable, Redeem("WELCOME").Message);

        // Covers the five redemptions above: none of them reached the transport.
        Assert.Empty(Transport.Sent);
    }

    [Theory]
    [InlineData(0L, "", false)]
    [InlineData(0L, "", true)]
    [InlineData(500L, """{"code":500,"message":"Internal error"}""", false)]
    [InlineData(200L, "<html>proxy error</html>", true)]
    [InlineData(200L, """{"code":7,"message":""}""", true)]
    public void A_failure_the_server_did_not_word_reads_try_again_later(long status, string body, bool transportSucceeded)
    {
        // The player gets the general text when the server sent no usable message, even if the
        // transport reports success. "Connection refused" is for the transport's own use and must
        // not be shown.
        Transport.Answer(new NetworkResponse { Success = transportSucceeded, StatusCode = status, Body = body, ErrorMessage = transportSucceeded ? "" : "Connection refused" });
        var outcome = Redeem("WELCOME");
        Assert.Equal((false, VelkornText.GiftCodeFailed), (outcome.IsSuccess, outcome.Message));
        Assert.Equal(0, Prefs.GetInt(KeySave.Gold, 0));
    }
}
