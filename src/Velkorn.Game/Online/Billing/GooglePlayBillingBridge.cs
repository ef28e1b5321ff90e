/*
 * Runs three asynchronous operations against the store: initialization, purchase and restore, each
 * with one saved callback that is cleared before it is invoked. Initialization connects a client
 * and then queries product details into two maps. A purchase launches from loaded details, or
 * first goes through the same connect and query steps for its single product. The nested listeners
 * read the response code and queue the rest, which continues in the matching On method of the
 * bridge. When details arrive, pendingPurchaseDefinition decides whether they finish an
 * initialization or launch the waiting purchase.
 */
using System.Globalization;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// The store on Android: Google Play Billing through the Java bridge. It connects one client,
/// queries the one-time products, launches the purchase screen for one product at a time and
/// lists the purchases the store still holds. The library answers on its own thread; every answer
/// is handed to the main thread by <see cref="BillingCallbackDispatcher"/>, so all state here is
/// touched on the main thread only. It never acknowledges or consumes: the server decides.
/// </summary>
public sealed class GooglePlayBillingBridge : IPlatformBilling
{
    /// <summary>
    /// ReadResult gives -1 for a result it cannot read, which matches neither code below, so an
    /// unreadable answer is handled as a failure.
    /// </summary>
    public const int BillingResponseOk = 0;
    public const int BillingResponseUserCanceled = 1;
    public const string ProductTypeInApp = "inapp";

    public const string Api = "com.android.billingclient.api.";
    public const string ActivityUnavailable = "The current Android activity is unavailable.";
    public const string NotConfigured = "Google Play Billing product is not configured.";
    public const string SetupFailed = "Google Play Billing setup failed.";
    public const string QueryFailed = "Google Play Billing product query failed.";
    public const string NoDetails = "Google Play returned no product details. Check SKU, track, tester account, and install source.";
    public const string NoDetailsFor = "Google Play returned no product details for ";
    public const string ClientUnavailable = "Google Play Billing client is unavailable.";
    public const string DetailsNotLoaded = "Google Play Billing product details are not loaded for ";
    public const string LaunchFailed = "Failed to launch Google Play purchase flow.";
    public const string PurchaseCancelled = "Google Play purchase was cancelled by the user.";
    public const string PurchaseFailed = "Google Play purchase failed.";
    public const string NoPurchaseRecords = "Google Play returned no purchase records.";

    /// <summary>
    /// Built in the constructor and exposed through Fallback; no store call in this class is routed
    /// to it.
    /// </summary>
    private readonly IPlatformBilling fallback;
    /// <summary>
    /// Filled and cleared together with productDetailsById, so a product has an entry in both or in
    /// neither. The price may be empty when the product came without an offer.
    /// </summary>
    private readonly Dictionary<string, string> localizedPrices = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the library's own Java objects by product id, because the launch has to pass the
    /// object itself back, not the id.
    /// </summary>
    private readonly Dictionary<string, object> productDetailsById = new(StringComparer.Ordinal);
    private object? billingClient;
    private object? currentActivity;
    private BillingCallbackDispatcher? dispatcher;
    private BillingPurchasesUpdatedListener? purchasesUpdatedListener;
    private Action<bool, string>? initializeCallback;
    private Action<PlatformPurchaseResult>? purchaseCallback;
    private Action<IReadOnlyList<PlatformPurchaseRecord>>? restoreCallback;
    /// <summary>
    /// The ids of the latest request, which OnProductDetails compares with the answer. The list is
    /// replaced as a whole: by the full catalogue in Initialize, by a single id in an on-demand
    /// purchase.
    /// </summary>
    private List<string> lastProductIds = new();
    /// <summary>
    /// Non-null while a purchase waits for details or for the store's answer; OnProductDetails
    /// branches on it.
    /// </summary>
    private RechargeProductDefinition? pendingPurchaseDefinition;
    private string pendingPurchaseObfuscatedAccountId = "";
    /// <summary>
    /// Set by CompleteInitialize, by an empty catalogue, and by an on-demand query that found its
    /// product. A finished connection alone does not set it, as details must follow first.
    /// </summary>
    private bool isReady;

