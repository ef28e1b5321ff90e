using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Velkorn.Online.Tests.GiftCodes;

/// <summary>The server's reward object, in every shape it may take, against the items granted ("1:75,2:500" = 75 diamonds, 500 gold; "" = refused).</summary>
public sealed class GiftCodeRewardReaderTests
{
    private static readonly GiftCodeRedeemService Reader = new(null, new VelkornGiftCodeRewardAdapter());

    private static JToken? Parse(string json) =>
        JsonConvert.DeserializeObject<JToken>(json, new JsonSerializerSettings { DateParseHandling = DateParseHandling.None });

    public static string Read(string json)
    {
        var outcome = new GiftCodeRedeemOutcome();
        return Reader.ResolveRewards(Parse(json), outcome)
            ? string.Join(",", outcome.Rewards.Select(r => $"{r.ItemId}:{r.Amount}"))
            : "";
    }

    [Theory]
    // a list under "rewards", summed per item
    [InlineData("""{"rewards": [{"itemId": 1, "count": 50}, {"item_id": 1, "amount": 25}]}""", "1:75")]
    // named amounts at the top level, in their order
    [InlineData("""{"gold": 500, "gems": 20}""", "2:500,1:20")]
    // the first shape that yields items hides the others
    [InlineData("""{"rewards": {"2": 100}, "gold": 900}""", "2:100")]
    [InlineData("""{"rewards": {"2": 100}, "item_map": {"1": 7}, "itemMap": {"1": 8}}""", "2:100")]
    [InlineData("""{"rewards": [], "item_map": {"DIAMONDS": 7}}""", "1:7")]
    [InlineData("""{"rewards": {"nothing": 3}, "itemMap": [{"id": 2, "num": 4}]}""", "2:4")]
    [InlineData("""{"rewards": 5, "coins": 9}""", "2:9")]
    // a top-level array: item objects and named maps mixed
    [InlineData("""[{"id": 2, "num": 10}, {"diamond": 5}]""", "2:10,1:5")]
    // one item object at the top level, or as the collection
    [InlineData("""{"itemType": "2", "value": " 30 "}""", "2:30")]
    [InlineData("""{"rewards": {"item_type": 1, "item_count": 3}}""", "1:3")]
    // the first id field that reads wins, even when it names no item
    [InlineData("""{"itemId": 9, "id": 1, "count": 5}""", "")]
    // the first amount field above 0 wins
    [InlineData("""{"id": 1, "itemCount": 0, "count": -4, "num": 6, "value": 99}""", "1:6")]
    // integers in text and whole floats read; fractions, booleans and overflows do not
    [InlineData("""{"gold": "12", "diamond": 12.0}""", "2:12,1:12")]
    [InlineData("""{"gold": 12.5, "gem": true, "coin": "abc", "gems": 2147483648}""", "")]
    [InlineData("""{"gold": "+7", "gem": " -3 "}""", "2:7")]
    // names: case and blanks ignored; ids other than 1 and 2, and blank names, skipped
    [InlineData("""{" Gold ": 1, "3": 5, "": 4, "1": 2}""", "2:1,1:2")]
    [InlineData("""{"id": 3, "count": 10}""", "")]
    [InlineData("""{"rewards": [{"id": 5, "count": 9}, {"id": 0, "count": 1}]}""", "")]
    // sums: up to 2147483647 grant, one past refuses the whole reward
    [InlineData("""{"rewards": [{"id": 2, "count": 2147483646}, {"id": 2, "count": 1}]}""", "2:2147483647")]
    [InlineData("""{"rewards": [{"id": 2, "count": 2147483647}, {"gold": 1}, {"id": 1, "count": 3}]}""", "")]
    // not a reward at all
    [InlineData("null", "")]
    [InlineData("\"gold\"", "")]
    [InlineData("500", "")]
    [InlineData("true", "")]
    [InlineData("{}", "")]
    [InlineData("[]", "")]
    [InlineData("""[1, "gold", null, [], [{"id": 1, "count": 1}]]""", "")]
    [InlineData("""{"gold": null, "gems": {}, "coins": [5]}""", "")]
    [InlineData("""{"rewards": null, "item_map": "x", "itemMap": 3}""", "")]
    public void Reward_shapes_grant_their_items(string reward, string expected) => Assert.Equal(expected, Read(reward));

    [Fact]
    public void A_missing_reward_or_a_reader_without_adapter_grants_nothing()
    {
        Assert.False(Reader.ResolveRewards(null, new GiftCodeRedeemOutcome()));
        var outcome = new GiftCodeRedeemOutcome();
        Assert.False(new GiftCodeRedeemService(null, null).ResolveRewards(Parse("""{"gold": 5}"""), outcome));
        Assert.Empty(outcome.Rewards);
    }

    [Theory]
    [InlineData("12", true, 12)]
    [InlineData("-12", true, -12)]
    [InlineData("\" 12 \"", true, 12)]
    [InlineData("\"-0\"", true, 0)]
    [InlineData("12.0", true, 12)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("99999999999999999999999", false, 0)]
    [InlineData("12.5", false, 0)]
    [InlineData("1e3", true, 1000)]
    [InlineData("\"1 2\"", false, 0)]
    [InlineData("\"\"", false, 0)]
    [InlineData("false", false, 0)]
    [InlineData("null", false, 0)]
    [InlineData("{}", false, 0)]
    [InlineData("[7]", false, 0)]
    public void Integers_read_from_numbers_and_their_text(string json, bool reads, int expected)
    {
        Assert.Equal(reads, GiftCodeRedeemService.TryReadInteger(Parse(json), out var value));
        Assert.Equal(expected, value);
    }
}
