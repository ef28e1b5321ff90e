/*
 * Drives purchases from the client through a server on loopback, with the store's billing and its
 * verifier scripted. SignIn brings up a new player, Buy starts a purchase and waits for its
 * message, and Restart repeats the start-up, which is when pending and still held purchases are
 * recovered. Diamonds are read straight from Prefs, so a double grant shows in the total. The last
 * two tests need no server: they check how the pending store is read and written.
 */
using System.Security.Cryptography;
using Newtonsoft.Json;
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;
using Velkorn.Server.Purchases;

namespace Velkorn.Online.Tests.Commerce;

/// <summary>The purchase routine and the order recovery against our server on loopback, with a scripted store.</summary>
public sealed class PurchaseFlowTests
{
    /// <summary>
    /// Worth 40 diamonds, or 80 with the first purchase bonus.
    /// </summary>
    private const string Pack40 = "com.velkornn.gp99";
    /// <summary>
    /// Worth 220 diamonds, or 440 with the first purchase bonus.
    /// </summary>
    private const string Pack220 = "com.velkornn.gp499";

    /// <summary>The store verifier of a real store, scripted: pending until told otherwise; counts its calls.</summary>
    private sealed class ScriptedVerifier : IStoreVerifier
    {
        /// <summary>
        /// Purchased unless a test sets it otherwise; it can change between two starts, as when a
        /// slow payment goes through.
        /// </summary>
        public StorePurchaseState State { get; set; } = StorePurchaseState.Purchased;

        public Task<StoreVerification> VerifyAsync(string productId, string purchaseToken, string? storeOrderId, CancellationToken ct = default) =>
            Task.FromResult(new StoreVerification(State, productId, storeOrderId, null));

        public Task ConsumeAsync(string productId, string purchaseToken, CancellationToken ct = default) => Task.CompletedTask;
    }

    private static string NewDevice() =>
        "device:" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static GoogleSdkBootstrapFlow SignIn(FlowFixture f)
    {
        // One id for both ways of signing in, so a later start comes back as the same player and
        // not as a new one with a fresh bonus.
        var device = NewDevice();
        f.Provider.Interactive = () => ScriptedLoginProvider.Device(device);
        var flow = f.Start();
        f.Provider.Silent = () => ScriptedLoginProvider.Device(device);
        f.StepUntil("the view opens", () => f.ViewShown);
        f.View.OnToggleAgreement();
        f.View.OnClickSignIn();
        var done = f.Adapter.Completed + 1;
        f.StepUntil("the start-up completes", () => f.Adapter.Completed == done);
        f.View.Hide();
        return flow;
    }

    /// <summary>Runs the start-up again with the services built: what a later start does.</summary>
    private static void Restart(FlowFixture f, GoogleSdkBootstrapFlow flow)
    {
        var done = f.Adapter.Completed + 1;
        // Comes before Retry, so that the start-up runs on freshly initialized services. Tests
        // read flow.OrderRecovery again after a restart instead of keeping an earlier reference.
        flow.InitializeServices();
        flow.Retry();
        f.StepUntil("the next start-up completes", () => f.Adapter.Completed == done);
    }

    /// <summary>
    /// Takes a store product id or a catalog key. The wait looks for the text among the host's
    /// messages, so two purchases in one test need different texts, or the second wait could end at
    /// once.
    /// </summary>
    private static void Buy(FlowFixture f, string productId, string expected)
    {
        GoogleSdkRuntime.StartPurchase(productId);
        f.StepUntil("the purchase says " + expected, () => Shown.Messages(f.Host).Contains(expected));
    }

    private static int Gems => Prefs.GetInt(KeySave.Gem);