    public GooglePlayBillingBridge(GoogleSdkLocalConfig? config)
    {
        _ = config; // nothing of it is kept
        fallback = new EditorBillingStub();
    }

    public bool IsAvailable => true;

    public bool IsReady => isReady;

    public void Initialize(Behaviour? runner, IReadOnlyList<RechargeProductDefinition>? products, Action<bool, string>? callback)
    {
        dispatcher = BillingCallbackDispatcher.EnsureInstance();
        initializeCallback = callback;
        // Both maps are emptied before the new query, so GetLocalizedPrice returns an empty text
        // until its answer arrives.
        localizedPrices.Clear();
        productDetailsById.Clear();
        lastProductIds = CollectProductIds(products);
        Debug.Log($"GooglePlayBillingBridge: initialize requested. productCount={lastProductIds.Count} productIds=[{Ids(lastProductIds)}]");
        if (lastProductIds.Count == 0)
        {
            // With no products there is nothing to query, so this succeeds without a connection.
            // If no client was built earlier, billingClient is still null, and a later purchase
            // takes the connect path.
            isReady = true;
            initializeCallback = null;
            callback?.Invoke(true, "");
            return;
        }
        EnsureClientAndConnect();
    }

    /// <summary>
    /// An empty text covers a null or unknown id, details not loaded yet, and a product without a
    /// formatted price.
    /// </summary>
    public string GetLocalizedPrice(string? productId) =>
        !string.IsNullOrEmpty(productId) && localizedPrices.TryGetValue(productId, out var price) ? price : "";

    public void Purchase(Behaviour? runner, RechargeProductDefinition? definition, string? obfuscatedAccountId, Action<PlatformPurchaseResult>? callback)
    {
        Debug.Log($"GooglePlayBillingBridge: purchase requested. productId={definition?.ProductId} isReady={isReady} billingClientNull={billingClient == null} loadedDetailCount={productDetailsById.Count}");
        // This check and the activity check answer the caller directly and come before the pending
        // fields are written, so a rejected request leaves a waiting purchase untouched.
        if (definition == null || string.IsNullOrEmpty(definition.ProductId))
        {
            callback?.Invoke(PlatformPurchaseResult.Failed(false, NotConfigured));
            return;
        }
        currentActivity = ReadActivity();
        if (currentActivity == null)
        {
            callback?.Invoke(PlatformPurchaseResult.Failed(false, ActivityUnavailable));
            return;
        }
        // These three fields carry the purchase across the asynchronous steps. They are set before
        // either path below, because both the launch and the failure handling read them instead of
        // parameters.
        purchaseCallback = callback;
        pendingPurchaseDefinition = definition;
        pendingPurchaseObfuscatedAccountId = obfuscatedAccountId ?? "";
        // There are three cases: connected with details loaded launches at once; connected without
        // this product's details queries it; not ready connects first and then queries.
        if (billingClient != null && isReady)
        {
            if (productDetailsById.ContainsKey(definition.ProductId))
            {
                TryLaunchPendingPurchase();
                return;
            }
            Debug.LogWarning($"GooglePlayBillingBridge: product details are missing before launch, querying current SKU on demand. requestedProductId={definition.ProductId} loadedProductIds=[{Ids(productDetailsById.Keys)}]");
        }
        else
        {
            Debug.LogWarning($"GooglePlayBillingBridge: purchase requires an on-demand billing reconnect/query. productId={definition.ProductId} isReady={isReady} billingClientNull={billingClient == null}");
        }
        EnsureProductDetailsForPurchase(definition.ProductId);
    }

    public void RestorePurchases(Behaviour? runner, Action<IReadOnlyList<PlatformPurchaseRecord>>? callback)
    {
        // The callback has no place for an error, so an empty list stands for not ready and for a
        // failed query as well as for no held purchases. A caller cannot take it as proof that the
        // store holds nothing.
        if (!isReady || billingClient == null)
        {
            callback?.Invoke([]);
            return;
        }
        restoreCallback = callback;
        try
        {
            var builder = JavaBridge.CallStatic(Api + "QueryPurchasesParams", "newBuilder")!;
            // Asks for one-time products alone, the same type that the product query uses.
            JavaBridge.Call(builder, "setProductType", ProductTypeInApp);
            var parameters = JavaBridge.Call(builder, "build")!;
            JavaBridge.Call(billingClient, "queryPurchasesAsync", parameters, new BillingPurchasesResponseListener(this));
        }
        catch (JavaException e)
        {
            Debug.LogWarning("GooglePlayBillingBridge: held purchases could not be queried: " + e.Message);
            // Emptied before the caller is answered, so a late answer to this query finds no
            // callback and the caller is not called twice.
            restoreCallback = null;
            callback?.Invoke([]);
        }
    }

