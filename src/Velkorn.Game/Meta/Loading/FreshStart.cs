using Velkorn.Engine;
using Velkorn.Online;

namespace Velkorn;

/// <summary>
/// Deleting every stored value makes this installation a new player at once, in this run: the
/// online services forget the old account, the store is wiped and the loading scene opens as on a
/// first start (a new sign-in with the terms to accept, then the tutorial).
/// </summary>
public static class FreshStart
{
    private static bool wipeOnLoad;

    /// <summary>Wipes the store and starts again from the loading scene; <paramref name="by"/> names the caller in the log.</summary>
    public static void Begin(string by)
    {
        // First, so that nothing of the old account (a cloud save, an order) runs after the wipe.
        GoogleSdkRuntime.ForgetPlayer();
        Wipe();
        Debug.Log(by + ": every stored value was deleted; starting as a new player");
        wipeOnLoad = true;
        SceneManager.LoadSceneAsync(LoadingScene.Name);
    }

    /// <summary>
    /// Called as the loading scene is built. The old scene ran on until then, and whatever it
    /// wrote back from memory meanwhile (a mirror of the gold, a timer) goes too.
    /// </summary>
    internal static void FinishBeforeLoading()
    {
        if (!wipeOnLoad) return;
        wipeOnLoad = false;
        Wipe();
    }

    private static void Wipe()
    {
        Prefs.DeleteAll();
        Prefs.Save();
    }
}
