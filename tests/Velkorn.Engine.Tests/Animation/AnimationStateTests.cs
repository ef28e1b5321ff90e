/*
 * Checks how an animation state advances its track and when it fires Complete, Event and End, down
 * to the order of the calls. Most tests step the fixture in frames of 0.1 s and play "attack", a
 * pass of 0.5 s with one event at 0.25 s, so expected frames and times can be worked out by hand.
 * Two other cases call Update directly with a single long step. Handlers write to local lists or
 * counters, which are then compared with the expected calls.
 */
namespace Velkorn.Engine.Tests.Animation;

public class AnimationStateTests
{
    /// <summary>
    /// Sixteen frames make 1.6 s, so a looping attack ends passes at frames 5, 10 and 15 and is
    /// inside its fourth. Without looping it ends once, at frame 5.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 5, 10, 15 })]
    [InlineData(false, new[] { 5 })]
    public void Completion_fires_at_the_end_of_each_pass(bool loop, int[] expectedFrames)
    {
        using var f = new SkeletonFixture();
        // Both handlers write to one list, so the comparison also fixes their order: the entry's
        // own handler runs before the state's.
        var order = new List<string>();
        var entry = f.State.SetAnimation(0, "attack", loop)!;
        entry.Complete += _ => order.Add($"entry@{f.Frame}");
        f.State.Complete += e => order.Add($"state@{f.Frame}");

        f.Run(16);

        var expected = expectedFrames.SelectMany(n => new[] { $"entry@{n}", $"state@{n}" });
        Assert.Equal(expected, order);
        Assert.Equal(expectedFrames.Length, entry.CompletedLoops);
        // A loop is never complete as an entry, however many passes it has counted.
        Assert.Equal(!loop, entry.IsComplete);
    }

    [Fact]
    public void Named_event_fires_once_per_pass_with_its_values()
    {
        using var f = new SkeletonFixture();
        var seen = new List<(int frame, string name, int value)>();
        var stateSeen = 0;
        var entry = f.State.SetAnimation(0, "attack", loop: true)!;
        entry.Event += (_, e) => seen.Add((f.Frame, e.Name, e.Int));
        f.State.Event += (_, _) => stateSeen++;

        f.Run(12); // passes end at 0.5 and 1.0; the event sits at 0.25 of each

        // The event times 0.25 and 0.75 are first passed at 0.3 and 0.8, frames 3 and 8. The next,
        // at 1.25, lies beyond the 1.2 s run.
        Assert.Equal(new[] { (3, "Attack", 3), (8, "Attack", 3) }, seen);
        Assert.Equal(2, stateSeen);
    }

    /// <summary>
    /// Events on the edges of a pass are easy to lose or double, as the end of one pass is the
    /// start of the next.
    /// </summary>
    [Fact]
    public void Events_at_zero_and_at_the_end_fire_once_each_even_when_a_frame_spans_several_passes()
    {
        const string rig = """
        { "bones": [ { "name": "root" } ],
          "animations": { "blink": { "duration": 0.1, "events": [ { "time": 0, "name": "Start" }, { "time": 0.1, "name": "End" } ] },
                          "rest": { "duration": 1 } } }
        """;
        using var f = new SkeletonFixture(rig);
        var log = new List<string>();
        var entry = f.State.SetAnimation(0, "blink", loop: true)!;
        entry.Event += (_, e) => log.Add(e.Name);
        entry.Complete += _ => log.Add("Complete");

        f.State.Update(0.25f); // two and a half passes in one step

        // The step covers 0 to 0.25 with passes ending at 0.1 and 0.2. Each pass gives Start, End,
        // then Complete, and the half pass left over gives only its Start.
        Assert.Equal(new[] { "Start", "End", "Complete", "Start", "End", "Complete", "Start" }, log);

        // Replaced at its first completion within a long step, the old loop fires nothing after.
        log.Clear();
        // Handlers belong to the entry, so the new one needs its own; the first entry is replaced
        // here and adds nothing more to the log.
        var again = f.State.SetAnimation(0, "blink", loop: true)!;
        again.Event += (_, e) => log.Add(e.Name);
        again.Complete += _ =>
        {
            log.Add("Complete");
            f.State.SetAnimation(0, "rest", loop: false);
        };
        // The step has 0.15 s left when the handler swaps the animation, enough for another blink
        // pass if the old entry went on.
        f.State.Update(0.25f);
        Assert.Equal(new[] { "Start", "End", "Complete" }, log);
        Assert.Equal("rest", f.State.GetCurrent(0)!.AnimationName);
    }