    // ---- connection and product query ----

    private void EnsureClientAndConnect()
    {
        // Shared by Initialize and the on-demand purchase. Either one may be waiting here, so each
        // failure first fails the pending purchase, if there is one, and then completes the
        // initialization, which also sets isReady to false.
        currentActivity = ReadActivity();
        if (currentActivity == null)
        {
            if (pendingPurchaseDefinition != null) FailPendingPurchase(false, ActivityUnavailable);
            CompleteInitialize(false, ActivityUnavailable);
            return;
        }
        Debug.Log($"GooglePlayBillingBridge: connecting billing client. activityPackage={SafeCallString(currentActivity, "getPackageName")} productIds=[{Ids(lastProductIds)}]");
        try
        {
            // The client is built once and reused by later connects. If building throws, the field
            // stays null and the next attempt builds again.
            if (billingClient == null)
            {
                purchasesUpdatedListener = new BillingPurchasesUpdatedListener(this);
                billingClient = BuildClient(currentActivity, purchasesUpdatedListener);
            }
            // The listener takes its own copy of the ids, so the query after setup asks for what
            // was wanted at this moment, even if lastProductIds is replaced meanwhile.
            JavaBridge.Call(billingClient, "startConnection", new BillingClientStateListener(this, lastProductIds));
        }
        catch (JavaException e)
        {
            if (pendingPurchaseDefinition != null) FailPendingPurchase(false, e.Message);
            CompleteInitialize(false, e.Message);
        }
    }

    /// <summary>
    /// Fills the builder step by step and ignores what the setters return, which works because the
    /// Java builders change themselves. Exceptions other than the one caught below go to
    /// EnsureClientAndConnect, which reports them as a failed connect.
    /// </summary>
    private static object BuildClient(object activity, BillingPurchasesUpdatedListener listener)
    {
        var clientBuilder = JavaBridge.CallStatic(Api + "BillingClient", "newBuilder", activity)!;
        var pendingBuilder = JavaBridge.CallStatic(Api + "PendingPurchasesParams", "newBuilder")!;
        JavaBridge.Call(clientBuilder, "setListener", listener);
        try
        {
            // Has its own try block, so that a failure of this optional call does not stop the
            // client from being built.
            JavaBridge.Call(clientBuilder, "enableAutoServiceReconnection");
        }
        catch (JavaException)
        {
            // an older library without automatic reconnection
        }
        // The library refuses to build a client with a purchase listener unless pending one-time
        // purchases are enabled, so this must come before the final build.
        JavaBridge.Call(pendingBuilder, "enableOneTimeProducts");
        var pendingParams = JavaBridge.Call(pendingBuilder, "build");
        JavaBridge.Call(clientBuilder, "enablePendingPurchases", pendingParams);
        // A null client is turned into a JavaException, so the caller's existing catch reports it
        // like the other connect failures.
        return JavaBridge.Call(clientBuilder, "build") ?? throw new JavaException(ClientUnavailable);
    }

    private void OnSetupFinished(int code, string debugMessage, List<string> productIds)
    {
        Debug.Log($"GooglePlayBillingBridge: billing setup finished. responseCode={code} debugMessage={Shown(debugMessage)} productIds=[{Ids(productIds)}]");
        if (code != BillingResponseOk)
        {
            // The library's own message is preferred; the constant stands in when that is empty.
            // OnProductDetails, the launch and the purchase answer choose their messages the same
            // way.
            var message = string.IsNullOrEmpty(debugMessage) ? SetupFailed : debugMessage;
            // Called without checking for a waiting purchase: with none, it just logs a warning,
            // as there is no callback to invoke.
            FailPendingPurchase(false, message);
            CompleteInitialize(false, message);
            return;
        }
        QueryProductDetails(productIds);
    }

