/*
 * Plays the Java side of Google Play Billing for the bridge: CallStatic, New and Call dispatch on
 * class and method names, with small nested types as the Java objects. Direct results are returned
 * at once, while listener callbacks pass through Answer into a queue emptied by one background
 * thread. A test sets the script, drives the bridge, calls Drain, and reads what was recorded.
 * Between Hold and Release the callbacks collect in a list and are then sent back to back. Unknown
 * classes and methods throw JavaException.
 */
using System.Collections.Concurrent;

namespace Velkorn.Online.Tests.Support;

/// <summary>
/// The Google Play Billing library as the bridge sees it through the Java bridge: builders, a
/// client, answer objects and lists, with every asynchronous answer sent to the bridge's proxies
/// from a thread of the library's own. Each answer is scripted; <see cref="Hold"/> keeps answers
/// back so that several arrive in one frame.
/// </summary>
public sealed class SimulatedBillingLibrary : IJavaRuntime, IDisposable
{
    public const string Api = GooglePlayBillingBridge.Api;

    /// <summary>
    /// First in, first out with a single consumer, so answers are sent in the order they were
    /// queued.
    /// </summary>
    private readonly BlockingCollection<Action> answers = new();
    private readonly List<Action> held = new();
    private readonly Thread thread;
    /// <summary>
    /// Only steers where Answer puts new work; answers already queued are still sent while this is
    /// true.
    /// </summary>
    private bool holding;

    public SimulatedBillingLibrary()
    {
        thread = new Thread(() =>
        {
            // Blocks while the queue is empty and ends once CompleteAdding was called and the rest
            // has been sent. Being a background thread, it does not keep the process alive.
            foreach (var answer in answers.GetConsumingEnumerable()) answer();
        }) { IsBackground = true, Name = "billing-library" };
        thread.Start();
    }

    /// <summary>
    /// Lets a test tell whether a callback ran on the library's thread or on another one.
    /// </summary>
    public int LibraryThreadId => thread.ManagedThreadId;

    // ---- the script ----
    public object? CurrentActivityObject { get; set; } = new JavaActivity();
    /// <summary>
    /// Changes two things: enableAutoServiceReconnection throws as a missing method, and a product
    /// query is answered with the bare details list in place of an object with getters.
    /// </summary>
    public bool OldLibrary { get; set; }
    /// <summary>
    /// Read when the answer is sent, not when the connection starts, so a change made while answers
    /// are held still takes effect.
    /// </summary>
    public (int code, string message) Setup { get; set; } = (0, "");
    /// <summary>
    /// Product id to price and offer token. An id missing here is reported as unfetched; an entry
    /// with both texts empty gives details without an offer.
    /// </summary>
    public Dictionary<string, (string price, string offerToken)> Products { get; } = new();
    /// <summary>
    /// Captured when the query is made, so a later change affects only later queries.
    /// </summary>
    public (int code, string message) ProductQuery { get; set; } = (0, "");
    /// <summary>
    /// Returned directly from the launch call. Any code but 0 also suppresses the purchases update
    /// that AfterLaunch would produce.
    /// </summary>
    public (int code, string message) Launch { get; set; } = (0, "");
    /// <summary>The purchases update after a launch that succeeded; null sends none (the player is still in the store).</summary>
    public Func<LaunchParams, (int code, string message, List<Purchase> purchases)>? AfterLaunch { get; set; } =
        p => (0, "", [new Purchase(p.ProductId, 1, p.AccountId)]);
    public (int code, List<Purchase> purchases) HeldPurchases { get; set; } = (0, []);

    // ---- what the bridge did ----
    public int ClientsBuilt { get; private set; }
    public int Connections { get; private set; }
    /// <summary>
    /// One inner list per query, with the ids in the order the bridge asked for them.
    /// </summary>
    public List<List<string>> ProductQueries { get; } = new();
    public List<LaunchParams> Launches { get; } = new();
    public int HeldQueries { get; private set; }
    /// <summary>
    /// Null until the bridge builds a client, and replaced by each further build, so SendUpdate
    /// needs a built client and reaches the latest listener.
    /// </summary>
    public PurchasesUpdated? UpdatesListener { get; private set; }

