/*
 * Follows rig JSON from text to a posed skeleton and checks what survives bad input. Text that
 * can't be read at all leaves an inert skeleton, while a fault in one part is logged and the rest
 * still loads. Both theories go through SkeletonFixture and look for the error in its host's log.
 * The last two tests skip the host and call SkeletonJson and SkeletonDataAsset directly.
 */
namespace Velkorn.Engine.Tests.Animation;

public class SkeletonDataTests
{
    public static TheoryData<string, string> UnreadableRigs => new()
    {
        { "", "has no text" },
        { "{ \"bones\": [ ", "not valid JSON" },
        { "[1, 2]", "must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRigs))]
    public void An_unreadable_rig_is_logged_and_the_skeleton_stays_inert(string json, string message)
    {
        // The constructor already adds a skeleton that uses this text, so an exception escaping
        // the load fails the test before the first assert.
        using var f = new SkeletonFixture(json);

        Assert.False(f.Skeleton.valid);
        Assert.Null(f.State.SetAnimation(0, "idle", loop: true));
        f.Run(3);
        Assert.Empty(f.Draw(f.Skeleton));
        Assert.Contains(f.Host.Logs, l => l.level == LogLevel.Error && l.text.Contains(message));
    }

    public static TheoryData<string, string> DamagedParts => new()
    {
        // A bone whose parent is unknown hangs from the root.
        { """{ "bones": [ { "name": "root" }, { "name": "arm", "parent": "torso", "x": 1 } ], "slots": [ { "name": "hand", "bone": "arm" } ] }""", "parent 'torso'" },
        // A part on an unknown bone is fixed to the root.
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "hand", "bone": "arm" } ] }""", "bone 'arm'" },
        // Keys of an unknown bone are dropped; the animation stays.
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "hand", "bone": "root" } ], "animations": { "idle": { "duration": 1, "bones": { "tail": { "rotate": [ { "time": 0, "value": 5 } ] } } } } }""", "bone 'tail'" },
        // A colour that does not parse falls back to white.
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "hand", "bone": "root", "color": "orange" } ] }""", "'orange'" },
        // A bad shape is drawn as a rectangle.
        { """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "hand", "bone": "root", "shape": "Star" } ] }""", "'Star'" },
    };

    [Theory]
    [MemberData(nameof(DamagedParts))]
    public void A_damaged_part_is_logged_and_the_rest_of_the_rig_still_loads(string json, string message)
    {
        using var f = new SkeletonFixture(json);

        Assert.True(f.Skeleton.valid);
        // Each damaged rig has exactly one slot, so a single draw command shows that the part
        // outlived its bad bone, colour or shape.
        Assert.Single(f.Draw(f.Skeleton));
        Assert.Contains(f.Host.Logs, l => l.level == LogLevel.Error && l.text.Contains(message));
        f.Run(2);
    }

    [Fact]
    public void Unsorted_keys_are_ordered_and_a_missing_duration_is_the_last_key()
    {
        var data = SkeletonJson.Read("r", """
        { "bones": [ { "name": "root" } ],
          "animations": { "spin": { "bones": { "root": { "rotate": [ { "time": 0.8, "value": 80 }, { "time": 0, "value": 0 } ] } },
                                    "events": [ { "time": 0.3, "name": "Hit" } ] } } }
        """)!;
        var clip = data.FindAnimation("spin")!;

        // The keys are listed backwards and an event sits at 0.3 s, so neither the last listed key
        // (0 s) nor the event gives the right length; the latest key time does.
        Assert.Equal(0.8f, clip.Duration);
        var skeleton = new Skeleton(data);
        // Applying the clip comes before the world transform is worked out, and the bone pose is
        // read last. 0.4 s is half of 0.8 s, so the angle is 80 * 0.5 = 40 degrees.
        skeleton.ApplyClip(clip, 0.4f);
        skeleton.UpdateWorldTransform();
        Assert.Equal(40f, skeleton.FindBonePose("root")!.Value.Rotation, 3);
    }

    [Fact]
    public void Rig_text_is_read_once_per_name()
    {
        // Assets are kept by name for longer than one test, so a fresh name makes sure the first
        // call really reads its text.
        var name = "cached-" + Guid.NewGuid().ToString("N");
        var a = SkeletonDataAsset.FromJson(name, SkeletonFixture.RigJson);
        // This text is ignored because the name is already known; the "attack" clip found below
        // can only come from the first text.
        var b = SkeletonDataAsset.FromJson(name, "{}");

        Assert.Same(a, b);
        Assert.Same(a.GetSkeletonData(), b.GetSkeletonData());
        Assert.NotNull(a.GetSkeletonData()!.FindAnimation("attack"));
    }
}