    private void QueryProductDetails(List<string> ids)
    {
        // An empty id list completes successfully without asking the store.
        if (ids.Count == 0)
        {
            CompleteInitialize(true, "");
            return;
        }
        Debug.Log($"GooglePlayBillingBridge: querying product details. productCount={ids.Count} productIds=[{Ids(ids)}]");
        try
        {
            var list = JavaBridge.New("java.util.ArrayList");
            foreach (var id in ids)
            {
                // The dollar sign is Java's binary name for a nested class, here Product inside
                // QueryProductDetailsParams.
                var product = JavaBridge.CallStatic(Api + "QueryProductDetailsParams$Product", "newBuilder")!;
                JavaBridge.Call(product, "setProductId", id);
                JavaBridge.Call(product, "setProductType", ProductTypeInApp);
                JavaBridge.Call(list, "add", JavaBridge.Call(product, "build"));
            }
            var builder = JavaBridge.CallStatic(Api + "QueryProductDetailsParams", "newBuilder")!;
            JavaBridge.Call(builder, "setProductList", list);
            var parameters = JavaBridge.Call(builder, "build")!;
            // The call returns before the products are known; the answer goes through the listener
            // and the dispatcher to OnProductDetails.
            JavaBridge.Call(billingClient!, "queryProductDetailsAsync", parameters, new BillingProductDetailsResponseListener(this));
        }
        catch (JavaException e)
        {
            // Reached when a step of building or sending the query throws. No listener answer can
            // be counted on then, so the waiting callbacks are answered here.
            FailPendingPurchase(false, e.Message);
            CompleteInitialize(false, e.Message);
        }
    }

    private void OnProductDetails(int code, string debugMessage, object? answer)
    {
        var details = DetailsList(answer);
        // Used for the log line alone. If the method cannot be called, SafeCall gives null and the
        // count is 0.
        var unfetched = ListSize(SafeCall(answer, "getUnfetchedProductList"));
        Debug.Log($"GooglePlayBillingBridge: product details response received. responseCode={code} debugMessage={Shown(debugMessage)} requestedCount={lastProductIds.Count} returnedCount={ListSize(details)} unfetchedCount={unfetched}");
        // This check comes before the maps are cleared, so a failed query keeps details loaded
        // earlier, although CompleteInitialize marks the store as not ready.
        if (code != BillingResponseOk)
        {
            var message = string.IsNullOrEmpty(debugMessage) ? QueryFailed : debugMessage;
            FailPendingPurchase(false, message);
            CompleteInitialize(false, message);
            return;
        }
        // The answer replaces the maps rather than adding to them, so afterwards they hold just
        // the products it returned.
        localizedPrices.Clear();
        productDetailsById.Clear();
        for (var i = 0; i < ListSize(details); i++)
        {
            var item = ListGet(details, i);
            var id = SafeCallString(item, "getProductId");
            // An unreadable entry or one without an id is skipped, since it could not be looked up
            // later.
            if (item == null || id.Length == 0) continue;
            var (price, token) = ReadOffer(item);
            productDetailsById[id] = item;
            localizedPrices[id] = price;
            Debug.Log($"GooglePlayBillingBridge: product detail loaded. productId={id} formattedPrice={Shown(price)} hasOfferToken={token.Length > 0}");
        }
        // A partial answer is accepted. If a, b and c were requested and a and c came back, b is
        // logged, initialization succeeds, and a later purchase of b queries it again.
        var missing = lastProductIds.Where(id => !productDetailsById.ContainsKey(id)).ToList();
        if (missing.Count > 0) Debug.LogWarning("GooglePlayBillingBridge: product details missing for " + Ids(missing));
        if (productDetailsById.Count == 0)
        {
            if (pendingPurchaseDefinition != null) FailPendingPurchase(false, NoDetails + " productId=" + pendingPurchaseDefinition.ProductId);
            CompleteInitialize(false, NoDetails);
            return;
        }
        // With no purchase waiting, the answer belongs to an initialization or a plain reconnect.
        if (pendingPurchaseDefinition == null)
        {
            CompleteInitialize(true, "");
            return;
        }
        if (productDetailsById.ContainsKey(pendingPurchaseDefinition.ProductId))
        {
            // The purchase branch does not pass through CompleteInitialize, so it marks the store
            // ready itself before launching.
            isReady = true;
            Debug.Log($"GooglePlayBillingBridge: on-demand product query succeeded, continuing purchase launch. productId={pendingPurchaseDefinition.ProductId} loadedDetailCount={productDetailsById.Count}");
            TryLaunchPendingPurchase();
            return;
        }
        // Details came back, but not for the wanted product. The purchase fails with its id in the
        // message, and isReady keeps its value.
        FailPendingPurchase(false, NoDetailsFor + pendingPurchaseDefinition.ProductId);
    }

