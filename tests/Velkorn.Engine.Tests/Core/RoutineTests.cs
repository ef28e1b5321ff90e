/*
 * Checks when coroutines resume, how they are stopped and how their handles are reused, by
 * stepping a headless host frame by frame. Most tests take a host and an owner behaviour from
 * Make, start an iterator on the owner and compare what it logged with the number of frames run.
 * Frames last 0.1 s unless a test says otherwise, so a wait in seconds converts directly to a
 * frame count. Time is static state read by host, iterators and assertions alike.
 */
using System.Collections;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The caller owns the host and has to dispose it. Deconstructing a tuple cannot declare a
    /// using variable, hence the separate "using var _ = host" in the tests.
    /// </summary>
    private static (HeadlessHost host, Host owner) Make(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime);
        var owner = new GameObject("owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>
    /// The first entry is written inside StartCoroutine, the second in the frame that ends the
    /// wait; the frame numbers in the text let a test check both moments.
    /// </summary>
    private static IEnumerator Record(List<string> log, object? wait, string name)
    {
        log.Add($"{name} start {Time.frameCount}");
        yield return wait;
        log.Add($"{name} end {Time.frameCount}");
    }

    /// <summary>
    /// The number is the frame in which the wait ends at 0.1 s a frame: 0.25 s is not over at frame
    /// 2 (0.2 s), so it ends at frame 3 (0.3 s).
    /// </summary>
    public static TheoryData<string, object?, int> Waits => new()
    {
        { "one frame", null, 1 },
        { "scaled 0.3s", new WaitForSeconds(0.3f), 3 },
        { "real 0.25s", new WaitForSecondsRealtime(0.25f), 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_at_the_expected_frame(string name, object? wait, int frames)
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        owner.StartCoroutine(Record(log, wait, name));
        Assert.Equal(new[] { $"{name} start 0" }, log); // runs at once up to its first wait
        // Stops one frame short to prove the wait does not end early; for the one-frame case this
        // runs no frames at all.
        host.RunFrames(frames - 1);
        Assert.Single(log);
        host.Step();
        Assert.Equal($"{name} end {frames}", log[1]);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_but_not_real_ones()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        Time.timeScale = 0f;
        owner.StartCoroutine(Record(log, new WaitForSeconds(0.1f), "scaled"));
        owner.StartCoroutine(Record(log, new WaitForSecondsRealtime(0.1f), "real"));
        // Five frames add 0.5 s of real time but no scaled time, so only the real wait of 0.1 s
        // can end.
        host.RunFrames(5);
        Assert.DoesNotContain(log, l => l.StartsWith("scaled end"));
        Assert.Contains(log, l => l.StartsWith("real end"));
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1f;
        // One frame at normal scale supplies the whole 0.1 s that the scaled wait still needs.
        host.Step();
        Assert.Contains(log, l => l.StartsWith("scaled end"));
    }

    [Fact]
    public void Frame_time_is_capped()
    {
        // The 2 s frame is longer than the cap: deltaTime is cut to MaxDeltaTime, while
        // realtimeSinceStartup still advances by the full 2 s.
        using var host = new HeadlessHost(frameTime: 2f);
        host.Step();
        Assert.Equal(Time.MaxDeltaTime, Time.deltaTime);
        Assert.Equal(2f, Time.realtimeSinceStartup);
    }

    [Fact]
    public void Conditions_other_routines_and_nested_routines_are_waited_for()
    {
        var (host, owner) = Make();
        using var _ = host;
        var flag = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Waiter(Coroutine other)
        {
            yield return other;
            log.Add("other done");
            yield return Inner();
            log.Add("after inner");
            yield return new WaitUntil(() => flag);
            log.Add("flag seen");
        }
        var first = owner.StartCoroutine(Record(log, new WaitForSeconds(0.2f), "first"));
        owner.StartCoroutine(Waiter(first));
        // The first routine ends at frame 2 (0.2 s), and its waiter goes on in that same frame,
        // entering Inner up to its yield.
        host.RunFrames(2);
        Assert.Contains("other done", log);
        // Frame 3 finishes Inner and resumes the waiter without a frame between, so "after inner"
        // is already the last entry.
        host.Step();
        Assert.Equal("after inner", log[^1]);
        host.RunFrames(3);
        Assert.DoesNotContain("flag seen", log);
        // The lambda captures the variable and not its value, so the next poll of the condition
        // sees the change.
        flag = true;
        host.Step();
        Assert.Equal("flag seen", log[^1]);
    }

    [Theory]
    [InlineData("stop by handle")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Stopped_routines_are_disposed_and_their_finally_blocks_run(string how)
    {
        var (host, owner) = Make();
        using var _ = host;
        var cleaned = new List<string>();
        IEnumerator Inner()
        {
            // Ten seconds never pass in this test, so the finally block can only run because the
            // routine is disposed.
            try { yield return new WaitForSeconds(10); }
            finally { cleaned.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { cleaned.Add("outer"); }
        }
        var handle = owner.StartCoroutine(Outer());
        host.Step();
        switch (how)
        {
            case "stop by handle": owner.StopCoroutine(handle); break;
            case "deactivate": owner.gameObject.SetActive(false); break;
            // Destruction is checked after one more step, whereas the other two ways must have
            // cleaned up by the time their call returns.
            case "destroy": GameObject.Destroy(owner.gameObject); host.Step(); break;
        }
        // The nested iterator is disposed before the one waiting for it, as if an exception were
        // unwinding from the inside out.
        Assert.Equal(new[] { "inner", "outer" }, cleaned);
        Assert.True(handle.IsDone);
        Assert.Equal(0, owner.RunningRoutineCount);
    }

    /// <summary>Restarting in a slot stops the run there and reuses its handle; the new run steps once a frame.</summary>
    [Fact]
    public void A_routine_restarted_in_its_slot_reuses_the_handle()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Tick(string name)
        {
            try
            {
                while (true)
                {
                    log.Add($"{name} {Time.frameCount}");
                    yield return null;
                }
            }
            finally { log.Add($"{name} stopped"); }
        }
        Coroutine? slot = null;
        var first = owner.RestartCoroutine(ref slot, Tick("a"));
        Assert.Same(first, slot);
        host.Step();
        // Restarted between two frames, then again at once: the earlier runs' entries must not step it twice.
        owner.RestartCoroutine(ref slot, Tick("b"));
        owner.RestartCoroutine(ref slot, Tick("c"));
        host.RunFrames(2);
        Assert.Same(first, slot);
        // Each run logs once inside RestartCoroutine: "b" starts at frame 1 and is replaced before
        // any frame passes, so it has one entry. "c" logs at its start in frame 1 and then once in
        // each of the two frames; a stale entry would show up as a doubled number.
        Assert.Equal(new[] { "a 0", "a 1", "a stopped", "b 1", "b stopped", "c 1", "c 2", "c 3" }, log);
        Assert.Equal(1, owner.RunningRoutineCount);

        // A routine that restarts its own slot hands over to the new run at once.
        log.Clear();
        IEnumerator Handover()
        {
            yield return null;
            log.Add("handing over");
            owner.RestartCoroutine(ref slot, Tick("f"));
            log.Add("old run left");
        }
        owner.RestartCoroutine(ref slot, Handover());
        host.RunFrames(2);
        // Handover waits through frame 3 and resumes in frame 4. The restart runs "f" to its first
        // yield inside the call, then control returns to the old body, which still logs its last
        // line before it ends.
        Assert.Equal(new[] { "c stopped", "handing over", "f 4", "old run left", "f 5" }, log);
        // The old run's end must not mark the shared handle as done, because the handle now stands
        // for "f".
        Assert.False(slot!.IsDone);

        // A finished handle is reused too; another behaviour's is left running and not taken.
        owner.StopCoroutine(slot);
        var other = new GameObject("other").AddComponent<Host>();
        Coroutine? foreign = other.StartCoroutine(Tick("d"));
        var kept = foreign;
        // The handle belongs to another behaviour, so the owner puts a new one into the variable;
        // kept still holds the old one to show that its run goes on.
        owner.RestartCoroutine(ref foreign, Tick("e"));
        Assert.NotSame(kept, foreign);
        Assert.False(kept!.IsDone);
        Assert.Equal(owner, foreign!.Owner);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines()
    {
        var (host, owner) = Make();
        using var _ = host;
        var log = new List<string>();
        owner.StartCoroutine(Record(log, null, "r"));
        // Only the component is switched off; its object stays active, which is what the routine
        // depends on.
        owner.enabled = false;
        host.Step();
        Assert.Contains("r end 1", log);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (host, owner) = Make();
        using var _ = host;
        owner.gameObject.SetActive(false);
        var log = new List<string>();
        var handle = owner.StartCoroutine(Record(log, null, "r"));
        // The handle is returned already done and not null, and the empty log shows that the body
        // was not entered even up to its first yield.
        Assert.True(handle.IsDone);
        Assert.Empty(log);
    }

    [Fact]
    public void A_throwing_routine_is_stopped_and_reported()
    {
        var (host, owner) = Make();
        using var _ = host;
        // With rethrowing off, the exception has to be found in the host's log and does not end
        // the test.
        host.RethrowErrors = false;
        IEnumerator Bad()
        {
            // The yield moves the throw out of StartCoroutine and into the host's step.
            yield return null;
            throw new InvalidOperationException("bad routine");
        }
        var handle = owner.StartCoroutine(Bad());
        host.Step();
        Assert.True(handle.IsDone);
        Assert.Contains(host.Logs, l => l.text.Contains("bad routine"));
    }
}
