/*
 * Takes a product from button press to granted reward, with the game server and the platform store
 * both taking part. InitializeCommerce has to run first, since the two start-up routines end at
 * once while their service is null and StartPurchase refuses without a store. A purchase then goes
 * through PurchaseRoutine: the server creates an order, the store takes payment, the pending entry
 * is written to disk, the server verifies the purchase token, and only then is the reward granted
 * and saved. Callbacks put their answers in captured locals, and the coroutines yield until those
 * are set.
 */
using System.Collections;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>The store: its preparation at start-up, the purchase routine and the order recovery.</summary>
public sealed partial class GoogleSdkBootstrapFlow
{
    public const string PurchaseSuccessReason = "purchase_success";

    /// <summary>Makes the store from the configuration. Null takes Google Play; the desktop sets its test store.</summary>
    public static Func<GoogleSdkLocalConfig, IPlatformBilling>? BillingFactory { get; set; }

    internal IPlatformBilling? platformBilling;
    internal IGameRewardAdapter? rewardAdapter;
    internal RewardService? rewardService;
    internal IPurchaseRewardResolver? rewardResolver;
    internal OrderRecoveryService? orderRecoveryService;
    /// <summary>
    /// True from the first step of PurchaseRoutine until its finally block; StartPurchase reads it
    /// to drop overlapping requests, as the store would replace a waiting callback and leave the
    /// first routine waiting forever.
    /// </summary>
    private bool purchaseRunning;

    public bool CanUsePayments => CanUseOnlineFeatures && platformBilling is { IsReady: true };

    /// <summary>Whether purchases go to the free test store (every run without Google Play).</summary>
    public bool IsTestStore => platformBilling is EditorBillingStub;

    public IPlatformBilling? Billing => platformBilling;

    public OrderRecoveryService? OrderRecovery => orderRecoveryService;

    /// <summary>
    /// Order matters: each service receives the ones built above it as constructor arguments, and
    /// both config and gameServerApi must already be set when this runs.
    /// </summary>
    private void InitializeCommerce()
    {
        // Google Play is used both when no factory is set and when the factory returns null.
        platformBilling = BillingFactory?.Invoke(config!) ?? new GooglePlayBillingBridge(config!);
        rewardAdapter = new VelkornRewardAdapter();
        rewardService = new RewardService(rewardAdapter);
        rewardResolver = new VelkornPurchaseRewardResolver(rewardService);
        orderRecoveryService = new OrderRecoveryService(gameServerApi, platformBilling, rewardService, rewardResolver, SaveCloudSaveNow);
    }

    /// <summary>
    /// Ends normally even if the store fails to prepare: the failure is only logged, so whatever
    /// waits on this routine carries on, and CanUsePayments stays false while the store is not
    /// ready.
    /// </summary>
    private IEnumerator PrepareStoreRoutine()
    {
        if (platformBilling == null) yield break;
        string? failure = null;
        var done = false;
        platformBilling.Initialize(this, RechargeProductCatalog.Instance.AllProducts, (ok, message) =>
        {
            if (!ok) failure = message;
            done = true;
        });
        while (!done) yield return null;
        if (failure != null) Debug.LogWarning("GoogleSdkBootstrapFlow: store preparation failed: " + failure);
    }

    private IEnumerator RecoverOrdersRoutine()
    {
        if (orderRecoveryService == null) yield break;
        var done = false;
        orderRecoveryService.RecoverPending(this, () => done = true);
        while (!done) yield return null;
    }

    /// <summary>The first enabled product whose store id or catalog key is the text.</summary>
    public static RechargeProductDefinition? FindProductById(string? productId)
    {
        if (string.IsNullOrWhiteSpace(productId)) return null;
        // Catalog order decides: an earlier product matching by Key wins over a later one matching
        // by ProductId.
        return RechargeProductCatalog.Instance.AllProducts.FirstOrDefault(p => p.ProductId == productId || p.Key == productId);
    }

    public void StartPurchaseByProductId(string? productId)
    {
        var definition = FindProductById(productId);
        if (definition == null)
        {
            FloatingMessage.Show(VelkornText.StoreUnavailable);
            return;
        }
        StartPurchase(definition);
    }

    public void StartPurchase(RechargeProductDefinition? definition)
    {
        // Comparing with true makes a missing session count the same as an expired token.
        if (definition == null || jwtSession?.HasValidToken() != true || platformBilling == null)
        {
            FloatingMessage.Show(VelkornText.StoreUnavailable);
            return;
        }
        // The store takes one purchase at a time; a second press while one runs is ignored.
        if (purchaseRunning) return;
        StartCoroutine(PurchaseRoutine(definition));
    }