    private void CompleteInitialize(bool success, string? message)
    {
        // Updated even when no callback waits, as after an on-demand reconnect that failed.
        isReady = success;
        Debug.Log($"GooglePlayBillingBridge: initialize completed. success={success} isReady={isReady} loadedDetailCount={productDetailsById.Count} message={message}");
        // Taken out and cleared before the call, so a callback that starts Initialize again does
        // not have its new registration wiped.
        var callback = initializeCallback;
        initializeCallback = null;
        callback?.Invoke(success, message ?? "");
    }

    // ---- purchase ----

    private void EnsureProductDetailsForPurchase(string productId)
    {
        if (string.IsNullOrEmpty(productId))
        {
            FailPendingPurchase(false, NotConfigured);
            return;
        }
        // Made here too, because a purchase may come before any Initialize, and the listeners need
        // the dispatcher to reach the main thread.
        dispatcher = BillingCallbackDispatcher.EnsureInstance();
        currentActivity = ReadActivity();
        if (currentActivity == null)
        {
            FailPendingPurchase(false, ActivityUnavailable);
            return;
        }
        // Narrows the request to one product. After an initialization with a, b and c, buying b on
        // demand leaves just b here, and the answer is checked against that alone.
        lastProductIds = [productId];
        // A ready client skips the connection and goes straight to the query; otherwise
        // EnsureClientAndConnect leads to the same query once setup is finished.
        if (billingClient != null && isReady)
        {
            Debug.Log($"GooglePlayBillingBridge: billing client already connected, querying current product on demand. productId={productId}");
            QueryProductDetails(lastProductIds);
            return;
        }
        Debug.Log($"GooglePlayBillingBridge: connecting billing client for on-demand product query. productId={productId} activityPackage={SafeCallString(currentActivity, "getPackageName")}");
        EnsureClientAndConnect();
    }

