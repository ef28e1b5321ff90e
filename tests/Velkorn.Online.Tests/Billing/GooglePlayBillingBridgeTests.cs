/*
 * Runs GooglePlayBillingBridge against a simulated library set as JavaBridge.Runtime. A test
 * scripts the library's answers as pairs of a code and a debug text, calls Initialize or Buy,
 * which step the host until the callback has run, and then checks the result and what the library
 * was asked for. In these pairs 0 is success, and where a failure has a blank text the bridge puts
 * in a message of its own. The library answers on another thread, so the helpers also check that
 * callbacks arrive on the main one.
 */
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;
using Lib = Velkorn.Online.Tests.Support.SimulatedBillingLibrary;

namespace Velkorn.Online.Tests.Billing;

/// <summary>The billing bridge against a simulated billing library that answers on a thread of its own.</summary>
public sealed class GooglePlayBillingBridgeTests : OnlineTest
{
    private const string A = "com.velkornn.gp99";
    private const string B = "com.velkornn.gp499";
    private const string C = "com.velkornn.gp999";

    private readonly Lib lib = new();
    private readonly GooglePlayBillingBridge bridge = new(null);
    /// <summary>
    /// Taken on the thread that builds the test, for the callbacks to compare their own thread
    /// with.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public GooglePlayBillingBridgeTests()
    {
        JavaBridge.Runtime = lib;
        // A has an offer and B an empty one, so launches are checked with both. C is left out and
        // serves as the product the store does not return.
        lib.Products[A] = ("$0.99", "offer-a");
        lib.Products[B] = ("$4.99", "");
    }

    public override void Dispose()
    {
        // The static runtime is unset first, so that it does not go on pointing at a library that
        // has been disposed.
        JavaBridge.Runtime = null;
        lib.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Key and ProductId get the same value, so queries, prices and launches can all be compared
    /// with one constant.
    /// </summary>
    private static RechargeProductDefinition Product(string id) => new() { Key = id, ProductId = id, Enabled = true };

    private void StepUntil(string step, Func<bool> condition)
    {
        // Gives up at the limit of 10 and names the step that did not come, so a lost callback
        // fails the test instead of hanging it.
        if (!Host.RunUntil(condition, 10)) Assert.Fail($"step \"{step}\" did not happen");
    }

    /// <summary>
    /// Starts the store and steps until the callback has run. The answer is held in a nullable pair
    /// because null has to mean "not called yet", which a pair of false and an empty text could
    /// not.
    /// </summary>
    private (bool ok, string message) Initialize(params string[] ids)
    {
        (bool, string)? done = null;
        bridge.Initialize(Runner, ids.Select(Product).ToList(), (ok, m) =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            done = (ok, m);
        });
        StepUntil("the initialization completes", () => done != null);
        return done!.Value;
    }

