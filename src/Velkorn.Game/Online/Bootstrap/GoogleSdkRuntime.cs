using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// The one way game code reaches the online services. Until a start-up flow is alive every
/// operation only does what it does without one: purchases and gift codes say so, cloud-save
/// requests are dropped.
/// </summary>
public static class GoogleSdkRuntime
{
    public const string StoreNotReady = "Store is not ready. Please try again later.";
    public const string GiftCodesUnavailable = "Gift codes are unavailable. Please sign in and try again.";

    public static void StartBootstrap(Behaviour? owner, object? startupAdapter)
    {
        Debug.Log("GoogleSdkRuntime: StartBootstrap without an online start-up flow");
    }

    public static void StartPurchase(string productId)
    {
        Debug.Log($"GoogleSdkRuntime: StartPurchase({productId}) with no live flow");
        FloatingMessage.Show(StoreNotReady);
    }

    public static void OpenGiftCode()
    {
        Debug.Log("GoogleSdkRuntime: OpenGiftCode with no live flow");
        FloatingMessage.Show(GiftCodesUnavailable);
    }

    public static void MarkCloudSaveDirty(string reason)
    {
        Debug.Log($"GoogleSdkRuntime: MarkCloudSaveDirty({reason}) with no live flow");
    }

    public static void SaveCloudSaveNow(string reason)
    {
        Debug.Log($"GoogleSdkRuntime: SaveCloudSaveNow({reason}) with no live flow");
    }
}
