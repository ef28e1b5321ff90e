/*
 * Runs the loading scene on a headless host and checks what it shows or opens after a number of
 * simulated frames. xUnit builds a new instance for each test case, so the constructor and Dispose
 * bracket one host. Open loads the scene, steps one frame and hands back its Loading component;
 * the tests then act on that component or tap a key, and step until the expected state or scene
 * appears. DevFlags is static and would outlive the host, so Dispose switches it off.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Online;

namespace Velkorn.Game.Tests.Meta;

/// <summary>The loading scene: where it leads, how long it stays, its Retry and its developer keys.</summary>
public sealed class LoadingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LoadingTests()
    {
        ProtectedStore.UseEphemeralKey();
        GameEntry.Register([]);
    }

    public void Dispose()
    {
        DevFlags.Enabled = false;
        host.Dispose();
    }

    private Loading Open()
    {
        SceneManager.LoadSceneNow(LoadingScene.Name);
        host.Step();
        return GameObject.FindObjectOfType<Loading>()!;
    }

    [Theory]
    [InlineData(0, Loading.TutorialScene)]
    [InlineData(1, Loading.MenuScene)]
    public void Completion_opens_the_tutorial_until_it_is_done(int tutorial, string expected)
    {
        // For 0 the key is left unset, so that case covers a player with nothing stored.
        if (tutorial != 0) Prefs.SetInt(KeySave.Tutorial, tutorial);
        var loading = Open();
        loading.CheckTutorial();
        Assert.True(host.RunUntilFrames(() => SceneManager.activeSceneName == expected, 200), "the next scene never opened");
    }

    [Fact]
    public void A_quick_load_still_shows_the_loading_scene_for_its_least_time()
    {
        var loading = Open();
        var opened = Time.time;
        loading.LoadScene(Loading.MenuScene);
        Assert.True(host.RunUntilFrames(() => SceneManager.activeSceneName == Loading.MenuScene, 200), "the menu never opened");
        // The lower bound fails if the scene leaves early, the upper one if it lingers after the
        // least time has passed.
        Assert.InRange(Time.time - opened, 0.78f, 0.9f);
    }

    [Fact]
    public void Time_the_start_up_already_kept_the_scene_on_screen_counts_toward_the_least_time()
    {
        var loading = Open();
        var opened = Time.time;
        host.RunSeconds(0.5f);
        loading.LoadScene(Loading.MenuScene);
        Assert.True(host.RunUntilFrames(() => SceneManager.activeSceneName == Loading.MenuScene, 200), "the menu never opened");
        // Had the half second not counted, the total would be at least 0.5 + 0.78 = 1.28 s, well
        // outside the range.
        Assert.InRange(Time.time - opened, 0.78f, 0.9f);
    }

    [Fact]
    public void A_slow_frame_counts_toward_the_least_time_for_as_long_as_it_was_on_screen()
    {
        var loading = Open();
        var opened = Time.realtimeSinceStartup;
        host.Step(0.5); // game time takes only the capped frame time
        loading.LoadScene(Loading.MenuScene);
        Assert.True(host.RunUntilFrames(() => SceneManager.activeSceneName == Loading.MenuScene, 200), "the menu never opened");
        // Measured in real time, because a wait counted in game time would credit the long frame
        // with its cap alone and keep the scene up longer.
        Assert.InRange(Time.realtimeSinceStartup - opened, 0.78f, 0.9f);
    }

    [Fact]
    public void A_failed_start_up_stays_here_with_the_failure_and_a_Retry()
    {
        var loading = Open();
        Assert.True(loading.btRetry!.gameObject.activeSelf);
        Assert.Equal(VelkornText.ConfigMissing, OnlineLoadingOverlay.instance!.statusLabel!.text);
        Assert.Equal(1f, OnlineLoadingOverlay.instance.slider!.value);

        loading.Retry();
        host.RunFrames(3);
        Assert.Equal(LoadingScene.Name, SceneManager.activeSceneName);
        Assert.True(loading.btRetry.gameObject.activeSelf);
        // One warning comes from opening the scene and one from Retry, which proves that Retry ran
        // the start-up again and did not just leave the old message standing.
        Assert.Equal(2, host.Logs.Count(l => l.text.EndsWith(VelkornText.ConfigMissing, StringComparison.Ordinal) && l.level == LogLevel.Warning));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void C_deletes_every_stored_value_only_with_the_developer_switch(bool dev, bool kept)
    {
        Prefs.SetInt(KeySave.Gold, 5);
        Open();
        DevFlags.Enabled = dev;
        host.TapKey(Key.C);
        Assert.Equal(kept, Prefs.HasKey(KeySave.Gold));
    }

    [Fact]
    public void The_gear_turns_and_the_spark_pulses_between_its_sizes()
    {
        Open();
        var gear = GameObject.Find("Gear")!.transform;
        var spark = GameObject.Find("Spark")!.GetComponent<ScaleObject>()!;
        var start = gear.localRotation;
        host.RunSeconds(1f);
        Assert.Equal(start + 120f, gear.localRotation, 1);

        var sizes = new List<float>();
        // The run has to be long enough to pass both ends of the pulse, since the checks want
        // sizes within 0.02 of 1.5 and of 0.5.
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            sizes.Add(spark.transform.localScale.X);
        }
        Assert.InRange(sizes.Max(), 1.48f, 1.5f);
        Assert.InRange(sizes.Min(), 0.5f, 0.52f);
    }
}