    private void TryLaunchPendingPurchase()
    {
        // Reached directly from Purchase or after an on-demand query. It works from the pending
        // fields and leaves them in place on a successful launch, since OnPurchasesUpdated still
        // needs them.
        var definition = pendingPurchaseDefinition;
        if (definition == null) return;
        if (billingClient == null)
        {
            FailPendingPurchase(false, ClientUnavailable);
            return;
        }
        if (!productDetailsById.TryGetValue(definition.ProductId, out var details))
        {
            Debug.LogWarning($"GooglePlayBillingBridge: launch aborted because product details are still missing after query. requestedProductId={definition.ProductId} loadedProductIds=[{Ids(productDetailsById.Keys)}]");
            FailPendingPurchase(false, DetailsNotLoaded + definition.ProductId);
            return;
        }
        try
        {
            // The maps keep the price but not the offer token, so both are read again from the
            // stored Java object.
            var (price, token) = ReadOffer(details);
            Debug.Log($"GooglePlayBillingBridge: launching billing flow. productId={definition.ProductId} formattedPrice={Shown(price)} hasOfferToken={token.Length > 0} obfuscatedAccountIdLength={pendingPurchaseObfuscatedAccountId.Length} activityPackage={SafeCallString(currentActivity, "getPackageName")}");
            var detailsParams = JavaBridge.CallStatic(Api + "BillingFlowParams$ProductDetailsParams", "newBuilder")!;
            JavaBridge.Call(detailsParams, "setProductDetails", details);
            // The token and the account id are optional: each is left off its builder when empty
            // instead of being sent as an empty text.
            if (token.Length > 0) JavaBridge.Call(detailsParams, "setOfferToken", token);
            var list = JavaBridge.New("java.util.ArrayList");
            JavaBridge.Call(list, "add", JavaBridge.Call(detailsParams, "build"));
            var flow = JavaBridge.CallStatic(Api + "BillingFlowParams", "newBuilder")!;
            JavaBridge.Call(flow, "setProductDetailsParamsList", list);
            if (pendingPurchaseObfuscatedAccountId.Length > 0) JavaBridge.Call(flow, "setObfuscatedAccountId", pendingPurchaseObfuscatedAccountId);
            var parameters = JavaBridge.Call(flow, "build");
            var result = JavaBridge.Call(billingClient, "launchBillingFlow", currentActivity, parameters);
            var (code, debugMessage) = ReadResult(result);
            Debug.Log($"GooglePlayBillingBridge: launchBillingFlow completed. productId={definition.ProductId} responseCode={code} debugMessage={Shown(debugMessage)}");
            // OK means that the purchase screen was launched, not that anything was bought. The
            // callback stays saved until OnPurchasesUpdated brings the outcome.
            if (code == BillingResponseOk) return;
            // A response code of 1 is passed on as a cancellation by the user, other codes as
            // plain failures.
            FailPendingPurchase(code == BillingResponseUserCanceled, string.IsNullOrEmpty(debugMessage) ? LaunchFailed : debugMessage);
        }
        catch (Exception e) when (e is JavaException or InvalidOperationException or InvalidCastException)
        {
            // An exception in a builder step or in the launch ends the purchase here, so its
            // callback is still answered.
            Debug.LogWarning($"GooglePlayBillingBridge: launchBillingFlow threw exception. productId={definition.ProductId} exception={e.Message}");
            FailPendingPurchase(false, e.Message);
        }
    }

    private void FailPendingPurchase(bool userCancelled, string? message)
    {
        // All pending state is moved out or cleared before the callback runs, so the callback can
        // start a new purchase at once without it being erased afterwards.
        var callback = purchaseCallback;
        purchaseCallback = null;
        var definition = pendingPurchaseDefinition;
        pendingPurchaseDefinition = null;
        pendingPurchaseObfuscatedAccountId = "";
        Debug.LogWarning($"GooglePlayBillingBridge: pending purchase failed. productId={definition?.ProductId ?? "<null>"} userCancelled={userCancelled} error={(string.IsNullOrEmpty(message) ? "<empty>" : message)}");
        callback?.Invoke(PlatformPurchaseResult.Failed(userCancelled, message));
    }

    private void OnPurchasesUpdated(int code, string debugMessage, object? purchases)
    {
        Debug.Log($"GooglePlayBillingBridge: purchases updated. responseCode={code} debugMessage={Shown(debugMessage)} purchaseCount={ListSize(purchases)}");
        // Taking the callback out first means that a second update for the same purchase is
        // dropped by the check below.
        var callback = purchaseCallback;
        purchaseCallback = null;
        if (callback == null) return; // no purchase waits: dropped
        // Copied before the field is cleared, because the record may need it further down.
        var accountId = pendingPurchaseObfuscatedAccountId;
        pendingPurchaseDefinition = null;
        pendingPurchaseObfuscatedAccountId = "";
        PlatformPurchaseResult result;
        if (code == BillingResponseUserCanceled) result = PlatformPurchaseResult.Failed(true, PurchaseCancelled);
        else if (code != BillingResponseOk) result = PlatformPurchaseResult.Failed(false, string.IsNullOrEmpty(debugMessage) ? PurchaseFailed : debugMessage);
        else
        {
            var records = ParsePurchases(purchases);
            if (records.Count == 0) result = PlatformPurchaseResult.Failed(false, NoPurchaseRecords);
            else
            {
                // One product is launched at a time, so the first record is taken as the answer
                // and further ones are not reported.
                var first = records[0];
                // The account id returned by the store wins; the one saved at the request fills in
                // just when the store gave none.
                if (first.ObfuscatedAccountId.Length == 0) first = first with { ObfuscatedAccountId = accountId };
                Debug.Log($"GooglePlayBillingBridge: purchase parsed successfully. productId={first.ProductId} orderId={first.OrderId} purchaseState={first.PurchaseState}");
                // Success means that the store returned a record, not that it is paid. The record
                // may be in the Pending state, so the receiver has to look at PurchaseState.
                result = new PlatformPurchaseResult(true, false, null, first);
            }
        }
        callback(result);
    }

