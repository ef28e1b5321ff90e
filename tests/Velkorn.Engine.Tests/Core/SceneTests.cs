/*
 * Checks how SceneManager switches scenes while a headless host runs the frames. Scenes are
 * registered as a name and a delegate that builds their objects, then loaded at once or through an
 * async operation. One list collects entries from builders, scene events and Recorder components,
 * so the order across all of them can be compared.
 */
using System.Collections;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Held_load_stops_at_point_nine_then_old_scene_goes_before_new_objects_wake()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        SceneManager.Register("old", () => new GameObject("old").AddComponent(new Recorder { Log = log, Id = "old" }));
        SceneManager.Register("new", () =>
        {
            log.Add("build new");
            new GameObject("new").AddComponent(new Recorder { Log = log, Id = "new" });
        });
        var loaded = new List<string>();
        // Subscribed before the first load, so the list ends up with both scene names.
        SceneManager.sceneLoaded += loaded.Add;
        SceneManager.sceneBuilding += name => log.Add("building " + name);
        SceneManager.LoadSceneNow("old");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // Drops what the first load logged, so the order checked below covers the switch alone.
        log.Clear();

        var op = SceneManager.LoadSceneAsync("new");
        op.allowSceneActivation = false;
        // Held activation keeps progress at 0.9 however many frames pass, and the new scene's
        // builder must not have run.
        host.RunFrames(10);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.DoesNotContain("build new", log);

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        // Per-frame entries are filtered out; the "Update" suffix also matches "LateUpdate".
        var order = log.Where(l => !l.EndsWith("Update") && !l.EndsWith("Start")).ToList();
        Assert.Equal(new[] { "old.OnDisable", "old.OnDestroy", "building new", "build new", "new.Awake", "new.OnEnable" }, order);
        Assert.Equal(new[] { "old", "new" }, loaded);
        Assert.Equal("new", SceneManager.activeSceneName);
        Assert.True(keeper.IsAlive);
    }

    [Fact]
    public void Startup_hook_runs_once_after_the_first_scene_and_routines_can_wait_for_a_load()
    {
        using var host = new HeadlessHost();
        var hooks = 0;
        SceneManager.AddStartupHook(() => hooks++);
        SceneManager.Register("a", () => { });
        SceneManager.Register("b", () => { });
        SceneManager.LoadSceneNow("a");
        var persistent = new GameObject("loader");
        // The waiting routine lives on this object. If the object went with scene "a", the routine
        // would be stopped and done would stay false.
        GameObject.DontDestroyOnLoad(persistent);
        var owner = persistent.AddComponent<Recorder>();
        var done = false;
        IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync("b");
            done = true;
        }
        owner.StartCoroutine(Load());
        host.RunFrames(5);
        Assert.True(done);
        // Two scenes were loaded, yet the hook counted once.
        Assert.Equal(1, hooks);
    }

    [Fact]
    public void Unknown_scene_is_an_error_not_a_crash()
    {
        using var host = new HeadlessHost();
        var op = SceneManager.LoadSceneAsync("nowhere");
        host.RunFrames(3);
        // The failed operation stays unfinished, so code waiting on isDone alone would wait
        // forever.
        Assert.False(op.isDone);
        Assert.Contains(host.Logs, l => l.level == LogLevel.Error && l.text.Contains("nowhere"));
    }
}
