/*
 * Drives a running server's purchase endpoints over HTTP and checks who ends up owning a purchase
 * token, what the reply says and when the store is asked. A typical test signs in a player,
 * creates an order, submits it with a fresh token, then reads the reply, a counter or the stored
 * purchase. Submit needs an order, recover only product and token; both bind the token to one
 * account and one product. xUnit builds a new class instance for each test case, so counters start
 * from zero on a fresh server. Tests needing other settings or a scripted verifier start a second
 * server.
 */
using Velkorn.Server.Api;
using Velkorn.Server.Purchases;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

public sealed class PurchaseTests : IAsyncLifetime
{
    private const string Pack = "com.velkornn.gp99";      // 40 diamonds, first-purchase bonus 40
    /// <summary>
    /// Pays no first-purchase bonus, so its reward is null even the first time. It also serves as
    /// the second product in the mismatch tests.
    /// </summary>
    private const string NoBonusPack = "com.velkornn.gp499";

    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so tests may use it
    /// without a null check.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// A random GUID keeps tokens from colliding: a reused token would get the answer of its
    /// earlier binding instead of counting as a new purchase.
    /// </summary>
    private static string NewToken() => "test-store-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task First_purchase_carries_only_the_bonus_and_a_second_one_nothing()
    {
        var player = await server.SignedInClientAsync();

        var first = await player.SubmitAsync(await player.CreateOrderAsync(Pack), Pack, NewToken());
        Assert.Equal(0, first.Code);
        Assert.True(first.Data.GetProperty("verified").GetBoolean());
        Assert.Equal("completed", first.Str("status"));
        Assert.True(first.Data.GetProperty("is_first_purchase").GetBoolean());
        // The raw JSON is compared, so spacing and extra properties count too. Only the bonus of
        // 40 appears, not the 40 diamonds of the pack itself.
        Assert.Equal("""{"rewards":{"diamond":40}}""", first.Data.GetProperty("reward").GetRawText());

        // New order and new token but the same player and product: this is a real second purchase,
        // not a repeat of the first request.
        var second = await player.SubmitAsync(await player.CreateOrderAsync(Pack), Pack, NewToken());
        Assert.False(second.Data.GetProperty("is_first_purchase").GetBoolean());
        Assert.Equal("null", second.Data.GetProperty("reward").GetRawText());

        // The player's third purchase still counts as a first one, because first is judged per
        // product and not per account.
        var noBonus = await player.SubmitAsync(await player.CreateOrderAsync(NoBonusPack), NoBonusPack, NewToken());
        Assert.True(noBonus.Data.GetProperty("is_first_purchase").GetBoolean());
        Assert.Equal("null", noBonus.Data.GetProperty("reward").GetRawText());
    }

    [Fact]
    public async Task Fifty_parallel_submits_by_the_owner_bind_once_and_answer_alike()
    {
        var player = await server.SignedInClientAsync();
        var order = await player.CreateOrderAsync(Pack);
        var token = NewToken();

        // Select is lazy; WhenAll walks it and so starts all 50 requests before waiting for any of
        // them. They share one order and one token.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => player.SubmitAsync(order, Pack, token)));

        // Shows that all 50 requests entered the handler, so the equal replies below come from the
        // purchase logic and not from requests turned away earlier.
        Assert.Equal(50, server.Host.Counters.Get("recharge.submit"));
        Assert.All(replies, r => Assert.Equal(200, r.Status));
        // One distinct body means that requests arriving after the binding also report
        // is_first_purchase as true: a repeat gets the first answer again, not a newly computed
        // one.
        Assert.Single(replies.Select(r => r.Body).Distinct());
        Assert.Equal(0, replies[0].Code);
        Assert.True(replies[0].Data.GetProperty("is_first_purchase").GetBoolean());

        // One binding: the next purchase of the pack is no longer the first.
        var next = await player.SubmitAsync(await player.CreateOrderAsync(Pack), Pack, NewToken());
        Assert.False(next.Data.GetProperty("is_first_purchase").GetBoolean());
        var bound = await server.Host.Store.GetPurchaseAsync(token);
        Assert.Equal(player.UserId, bound!.UserId);
    }