    /// <summary>
    /// The two ways to stop time: the skeleton component's own scale and the global one.
    /// </summary>
    public static TheoryData<string> Holds => new() { "skeleton", "game" };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Time_scale_zero_holds_time_pose_and_events(string which)
    {
        using var f = new SkeletonFixture();
        var events = 0;
        var entry = f.State.SetAnimation(0, "attack", loop: true)!;
        entry.Event += (_, _) => events++;
        f.Run(2);
        var held = f.Skeleton.Skeleton!.FindBonePose("body")!.Value;

        if (which == "skeleton") f.Skeleton.timeScale = 0f;
        else Time.timeScale = 0f;
        // Without the hold these ten frames would carry the track from 0.2 to 1.2 and pass two
        // events.
        f.Run(10);

        Assert.Equal(0.2f, entry.TrackTime, 4);
        Assert.Equal(0, events);
        Assert.Equal(held, f.Skeleton.Skeleton!.FindBonePose("body")!.Value);

        // Sets both scales back, whichever case ran. The next frame goes from 0.2 to 0.3 and
        // passes the event at 0.25, which shows that time resumes where it stopped.
        f.Skeleton.timeScale = 1f;
        Time.timeScale = 1f;
        f.Run(1);
        Assert.Equal(1, events);
    }

    [Fact]
    public void SetAnimation_replaces_the_entry_and_the_old_one_fires_nothing_more()
    {
        using var f = new SkeletonFixture();
        var old = f.State.SetAnimation(0, "attack", loop: false)!;
        var oldFired = new List<string>();
        old.Complete += _ => oldFired.Add("Complete");
        old.Event += (_, e) => oldFired.Add(e.Name);
        old.End += _ => oldFired.Add("End");
        // Stops at 0.2, before the attack's event, so anything but End in the list must have come
        // after the replacement.
        f.Run(2);

        var next = f.State.SetAnimation(0, "idle", loop: true)!;
        // End is raised inside SetAnimation itself, with no frame in between.
        Assert.Equal(new[] { "End" }, oldFired);
        Assert.Same(next, f.State.GetCurrent(0));
        Assert.Equal(0f, next.TrackTime);

        // Long enough for the old attack to have passed both its event at 0.25 and its end at 0.5.
        f.Run(10);
        Assert.Equal(new[] { "End" }, oldFired);
        Assert.Equal("idle", f.State.GetCurrent(0)!.AnimationName);
        Assert.Equal(1f, next.TrackTime, 4);
    }

    [Fact]
    public void An_animation_set_from_a_completion_handler_takes_over_in_the_same_frame()
    {
        // The unit pattern: the attack completes, idle starts looping; the attack fires nothing after.
        using var f = new SkeletonFixture();
        var attackEvents = 0;
        var attack = f.State.SetAnimation(0, "attack", loop: true)!;
        attack.Event += (_, _) => attackEvents++;
        // The attack loops, so only this replacement keeps it from starting another pass.
        attack.Complete += _ => f.State.SetAnimation(0, "idle", loop: true);

        f.Run(5);
        Assert.Equal("idle", f.State.GetCurrent(0)!.AnimationName);
        Assert.Equal(1, attackEvents);

        f.Run(10);
        Assert.Equal(1, attackEvents);
        // Idle started from zero in frame 5 and has had ten frames of 0.1 s since.
        Assert.Equal(1f, f.State.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void Missing_animation_is_logged_and_the_current_one_goes_on()
    {
        using var f = new SkeletonFixture();
        var idle = f.State.SetAnimation(0, "idle", loop: true);
        f.Run(2);

        var result = f.State.SetAnimation(0, "dance", loop: true);

        Assert.Null(result);
        Assert.Same(idle, f.State.GetCurrent(0));
        // The error must name the animation asked for and also one that exists, which helps to
        // find a misspelt name.
        Assert.Contains(f.Host.Logs, l => l.level == LogLevel.Error && l.text.Contains("'dance'") && l.text.Contains("'idle'"));
        f.Run(1);
        // Two frames before the failed call and one after it: the track time was not reset.
        Assert.Equal(0.3f, idle!.TrackTime, 4);
    }

    [Fact]
    public void ClearTrack_ends_the_entry_and_returns_the_rest_pose()
    {
        using var f = new SkeletonFixture();
        var entry = f.State.SetAnimation(0, "attack", loop: true)!;
        var ended = 0;
        entry.End += _ => ended++;
        f.Run(3);
        // Makes sure that the attack has moved the bone; otherwise the zero at the end would prove
        // nothing.
        Assert.NotEqual(0f, f.Skeleton.Skeleton!.FindBonePose("body")!.Value.Position.X);

        f.State.ClearTrack(0);
        // The pose is checked after a further frame, with the track already empty.
        f.Run(1);

        Assert.Equal(1, ended);
        Assert.Null(f.State.GetCurrent(0));
        Assert.Equal(0f, f.Skeleton.Skeleton!.FindBonePose("body")!.Value.Position.X);
    }
}