    public static string BuildRewardMessage(RewardGrantData? reward) =>
        reward == null || !reward.HasAnyReward()
            ? VelkornText.PaymentSuccess
            : VelkornText.PaymentSuccess + " " + OrderRecoveryService.DescribeItems(reward);

    private IEnumerator PurchaseRoutine(RechargeProductDefinition definition)
    {
        purchaseRunning = true;
        try
        {
            PaymentWaitingOverlay.Show(VelkornText.PaymentProcessing, IsTestStore ? VelkornText.TestStoreNote : null);
            ServiceResult<RechargeCreateResponseData>? created = null;
            gameServerApi!.CreateRechargeOrder(this, new RechargeCreateRequest { product_id = definition.ProductId }, r => created = r);
            while (created == null) yield return null;
            // A successful answer without an order number counts as a failure, so the store is
            // never asked for payment without an order to attach it to.
            var orderNo = created.Success ? created.Data?.order_no : null;
            if (string.IsNullOrEmpty(orderNo))
            {
                PaymentWaitingOverlay.Hide();
                FloatingMessage.Show(VelkornText.PaymentFailed);
                yield break;
            }

            orderRecoveryService!.CacheCreatedOrder(definition, orderNo);
            PlatformPurchaseResult? paid = null;
            // A null result becomes a failed one; otherwise paid would stay null and the loop
            // below would never end.
            platformBilling!.Purchase(this, definition, jwtSession!.UserId, r => paid = r ?? PlatformPurchaseResult.Failed(false, null));
            while (paid == null) yield return null;
            if (!paid.Success)
            {
                PaymentWaitingOverlay.Hide();
                FloatingMessage.Show(paid.UserCancelled ? VelkornText.PaymentCanceled : VelkornText.PaymentFailed);
                yield break;
            }

            // From here the player has paid, so the token is cached together with its order before
            // anything else can fail. The wait for the disk runs on a worker task, which keeps the
            // main thread free meanwhile.
            orderRecoveryService.CachePendingPurchase(definition, orderNo, paid.Purchase);
            // The pending entry is on disk before the server hears of the purchase.
            var written = Task.Run(Prefs.WaitForWrites);
            while (!written.IsCompleted) yield return null;
            PurchaseTestHooks.Reach(PurchaseTestHooks.PendingWritten);

            ServiceResult<RechargeSubmitResponseData>? submitted = null;
            gameServerApi.SubmitRechargePurchase(this, new RechargeSubmitRequest
            {
                order_no = orderNo,
                product_id = definition.ProductId,
                purchase_token = paid.Purchase?.PurchaseToken ?? "",
                order_id = paid.Purchase?.OrderId ?? "",
            }, r => submitted = r);
            PurchaseTestHooks.Reach(PurchaseTestHooks.SubmitSent);
            while (submitted == null) yield return null;

            PaymentWaitingOverlay.Hide();
            // All three must hold: the call succeeded, the purchase is verified and the status is
            // a completed one. A verified purchase with an unfinished status, or a failed call,
            // falls through to the pending message, and this routine leaves the cached entry in
            // place.
            if (submitted.Success && submitted.Data is { verified: true } data && OrderRecoveryService.IsCompletedStatus(data.status))
            {
                PurchaseTestHooks.Reach(PurchaseTestHooks.ServerGranted);
                var reward = rewardResolver!.BuildMergedReward(definition, data.reward);
                // The purchase token identifies the pending entry. On false, the player sees the
                // failure message and the cloud save is skipped.
                if (!orderRecoveryService.GrantAndRemove(paid.Purchase?.PurchaseToken ?? "", reward))
                {
                    FloatingMessage.Show(VelkornText.PaymentFailed);
                    yield break;
                }
                PurchaseTestHooks.Reach(PurchaseTestHooks.Granted);
                // Saved only after the grant, so that the upload is requested once the reward has
                // been applied.
                SaveCloudSaveNow(PurchaseSuccessReason);
                FloatingMessage.Show(BuildRewardMessage(reward));
                yield break;
            }
            FloatingMessage.Show(VelkornText.PaymentPending);
        }
        finally
        {
            // Runs on every yield break above as well as on an exception, so a cancelled or failed
            // purchase does not block the next one.
            purchaseRunning = false;
        }
    }
}
