using System.Collections;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>The loading routine shared by the battle, the menu and the loading screen.</summary>
public static class SceneLoad
{
    /// <summary>
    /// Loads the scene in the background and lets it show once the load is ready and at least
    /// <paramref name="minLoadingTime"/> seconds of game time have passed, so a quick load does
    /// not flash.
    /// </summary>
    public static IEnumerator LoadAsync(string sceneName, float minLoadingTime)
    {
        var started = Time.time;
        var load = SceneManager.LoadSceneAsync(sceneName);
        load.allowSceneActivation = false;
        while (!load.isDone)
        {
            if (load.progress / 0.9f >= 1f && Time.time - started >= minLoadingTime)
                load.allowSceneActivation = true;
            yield return null;
        }
    }
}