    private void OnHeldPurchases(int code, object? purchases)
    {
        var callback = restoreCallback;
        restoreCallback = null;
        if (callback == null) return;
        // An error code becomes an empty list, as in RestorePurchases.
        callback(code == BillingResponseOk ? ParsePurchases(purchases) : []);
    }

    /// <summary>
    /// Shared by new and held purchases. Values that cannot be read turn into empty texts or an
    /// unspecified state, so one odd entry does not lose the others.
    /// </summary>
    internal static List<PlatformPurchaseRecord> ParsePurchases(object? list)
    {
        var records = new List<PlatformPurchaseRecord>();
        for (var i = 0; i < ListSize(list); i++)
        {
            var purchase = ListGet(list, i);
            if (purchase == null) continue;
            var products = SafeCall(purchase, "getProducts");
            // A purchase can list several products; the record keeps the first, or an empty id
            // when there is none.
            var productId = ListSize(products) > 0 ? ToText(ListGet(products, 0)) : "";
            // An unreadable state becomes 0, which ConvertPurchaseState maps to Unspecified and so
            // not to Purchased.
            var state = SafeCall(purchase, "getPurchaseState") is { } s && TryInt(s, out var n) ? n : 0;
            var account = SafeCall(purchase, "getAccountIdentifiers");
            records.Add(new PlatformPurchaseRecord(productId, SafeCallString(purchase, "getPurchaseToken"), SafeCallString(purchase, "getOrderId"),
                ConvertPurchaseState(state), account == null ? "" : SafeCallString(account, "getObfuscatedAccountId")));
        }
        return records;
    }

    /// <summary>
    /// The numbers are the library's own purchase states: 1 is purchased and 2 is pending. Others,
    /// such as 0, become Unspecified.
    /// </summary>
    public static string ConvertPurchaseState(int state) => state switch
    {
        1 => PlatformPurchaseRecord.Purchased,
        2 => PlatformPurchaseRecord.Pending,
        _ => PlatformPurchaseRecord.Unspecified,
    };

    // ---- safe reads ----

    private static object? ReadActivity()
    {
        // Read afresh for each connect and purchase, because Android can replace the activity. A
        // failure becomes null, which the callers report as ActivityUnavailable.
        try
        {
            return JavaBridge.CurrentActivity;
        }
        catch (JavaException)
        {
            return null;
        }
    }

    private static object? SafeCall(object? target, string method)
    {
        // Null covers a missing target, a Java null and a call that threw, so reads can be chained
        // without checks between them.
        if (target == null) return null;
        try
        {
            return JavaBridge.Call(target, method);
        }
        catch (JavaException)
        {
            return null;
        }
    }

    internal static string SafeCallString(object? target, string method) => ToText(SafeCall(target, method));

    /// <summary>
    /// Null becomes an empty text, which lets callers test the length alone; numbers are formatted
    /// independently of the device's language.
    /// </summary>
    private static string ToText(object? value) => value == null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static bool TryInt(object value, out int n)
    {
        try
        {
            // Accepts the number types the bridge may return. A long of 3000000000 does not fit an
            // int, so it gives false and 0 instead of an exception.
            n = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            n = 0;
            return false;
        }
    }

    internal static (int code, string debugMessage) ReadResult(object? result)
    {
        // The fallback is -1 and not 0, because 0 would read as BillingResponseOk.
        if (result == null) return (-1, "");
        var code = SafeCall(result, "getResponseCode") is { } c && TryInt(c, out var n) ? n : -1;
        return (code, SafeCallString(result, "getDebugMessage"));
    }

    /// <summary>
    /// A null, unreadable or negative size counts as 0, so loops over such a list do not run.
    /// </summary>
    private static int ListSize(object? list) => list != null && SafeCall(list, "size") is { } s && TryInt(s, out var n) ? Math.Max(n, 0) : 0;

