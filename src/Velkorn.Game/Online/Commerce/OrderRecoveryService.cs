/*
 * Remembers store purchases as one JSON text in Prefs and settles those whose reward has not been
 * granted yet. The constructor loads that text into one in-memory store; methods change its lists
 * and then write the whole store back. RecoverPending runs a coroutine that first adopts purchases
 * the billing side still lists, then asks the server about each pending entry in turn. A verified
 * answer goes through the resolver to GrantAndRemove, which swaps the pending entry for a granted
 * token. Any other answer leaves the entry stored for a later run.
 */
using System.Collections;
using Newtonsoft.Json;
using Velkorn.Engine;

namespace Velkorn.Online;

public sealed class CachedOrderStore
{
    public List<CachedCreatedOrder> createdOrders = new();
    /// <summary>
    /// Entries with a token are unique by it, because CachePendingPurchase replaces and
    /// RecoverRoutine skips a token already held.
    /// </summary>
    public List<CachedPendingPurchase> pendingPurchases = new();
    /// <summary>
    /// Tokens granted lately, newest last: a store that still lists a granted purchase (its
    /// consumption failed) must not have it granted again at the next start.
    /// </summary>
    public List<string> grantedTokens = new();
}

public sealed class CachedCreatedOrder
{
    public string? orderNo;
    public string? productKey;
    public string? productId;
    public string? productKind;
    public int slotId;
    /// <summary>
    /// The RechargeType enum as its number; with slotId it finds the product again when productId
    /// no longer matches.
    /// </summary>
    public int rechargeType;
    public long createdAt;
}

public sealed class CachedPendingPurchase
{
    public string? orderNo;
    public string? productKey;
    public string? productId;
    public int rechargeType;
    public int slotId;
    public string? purchaseToken;
    public string? orderId;
    public string? purchaseState;
    /// <summary>
    /// Made once with the entry and stored, so repeated recovery requests for one purchase carry
    /// the same id.
    /// </summary>
    public string? clientTraceId;
    public bool recoverTried;
    public int retryCount;
    /// <summary>
    /// Unix seconds of the entry's creation or of its latest unsuccessful recovery answer.
    /// </summary>
    public long updatedAt;
}

/// <summary>
/// Keeps every paid purchase until a grant for its token succeeds, under "Velkorn.PendingPurchases",
/// and at each start asks the server about what it holds and what the store still lists.
/// </summary>
public sealed class OrderRecoveryService
{
    public const string StoreKey = "Velkorn.PendingPurchases";
    public const string RecoveredReason = "purchase_recovered";
    public const string RestoredPrefix = "Purchase restored. ";

    private readonly GameServerApi? api;
    private readonly IPlatformBilling? billing;
    private readonly RewardService? rewardService;
    private readonly IPurchaseRewardResolver? resolver;
    private readonly Action<string>? saveCloudNow;
    /// <summary>
    /// Called at each use rather than once, so a lookup sees the current list. The default gives
    /// enabled products only.
    /// </summary>
    private readonly Func<IReadOnlyList<RechargeProductDefinition>> products;
    private CachedOrderStore store;

    public OrderRecoveryService(GameServerApi? api, IPlatformBilling? billing, RewardService? rewardService,
        IPurchaseRewardResolver? resolver, Action<string>? saveCloudNow, Func<IReadOnlyList<RechargeProductDefinition>>? products = null)
    {
        this.api = api;
        this.billing = billing;
        this.rewardService = rewardService;
        this.resolver = resolver;
        this.saveCloudNow = saveCloudNow;
        this.products = products ?? (() => RechargeProductCatalog.Instance.AllProducts);
        store = LoadStore();
    }

    /// <summary>
    /// This is the live list, not a copy, so a caller that loops over it while granting or caching
    /// would break its own enumeration.
    /// </summary>
    public IReadOnlyList<CachedPendingPurchase> PendingPurchases => store.pendingPurchases;

    public IReadOnlyList<CachedCreatedOrder> CreatedOrders => store.createdOrders;

    /// <summary>
    /// Missing, unreadable or null text all give an empty store, so the constructor always gets one
    /// whose lists are not null.
    /// </summary>
    public static CachedOrderStore LoadStore()
    {
        var text = Prefs.GetString(StoreKey, "");
        if (string.IsNullOrEmpty(text)) return new CachedOrderStore();
        try
        {
            var loaded = JsonConvert.DeserializeObject<CachedOrderStore>(text, ReadSettings);
            if (loaded == null) return new CachedOrderStore();
            // A list written as null reads as empty, and so does a null entry in it.
            loaded.createdOrders = loaded.createdOrders?.Where(o => o != null).ToList() ?? new();
            loaded.pendingPurchases = loaded.pendingPurchases?.Where(p => p != null).ToList() ?? new();
            loaded.grantedTokens = loaded.grantedTokens?.Where(t => !string.IsNullOrEmpty(t)).ToList() ?? new();
            return loaded;
        }
        catch (JsonException e)
        {
            Debug.LogWarning("OrderRecoveryService: pending purchases unreadable, starting empty: " + e.Message);
            return new CachedOrderStore();
        }
    }

