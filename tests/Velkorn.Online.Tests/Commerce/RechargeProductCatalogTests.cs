/*
 * Checks how the recharge product catalog turns JSON text into an ordered product list, first on
 * the shared instance and then on catalogs built from literal text. The expected lists are written
 * in final order, so one assertion covers both filtering and sorting. The broken-input cases also
 * read the log lines collected by the headless host.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Online.Tests.Commerce;

public sealed class RechargeProductCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case reads only the log
    /// lines of its own host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_shipped_catalog_offers_eight_diamond_packs_in_slot_order()
    {
        var products = RechargeProductCatalog.Instance.AllProducts;
        Assert.Equal(Enumerable.Range(1, 8), products.Select(p => p.SlotId));
        Assert.All(products, p => Assert.Equal((RechargeType.DiamondPack, RechargeProductKind.Consumable), (p.RechargeType, p.ProductKind)));
        Assert.Equal(["com.velkornn.gp99", "com.velkornn.gp499", "com.velkornn.gp999", "com.velkornn.gp1499",
            "com.velkornn.gp1999", "com.velkornn.gp2999", "com.velkornn.gp4999", "com.velkornn.gp9999"], products.Select(p => p.ProductId));
        // Item 1 is diamonds. The base reward needs no reward service, so null is enough here.
        Assert.Equal([40, 220, 500, 800, 1200, 2000, 3500, 7200],
            products.Select(p => new VelkornPurchaseRewardResolver(null).BuildBaseReward(p)!.ItemCounts[1]));
    }

    [Fact]
    public void Products_are_cleaned_up_and_ordered_by_sort_order_then_key()
    {
        // The blank key, the null entry and "off", which has no Enabled member, are dropped. "b"
        // comes before "a" in the text, but both have sort order 1, so the key decides between
        // them.
        var catalog = new RechargeProductCatalog("""
            {"products": [
              {"Key": "b", "SortOrder": 1, "Enabled": true, "SlotId": 2, "ProductId": "pb"},
              {"Key": "  ", "SortOrder": 0, "Enabled": true, "SlotId": 2},
              null,
              {"key": "a", "sortorder": 1, "enabled": true, "slotid": 2, "productkind": 1, "ProductId": "pa"},
              {"Key": "z", "SortOrder": 0, "Enabled": true, "SlotId": 3, "RechargeType": 0, "ProductKind": "NonConsumable", "Extra": [1]},
              {"Key": "off", "SortOrder": -1, "SlotId": 2, "ProductId": "poff"},
              {"Key": "fallback", "SortOrder": 9, "Enabled": true, "SlotId": 4, "FallbackPriceSlot": 7, "ProductId": null, "RewardKey": null}
            ]}
            """);
        var all = catalog.AllProducts;
        Assert.Equal(["z", "a", "b", "fallback"], all.Select(p => p.Key));
        // A missing FallbackPriceSlot takes the SlotId (3, 2, 2); only the last entry sets its
        // own, 7 over slot 4.
        Assert.Equal([3, 2, 2, 7], all.Select(p => p.FallbackPriceSlot));
        Assert.Equal(RechargeProductKind.NonConsumable, all[0].ProductKind);
        // This entry has lower-case member names and the kind as the number 1, while "z" spells it
        // as text; both must read the same.
        Assert.Equal(RechargeProductKind.NonConsumable, all[1].ProductKind);
        Assert.Equal(("", ""), (all[3].ProductId, all[3].RewardKey));
        // "a" and "b" share slot 2, and the lookup returns the first in catalog order, so "pa" and
        // not "pb".
        Assert.Equal("pa", catalog.GetProduct(RechargeType.DiamondPack, 2)!.ProductId);
        Assert.Null(catalog.GetProduct(RechargeType.DiamondPack, 5));
        Assert.NotSame(catalog.AllProducts, catalog.AllProducts);
    }

    [Theory]
    [InlineData(null, LogLevel.Warning, "RechargeProductCatalog: config asset not found at Resources/Config/RechargeProductCatalog")]
    [InlineData("{not json", LogLevel.Error, "RechargeProductCatalog parse failed: ")]
    [InlineData("""{"products": [{"Key": "a", "RechargeType": "Gold"}]}""", LogLevel.Error, "RechargeProductCatalog parse failed: ")]
    [InlineData("""{"products": {"Key": "a"}}""", LogLevel.Error, "RechargeProductCatalog parse failed: ")]
    [InlineData("null", null, null)]
    [InlineData("{}", null, null)]
    public void A_missing_or_broken_resource_gives_an_empty_catalog(string? text, LogLevel? level, string? line)
    {
        var catalog = new RechargeProductCatalog(text);
        Assert.Empty(catalog.AllProducts);
        // A null level marks text that parses but holds no products, and no log line is checked
        // for it. Only the start of a line is compared, so what follows the prefix may vary.
        if (level is { } l) Assert.Contains(host.Logs, log => log.level == l && log.text.StartsWith(line!, StringComparison.Ordinal));
    }
}
