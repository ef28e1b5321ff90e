/*
 * Runs OrderRecoveryService alone against scripted server answers. Each test writes a pending
 * purchase to Prefs, builds the service, runs RecoverPending and then looks at the diamonds, the
 * messages and the purchases left. An answer has three outcomes: confirmed with a reward grants
 * and removes the purchase, not confirmed counts a retry, and confirmed without a reward leaves
 * the entry as it was.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Commerce;

/// <summary>The order recovery against a scripted server.</summary>
public sealed class OrderRecoveryTests : OnlineTest
{
    /// <summary>
    /// Gives the session a token valid for another hour, so that requests can be made as a
    /// signed-in player. The pending purchases are read from Prefs, so a test stores them before
    /// calling this. The catalog is handed over as a function and holds just the products named.
    /// </summary>
    private OrderRecoveryService Recovery(params RechargeProductDefinition[] catalog)
    {
        Session.Token = "tok";
        Session.ExpiresAt = WallClock.UnixSeconds + 3600;
        var rewards = new RewardService(new VelkornRewardAdapter());
        return new OrderRecoveryService(Api, null, rewards, new VelkornPurchaseRewardResolver(rewards), null, () => catalog);
    }

    private void Recover(OrderRecoveryService service)
    {
        var done = false;
        service.RecoverPending(Runner, () => done = true);
        Host.Step("the recovery completes", () => done, 10);
    }

    [Fact]
    public void A_purchase_found_by_its_slot_is_recovered_under_the_product_id_it_was_bought_as()
    {
        // The catalog renamed slot 1's store product after the purchase was paid: the store and
        // the server know the purchase by its old id.
        var store = new CachedOrderStore();
        store.pendingPurchases.Add(new CachedPendingPurchase
        {
            productId = "com.velkornn.gp99", slotId = 1, purchaseToken = "t-1", orderId = "GPA.1", clientTraceId = "0123456789abcdef0123456789abcdef",
        });
        Prefs.SetString(OrderRecoveryService.StoreKey, JsonConvert.SerializeObject(store));
        var renamed = new RechargeProductDefinition { Key = "diamond_pack_1", ProductId = "com.velkornn.gp99.v2", SlotId = 1, Enabled = true };
        // The stored product id matches nothing in the catalog, so slot 1 is what links the
        // purchase to its 40 diamonds. The request must still carry the stored id.
        Transport.Answer(200, """{"code":0,"data":{"verified":true,"status":"completed"}}""");
        var service = Recovery(renamed);

        Recover(service);

        var sent = JObject.Parse(Transport.LastSent.Body);
        Assert.Equal("com.velkornn.gp99", (string?)sent["product_id"]);
        Assert.Equal(40, Prefs.GetInt(KeySave.Gem));
        Assert.Empty(service.PendingPurchases);
    }

    /// <summary>
    /// The status is compared without regard to case, and a missing, null or empty one counts as
    /// completed. The verified flag has no such leniency: left out, it counts as false, so a
    /// completed status alone grants nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"verified":true}""", true)]
    [InlineData("""{"verified":true,"status":null}""", true)]
    [InlineData("""{"verified":true,"status":""}""", true)]
    [InlineData("""{"verified":true,"status":"PAID"}""", true)]
    [InlineData("""{"verified":true,"status":"Delivered"}""", true)]
    [InlineData("""{"verified":true,"status":"success"}""", true)]
    [InlineData("""{"verified":true,"status":"verified"}""", true)]
    [InlineData("""{"verified":true,"status":"pending"}""", false)]
    [InlineData("""{"verified":true,"status":"created"}""", false)]
    [InlineData("""{"verified":false,"status":"completed"}""", false)]
    [InlineData("""{"status":"completed"}""", false)]
    public void Only_a_verified_answer_with_a_completed_status_grants_the_rest_is_retried(string data, bool granted)
    {
        var product = new RechargeProductDefinition { Key = "diamond_pack_2", ProductId = "com.velkornn.gp499", SlotId = 2, Enabled = true };
        var store = new CachedOrderStore();
        store.pendingPurchases.Add(new CachedPendingPurchase { productId = product.ProductId, slotId = 2, purchaseToken = "t-2", orderId = "GPA.2" });
        Prefs.SetString(OrderRecoveryService.StoreKey, JsonConvert.SerializeObject(store));
        // Puts the case's data object inside the server's envelope.
        Transport.Answer(200, """{"code":0,"data":""" + data + "}");
        var service = Recovery(product);

        Recover(service);

        Assert.Equal(granted ? 220 : 0, Prefs.GetInt(KeySave.Gem));
        if (granted)
        {
            Assert.Empty(service.PendingPurchases);
            Assert.Contains("Purchase restored. Diamond +220", Shown.Messages(Host));
            return;
        }
        // Read through a new service, so the check covers what was written to Prefs and not just
        // the state in memory. Loading needs none of the other services, hence the nulls.
        var kept = Assert.Single(new OrderRecoveryService(null, null, null, null, null, () => []).PendingPurchases);
        // One failed try sets the flag, raises the count from 0 to 1 and stamps the time of the
        // try.
        Assert.Equal((true, 1, Now), (kept.recoverTried, kept.retryCount, DateTimeOffset.FromUnixTimeSeconds(kept.updatedAt).UtcDateTime));
    }

    [Fact]
    public void A_confirmed_purchase_that_grants_nothing_stays_pending_untouched()
    {
        // No number in its reward key and no price slot: no diamonds of its own, and the server adds none.
        var product = new RechargeProductDefinition { Key = "odd", ProductId = "com.velkornn.odd", SlotId = 9, RewardKey = "pack", Enabled = true };
        var store = new CachedOrderStore();
        // Starts at two retries, so a counted try would show as 3.
        store.pendingPurchases.Add(new CachedPendingPurchase { productId = product.ProductId, slotId = 9, purchaseToken = "t-9", orderId = "GPA.9", retryCount = 2 });
        Prefs.SetString(OrderRecoveryService.StoreKey, JsonConvert.SerializeObject(store));
        // Confirmed, but with 0 gold: the server's reward adds nothing to a product that has no
        // diamonds of its own.
        Transport.Answer(200, """{"code":0,"data":{"verified":true,"status":"completed","reward":{"rewards":{"gold":0}}}}""");
        var service = Recovery(product);

        Recover(service);

        var reloaded = new OrderRecoveryService(null, null, null, null, null, () => []);
        var kept = Assert.Single(reloaded.PendingPurchases);
        Assert.Equal(("t-9", 2, false), (kept.purchaseToken, kept.retryCount, kept.recoverTried));
        // Its token must not be listed as granted, or a later recovery would skip a purchase that
        // was never paid out.
        Assert.False(reloaded.WasGranted("t-9"));
        Assert.Equal((0, 0), (Prefs.GetInt(KeySave.Gem), Prefs.GetInt(KeySave.Gold)));
        Assert.DoesNotContain(Shown.Messages(Host), m => m.StartsWith(OrderRecoveryService.RestoredPrefix, StringComparison.Ordinal));
    }
}