    [Fact]
    public async Task Fifty_parallel_submits_by_another_account_are_all_refused()
    {
        var owner = await server.SignedInClientAsync();
        var token = NewToken();
        var ownerAnswer = await owner.SubmitAsync(await owner.CreateOrderAsync(Pack), Pack, token);
        Assert.Equal(0, ownerAnswer.Code);

        var thief = await server.SignedInClientAsync();
        var order = await thief.CreateOrderAsync(Pack);
        // The owner's submit has already been counted, so the later check is made against this
        // reading: from 1 to 51 rather than to 50.
        int before = server.Host.Counters.Get("recharge.submit");
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => thief.SubmitAsync(order, Pack, token)));

        Assert.Equal(before + 50, server.Host.Counters.Get("recharge.submit"));
        // The refusal travels as HTTP 200 with an error code in the envelope, so both values are
        // compared.
        Assert.All(replies, r => Assert.Equal((200, ApiCodes.PurchaseOwnedByOther), (r.Status, r.Code)));
        Assert.All(await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => thief.RecoverAsync(Pack, token))),
            r => Assert.Equal(ApiCodes.PurchaseOwnedByOther, r.Code));
        // The owner comes back with a new order yet gets the very same body: the answer follows
        // the bound token, not the order sent with it. It also shows that the refused attempts
        // left the binding alone.
        Assert.Equal(ownerAnswer.Body, (await owner.SubmitAsync(await owner.CreateOrderAsync(Pack), Pack, token)).Body);
    }

    [Fact]
    public async Task Two_accounts_racing_for_one_token_leave_it_to_exactly_one()
    {
        var a = await server.SignedInClientAsync();
        var b = await server.SignedInClientAsync();
        var orderA = await a.CreateOrderAsync(Pack);
        var orderB = await b.CreateOrderAsync(Pack);
        var token = NewToken();

        // Even numbers submit for a and odd ones recover for b, 20 requests each, so the two
        // endpoints race against each other too. ContinueWith labels each reply with its sender;
        // t.Result does not block there because the task has already finished.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => i % 2 == 0
            ? a.SubmitAsync(orderA, Pack, token).ContinueWith(t => ("a", t.Result))
            : b.RecoverAsync(Pack, token).ContinueWith(t => ("b", t.Result))));

        // Either account may win, so the winner is read from the store. Each reply must then agree
        // with that record: 0 for the winner's 20, PurchaseOwnedByOther for the other 20.
        var winner = (await server.Host.Store.GetPurchaseAsync(token))!.UserId == a.UserId ? "a" : "b";
        Assert.All(replies, r => Assert.Equal(r.Item1 == winner ? 0 : ApiCodes.PurchaseOwnedByOther, r.Item2.Code));
    }

    [Fact]
    public async Task A_token_is_bound_to_its_product()
    {
        var player = await server.SignedInClientAsync();
        var token = NewToken();
        Assert.Equal(0, (await player.SubmitAsync(await player.CreateOrderAsync(Pack), Pack, token)).Code);

        // Order and product agree here and the player owns the token; only the product the token
        // was bound to differs. Recover must reach the same verdict without an order.
        var other = await player.SubmitAsync(await player.CreateOrderAsync(NoBonusPack), NoBonusPack, token);
        Assert.Equal(ApiCodes.ProductMismatch, other.Code);
        Assert.Equal(ApiCodes.ProductMismatch, (await player.RecoverAsync(NoBonusPack, token)).Code);
    }

    [Fact]
    public async Task Submit_checks_the_order()
    {
        var player = await server.SignedInClientAsync();
        var stranger = await server.SignedInClientAsync();
        // Each attempt below is refused, so this one order can serve them all. Each call breaks
        // one thing and keeps the rest valid.
        var order = await player.CreateOrderAsync(Pack);

        Assert.Equal(ApiCodes.OrderNotFound, (await player.SubmitAsync("VK-none", Pack, NewToken())).Code);
        // Another player's order gets the same code as one that does not exist, so the reply does
        // not reveal that the number is in use.
        Assert.Equal(ApiCodes.OrderNotFound, (await stranger.SubmitAsync(order, Pack, NewToken())).Code);
        Assert.Equal(ApiCodes.ProductMismatch, (await player.SubmitAsync(order, NoBonusPack, NewToken())).Code);
        Assert.Equal(ApiCodes.InvalidRequest, (await player.SubmitAsync(order, Pack, "")).Code);
        // Pins only that 5000 characters are too many; the exact limit is not tested here.
        Assert.Equal(ApiCodes.InvalidRequest, (await player.SubmitAsync(order, Pack, new string('t', 5000))).Code);
    }

    [Fact]
    public async Task Text_with_a_NUL_character_is_refused_and_binds_nothing()
    {
        // PostgreSQL text cannot hold it: these failed there with a server error.
        var player = await server.SignedInClientAsync();
        var order = await player.CreateOrderAsync(Pack);
        // The requests are stored as functions, so each is sent in the loop below, one after the
        // other, and a failure can be named by its label. An order number holding a NUL simply
        // matches no order and gives OrderNotFound, while tokens and store order ids are rejected
        // as input.
        var cases = new (string What, Func<Task<ApiReply>> Send, int Code)[]
        {
            ("token", () => player.SubmitAsync(order, Pack, NewToken() + "\0"), ApiCodes.InvalidRequest),
            ("store order id", () => player.SubmitAsync(order, Pack, NewToken(), "GPA.\0"), ApiCodes.InvalidRequest),
            ("order number", () => player.SubmitAsync(order + "\0", Pack, NewToken()), ApiCodes.OrderNotFound),
            ("recovered token", () => player.RecoverAsync(Pack, NewToken() + "\0"), ApiCodes.InvalidRequest),
            ("recovered token of a withdrawn product", () => player.RecoverAsync("com.velkornn.retired", "\0"), ApiCodes.InvalidRequest),
            ("recovered store order id", () => player.RecoverAsync(Pack, NewToken(), "\0"), ApiCodes.InvalidRequest),
            ("queried order number", () => player.GetAsync("/api/v1/recharge/query?order_no=%00"), ApiCodes.OrderNotFound),
        };
        foreach (var (what, send, code) in cases)
        {
            var reply = await send();
            // Status and code are checked together, and the message carries the label and the
            // whole reply, since the loop would otherwise not tell which case failed.
            Assert.True((reply.Status, reply.Code) == (200, code), what + ": " + reply);
        }
        // Several cases used this order; it must still be open and unverified, which shows that
        // none of them bound a purchase to it.
        var open = await player.GetAsync("/api/v1/recharge/query?order_no=" + order);
        Assert.Equal(("created", false), (open.Str("status"), open.Data.GetProperty("verified").GetBoolean()));
        // A failure inside the server could be hidden behind a proper-looking reply, so the log is
        // searched for error lines as well.
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("com.velkornn.unknown")]
    [InlineData("com.velkornn.retired")]
    [InlineData("")]
    public async Task Orders_only_for_products_on_sale(string productId)
    {
        var player = await server.SignedInClientAsync();
        var reply = await player.PostAsync("/api/v1/recharge/create", new { product_id = productId });
        Assert.Equal(200, reply.Status);
        // Any code other than 0 will do, as long as a message comes with it; the test does not tie
        // the three product ids to one particular code.
        Assert.NotEqual(0, reply.Code);
        Assert.NotEqual("", reply.Message);
    }

    [Fact]
    public async Task Recover_binds_without_an_order_and_repeats_its_answer()
    {
        var player = await server.SignedInClientAsync();
        // Created before the recovery, which is given no order number and must find this open
        // order for the same player and product by itself.
        var openOrder = await player.CreateOrderAsync(Pack);
        var token = NewToken();

        var first = await player.RecoverAsync(Pack, token);
        Assert.Equal(0, first.Code);
        Assert.True(first.Data.GetProperty("verified").GetBoolean());
        Assert.True(first.Data.GetProperty("recovery_mode").GetBoolean());
        Assert.Equal(openOrder, first.Str("order_no"));
        Assert.Equal("""{"rewards":{"diamond":40}}""", first.Data.GetProperty("reward").GetRawText());

        var again = await player.RecoverAsync(Pack, token);
        // Recovery can be repeated like submit: the second call returns the stored answer, with
        // the bonus and order number of the first.
        Assert.Equal(first.Body, again.Body);

        // Without an open order, recovery makes one of its own.
        var lone = await player.RecoverAsync(Pack, NewToken());
        Assert.StartsWith("VR", lone.Str("order_no"), StringComparison.Ordinal);

        // The order was never submitted, yet the recovery completed it, so the query shows it as
        // verified and granted with nothing left to retry.
        var query = await player.GetAsync("/api/v1/recharge/query?order_no=" + Uri.EscapeDataString(openOrder));
        Assert.Equal(0, query.Code);
        Assert.True(query.Data.GetProperty("verified").GetBoolean());
        Assert.Equal("granted", query.Str("grant_status"));
        Assert.False(query.Data.GetProperty("can_retry").GetBoolean());
    }

    [Fact]
    public async Task Query_reports_an_open_order_and_hides_other_players_orders()
    {
        var player = await server.SignedInClientAsync();
        var order = await player.CreateOrderAsync(Pack);
        var open = await player.GetAsync("/api/v1/recharge/query?order_no=" + order);
        Assert.False(open.Data.GetProperty("verified").GetBoolean());
        Assert.Equal("created", open.Str("status"));
        // Nothing has been paid for yet, so a retry is still allowed; once the order is granted
        // this turns false.
        Assert.True(open.Data.GetProperty("can_retry").GetBoolean());

        var stranger = await server.SignedInClientAsync();
        Assert.Equal(ApiCodes.OrderNotFound, (await stranger.GetAsync("/api/v1/recharge/query?order_no=" + order)).Code);
    }

    [Fact]
    public async Task Without_a_store_verifier_purchases_wait()
    {
        // Uses its own server, because the one from InitializeAsync runs with default settings.
        // With the local verifier off and no other set, a submit ends in StoreUnavailable instead
        // of being accepted unchecked.
        await using var noStore = await TestServer.StartAsync(s => s.EnableLocalStoreVerifier = false);
        var player = await noStore.SignedInClientAsync();
        var reply = await player.SubmitAsync(await player.CreateOrderAsync(Pack), Pack, NewToken());
        Assert.Equal(ApiCodes.StoreUnavailable, reply.Code);
    }

    /// <summary>
    /// Answers each question with the same fixed state. Without a product it echoes the one asked
    /// about; with one it plays a store that reports the token as belonging to something else.
    /// </summary>
    private sealed class ScriptedStore(StorePurchaseState state, string? product = null) : IStoreVerifier
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Consumed;

        public Task<StoreVerification> VerifyAsync(string productId, string purchaseToken, string? storeOrderId, CancellationToken ct = default) =>
            Task.FromResult(new StoreVerification(state, product ?? productId, storeOrderId, "scripted"));

        public Task ConsumeAsync(string productId, string purchaseToken, CancellationToken ct = default)
        {
            Interlocked.Increment(ref Consumed);
            return Task.CompletedTask;
        }
    }

    /// <summary>A store that answers slowly and counts the questions, as a real store's quota does.</summary>
    private sealed class CountingStore(StorePurchaseState state) : IStoreVerifier
    {
        public int Verified;
        public StorePurchaseState State = state;
        /// <summary>Holds the store's answer until every racing request has reached its handler.</summary>
        public Func<bool> Gate = () => true;

        public async Task<StoreVerification> VerifyAsync(string productId, string purchaseToken, string? storeOrderId, CancellationToken ct = default)
        {
            Interlocked.Increment(ref Verified);
            // Waits at most 500 times 10 ms, about 5 seconds, and then answers anyway, so a gate
            // that never opens leads to a failed assertion instead of a test that hangs.
            for (var i = 0; i < 500 && !Gate(); i++) await Task.Delay(10, ct);
            await Task.Delay(200, ct); // a counted request may still be on its way to the store question
            return new StoreVerification(State, productId, storeOrderId, "counted");
        }

        public Task ConsumeAsync(string productId, string purchaseToken, CancellationToken ct = default) => Task.CompletedTask;
    }

    [Theory]
    [InlineData(StorePurchaseState.Purchased, 0)]
    [InlineData(StorePurchaseState.Pending, 0)]
    [InlineData(StorePurchaseState.Invalid, ApiCodes.PurchaseNotVerified)]
    public async Task Racing_submits_of_one_unbound_token_ask_the_store_once(StorePurchaseState state, int code)
    {
        var counting = new CountingStore(state);
        await using var s = await TestServer.StartAsync(o => o.StoreVerifier = counting);
        var p = await s.SignedInClientAsync();
        var order = await p.CreateOrderAsync(Pack);
        var token = NewToken();
        // Set only now because it reads the counter of the server that was started with this
        // verifier. The first question is held until all 50 submits are counted, so they truly
        // overlap.
        counting.Gate = () => s.Host.Counters.Get("recharge.submit") >= 50;

        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => p.SubmitAsync(order, Pack, token)));

        Assert.Equal(50, s.Host.Counters.Get("recharge.submit"));
        Assert.All(replies, r => Assert.Equal((200, code), (r.Status, r.Code)));
        Assert.Single(replies.Select(r => r.Body).Distinct());
        // The other 49 requests shared the result of the one question, whatever state it returned.
        Assert.Equal(1, counting.Verified);
        // An answer that bound nothing is not kept: the next request asks the store again.
        await p.SubmitAsync(order, Pack, token);
        // After Purchased the token is bound and the extra request is answered from the binding,
        // so the count stays 1. Pending and Invalid bind nothing, so it rises to 2.
        Assert.Equal(state == StorePurchaseState.Purchased ? 1 : 2, counting.Verified);
    }

    [Fact]
    public async Task The_test_store_verifier_consumes_from_the_test_stores_ledger()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velkorn-ledger-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var ledger = Path.Combine(folder, "ledger.txt");
        var token = NewToken();
        // Fields are separated by tabs, with product and token first. Around the line to be
        // consumed stand a purchase with the same product but another token and a line that cannot
        // be parsed.
        File.WriteAllLines(ledger, [$"{Pack}\tkeep-me\tE1\tPURCHASED\t", $"{Pack}\t{token}\tE2\tPURCHASED\tu", "damaged line"]);
        try
        {
            await using var s = await TestServer.StartAsync(o => o.LocalStoreLedgerPath = ledger);
            var p = await s.SignedInClientAsync();
            Assert.Equal(0, (await p.SubmitAsync(await p.CreateOrderAsync(Pack), Pack, token)).Code);
            // Only the line with the submitted token is gone. The others, the unreadable one
            // included, keep their text and order.
            Assert.Equal([$"{Pack}\tkeep-me\tE1\tPURCHASED\t", "damaged line"], File.ReadAllLines(ledger));
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before this runs and
            // no longer uses the folder.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Store_answers_decide_unbound_tokens()
    {
        var pending = new ScriptedStore(StorePurchaseState.Pending);
        await using (var s = await TestServer.StartAsync(o => o.StoreVerifier = pending))
        {
            var p = await s.SignedInClientAsync();
            var token = NewToken();
            var reply = await p.SubmitAsync(await p.CreateOrderAsync(Pack), Pack, token);
            // Pending is not an error: the code is 0, but the purchase stays unverified and no
            // record is stored, so a later request can still bind it.
            Assert.Equal(0, reply.Code);
            Assert.False(reply.Data.GetProperty("verified").GetBoolean());
            Assert.Equal("pending", reply.Str("status"));
            Assert.Null(await s.Host.Store.GetPurchaseAsync(token));
        }

        await using (var s = await TestServer.StartAsync(o => o.StoreVerifier = new ScriptedStore(StorePurchaseState.Invalid)))
        {
            var p = await s.SignedInClientAsync();
            Assert.Equal(ApiCodes.PurchaseNotVerified, (await p.RecoverAsync(Pack, NewToken())).Code);
        }

        // The store confirms the purchase but names another product than the one submitted, which
        // must be refused even though the order matches the request.
        await using (var s = await TestServer.StartAsync(o => o.StoreVerifier = new ScriptedStore(StorePurchaseState.Purchased, NoBonusPack)))
        {
            var p = await s.SignedInClientAsync();
            Assert.Equal(ApiCodes.ProductMismatch, (await p.SubmitAsync(await p.CreateOrderAsync(Pack), Pack, NewToken())).Code);
        }

        // Kept in a variable so that its count can be read after the race: 20 submits of one token
        // must consume it once, though all of them succeed.
        var store = new ScriptedStore(StorePurchaseState.Purchased);
        await using (var s = await TestServer.StartAsync(o => o.StoreVerifier = store))
        {
            var p = await s.SignedInClientAsync();
            var order = await p.CreateOrderAsync(Pack);
            var token = NewToken();
            var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => p.SubmitAsync(order, Pack, token)));
            Assert.Equal(1, store.Consumed);
            Assert.All(replies, r => Assert.Equal(0, r.Code));
        }
    }
}
