using System.Collections;
using CsCheck;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;
using Velkorn.Fuzz.Tests.Support;
using Velkorn.Online;
using Velkorn.Server.GiftCodes;

namespace Velkorn.Fuzz.Tests;

/// <summary>The game client's reading and granting of a gift code's reward object.</summary>
public sealed class GiftCodeRewardFuzzTests : IDisposable
{
    private readonly GiftCodeRedeemService service = new(null, new VelkornGiftCodeRewardAdapter());

    public GiftCodeRewardFuzzTests()
    {
        Prefs.UseMemory();
        ProtectedStore.UseEphemeralKey();
        Debug.Sink = (_, _) => { };
    }

    public void Dispose() => Debug.Sink = null;

    private static readonly string[] Seeds =
    [
        """{"rewards":[{"itemId":1,"count":50},{"item_id":1,"amount":25}]}""",
        """{"gold":500,"gems":20}""",
        """{"rewards":{"2":100},"gold":900}""",
        """[{"id":2,"num":10},{"diamond":5}]""",
        """{"item_map":{"GEMS":"12"},"itemMap":[{"itemType":2,"value":2147483647}]}""",
    ];

    private static readonly string[] Names =
    [
        .. GiftCodeRedeemService.ItemFieldNames, .. GiftCodeRedeemService.AmountFieldNames,
        "rewards", "item_map", "itemMap", "gold", "coin", "coins", "gem", "gems", "diamond", "diamonds", "1", "2", "3", " Gold ",
    ];

    private static readonly Gen<(string Reward, int Gold, int Gem)> Cases = Gen.Select(
        Inputs.Texts(Seeds, Names),
        Gen.OneOf(Gen.Int[0, 1000], Gen.Int[int.MaxValue - 1000, int.MaxValue]),
        Gen.OneOf(Gen.Int[0, 1000], Gen.Int[int.MaxValue - 1000, int.MaxValue]));

    /// <summary>
    /// Any reward the server may send: no exception; an unusable one grants nothing; a usable one lists each
    /// item once with an amount from 1 to 2147483647 and raises the stored totals by it, capped at 2147483647.
    /// </summary>
    [Fact]
    public void Any_reward_grants_whole_items_within_bounds_or_nothing()
    {
        Fuzzing.Check(Cases, c =>
        {
            JToken? reward;
            try
            {
                reward = JsonConvert.DeserializeObject<JToken>(c.Reward, new JsonSerializerSettings { DateParseHandling = DateParseHandling.None, MaxDepth = 64 });
            }
            catch (JsonException)
            {
                return; // not JSON: the server client refuses the answer before any reward is read
            }
            Prefs.SetInt(KeySave.Gold, c.Gold);
            Prefs.SetInt(KeySave.Gem, c.Gem);
            var outcome = new GiftCodeRedeemOutcome();
            service.Evaluate(ServiceResult<RedeemResponseData>.Ok(new RedeemResponseData { reward = reward }, 200, c.Reward), outcome);

            var gold = Prefs.GetInt(KeySave.Gold, 0);
            var gem = Prefs.GetInt(KeySave.Gem, 0);
            if (!outcome.IsSuccess)
            {
                Assert.Equal(VelkornText.GiftCodeInvalidReward, outcome.Message);
                Assert.Empty(outcome.Rewards);
                Assert.Equal((c.Gold, c.Gem), (gold, gem));
                return;
            }
            Assert.NotEmpty(outcome.Rewards);
            Assert.Equal(outcome.Rewards.Count, outcome.Rewards.Select(r => r.ItemId).Distinct().Count());
            Assert.All(outcome.Rewards, r =>
            {
                Assert.True(r.ItemId is VelkornRewardCatalog.DiamondItemId or VelkornRewardCatalog.GoldItemId, "item " + r.ItemId);
                Assert.InRange(r.Amount, 1, int.MaxValue);
            });
            long Granted(int id) => outcome.Rewards.Where(r => r.ItemId == id).Sum(r => (long)r.Amount);
            Assert.Equal(Math.Min(c.Gold + Granted(VelkornRewardCatalog.GoldItemId), int.MaxValue), gold);
            Assert.Equal(Math.Min(c.Gem + Granted(VelkornRewardCatalog.DiamondItemId), int.MaxValue), gem);
        });
    }

    /// <summary>
    /// A reward the server takes for a new code is one the game grants from, read from the server's answer as the
    /// client reads it: a player never spends a use on a reward the game refuses.
    /// </summary>
    [Fact]
    public void A_reward_the_server_accepts_is_one_the_game_grants()
    {
        var api = new GameServerApi(new GoogleSdkLocalConfig { gameServerBaseUrl = "http://127.0.0.1:1", appId = "a", appSecret = "s" },
            new NoTransport(), new JwtSession());
        Fuzzing.Check(Inputs.Texts(Seeds, Names), raw =>
        {
            var (json, _) = GiftCodeRules.NormalizeReward(raw);
            if (json is null) return;
            var body = System.Text.Json.JsonSerializer.Serialize(new
            {
                code = 0, message = "ok", data = new { reward = System.Text.Json.Nodes.JsonNode.Parse(json) },
            });
            var answer = api.ParseResponse<RedeemResponseData>(new NetworkResponse { Success = true, StatusCode = 200, Body = body });
            Assert.True(answer.Success, answer.ErrorMessage);
            Assert.True(service.ResolveRewards(answer.Data?.reward, new GiftCodeRedeemOutcome()), "the game grants nothing from " + json);
        });
    }

    private sealed class NoTransport : INetworkClient
    {
        public IEnumerator Send(NetworkRequest request, Action<NetworkResponse> callback)
        {
            yield break;
        }
    }
}