    /// <summary>Keeps answers back until <see cref="Release"/>.</summary>
    public void Hold() => holding = true;

    /// <summary>Sends the held answers, in order, from the library's thread.</summary>
    public void Release()
    {
        // Cleared first, so that an Answer call made from here on goes to the queue and not into
        // the list being emptied.
        holding = false;
        List<Action> batch;
        lock (held)
        {
            // Copied because the queued action runs later, after held has been cleared.
            batch = held.ToList();
            held.Clear();
        }
        // Queued as a single item, so no other queued answer can come between the held ones.
        answers.Add(() => batch.ForEach(a => a()));
    }

    /// <summary>Waits until the library's thread has sent everything queued so far.</summary>
    public void Drain()
    {
        using var done = new ManualResetEventSlim();
        // Serves as a marker: the queue keeps its order, so once this runs everything queued
        // earlier has been sent. Held answers are not in the queue and need Release first.
        answers.Add(done.Set);
        done.Wait(TimeSpan.FromSeconds(10));
    }

    /// <summary>The store's own purchases update, as when a purchase completes outside any launch.</summary>
    public void SendUpdate(int code, string message, params Purchase[] purchases) =>
        Answer(() => UpdatesListener!.listener.Invoke("onPurchasesUpdated", new BillingResult(code, message), new JList(purchases)));

    /// <summary>
    /// The one route for listener callbacks. It never invokes the listener on the caller's thread,
    /// so the bridge sees them arrive from elsewhere, as it would from the library.
    /// </summary>
    private void Answer(Action answer)
    {
        if (holding)
        {
            lock (held) held.Add(answer);
            return;
        }
        answers.Add(answer);
    }

    /// <summary>
    /// Answers already queued are still sent, but adding one afterwards throws, so dispose only
    /// when the bridge has finished making calls.
    /// </summary>
    public void Dispose() => answers.CompleteAdding();

    // ---- the Java side ----

    public object CurrentActivity => CurrentActivityObject ?? throw new JavaException("java.lang.NullPointerException: no activity");

    /// <summary>
    /// Only newBuilder is known as a static method. BillingClient gets a builder of its own because
    /// it must keep the listener; the other listed classes share one that remembers its class name
    /// and values.
    /// </summary>
    public object? CallStatic(string className, string methodName, object?[] args)
    {
        if (methodName != "newBuilder") throw new JavaException($"java.lang.NoSuchMethodError: {methodName}");
        return className switch
        {
            Api + "BillingClient" => new ClientBuilder(),
            Api + "PendingPurchasesParams" or Api + "QueryProductDetailsParams$Product" or Api + "QueryProductDetailsParams"
                or Api + "BillingFlowParams$ProductDetailsParams" or Api + "BillingFlowParams" or Api + "QueryPurchasesParams" => new Builder(className),
            _ => throw new JavaException($"java.lang.ClassNotFoundException: {className}"),
        };
    }

    /// <summary>
    /// The list starts empty, and the bridge fills it through the "add" case of Call.
    /// </summary>
    public object New(string className, object?[] args) =>
        className == "java.util.ArrayList" ? new JList([]) : throw new JavaException($"java.lang.ClassNotFoundException: {className}");

