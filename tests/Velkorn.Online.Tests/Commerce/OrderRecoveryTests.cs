using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Commerce;

/// <summary>The order recovery against a scripted server.</summary>
public sealed class OrderRecoveryTests : OnlineTest
{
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
        Transport.Answer(200, """{"code":0,"data":{"verified":true,"status":"completed"}}""");
        var service = Recovery(renamed);

        Recover(service);

        var sent = JObject.Parse(Transport.LastSent.Body);
        Assert.Equal("com.velkornn.gp99", (string?)sent["product_id"]);
        Assert.Equal(40, Prefs.GetInt(KeySave.Gem));
        Assert.Empty(service.PendingPurchases);
    }
}