    private static object? ListGet(object? list, int index)
    {
        if (list == null) return null;
        try
        {
            // An index that Java rejects gives null, which the loops over products and purchases
            // skip.
            return JavaBridge.Call(list, "get", index);
        }
        catch (JavaException)
        {
            return null;
        }
    }

    // An older library answers with the list itself.
    private static object? DetailsList(object? answer) => SafeCall(answer, "getProductDetailsList") ?? answer;

    private static (string price, string token) ReadOffer(object details)
    {
        // A product without one-time offer details gives an empty price and token; it is still
        // stored and can still be launched.
        var offer = SafeCall(details, "getOneTimePurchaseOfferDetails");
        return offer == null ? ("", "") : (SafeCallString(offer, "getFormattedPrice"), SafeCallString(offer, "getOfferToken"));
    }

    private static List<string> CollectProductIds(IReadOnlyList<RechargeProductDefinition>? products)
    {
        // Keeps the first occurrence in the given order: a, an empty id, b and a again give a, b.
        // A null list gives an empty one.
        var ids = new List<string>();
        foreach (var p in products ?? [])
            if (!string.IsNullOrEmpty(p?.ProductId) && !ids.Contains(p.ProductId)) ids.Add(p.ProductId);
        return ids;
    }

    private static string Ids(IEnumerable<string> ids) => string.Join(", ", ids);

    private static string Shown(string? text) => string.IsNullOrEmpty(text) ? "<empty>" : text;

    /// <summary>
    /// Called from the library's thread. The dispatcher is normally set already, since both paths
    /// that build a client set it first.
    /// </summary>
    private void Dispatch(Action action) => (dispatcher ?? BillingCallbackDispatcher.EnsureInstance()).Enqueue(action);

    // ---- the library's callbacks: read the result on its thread, hand the rest to the main thread ----

    public sealed class BillingClientStateListener(GooglePlayBillingBridge owner, List<string> ids) : JavaProxy(Api + "BillingClientStateListener")
    {
        private readonly List<string> productIds = ids.ToList();

        public void onBillingSetupFinished(object? billingResult)
        {
            // The result is read here, so that plain values are captured by the queued action; the
            // ids are the copy made when the connect began.
            var (code, message) = ReadResult(billingResult);
            owner.Dispatch(() => owner.OnSetupFinished(code, message, productIds));
        }

        /// <summary>
        /// Queues an empty action, so a lost connection changes no state here and isReady keeps its
        /// value.
        /// </summary>
        public void onBillingServiceDisconnected() => owner.Dispatch(() => { });
    }

    public sealed class BillingProductDetailsResponseListener(GooglePlayBillingBridge owner) : JavaProxy(Api + "ProductDetailsResponseListener")
    {
        public void onProductDetailsResponse(object? billingResult, object? productDetails)
        {
            // Just the code and message are read here. The product object travels on unopened, and
            // OnProductDetails unpacks it on the main thread.
            var (code, message) = ReadResult(billingResult);
            owner.Dispatch(() => owner.OnProductDetails(code, message, productDetails));
        }
    }

    public sealed class BillingPurchasesUpdatedListener(GooglePlayBillingBridge owner) : JavaProxy(Api + "PurchasesUpdatedListener")
    {
        public void onPurchasesUpdated(object? billingResult, object? purchases)
        {
            // Registered once when the client is built, so this one listener receives the outcome
            // of each launch; OnPurchasesUpdated matches it to the saved callback.
            var (code, message) = ReadResult(billingResult);
            owner.Dispatch(() => owner.OnPurchasesUpdated(code, message, purchases));
        }
    }

    public sealed class BillingPurchasesResponseListener(GooglePlayBillingBridge owner) : JavaProxy(Api + "PurchasesResponseListener")
    {
        public void onQueryPurchasesResponse(object? billingResult, object? purchases)
        {
            // The debug message is dropped, because the restore callback carries records and no
            // error text.
            var (code, _) = ReadResult(billingResult);
            owner.Dispatch(() => owner.OnHeldPurchases(code, purchases));
        }
    }

    internal IPlatformBilling Fallback => fallback;
}