    /// <summary>
    /// Picks the case by the target's runtime type together with the method name. Cases are tried
    /// from the top, so a narrow or guarded one has to stand above a wider one that would also
    /// match.
    /// </summary>
    public object? Call(object target, string methodName, object?[] args)
    {
        switch (target, methodName)
        {
            case (JList list, "size"): return list.Items.Count;
            case (JList list, "get"): return list.Items[(int)args[0]!];
            case (JList list, "add"):
                list.Items.Add(args[0]);
                // Java's List.add returns a boolean, so the bridge gets one here too.
                return true;
            case (BillingResult r, "getResponseCode"): return r.Code;
            case (BillingResult r, "getDebugMessage"): return r.Message;
            case (JavaActivity, "getPackageName"): return "com.velkornn.gears";
            case (ClientBuilder b, "setListener"):
                // Kept on the builder and published as UpdatesListener only when build is called.
                b.Listener = (JavaProxy)args[0]!;
                return b;
            // Must stay above the next case, which accepts the same method name and would hide the
            // failure of the old library.
            case (ClientBuilder, "enableAutoServiceReconnection") when OldLibrary:
                throw new JavaException("java.lang.NoSuchMethodError: enableAutoServiceReconnection");
            case (ClientBuilder b, "enableAutoServiceReconnection" or "enablePendingPurchases"): return b;
            case (ClientBuilder b, "build"):
                ClientsBuilt++;
                UpdatesListener = new PurchasesUpdated(b.Listener!);
                return new Client();
            // Copies the values, so reusing the builder afterwards does not alter what was already
            // built.
            case (Builder b, "build"): return new Built(b.ClassName, new Dictionary<string, object?>(b.Values));
            case (Builder b, _) when methodName.StartsWith("set", StringComparison.Ordinal) || methodName.StartsWith("enable", StringComparison.Ordinal):
                // The setter's own name is the key: setProductId("a") stores "a" under
                // "setProductId", which QueryProducts later looks up. A call without arguments
                // stores true.
                b.Values[methodName] = args.Length > 0 ? args[0] : true;
                return b;
            case (Client, "startConnection"):
                Connections++;
                var listener = (JavaProxy)args[0]!;
                Answer(() => listener.Invoke("onBillingSetupFinished", new BillingResult(Setup.code, Setup.message)));
                return null;
            case (Client, "queryProductDetailsAsync"):
                return QueryProducts((Built)args[0]!, (JavaProxy)args[1]!);
            case (Client, "launchBillingFlow"):
                return LaunchFlow((Built)args[1]!);
            case (Client, "queryPurchasesAsync"):
                HeldQueries++;
                var heldListener = (JavaProxy)args[1]!;
                // The code and the list reference are taken now, but the list is copied only when
                // the answer is sent. Replacing HeldPurchases meanwhile has no effect on this
                // answer, while adding to the same list does.
                var (code, purchases) = HeldPurchases;
                Answer(() => heldListener.Invoke("onQueryPurchasesResponse", new BillingResult(code, ""), new JList(purchases.Cast<object?>())));
                return null;
            case (ProductAnswer a, "getProductDetailsList") when !OldLibrary: return a.Details;
            case (ProductAnswer a, "getUnfetchedProductList") when !OldLibrary: return a.Unfetched;
            case (ProductDetails d, "getProductId"): return d.Id;
            case (ProductDetails d, "getOneTimePurchaseOfferDetails"): return d.Offer;
            case (Offer o, "getFormattedPrice"): return o.Price;
            case (Offer o, "getOfferToken"): return o.Token;
            case (Purchase p, "getProducts"): return new JList([p.ProductId]);
            case (Purchase p, "getPurchaseToken"): return p.Token;
            case (Purchase p, "getOrderId"): return p.OrderId;
            case (Purchase p, "getPurchaseState"): return p.State;
            // An empty account id gives null in place of an identifiers object, so the bridge's
            // handling of a missing one can be exercised.
            case (Purchase p, "getAccountIdentifiers"): return p.AccountId.Length == 0 ? null : new AccountIds(p.AccountId);
            case (AccountIds a, "getObfuscatedAccountId"): return a.Id;
            default: throw new JavaException($"java.lang.NoSuchMethodError: {target.GetType().Name}.{methodName}");
        }
    }