    private PlatformPurchaseResult Buy(string id, string account = "user-1")
    {
        PlatformPurchaseResult? result = null;
        bridge.Purchase(Runner, Product(id), account, r =>
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            // Fails if the callback runs a second time for the same purchase.
            Assert.Null(result);
            result = r;
        });
        StepUntil("the purchase calls back", () => result != null);
        return result!;
    }

    [Fact]
    public void An_empty_product_list_is_ready_at_once_without_a_connection()
    {
        var calls = 0;
        // Both products lack an id and are dropped, which leaves nothing to ask the store for. The
        // callback therefore runs inside this call, without a step.
        bridge.Initialize(Runner, [Product(""), new RechargeProductDefinition()], (ok, m) =>
        {
            calls++;
            Assert.Equal((true, ""), (ok, m));
        });
        Assert.Equal(1, calls);
        Assert.True(bridge.IsReady);
        Assert.Equal(0, lib.Connections);
    }

    [Theory]
    [InlineData(3, "", GooglePlayBillingBridge.SetupFailed)]
    [InlineData(2, "Service unavailable", "Service unavailable")]
    public void A_failed_setup_fails_the_initialization_with_its_message(int code, string debug, string expected)
    {
        lib.Setup = (code, debug);
        Assert.Equal((false, expected), Initialize(A));
        Assert.False(bridge.IsReady);
        // A failed setup ends the initialization before products are asked for.
        Assert.Empty(lib.ProductQueries);
    }

    [Fact]
    public void Products_the_store_does_not_return_are_named_and_have_no_price()
    {
        // A is given twice but asked for once, hence three requested, two returned and one not
        // fetched. A missing product does not fail the initialization as long as others come back.
        Assert.Equal((true, ""), Initialize(A, B, C, A));
        Assert.Equal([A, B, C], Assert.Single(lib.ProductQueries));
        Assert.True(bridge.IsReady);
        Assert.Equal(("$0.99", "$4.99", ""), (bridge.GetLocalizedPrice(A), bridge.GetLocalizedPrice(B), bridge.GetLocalizedPrice(C)));
        Assert.Contains(Host.Logs, l => l.level == LogLevel.Warning && l.text == "GooglePlayBillingBridge: product details missing for " + C);
        Assert.Contains(LogLines, l => l.Contains("requestedCount=3 returnedCount=2 unfetchedCount=1", StringComparison.Ordinal));
    }

    /// <summary>
    /// An answer with code 0 still fails when it holds no products, and a failing code wins even
    /// when products are there.
    /// </summary>
    [Theory]
    [InlineData(0, "", false, GooglePlayBillingBridge.NoDetails)]
    [InlineData(6, "", true, GooglePlayBillingBridge.QueryFailed)]
    [InlineData(6, "Network error", true, "Network error")]
    public void A_product_answer_without_products_fails_the_initialization(int code, string debug, bool withProducts, string expected)
    {
        if (!withProducts) lib.Products.Clear();
        lib.ProductQuery = (code, debug);
        Assert.Equal((false, expected), Initialize(A, B));
        Assert.False(bridge.IsReady);
    }

    [Fact]
    public void An_older_library_without_reconnection_that_answers_with_the_list_itself_still_works()
    {
        lib.OldLibrary = true;
        Assert.Equal((true, ""), Initialize(A, C));
        Assert.Equal("$0.99", bridge.GetLocalizedPrice(A));
        Assert.True(Buy(A).Success);
    }

    [Fact]
    public void A_purchase_before_the_store_is_ready_connects_for_that_product_alone_and_launches()
    {
        // Initialize has not been called, so the purchase has to connect and fetch the details of
        // B by itself before it can launch. A was not part of that query and has no price yet.
        var result = Buy(B, "user-7");
        Assert.True(result.Success);
        Assert.Equal(new Lib.LaunchParams(B, "", "user-7"), Assert.Single(lib.Launches));
        Assert.Equal([B], Assert.Single(lib.ProductQueries));
        Assert.True(bridge.IsReady);
        Assert.Equal(("", "$4.99"), (bridge.GetLocalizedPrice(A), bridge.GetLocalizedPrice(B)));

        // ready now, but the other product's details are missing: a query for it alone, on the same client
        Assert.True(Buy(A).Success);
        Assert.Equal([A], lib.ProductQueries[^1]);
        Assert.Equal((1, 1), (lib.ClientsBuilt, lib.Connections));
        Assert.Equal(new Lib.LaunchParams(A, "offer-a", "user-1"), lib.Launches[^1]);
    }

    [Theory]
    [InlineData(1, "User pressed back", true, "User pressed back")]
    [InlineData(7, "", false, GooglePlayBillingBridge.LaunchFailed)]
    [InlineData(-1, "Item already owned", false, "Item already owned")]
    public void A_launch_the_library_refuses_fails_the_purchase(int code, string debug, bool cancelled, string expected)
    {
        // With the details of A already loaded, the launch is the one step left that can fail.
        // Code 1 counts as a cancel by the user, the other two as errors, and the library's text
        // is preferred when there is one.
        Initialize(A);
        lib.Launch = (code, debug);
        var result = Buy(A);
        Assert.Equal((false, cancelled, expected, (PlatformPurchaseRecord?)null), (result.Success, result.UserCancelled, result.ErrorMessage, result.Purchase));
    }

    [Theory]
    [InlineData(1, "", false, true, GooglePlayBillingBridge.PurchaseCancelled)]
    [InlineData(6, "", false, false, GooglePlayBillingBridge.PurchaseFailed)]
    [InlineData(4, "Item unavailable", false, false, "Item unavailable")]
    [InlineData(0, "", false, false, GooglePlayBillingBridge.NoPurchaseRecords)]
    [InlineData(0, "", true, false, null)]
    public void The_purchases_update_decides_the_result(int code, string debug, bool withPurchases, bool cancelled, string? expected)
    {
        Initialize(A);
        // The first purchase has state 2, which must come out as pending, and a blank account, so
        // "user-9" in the record can come from nowhere but the Purchase call. The second differs
        // in product and account, to show if the wrong one were taken.
        var first = new Lib.Purchase(A, 2, "");
        var second = new Lib.Purchase(B, 1, "other");
        lib.AfterLaunch = _ => (code, debug, withPurchases ? [first, second] : []);
        var result = Buy(A, "user-9");
        // A null expected message marks the one row that succeeds; the other rows stop here, as
        // they have no purchase to compare.
        Assert.Equal((expected == null, cancelled, expected), (result.Success, result.UserCancelled, result.ErrorMessage));
        if (expected != null) return;
        // the first purchase only; a pending one is a success carrying its state; the account id given to the purchase
        Assert.Equal(new PlatformPurchaseRecord(A, first.Token, first.OrderId, PlatformPurchaseRecord.Pending, "user-9"), result.Purchase);
    }

    [Fact]
    public void An_update_while_no_purchase_waits_calls_nobody()
    {
        Initialize(A);
        lib.AfterLaunch = null; // the player is still in the store
        lib.Launch = (0, "");
        var calls = 0;
        bridge.Purchase(Runner, Product(A), "", _ => calls++);
        // Drain lets the library's thread finish before the frames run. Without it the steps could
        // pass before an answer was there, and a count of 0 would prove nothing.
        lib.Drain();
        Host.Step(2);
        Assert.Equal(0, calls);
        // The first update settles the waiting purchase. The second finds none waiting, so the
        // count stays at 1.
        lib.SendUpdate(0, "", new Lib.Purchase(A, 1, ""));
        lib.SendUpdate(0, "", new Lib.Purchase(A, 1, "")); // an answer after the flow has its result
        lib.Drain();
        Host.Step(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_purchase_without_a_product_or_an_activity_fails_at_once()
    {
        // All three calls are answered before a frame is stepped. A null definition and one
        // without an id give the same message.
        var results = new List<PlatformPurchaseResult>();
        bridge.Purchase(Runner, new RechargeProductDefinition(), "", results.Add);
        bridge.Purchase(Runner, null, "", results.Add);
        lib.CurrentActivityObject = null;
        bridge.Purchase(Runner, Product(A), "", results.Add);
        Assert.Equal([GooglePlayBillingBridge.NotConfigured, GooglePlayBillingBridge.NotConfigured, GooglePlayBillingBridge.ActivityUnavailable],
            results.Select(r => r.ErrorMessage));
        Assert.Equal((false, GooglePlayBillingBridge.ActivityUnavailable), Initialize(A));
        Assert.Equal(0, lib.Connections);
    }

    [Fact]
    public void Without_a_java_bridge_the_store_fails_at_once_with_a_clear_message()
    {
        JavaBridge.Runtime = null;
        (bool, string)? done = null;
        // The callback runs inside the call, so the answer is read without stepping. A missing
        // bridge is reported with the same message as a missing activity.
        bridge.Initialize(Runner, [Product(A)], (ok, m) => done = (ok, m));
        Assert.Equal((false, GooglePlayBillingBridge.ActivityUnavailable), done);
        IReadOnlyList<PlatformPurchaseRecord>? held = null;
        bridge.RestorePurchases(Runner, l => held = l);
        Assert.Empty(held!);
    }

    [Fact]
    public void Held_purchases_are_listed_once_the_store_is_ready()
    {
        IReadOnlyList<PlatformPurchaseRecord>? held = null;
        // Unlike Purchase, a restore does not connect by itself: before the store is ready it
        // answers at once with an empty list and sends no query.
        bridge.RestorePurchases(Runner, l => held = l);
        Assert.Empty(held!);
        Assert.Equal(0, lib.HeldQueries);

        Initialize(A);
        var owned = new Lib.Purchase(A, 1, "user-1");
        lib.HeldPurchases = (0, [owned, new Lib.Purchase(B, 0, "")]);
        // Set back to null before each new request, or StepUntil would be satisfied by the list of
        // the one before.
        held = null;
        bridge.RestorePurchases(Runner, l => held = l);
        StepUntil("the held purchases arrive", () => held != null);
        // State 1 becomes "PURCHASED" and 0 "UNSPECIFIED", and the account comes from the purchase
        // itself. The token and order id of B are read back from the answer, so for B the check
        // bears on product, state and account.
        Assert.Equal([new PlatformPurchaseRecord(A, owned.Token, owned.OrderId, "PURCHASED", "user-1"), new PlatformPurchaseRecord(B, held![1].PurchaseToken, held[1].OrderId, "UNSPECIFIED", "")], held);

        // With a failing code the list is empty even though the answer holds a purchase, so to the
        // caller a failed query looks like owning nothing.
        lib.HeldPurchases = (6, [owned]);
        held = null;
        bridge.RestorePurchases(Runner, l => held = l);
        StepUntil("the failed answer arrives", () => held != null);
        Assert.Empty(held!);
    }

    [Fact]
    public void Several_answers_arriving_in_one_frame_are_handled_in_arrival_order()
    {
        Initialize(A, B);
        var order = new List<string>();
        // Holding the library lets both requests be made before either is answered. Release and
        // Drain then bring all the answers in ahead of the single step, which has to handle them
        // in one frame.
        lib.Hold();
        bridge.RestorePurchases(Runner, _ => order.Add("held"));
        bridge.Purchase(Runner, Product(A), "", r => order.Add("purchase " + r.Success));
        lib.Release();
        lib.Drain();
        Host.Step();
        Assert.Equal(["held", "purchase True"], order);
    }
}
