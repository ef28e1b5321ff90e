using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// The one way game code reaches the online services. Until a start-up flow is alive every
/// operation only does what it does without one: purchases and gift codes say so, cloud-save
/// requests are dropped.
/// </summary>
public static class GoogleSdkRuntime
{
    public const string StoreNotReady = VelkornText.StoreUnavailable;
    public const string GiftCodesUnavailable = VelkornText.GiftCodeUnavailable;

    /// <summary>The registered flow; read by the services that run their requests on it.</summary>
    public static GoogleSdkBootstrapFlow? BootstrapFlow { get; private set; }

    private static GoogleSdkBootstrapFlow? LiveFlow => EngineObject.Alive(BootstrapFlow) ? BootstrapFlow : null;

    /// <summary>Registers what the online services load by path (the login view's template).</summary>
    public static void RegisterContent() => LoginGateway.RegisterTemplate();

    /// <summary>Starts the online start-up, or hands a running one the new adapter. The owner is not used.</summary>
    public static void StartBootstrap(Behaviour? owner, IProjectStartupAdapter? startupAdapter)
    {
        var flow = GoogleSdkBootstrapFlow.EnsureInstance();
        BootstrapFlow = flow;
        flow.StartBootstrap(startupAdapter);
    }

    public static void Register(GoogleSdkBootstrapFlow flow) => BootstrapFlow = flow;

    /// <summary>
    /// Before every stored value is deleted: the online services drop the signed-in player and
    /// everything they hold for it. Until the next <see cref="StartBootstrap"/> they act as before a sign-in.
    /// </summary>
    public static void ForgetPlayer() => LiveFlow?.ForgetPlayer();

    public static void StartPurchase(string productId)
    {
        if (LiveFlow is not { } flow)
        {
            FloatingMessage.Show(StoreNotReady);
            return;
        }
        flow.StartPurchaseByProductId(productId);
    }

    /// <summary>Opens the gift-code view for a signed-in player; otherwise says gift codes are unavailable.</summary>
    public static void OpenGiftCode()
    {
        if (LiveFlow is { CanUseOnlineFeatures: true, giftCodeRedeemService: { } service })
        {
            GiftCodeView.Open(service);
            return;
        }
        Debug.Log("GoogleSdkRuntime: gift codes unavailable (not signed in, or no online start-up)");
        FloatingMessage.Show(GiftCodesUnavailable);
    }

    /// <summary>
    /// For the developer's tour of the menu: the gift-code view as a player who is not signed in
    /// sees it, or the reward view over it with a sample grant. Redeems nothing.
    /// </summary>
    public static void PreviewGiftCodeViews(bool rewards)
    {
        if (!rewards) GiftCodeView.Open(null);
        else GiftCodeRewardView.Open([new GiftCodeRewardItem(1, 120), new GiftCodeRewardItem(2, 5000)]);
    }

    public static void MarkCloudSaveDirty(string reason)
    {
        if (LiveFlow is { } flow) flow.MarkCloudSaveDirty(reason);
        else Debug.Log($"GoogleSdkRuntime: MarkCloudSaveDirty({reason}) with no live flow");
    }

    public static void SaveCloudSaveNow(string reason)
    {
        if (LiveFlow is { } flow) flow.SaveCloudSaveNow(reason);
        else Debug.Log($"GoogleSdkRuntime: SaveCloudSaveNow({reason}) with no live flow");
    }

    /// <summary>
    /// Asks for a transfer code of the signed-in player, to move to another computer; <paramref name="shown"/>
    /// gets the text to show (the code, or why there is none), once, on the main thread.
    /// </summary>
    public static void RequestTransferCode(Action<string> shown)
    {
        if (LiveFlow is { } flow) flow.RequestTransferCode(shown);
        else shown(VelkornText.TransferUnavailable);
    }

    public static bool CanUseOnlineFeatures => LiveFlow?.CanUseOnlineFeatures == true;

    public static bool CanUsePayments => LiveFlow?.CanUsePayments == true;

    /// <summary>Whether purchases go to the free test store (runs without Google Play).</summary>
    public static bool IsTestStore => LiveFlow?.IsTestStore == true;

    public static bool IsBootstrapCompleted => LiveFlow?.IsBootstrapCompleted == true;
}