    private object? QueryProducts(Built parameters, JavaProxy listener)
    {
        // Unwraps what the generic builder stored: the product list holds built products, each
        // with its id under "setProductId".
        var requested = ((JList)parameters.Values["setProductList"]!).Items.Cast<Built>().Select(p => (string)p.Values["setProductId"]!).ToList();
        // Runs inside the bridge's own call, so a product queried with another type, or with none,
        // fails there and not in the later answer.
        Assert.All(((JList)parameters.Values["setProductList"]!).Items.Cast<Built>(), p => Assert.Equal("inapp", p.Values["setProductType"]));
        ProductQueries.Add(requested);
        // Asked for "a" and "b" with only "a" in Products, this gives details for "a" and leaves
        // "b" for the unfetched list.
        var found = requested.Where(Products.ContainsKey)
            .Select(id => (object?)new ProductDetails(id, Products[id].price.Length == 0 && Products[id].offerToken.Length == 0 ? null : new Offer(Products[id].price, Products[id].offerToken)));
        // Building the JList evaluates the query at once, so later changes to Products do not
        // reach an answer that is still waiting.
        var details = new JList(found);
        var unfetched = new JList(requested.Where(id => !Products.ContainsKey(id)));
        object answer = OldLibrary ? details : new ProductAnswer(details, unfetched);
        var (code, message) = ProductQuery;
        Answer(() => listener.Invoke("onProductDetailsResponse", new BillingResult(code, message), answer));
        return null;
    }

    private BillingResult LaunchFlow(Built flow)
    {
        // Single throws unless the launch carries exactly one product.
        var detailsParams = (Built)((JList)flow.Values["setProductDetailsParamsList"]!).Items.Single()!;
        // A missing offer token or account id is recorded as an empty string, so tests can compare
        // launches without null checks.
        var launch = new LaunchParams(((ProductDetails)detailsParams.Values["setProductDetails"]!).Id,
            detailsParams.Values.GetValueOrDefault("setOfferToken") as string ?? "",
            flow.Values.GetValueOrDefault("setObfuscatedAccountId") as string ?? "");
        Launches.Add(launch);
        // With AfterLaunch null the pattern does not match, so no update is sent. Otherwise the
        // update is queued for the library's thread, and the launch result is returned without
        // waiting for it.
        if (Launch.code == 0 && AfterLaunch?.Invoke(launch) is var (code, message, purchases))
            Answer(() => UpdatesListener!.listener.Invoke("onPurchasesUpdated", new BillingResult(code, message), new JList(purchases.Cast<object?>())));
        return new BillingResult(Launch.code, Launch.message);
    }

    // ---- Java objects ----
    public sealed class JavaActivity;
    public sealed record BillingResult(int Code, string Message);
    public sealed class JList(IEnumerable<object?> items)
    {
        /// <summary>
        /// A list of its own, so an "add" from the bridge does not change the collection it was
        /// built from.
        /// </summary>
        public List<object?> Items { get; } = items.ToList();
    }
    private sealed class ClientBuilder
    {
        public JavaProxy? Listener;
    }
    private sealed class Builder(string className)
    {
        public string ClassName { get; } = className;
        public Dictionary<string, object?> Values { get; } = new();
    }
    private sealed record Built(string ClassName, Dictionary<string, object?> Values);
    private sealed class Client;
    private sealed record ProductAnswer(JList Details, JList Unfetched);
    private sealed record ProductDetails(string Id, Offer? Offer);
    private sealed record Offer(string Price, string Token);
    private sealed record AccountIds(string Id);
    public sealed record PurchasesUpdated(JavaProxy listener);
    public sealed record LaunchParams(string ProductId, string OfferToken, string AccountId);

    public sealed record Purchase(string ProductId, int State, string AccountId)
    {
        /// <summary>
        /// Random for each newly constructed purchase, so two of the same product stay distinct,
        /// also under record equality; a test that needs a known token sets it in the initializer.
        /// </summary>
        public string Token { get; init; } = "token-" + Guid.NewGuid().ToString("N");
        public string OrderId { get; init; } = "GPA." + Guid.NewGuid().ToString("N")[..8];
    }
}