    [Fact]
    public async Task A_purchase_grants_the_pack_and_the_first_purchase_bonus_once()
    {
        await using var f = await FlowFixture.StartAsync();
        var flow = SignIn(f);
        Assert.True(GoogleSdkRuntime.CanUsePayments);

        // The pack's 40 plus a bonus of 40 for the first purchase.
        Buy(f, Pack40, "Purchase complete. Diamond +80");
        Assert.Equal(80, Gems);
        Assert.Empty(flow.OrderRecovery!.PendingPurchases);
        Assert.False(PaymentWaitingOverlay.instance!.gameObject.activeSelf);

        // the same pack again: no bonus; a created order is kept once per product
        Buy(f, "diamond_pack_1", "Purchase complete. Diamond +40");
        // 80 from the first purchase and 40 from the second, which was asked for by catalog key.
        Assert.Equal(120, Gems);
        Assert.Single(flow.OrderRecovery.CreatedOrders);

        // a later start finds nothing to grant again
        Restart(f, flow);
        Assert.Equal(120, Gems);
        Assert.DoesNotContain(Shown.Messages(f.Host), m => m.StartsWith(OrderRecoveryService.RestoredPrefix, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, VelkornText.PaymentCanceled)]
    [InlineData(false, VelkornText.PaymentFailed)]
    public async Task A_store_that_does_not_take_the_payment_records_nothing(bool cancelled, string message)
    {
        await using var f = await FlowFixture.StartAsync();
        var flow = SignIn(f);
        // The flag tells a cancelled payment from a failed one, and the player sees a different
        // message for each.
        f.Billing.Pay = _ => PlatformPurchaseResult.Failed(cancelled, "no");
        Buy(f, Pack40, message);
        Assert.Empty(flow.OrderRecovery!.PendingPurchases);
        Assert.Equal(0, Gems);
    }

    [Theory]
    [InlineData("")]
    [InlineData("com.velkornn.unknown")]
    public async Task An_unknown_product_says_the_store_is_not_ready(string productId)
    {
        await using var f = await FlowFixture.StartAsync();
        SignIn(f);
        Buy(f, productId, VelkornText.StoreUnavailable);
        // Refused before the store is asked for a payment.
        Assert.Empty(f.Billing.Paid);
    }

    [Fact]
    public async Task A_purchase_the_server_cannot_confirm_yet_stays_pending_and_a_later_start_grants_it()
    {
        var verifier = new ScriptedVerifier { State = StorePurchaseState.Pending };
        await using var f = await FlowFixture.StartAsync(storeVerifier: verifier);
        var flow = SignIn(f);
        Buy(f, Pack220, VelkornText.PaymentPending);
        Assert.Equal(0, Gems);
        var pending = Assert.Single(flow.OrderRecovery!.PendingPurchases);
        // The purchase itself is no recovery try, so the count is 0 and the flag is unset.
        Assert.Equal((Pack220, 0, false), (pending.productId, pending.retryCount, pending.recoverTried));

        // still pending at the next two starts: counted, kept
        Restart(f, flow);
        Restart(f, flow);
        pending = Assert.Single(flow.OrderRecovery!.PendingPurchases);
        Assert.Equal((2, true), (pending.retryCount, pending.recoverTried));

        verifier.State = StorePurchaseState.Purchased;
        Restart(f, flow);
        // 220 for the pack and 220 as the bonus: the wait did not cost the player the first
        // purchase bonus.
        Assert.Equal(440, Gems);
        Assert.Contains("Purchase restored. Diamond +440", Shown.Messages(f.Host));
        Assert.Empty(flow.OrderRecovery!.PendingPurchases);
        // One more start finds the purchase gone and must not add to the 440.
        Restart(f, flow);
        Assert.Equal(440, Gems);
    }

    [Fact]
    public async Task A_purchase_the_store_still_holds_comes_back_once_and_unknown_products_are_left()
    {
        await using var f = await FlowFixture.StartAsync();
        var flow = SignIn(f);
        // Three records, of which one can be granted: the second names a product the catalog lacks
        // and the third has no token. The total of 80 is the first pack with its bonus.
        f.Billing.Held.Add(new PlatformPurchaseRecord(Pack40, "held-token-1", "GPA.7", PlatformPurchaseRecord.Purchased, ""));
        f.Billing.Held.Add(new PlatformPurchaseRecord("com.velkornn.unknown", "held-token-2", "GPA.8", PlatformPurchaseRecord.Purchased, ""));
        f.Billing.Held.Add(new PlatformPurchaseRecord(Pack40, "", "GPA.9", PlatformPurchaseRecord.Purchased, ""));
        Restart(f, flow);
        Assert.Equal(80, Gems);
        Assert.Empty(flow.OrderRecovery!.PendingPurchases);

        // the store still lists it (its consumption failed): the server would answer as before, but
        // the token is known as granted and is not added again
        Restart(f, flow);
        Assert.Equal(80, Gems);
        Assert.Empty(flow.OrderRecovery!.PendingPurchases);
    }

    /// <summary>
    /// Broken JSON, JSON null, null lists or entries, and the wrong kind of JSON must each load as
    /// an empty store instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("""{"createdOrders": null, "pendingPurchases": [null]}""")]
    [InlineData("[]")]
    public void A_damaged_pending_store_loads_empty(string text)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        Prefs.SetString(OrderRecoveryService.StoreKey, text);
        var service = new OrderRecoveryService(null, null, null, null, null, () => []);
        Assert.Empty(service.PendingPurchases);
        Assert.Empty(service.CreatedOrders);
    }

