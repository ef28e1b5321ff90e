/*
 * Pins down when behaviours get their callbacks: on creation, activation, destruction, scene load,
 * pause, quit and error. Each test makes its own headless host, builds objects in its static
 * world, steps frames and compares what a Recorder or a small private behaviour noted.
 * AddComponent wakes a behaviour at once if its object is active, while Start and the updates need
 * a step. The quit tests rely on QuitSaver, which holds the quit open, and Bystander, which must
 * stand still meanwhile.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_come_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);

        host.Step();
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, r.Log);

        r.Log.Clear();
        // Switching off and on again repeats OnDisable and OnEnable but neither Awake nor Start,
        // as the log below shows.
        go.SetActive(false);
        go.SetActive(true);
        // Destroy only marks the object: it still gets the Update and LateUpdate of the next step,
        // and then OnDisable and OnDestroy.
        GameObject.Destroy(go);
        Assert.True(go.IsAlive); // destruction waits for the end of the frame
        host.Step();
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Log);
        Assert.False(go.IsAlive);
        // The reference itself is not null; the comparison treats a destroyed object as null, and
        // the singleton below depends on that.
        Assert.True(go == null);
    }

    [Fact]
    public void Template_copies_wake_after_the_whole_tree_is_built()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // The factory runs inside Instantiate. Log and Id are set after AddComponent, so if the
        // components woke at once, as they do outside a template, their first callbacks would miss
        // the shared list and carry no name.
        var template = new Template("unit", () =>
        {
            var root = new GameObject("root");
            var r = root.AddComponent<Recorder>();
            r.Log = log;
            r.Id = "root";
            var child = new GameObject("child");
            child.transform.SetParent(root.transform);
            var c = child.AddComponent<Recorder>();
            c.Log = log;
            c.Id = "child";
            log.Add("built");
            return root;
        });

        var copy = GameObject.Instantiate(template, new Vector3(3, 4, 0));
        Assert.Equal(new[] { "built", "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, log);
        Assert.Equal(new Vector3(3, 4, 0), copy.transform.position);
        // The child was built at the root's origin, so it has to move along with the copy.
        Assert.Equal(new Vector3(3, 4, 0), copy.transform.GetChild(0).position);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_parents_gate_children()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        // Hidden before the child joins, so the Recorder is added under an inactive parent and
        // must not wake. The child's own flag stays true; only its state in the hierarchy is
        // false.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Log);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);

        r.Log.Clear();
        child.transform.SetParent(null);
        parent.SetActive(false);
        Assert.Empty(r.Log); // no longer under the hidden parent
    }

    [Fact]
    public void Disabled_behaviour_gets_no_updates_and_Start_waits_for_enable()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        // Disabled in the initializer, before AddComponent can wake it: Awake still runs, while
        // OnEnable, Start and the updates wait for enabled.
        var r = go.AddComponent(new Recorder { enabled = false });
        host.RunFrames(2);
        Assert.Equal(new[] { "Awake" }, r.Log);
        r.enabled = true;
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Log);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_delayed_destroy_waits_scaled_time()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // With 0.1 s frames, 0.3 s have passed after three steps and the object lives; the fourth
        // reaches 0.4 s and passes the delay.
        GameObject.Destroy(parent, 0.35f);
        host.RunFrames(3);
        Assert.True(child.IsAlive);
        host.Step();
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        // The child was never destroyed by name, so a count of 0 shows that it left the world with
        // its parent.
        Assert.Equal(0, host.ObjectCount);
    }

    private sealed class Singleton : Behaviour
    {
        /// <summary>
        /// Static, so it outlives scenes and hosts and can still point to a destroyed object.
        /// </summary>
        public static Singleton? Instance;
        public override void Awake()
        {
            // The null test must be the engine's comparison, under which a dead instance equals
            // null. With a plain reference check, the new object would take the dead one for a
            // rival and destroy itself. A second live copy leaves before it can claim the slot.
            if (Instance != null && Instance != this) { GameObject.Destroy(gameObject); return; }
            Instance = this;
        }
    }

    [Fact]
    public void A_singleton_whose_instance_died_takes_the_slot_again()
    {
        using var host = new HeadlessHost();
        // Clears what an earlier host may have left in the static field.
        Singleton.Instance = null;
        SceneManager.Register("one", () => new GameObject("s").AddComponent<Singleton>());
        SceneManager.LoadSceneNow("one");
        var first = Singleton.Instance;
        Assert.NotNull(first);

        // Loading the same scene again destroys the first object and builds a new one, whose Awake
        // then finds the dead instance in the slot.
        SceneManager.LoadSceneNow("one");
        Assert.True(first!.IsAlive == false);
        // Uses the operator, since Assert.NotNull looks only at the reference and would accept a
        // destroyed object.
        Assert.True(Singleton.Instance != null);
        Assert.NotSame(first, Singleton.Instance);
    }

    [Fact]
    public void Finds_objects_by_type_including_inactive_ones_and_sends_messages_upwards()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var relay = root.AddComponent<MessageTarget>();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<MessageTarget>();
        hidden.SetActive(false);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(root.transform);

        Assert.Single(GameObject.FindObjectsOfType<MessageTarget>());
        Assert.Equal(2, GameObject.FindObjectsOfType<MessageTarget>(includeInactive: true).Count);

        // The leaf has no behaviour of its own, so the message has to climb to the root. "Missing"
        // matches no method and must pass without an exception.
        leaf.SendMessageUpwards("Attack");
        leaf.SendMessageUpwards("Missing");
        Assert.Equal(1, relay.Attacks);
    }

    private sealed class MessageTarget : Behaviour
    {
        public int Attacks;
        /// <summary>
        /// Called by name through SendMessageUpwards, private or not; renaming it breaks the link
        /// without a compile error.
        /// </summary>
        private void Attack() => Attacks++;
    }

    [Fact]
    public void Pause_and_quit_reach_live_behaviours()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("a").AddComponent<Recorder>();
        var off = new GameObject("b").AddComponent<Recorder>();
        // Hidden before the pause. Its log already holds its waking callbacks, so the asserts
        // below look for single entries, not for an empty log.
        off.gameObject.SetActive(false);
        host.Pause(true);
        host.Pause(false);
        host.Quit();
        Assert.Equal(new[] { "Awake", "OnEnable", "Pause", "Resume", "Quit" }, r.Log);
        Assert.DoesNotContain("Pause", off.Log);
        Assert.DoesNotContain("Quit", off.Log);
    }

    /// <summary>Starts a routine at quit and holds the quit until it ends (or forever).</summary>
    private sealed class QuitSaver : Behaviour
    {
        public bool Forever;
        public bool Saving;
        public bool Done;
        /// <summary>
        /// The host waits with the quit for as long as this is true.
        /// </summary>
        public override bool HoldsQuit => Saving;

        public override void OnApplicationQuit()
        {
            // Raised before the routine starts, so that the hold is in place when this callback
            // returns.
            Saving = true;
            StartCoroutine(Save());
        }

        private System.Collections.IEnumerator Save()
        {
            // Three frames normally; with Forever the loop has no end, so Done stays false and
            // Saving stays true.
            for (var i = 0; i < 3 || Forever; i++) yield return null;
            // Makes the held quit advance real time as well as frames, or the routine would get
            // stuck here.
            yield return new WaitForSecondsRealtime(0.05f);
            Done = true;
            Saving = false;
        }
    }

    /// <summary>
    /// Counts updates and routine steps separately, so the test notices if a held quit runs either
    /// one for a behaviour that does not hold it.
    /// </summary>
    private sealed class Bystander : Behaviour
    {
        public int Updates;
        public int RoutineSteps;
        public override void Start() => StartCoroutine(Count());
        public override void Update() => Updates++;

        private System.Collections.IEnumerator Count()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_quit_runs_only_the_routines_of_behaviours_that_hold_it_until_they_let_go()
    {
        using var host = new HeadlessHost();
        var saver = new GameObject("saver").AddComponent<QuitSaver>();
        var other = new GameObject("other").AddComponent<Bystander>();
        host.RunFrames(2);
        // Taken after two frames, when Start has run and the endless routine is under way, so any
        // further step during the quit would show.
        var (updates, steps) = (other.Updates, other.RoutineSteps);
        // Quit returns only once the hold is over, which is why Done can be checked on the next
        // line.
        host.Quit();
        Assert.True(saver.Done, "the quit did not wait for the held routine");
        Assert.Equal((updates, steps), (other.Updates, other.RoutineSteps));
    }

    [Fact]
    public void A_quit_held_forever_ends_after_the_limit_with_a_warning()
    {
        // The limit is static; the finally block restores it even when an assert fails, or later
        // tests would run with 0.2 s.
        var limit = EngineHost.QuitHoldSeconds;
        EngineHost.QuitHoldSeconds = 0.2;
        try
        {
            using var host = new HeadlessHost();
            var saver = new GameObject("saver").AddComponent<QuitSaver>();
            saver.Forever = true;
            host.Quit();
            Assert.False(saver.Done);
            // The warning has to name the type that held the quit, so that the culprit can be
            // found in a log.
            Assert.Contains(host.Logs, l => l.level == LogLevel.Warning && l.text.Contains("QuitSaver", StringComparison.Ordinal));
        }
        finally
        {
            EngineHost.QuitHoldSeconds = limit;
        }
    }

    [Fact]
    public void Exceptions_in_a_behaviour_do_not_stop_the_others()
    {
        // Rethrowing must be off, because the test needs Step to return and the error to end up in
        // the log.
        using var host = new HeadlessHost { RethrowErrors = false };
        // Made before the good object, so a step that gave up at this error could leave the
        // Recorder without its Update.
        new GameObject("bad").AddComponent<Throws>();
        var r = new GameObject("good").AddComponent<Recorder>();
        host.Step();
        Assert.Contains("Update", r.Log);
        Assert.Contains(host.Logs, l => l.level == LogLevel.Error && l.text.Contains("boom"));
    }

    private sealed class Throws : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
