/*
 * Gives generated texts to three store readers and checks what each may return. Rewards are parsed
 * to a token, then read alone and merged with a product's own reward. Pending purchases are placed
 * in the in-memory preferences, loaded, changed, and loaded again by a second service. The catalog
 * is built directly from text, seeded with the embedded one.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;
using Velkorn.Fuzz.Tests.Support;
using Velkorn.Online;

namespace Velkorn.Fuzz.Tests;

/// <summary>The store's readers on the client: server rewards, the pending purchases and the product catalog.</summary>
public sealed class CommerceFuzzTests : IDisposable
{
    public CommerceFuzzTests()
    {
        Prefs.UseMemory();
        Debug.Sink = (_, _) => { };
    }

    public void Dispose() => Debug.Sink = null;

    /// <summary>
    /// The seeds cover the different shapes: a map under "rewards", a list of items under several
    /// field names, item maps, and amounts at the top level, including a fraction and a number held
    /// as text.
    /// </summary>
    private static readonly string[] RewardSeeds =
    [
        """{"rewards":{"diamond":40}}""",
        """{"rewards":{"1":40,"gold":100},"gold":5}""",
        """{"items":[{"item_id":2,"count":300},{"itemId":"1","amount":10},{"id":5,"count":9}]}""",
        """{"item_map":{"GEMS":12.9},"itemMap":{"coins":"7"},"diamonds":3}""",
    ];

    private static readonly string[] RewardNames =
    [
        "rewards", "item_map", "itemMap", "items", "item_id", "itemId", "id", "item_type", "itemType", "item_count", "itemCount",
        "count", "amount", "value", "gold", "coin", "coins", "diamond", "diamonds", "gem", "gems", "1", "2", "3", " Gold ",
    ];

    /// <summary>Any answer gives nothing or a grant of diamonds and gold in positive amounts, and the same grant twice.</summary>
    [Fact]
    public void Any_server_reward_reads_as_a_sound_grant_or_none()
    {
        var service = new RewardService(null);
        var resolver = new VelkornPurchaseRewardResolver(service);
        var pack = new RechargeProductDefinition { Key = "p", SlotId = 1, RewardKey = "diamond_40" };
        Fuzzing.Check(Inputs.Texts(RewardSeeds, RewardNames), text =>
        {
            JToken? token;
            try
            {
                token = JToken.Parse(text);
            }
            catch (JsonException)
            {
                return; // the client's envelope reader refuses it before a reward is read
            }
            var grant = service.BuildRewardData(token);
            // Null is a valid answer, meaning no reward; an empty grant is not.
            if (grant != null)
            {
                Assert.True(grant.HasAnyReward());
                Assert.All(grant.ItemCounts, kv => Assert.True(VelkornRewardCatalog.IsKnownItemId(kv.Key) && kv.Value > 0));
                // The same token is read a second time, so this also fails if the first reading
                // altered it.
                Assert.Equal(grant.ItemCounts, service.BuildRewardData(token)!.ItemCounts);
            }
            // The pack's "diamond_40" sets a floor: the merged reward holds at least 40 diamonds
            // even when the token yields no grant.
            var merged = resolver.BuildMergedReward(pack, token)!;
            Assert.True(merged.ItemCounts[VelkornRewardCatalog.DiamondItemId] >= 40);
        });
    }

    private static readonly string[] StoreSeeds =
    [
        """{"createdOrders":[{"orderNo":"O1","productKey":"k","productId":"p","productKind":"Consumable","slotId":1,"rechargeType":0,"createdAt":1}],"pendingPurchases":[{"orderNo":"O1","productKey":"k","productId":"p","rechargeType":0,"slotId":1,"purchaseToken":"t","orderId":"G","purchaseState":"PURCHASED","clientTraceId":"00","recoverTried":true,"retryCount":3,"updatedAt":2}],"grantedTokens":["a"]}""",
        """{"createdOrders":[],"pendingPurchases":[],"grantedTokens":[]}""",
    ];

    /// <summary>
    /// Any stored text loads without throwing, and nothing is written by a load; after a change the
    /// store writes a text that loads back to the same store.
    /// </summary>
    [Fact]
    public void Any_stored_pending_purchases_load_and_write_back_stably()
    {
        var product = new RechargeProductDefinition { Key = "k", ProductId = "p", SlotId = 1 };
        Fuzzing.Check(Inputs.Texts(StoreSeeds, MemberNames.Of(typeof(CachedOrderStore))), text =>
        {
            // Stored before the service is built, so the service meets the generated text as its
            // saved state.
            Prefs.SetString(OrderRecoveryService.StoreKey, text);
            var service = new OrderRecoveryService(null, null, null, null, null, () => [product]);
            // Has to come before CachePendingPurchase, which writes the store: up to here the text
            // must be untouched, even if unreadable.
            Assert.Equal(text, Prefs.GetString(OrderRecoveryService.StoreKey));
            Assert.All(service.PendingPurchases, Assert.NotNull);
            // Adds a purchase with a known token, giving the second service something certain to
            // find, whatever the generated text contained.
            service.CachePendingPurchase(product, "O9", new PlatformPurchaseRecord("p", "fuzz-token", "G", "PURCHASED", ""));
            var written = Prefs.GetString(OrderRecoveryService.StoreKey);
            var reloaded = new OrderRecoveryService(null, null, null, null, null, () => [product]);
            Assert.True(reloaded.HasPendingPurchase("fuzz-token"));
            // Saving without a change must reproduce the written text exactly, which shows that
            // loading lost and added nothing.
            reloaded.SaveStore();
            Assert.Equal(written, Prefs.GetString(OrderRecoveryService.StoreKey));
        });
    }

    /// <summary>Any catalog text gives a catalog of enabled products with keys, in order.</summary>
    [Fact]
    public void Any_catalog_text_gives_a_clean_ordered_catalog()
    {
        // The lookup returns null for a missing resource, so the test relies on the catalog being
        // embedded in that assembly.
        var seed = Resources.EmbeddedProvider(typeof(RechargeProductCatalog).Assembly, "Content/")(RechargeProductCatalog.ResourcePath)!;
        Fuzzing.Check(Inputs.Texts([seed], MemberNames.Of(typeof(RechargeProductCatalogConfig))), text =>
        {
            var products = new RechargeProductCatalog(text).AllProducts;
            Assert.All(products, p =>
            {
                Assert.True(p.Enabled && !string.IsNullOrWhiteSpace(p.Key));
                Assert.NotNull(p.ProductId);
                Assert.NotNull(p.RewardKey);
                // A fallback slot of zero or less is accepted only when it equals the product's
                // slot: 0 with slot 0 passes, 0 with slot 3 fails.
                Assert.True(p.FallbackPriceSlot > 0 || p.FallbackPriceSlot == p.SlotId);
            });
            // Compares whole sequences. Ties in sort order are broken by ordinal key, and LINQ's
            // sort is stable, so products equal in both keep their places.
            Assert.Equal(products.OrderBy(p => p.SortOrder).ThenBy(p => p.Key, StringComparer.Ordinal), products);
        });
    }
}