    [Fact]
    public void The_pending_store_is_written_in_its_stored_form()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        // Fixes the time at 1700000000, the value of createdAt and updatedAt in the expected text.
        WallClock.Use(new FixedWallClock(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc)));
        try
        {
            var product = new RechargeProductDefinition { Key = "k", ProductId = "p", SlotId = 3, ProductKind = RechargeProductKind.NonConsumable };
            var service = new OrderRecoveryService(null, null, null, null, null, () => [product]);
            service.CacheCreatedOrder(product, "O1");
            // The same product again, so O2 replaces O1 and the expected text has one created
            // order.
            service.CacheCreatedOrder(product, "O2");
            service.CachePendingPurchase(product, "O2", new PlatformPurchaseRecord("p", "t", "GPA", "PURCHASED", ""));
            // Without a purchase token the record is not kept, which is why one pending purchase
            // is expected and not two.
            service.CachePendingPurchase(product, null, new PlatformPurchaseRecord("p", "", "GPA", "PURCHASED", ""));
            var text = Prefs.GetString(OrderRecoveryService.StoreKey);
            // The trace id differs from run to run, so it is checked by its form and then put into
            // the expected text.
            var trace = service.PendingPurchases[0].clientTraceId!;
            Assert.Matches("^[0-9a-f]{32}$", trace);
            const string created = """{"createdOrders":[{"orderNo":"O2","productKey":"k","productId":"p","productKind":"NonConsumable","slotId":3,"rechargeType":0,"createdAt":1700000000}],""";
            const string pending = "\"pendingPurchases\":" + """[{"orderNo":"O2","productKey":"k","productId":"p","rechargeType":0,"slotId":3,"purchaseToken":"t","orderId":"GPA","purchaseState":"PURCHASED","clientTraceId":""";
            // The text is compared exactly because purchases stored on a device must still be
            // readable: a renamed or reordered field fails here.
            Assert.Equal(created + pending + JsonConvert.ToString(trace) + ""","recoverTried":false,"retryCount":0,"updatedAt":1700000000}],"grantedTokens":[]}""", text);
            // A new service reads the written text back, so writing and loading agree.
            Assert.Single(new OrderRecoveryService(null, null, null, null, null, () => []).PendingPurchases);
        }
        finally
        {
            // The clock is shared by the whole process, so it is put back even when an assertion
            // fails; otherwise later tests would run at the fixed time.
            WallClock.UseSystem();
        }
    }
}