    /// <summary>
    /// Replace makes the reader build new lists instead of filling existing ones. Nesting deeper
    /// than 16 raises a JsonException, which LoadStore turns into an empty store.
    /// </summary>
    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };

    public void CacheCreatedOrder(RechargeProductDefinition? definition, string? orderNo)
    {
        if (definition == null || string.IsNullOrEmpty(orderNo)) return;
        // Keeps one order per product as well as per order number: a second order for the same
        // product id drops the first.
        store.createdOrders.RemoveAll(o => o.orderNo == orderNo || o.productId == definition.ProductId);
        store.createdOrders.Add(new CachedCreatedOrder
        {
            orderNo = orderNo,
            productKey = definition.Key,
            productId = definition.ProductId,
            productKind = definition.ProductKind.ToString(),
            slotId = definition.SlotId,
            rechargeType = (int)definition.RechargeType,
            createdAt = WallClock.UnixSeconds,
        });
        SaveStore();
    }

    /// <summary>
    /// Stores and flushes the purchase, replacing an earlier entry with its token. The replacement
    /// starts over with retryCount 0 and a new trace id. Without a token nothing is kept, since the
    /// token is what later lookups and removal go by.
    /// </summary>
    public void CachePendingPurchase(RechargeProductDefinition? definition, string? orderNo, PlatformPurchaseRecord? purchase)
    {
        if (definition == null || purchase == null || string.IsNullOrEmpty(purchase.PurchaseToken)) return;
        store.pendingPurchases.RemoveAll(p => p.purchaseToken == purchase.PurchaseToken);
        store.pendingPurchases.Add(CreatePendingPurchase(definition, orderNo, purchase));
        SaveStore();
    }

    /// <summary>
    /// With save false only the list in memory changes; the caller must then write the store
    /// itself, as GrantAndRemove does.
    /// </summary>
    public void RemovePendingPurchase(string? purchaseToken, bool save = true)
    {
        if (string.IsNullOrEmpty(purchaseToken)) return;
        store.pendingPurchases.RemoveAll(p => p.purchaseToken == purchaseToken);
        if (save) SaveStore();
    }

    public bool HasPendingPurchase(string? purchaseToken) =>
        !string.IsNullOrEmpty(purchaseToken) && store.pendingPurchases.Any(p => p.purchaseToken == purchaseToken);

    /// <summary>
    /// Applies a grant and drops the pending purchases of its token so that both reach the disk in
    /// one write: the entry leaves the stored text first, unflushed, and the grant's own flush
    /// carries both. A crash before that flush keeps both old; after it, both new. A grant that
    /// applies nothing puts the entries back.
    /// </summary>
    public bool GrantAndRemove(string purchaseToken, RewardGrantData? reward)
    {
        if (rewardService == null) return false;
        // Copied before the removal so that a failed grant can restore the same objects, retry
        // counts included.
        var held = store.pendingPurchases.Where(p => p.purchaseToken == purchaseToken).ToList();
        RemovePendingPurchase(purchaseToken, save: false);
        var marked = !string.IsNullOrEmpty(purchaseToken);
        if (marked) store.grantedTokens.Add(purchaseToken);
        // Must come before ApplyReward, whose flush then carries this text together with the new
        // balances.
        WriteStore();
        if (rewardService.ApplyReward(reward))
        {
            // Trims from the front, where the oldest tokens are: with 501 held, one is removed.
            if (store.grantedTokens.Count > GrantedTokensKept) store.grantedTokens.RemoveRange(0, store.grantedTokens.Count - GrantedTokensKept);
            SaveStore();
            return true;
        }
        store.pendingPurchases.AddRange(held);
        // The token added above is still the last one, as nothing else is appended in between.
        if (marked) store.grantedTokens.RemoveAt(store.grantedTokens.Count - 1);
        WriteStore();
        return false;
    }

    /// <summary>
    /// A token pushed out by this many newer grants is no longer recognised by WasGranted.
    /// </summary>
    public const int GrantedTokensKept = 500;

    public bool WasGranted(string? purchaseToken) => !string.IsNullOrEmpty(purchaseToken) && store.grantedTokens.Contains(purchaseToken);

    public CachedPendingPurchase CreatePendingPurchase(RechargeProductDefinition definition, string? orderNo, PlatformPurchaseRecord purchase) => new()
    {
        orderNo = orderNo ?? "",
        productKey = definition.Key,
        productId = definition.ProductId,
        rechargeType = (int)definition.RechargeType,
        slotId = definition.SlotId,
        purchaseToken = purchase.PurchaseToken,
        orderId = purchase.OrderId,
        purchaseState = purchase.PurchaseState,
        clientTraceId = NewTraceId(),
        recoverTried = false,
        retryCount = 0,
        updatedAt = WallClock.UnixSeconds,
    };

    public static string NewTraceId() => Guid.NewGuid().ToString("N");

    public void SaveStore()
    {
        WriteStore();
        Prefs.Save();
    }

    /// <summary>
    /// Replaces the stored text without flushing it; SaveStore or another Prefs.Save does that.
    /// </summary>
    private void WriteStore() => Prefs.SetString(StoreKey, JsonConvert.SerializeObject(store));

    /// <summary>
    /// Calls onCompleted at once when recovery cannot run. Billing may be missing: then only the
    /// entries already stored are checked.
    /// </summary>
    public void RecoverPending(Behaviour? runner, Action? onCompleted)
    {
        if (!EngineObject.Alive(runner) || api == null || rewardService == null || resolver == null)
        {
            onCompleted?.Invoke();
            return;
        }
        runner!.StartCoroutine(RecoverRoutine(runner, onCompleted));
    }

    private IEnumerator RecoverRoutine(Behaviour runner, Action? onCompleted)
    {
        // The finally block reports completion even if a step throws, so a caller waiting on
        // onCompleted is not left hanging.
        try
        {
            var changed = false;
            IReadOnlyList<PlatformPurchaseRecord>? held = null;
            if (billing is { IsAvailable: true })
            {
                var answered = false;
                // The callback may come at once or frames later; the loop below yields until it
                // has. A null list counts as empty.
                billing.RestorePurchases(runner, list =>
                {
                    held = list;
                    answered = true;
                });
                while (!answered) yield return null;
            }
            foreach (var record in held ?? [])
            {
                // An entry already held wins over the store's record, which keeps its order
                // number, trace id and retry count.
                if (record == null || string.IsNullOrEmpty(record.PurchaseToken) || HasPendingPurchase(record.PurchaseToken)) continue;
                if (WasGranted(record.PurchaseToken)) continue;
                var definition = products().FirstOrDefault(p => p.ProductId == record.ProductId);
                if (definition == null) continue;
                // The store's record names no order of ours, so the order number stays empty.
                store.pendingPurchases.Add(CreatePendingPurchase(definition, "", record));
                changed = true;
            }
            // Adopted purchases reach the disk before the server is asked, so they survive a stop
            // during the requests.
            if (changed) SaveStore();

            // Loops over a copy because GrantAndRemove changes the list on the way.
            foreach (var pending in store.pendingPurchases.ToList())
            {
                var all = products();
                // Product id first, then type and slot. An entry bought in slot 3 under an id
                // since replaced still finds the product now in slot 3.
                var definition = all.FirstOrDefault(p => p.ProductId == pending.productId)
                    ?? all.FirstOrDefault(p => (int)p.RechargeType == pending.rechargeType && p.SlotId == pending.slotId);
                // The entry stays stored, so it can be settled once a matching product is listed
                // again.
                if (definition == null) continue;
                ServiceResult<RechargeRecoverResponseData>? answer = null;
                api!.RecoverRechargeOrder(runner, new RechargeRecoverRequest
                {
                    // The id it was bought as: the store and the server know the token by it, even
                    // when the catalog has since given its slot a new id.
                    product_id = string.IsNullOrEmpty(pending.productId) ? definition.ProductId : pending.productId,
                    purchase_token = pending.purchaseToken,
                    order_id = pending.orderId,
                    client_trace_id = string.IsNullOrEmpty(pending.clientTraceId) ? NewTraceId() : pending.clientTraceId,
                }, r => answer = r);
                while (answer == null) yield return null;
                // Needs a successful call, verified set to true and a completed status; a missing
                // status passes, while a word such as "pending" does not.
                if (answer.Success && answer.Data is { verified: true } data && IsCompletedStatus(data.status))
                {
                    PurchaseTestHooks.Reach(PurchaseTestHooks.ServerGranted);
                    var reward = resolver!.BuildMergedReward(definition, data.reward);
                    // A grant that applied nothing leaves the entry pending without counting a
                    // retry.
                    if (!GrantAndRemove(pending.purchaseToken ?? "", reward)) continue;
                    PurchaseTestHooks.Reach(PurchaseTestHooks.Granted);
                    saveCloudNow?.Invoke(RecoveredReason);
                    // The reward cannot be null here, since ApplyReward refuses null and
                    // GrantAndRemove then returns false.
                    FloatingMessage.Show(RestoredPrefix + DescribeItems(reward!));
                }
                else
                {
                    // The entry is kept whatever the reason; retryCount only records the attempts
                    // and does not end them.
                    pending.recoverTried = true;
                    pending.retryCount++;
                    pending.updatedAt = WallClock.UnixSeconds;
                    SaveStore();
                }
            }
        }
        finally
        {
            onCompleted?.Invoke();
        }
    }

    /// <summary>Missing, empty, or one of the words that mean the server delivered.</summary>
    public static bool IsCompletedStatus(string? status) =>
        string.IsNullOrEmpty(status) || status.ToLowerInvariant() is "success" or "completed" or "paid" or "delivered" or "verified";

    /// <summary>"Diamond +50, Gold +3".</summary>
    public static string DescribeItems(RewardGrantData reward) =>
        string.Join(", ", reward.ItemCounts.Select(kv => VelkornRewardCatalog.GetDisplayName(kv.Key) + " +" + kv.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}
