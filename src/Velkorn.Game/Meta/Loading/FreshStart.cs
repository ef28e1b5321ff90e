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
    /// <summary>Wipes the store and starts again from the loading scene; <paramref name="by"/> names the caller in the log.</summary>
    public static void Begin(string by)
    {
        // First, so that nothing of the old account (a cloud save, an order) runs after the wipe.
        GoogleSdkRuntime.ForgetPlayer();
        Wipe();
        Debug.Log(by + ": every stored value was deleted; starting as a new player");
        // The old scene runs on until the load activates, and may write back what it holds in
        // memory meanwhile (a click, the wheel's refill timer): once it is gone, that goes too.
        SceneManager.sceneBuilding -= WipeOnce;
        SceneManager.sceneBuilding += WipeOnce;
        SceneManager.LoadSceneAsync(LoadingScene.Name);
    }

    private static void WipeOnce(string scene)
    {
        SceneManager.sceneBuilding -= WipeOnce;
        Wipe();
    }

    private static void Wipe()
    {
        Prefs.DeleteAll();
        Prefs.Save();
    }
}
