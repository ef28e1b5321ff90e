using System.Globalization;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// The test store of runs without Google Play: it takes no payment and completes every purchase at
/// once. With a ledger it keeps the purchases it sold until the server consumes them and lists
/// them as a real store does, so a purchase paid just before a crash comes back at the next start.
/// </summary>
public sealed class EditorBillingStub : IPlatformBilling
{
    private readonly Dictionary<string, string> localizedPrices = new(StringComparer.Ordinal);
    private readonly TestStoreLedger? ledger;

    public EditorBillingStub(TestStoreLedger? ledger = null)
    {
        this.ledger = ledger;
    }

    /// <summary>The ledger of a run's test store (the desktop's data folder); null keeps no ledger.</summary>
    public static TestStoreLedger? DefaultLedger { get; set; }

    public bool IsAvailable => true;

    public bool IsReady { get; private set; }

    public void Initialize(Behaviour? runner, IReadOnlyList<RechargeProductDefinition>? products, Action<bool, string>? callback)
    {
        localizedPrices.Clear();
        foreach (var p in products ?? [])
            if (!string.IsNullOrEmpty(p?.ProductId)) localizedPrices[p.ProductId] = "";
        IsReady = true;
        callback?.Invoke(true, "");
    }

    public string GetLocalizedPrice(string? productId) =>
        !string.IsNullOrEmpty(productId) && localizedPrices.TryGetValue(productId, out var price) ? price : "";

    public void Purchase(Behaviour? runner, RechargeProductDefinition? definition, string? obfuscatedAccountId, Action<PlatformPurchaseResult>? callback)
    {
        if (callback == null) return;
        var record = new PlatformPurchaseRecord(
            definition?.ProductId ?? "",
            Guid.NewGuid().ToString("N"),
            "EDITOR_" + WallClock.Now.Ticks.ToString(CultureInfo.InvariantCulture),
            PlatformPurchaseRecord.Purchased,
            obfuscatedAccountId ?? "");
        if (ledger != null)
        {
            // Paid: on disk before anyone hears of it, as a real store keeps it.
            try
            {
                ledger.Add(record);
            }
            catch (IOException e)
            {
                Debug.LogWarning("EditorBillingStub: the test store could not record the purchase: " + e.Message);
                callback(PlatformPurchaseResult.Failed(false, e.Message));
                return;
            }
        }
        PurchaseTestHooks.Reach(PurchaseTestHooks.StorePaid);
        callback(new PlatformPurchaseResult(true, false, null, record));
    }

    public void RestorePurchases(Behaviour? runner, Action<IReadOnlyList<PlatformPurchaseRecord>>? callback)
    {
        if (callback == null) return;
        IReadOnlyList<PlatformPurchaseRecord> held = [];
        if (ledger != null)
        {
            try
            {
                held = ledger.List();
            }
            catch (IOException e)
            {
                Debug.LogWarning("EditorBillingStub: the test store's ledger could not be read: " + e.Message);
            }
        }
        callback(held);
    }
}
