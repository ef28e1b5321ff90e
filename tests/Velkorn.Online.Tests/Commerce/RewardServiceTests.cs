/*
 * Follows a reward from the server's JSON to the stored currency totals. RewardService reads the
 * JSON into a RewardGrantData, the purchase resolver adds the product's own diamonds to it, and
 * VelkornRewardAdapter writes a grant to Prefs and shows the messages. Most cases compare grants
 * as short text such as "1:40,2:100", where item 1 is diamonds and item 2 is gold. Only the last
 * test reaches the stored values, which is why it seeds Prefs first.
 */
using Newtonsoft.Json.Linq;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Commerce;

public sealed class RewardServiceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Keeps two inputs apart: a null string gives no token at all, while the text "null" gives a
    /// JSON null token. Both must end in no grant.
    /// </summary>
    private static JToken? Parse(string? json) => json == null ? null : JToken.Parse(json);

    /// <summary>
    /// Sorting by item id makes the text independent of the order items were added. A null grant
    /// reads "none" but an empty one reads "", so an expected "none" also proves that null was
    /// returned.
    /// </summary>
    private static string Describe(RewardGrantData? grant) =>
        grant == null ? "none" : string.Join(",", grant.ItemCounts.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}"));

    /// <summary>Server answers and what they grant; "none" is nothing granted at all.</summary>
    [Theory]
    // our server's first-purchase bonus, and the other shapes
    [InlineData("""{"rewards": {"diamond": 40}}""", "1:40")]
    [InlineData("""{"rewards": {"1": 40, "gold": 100}}""", "1:40,2:100")]
    [InlineData("""{"items": [{"item_id": 2, "count": 300}, {"itemId": "1", "amount": 10}, {"id": 5, "count": 9}]}""", "1:10,2:300")]
    [InlineData("""{"item_map": {"GEMS": 12.9}}""", "1:12")]
    [InlineData("""{"itemMap": {" Coins ": "7"}}""", "2:7")]
    [InlineData("""{"items": [{"item_type": 1, "item_count": 3, "id": 2}]}""", "2:3")]
    [InlineData("""{"items": [{"id": 0, "item_type": 1, "count": -1, "value": 5}]}""", "none")]
    // a currency at the top level counts once, however many passes can read it
    [InlineData("""{"gold": 100}""", "2:100")]
    [InlineData("""{"diamond": 10, "rewards": {"diamond": 5}}""", "1:15")]
    [InlineData("""{"coins": 50, "gold": 100}""", "2:150")]
    [InlineData("""{"2": 30}""", "2:30")]
    // several shapes at once add up
    [InlineData("""{"rewards": {"gold": 1}, "item_map": {"gold": 2}, "itemMap": {"gold": 4}, "items": [{"id": 2, "count": 8}]}""", "2:15")]
    // malformed: skipped, never thrown
    [InlineData(null, "none")]
    [InlineData("null", "none")]
    [InlineData("[1, 2]", "none")]
    [InlineData("\"diamond\"", "none")]
    [InlineData("40", "none")]
    [InlineData("{}", "none")]
    [InlineData("""{"rewards": [40]}""", "none")]
    [InlineData("""{"rewards": "diamond"}""", "none")]
    [InlineData("""{"rewards": {"diamond": "lots", "gold": true, "gem": null, "coin": {"n": 1}, "3": 9, "": 4}}""", "none")]
    [InlineData("""{"rewards": {"diamond": -5, "gold": 0}}""", "none")]
    [InlineData("""{"rewards": {"diamond": 99999999999}}""", "none")]
    [InlineData("""{"rewards": {"diamond": 123456789012345678901234567890}}""", "none")]
    [InlineData("""{"rewards": {"diamond": 1e300}}""", "none")]
    [InlineData("""{"items": "x", "item_map": [1], "gold": [1]}""", "none")]
    [InlineData("""{"items": [null, 3, "a", {"id": "x", "count": 1}]}""", "none")]
    [InlineData("""{"rewards": {"diamond": 2147483647}, "diamond": 2147483647, "gem": 5}""", "1:2147483647")]
    public void Server_answers_give_these_grants(string? json, string expected) =>
        Assert.Equal(expected, Describe(new RewardService(null).BuildRewardData(Parse(json))));

    [Theory]
    [InlineData(" 12 ", true, 12)]
    [InlineData("-3", true, -3)]
    [InlineData("1.5", false, 0)]
    [InlineData("", false, 0)]
    public void Text_values_read_as_integers(string text, bool ok, int value)
    {
        // The sign is not checked at this level: "-3" reads as true with -3. Blanks around the
        // number are accepted, a fraction in text is refused, and a refused value leaves 0 in the
        // out parameter.
        Assert.Equal(ok, RewardService.TryReadPositiveOrZeroInt(new JValue(text), out var read));
        Assert.Equal(value, read);
        // A JSON float is read where the same kind of text is refused, and it is rounded down, not
        // toward zero: -1.5 gives -2.
        Assert.True(RewardService.TryReadPositiveOrZeroInt(new JValue(-1.5), out var floored));
        Assert.Equal(-2, floored);
        Assert.False(RewardService.TryReadPositiveInt(new JValue(0), out _));
    }

    [Fact]
    public void Read_int_takes_the_first_member_that_reads_even_when_it_is_zero()
    {
        // "a" holds text that is no number, so reading moves on to "b". Its 0 counts as read and
        // ends the search before the 5 in "c".
        var obj = JObject.Parse("""{"a": "x", "b": 0, "c": 5}""");
        Assert.Equal(0, RewardService.ReadInt(obj, "a", "b", "c"));
        // Member names are matched with their case, so "B" does not find "b". The result -1 means
        // that nothing could be read, as it does for a null object.
        Assert.Equal(-1, RewardService.ReadInt(obj, "a", "B"));
        Assert.Equal(-1, RewardService.ReadInt(null, "c"));
    }

    /// <summary>
    /// A usable number at the end of the reward key beats the slot: "diamond_500" gives 500
    /// although slot 2 stands for 220. With no number, a zero or one too large for an int, the slot
    /// decides, so "pack_99999999999" in slot 3 gives 500. Slots 0 and 9 have no amount and give
    /// null.
    /// </summary>
    [Theory]
    [InlineData("diamond_500", 2, "1:500")]
    [InlineData("diamond_pack 800  ", 1, "1:800")]
    [InlineData("diamond_pack_x", 2, "1:220")]
    [InlineData("", 8, "1:7200")]
    [InlineData("pack", 9, "none")]
    [InlineData("pack_0", 0, "none")]
    [InlineData("pack_99999999999", 3, "1:500")]
    public void The_base_reward_is_the_trailing_number_else_the_slot(string rewardKey, int slot, string expected) =>
        Assert.Equal(expected, Describe(new VelkornPurchaseRewardResolver(null).BuildBaseReward(new RechargeProductDefinition { RewardKey = rewardKey, SlotId = slot })));

    /// <summary>
    /// Slot 1 is worth 40 diamonds, so a server reward of 10 makes 50, and one of 40 makes 80 with
    /// the gold kept beside it. An answer that is no object adds nothing, but the player still gets
    /// the 40.
    /// </summary>
    [Theory]
    [InlineData("""{"rewards": {"diamond": 10}}""", "1:50")]
    [InlineData("""{"rewards": {"diamond": 40}, "gold": 5}""", "1:80,2:5")]
    [InlineData("[1]", "1:40")]
    [InlineData("\"x\"", "1:40")]
    [InlineData("null", "1:40")]
    public void A_purchase_grants_the_products_diamonds_plus_the_servers_reward(string json, string expected)
    {
        var resolver = new VelkornPurchaseRewardResolver(new RewardService(null));
        var product = new RechargeProductDefinition { Key = "p1", SlotId = 1, RewardKey = "diamond_pack" };
        Assert.Equal(expected, Describe(resolver.BuildMergedReward(product, Parse(json))));
        // Without a reward service the server's part is left out and the product's own diamonds
        // remain.
        Assert.Equal("1:40", Describe(new VelkornPurchaseRewardResolver(null).BuildMergedReward(product, Parse(json))));
        Assert.Equal("none", Describe(resolver.BuildMergedReward(null, null)));
    }

    [Fact]
    public void Merging_sums_and_gives_nothing_for_no_items()
    {
        // Item 1 goes from 5 to the int maximum and stays there instead of wrapping to a negative
        // count. Item 3 and the negative amount are ignored, so they leave no entry.
        var a = new RewardGrantData();
        a.AddItem(1, 5);
        a.AddItem(1, int.MaxValue);
        a.AddItem(3, 5);
        a.AddItem(2, -1);
        Assert.Equal("1:2147483647", Describe(a));
        // A merge without any items returns null, not an empty grant, so callers have to expect
        // null.
        Assert.Equal("none", Describe(RewardService.MergeRewards()));
        Assert.Equal("none", Describe(RewardService.MergeRewards(null, new RewardGrantData())));
        Assert.Equal("1:2147483647", Describe(RewardService.MergeRewards(a, null)));
    }

    [Fact]
    public void With_the_menu_closed_a_grant_adds_to_the_stored_values_and_shows_the_currency_message()
    {
        // The 7 stored beforehand shows that a grant adds to the total: 7 + 40 = 47. Gold is not
        // seeded and starts from 0.
        Prefs.SetInt(KeySave.Gem, 7);
        var service = new RewardService(new VelkornRewardAdapter());
        Assert.True(service.ApplyReward(JToken.Parse("""{"rewards": {"diamond": 40, "gold": 3}}""")));
        Assert.Equal((47, 3), (Prefs.GetInt(KeySave.Gem), Prefs.GetInt(KeySave.Gold)));
        Assert.Equal(["Diamond +40", "Gold +3"], Shown.Messages(host));
        // False means nothing was granted: for a zero amount, for a service without an adapter,
        // and for an empty grant handed straight to the adapter. The totals are read again
        // afterwards to show that these calls wrote nothing.
        Assert.False(service.ApplyReward(JToken.Parse("""{"rewards": {"diamond": 0}}""")));
        Assert.False(new RewardService(null).ApplyReward(JToken.Parse("""{"diamond": 1}""")));
        Assert.False(new VelkornRewardAdapter().ApplyReward(new RewardGrantData()));
        Assert.Equal((47, 3), (Prefs.GetInt(KeySave.Gem), Prefs.GetInt(KeySave.Gold)));
    }
}
