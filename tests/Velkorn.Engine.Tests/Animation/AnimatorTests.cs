/*
 * Drives an animator over small controllers and checks the state it is in, its time and the values
 * it writes to objects. Rig builds the scene that the JSON's paths refer to, in a host with frames
 * of 0.1 s, so each pose can be worked out from the keys. States change in three ways here: by a
 * parameter condition, by Play, or by exit time. The last tests feed in an unknown state and
 * damaged JSON, and expect a logged error and an animator that goes on.
 */
using System.Numerics;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// An empty path means the animator's own object and "Curtain" its child of that name.
    /// StatusAnim starts at 0, which satisfies the transition to Open from any state, so a test
    /// that plays another state must first change it. Shown has no tracks and so writes no pose of
    /// its own.
    /// </summary>
    private const string TransitionJson = """
    {
      "defaultState": "Open",
      "parameters": { "StatusAnim": 0 },
      "states": [
        { "name": "Open", "length": 0.5, "tracks": [
            { "path": "Curtain", "property": "position", "keys": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": -10, "y": 0 } ] } ] },
        { "name": "Close", "length": 0.5, "tracks": [
            { "path": "Curtain", "property": "position", "keys": [ { "time": 0, "x": -10, "y": 0 }, { "time": 0.5, "x": 0, "y": 0 } ] },
            { "path": "Curtain", "property": "alpha", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 } ] } ] },
        { "name": "Show", "length": 0.2, "events": [ { "time": 0.1, "function": "CallAttack" } ], "tracks": [
            { "path": "", "property": "scale", "keys": [ { "time": 0, "value": 1 }, { "time": 0.2, "value": 2 } ] } ] },
        { "name": "Shown", "loop": true, "length": 1, "tracks": [] }
      ],
      "transitions": [
        { "from": "Any", "to": "Close", "conditions": [ { "parameter": "StatusAnim", "mode": "Equals", "value": 1 } ] },
        { "from": "Any", "to": "Open", "conditions": [ { "parameter": "StatusAnim", "mode": "Equals", "value": 0 } ] },
        { "from": "Show", "to": "Shown", "exitTime": true }
      ]
    }
    """;

    /// <summary>
    /// Sits on the animator's object. The event in Show finds the method by the text "CallAttack",
    /// so renaming it here means changing the JSON too.
    /// </summary>
    private sealed class EventCounter : Behaviour
    {
        public int Calls;
        public void CallAttack() => Calls++;
    }

    /// <summary>
    /// Owns the host and the objects made in it. The names and parents have to match the paths in
    /// the JSON.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(AnimatorController controller)
        {
            Host = new HeadlessHost(frameTime: 0.1f);
            Root = new GameObject("Transition");
            Curtain = new GameObject("Curtain");
            Curtain.transform.SetParent(Root.transform);
            Sprite = Curtain.AddComponent(new SpriteRenderer { sprite = new Sprite("c", Vector2.One) });
            Events = Root.AddComponent<EventCounter>();
            // Added last, with its controller already set, when the child and the components it
            // works on are in place.
            Animator = Root.AddComponent(new Animator { runtimeAnimatorController = controller });
        }

        public HeadlessHost Host { get; }
        public GameObject Root { get; }
        public GameObject Curtain { get; }
        public SpriteRenderer Sprite { get; }
        public EventCounter Events { get; }
        public Animator Animator { get; }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Integer_parameter_moves_to_its_state_and_stays_there()
    {
        using var r = new Rig(AnimatorController.FromJson("transition", TransitionJson));
        Assert.Equal("Open", r.Animator.currentStateName);
        // Five frames are 0.5 s, the full length of Open, which brings the curtain to its last key
        // at -10.
        r.Host.RunFrames(5);
        Assert.Equal(-10f, r.Curtain.transform.localPosition.X, 4);

        r.Animator.SetInteger("StatusAnim", 1);
        Assert.Equal(1, r.Animator.GetInteger("StatusAnim"));
        // The frame that takes the transition shows Close at its very start: the curtain still at
        // -10 and alpha 0.
        r.Host.Step();
        Assert.Equal("Close", r.Animator.currentStateName);
        Assert.Equal(-10f, r.Curtain.transform.localPosition.X, 4);
        Assert.Equal(0f, r.Sprite.color.a, 4);

        r.Host.RunFrames(3); // the condition still holds; the state is not restarted
        // At 0.3 of 0.5 s the curtain is six tenths of the way from -10 to 0, at -4, and alpha is
        // 0.6. A restart on each frame would have kept both at their first keys.
        Assert.Equal(0.3f, r.Animator.stateTime, 4);
        Assert.Equal(-4f, r.Curtain.transform.localPosition.X, 4);
        Assert.Equal(0.6f, r.Sprite.color.a, 4);
    }

    [Fact]
    public void Play_restarts_a_state_from_its_start_and_exit_time_moves_on_after_its_end()
    {
        using var r = new Rig(AnimatorController.FromJson("transition", TransitionJson));
        // With the default of 0 the transition to Open would take the animator out of Show.
        r.Animator.SetInteger("StatusAnim", 5); // neither any-state transition holds
        r.Animator.Play("Show");
        r.Host.Step();
        // One frame is half of the 0.2 s state, so the scale is midway between 1 and 2. It also
        // reaches the event at 0.1 for the first time.
        Assert.Equal(1.5f, r.Root.transform.localScale.X, 4);

        r.Animator.Play("Show", 0, 0f);
        // Playing the running state again rewinds it and writes its first pose at once, before any
        // frame.
        Assert.Equal(0f, r.Animator.stateTime);
        Assert.Equal(1f, r.Root.transform.localScale.X, 4);

        // Two frames reach the end at 0.2 and pass the event a second time; the exit transition is
        // taken in the same frame.
        r.Host.RunFrames(2);
        Assert.Equal("Shown", r.Animator.currentStateName);
        Assert.Equal(2f, r.Root.transform.localScale.X, 4); // the end pose stays
        Assert.Equal(2, r.Events.Calls); // once in each start of Show
    }

    [Fact]
    public void An_additive_turn_adds_to_where_the_object_stood_at_each_start()
    {
        // An additive track adds its value to the rotation the object has when the state starts,
        // where a plain one would set it.
        var clip = new AnimatorClip("Gear_RotateLeft", 0.2f)
            .Add(new AnimatorTrack("", AnimatorProperty.Rotation, additive: true, new AnimatorKey(0, 0), new AnimatorKey(0.2f, 45)));
        using var r = new Rig(new AnimatorController("gear").AddState(clip));

        for (var beat = 0; beat < 3; beat++)
        {
            r.Animator.Play("Gear_RotateLeft", 0, 0f);
            // Two frames play the 0.2 s clip to its end, so each beat adds the full 45 degrees:
            // 45, 90, then 135. Without the adding, the object would end at 45 every time.
            r.Host.RunFrames(2);
        }

        Assert.Equal(135f, r.Root.transform.localRotation, 3);
    }

    [Fact]
    public void Unknown_state_is_logged_and_the_current_one_goes_on()
    {
        using var r = new Rig(AnimatorController.FromJson("transition", TransitionJson));
        r.Host.RunFrames(2);

        r.Animator.Play("Nope");
        r.Host.Step();

        Assert.Equal("Open", r.Animator.currentStateName);
        // Two frames before the failed Play and one after it, so the state kept its time.
        Assert.Equal(0.3f, r.Animator.stateTime, 4);
        Assert.Contains(r.Host.Logs, l => l.level == LogLevel.Error && l.text.Contains("'Nope'"));
    }

    /// <summary>
    /// Each row pairs a damaged controller with a piece of the error it must log: text that is no
    /// JSON, a track on an unknown property, and a transition to a state that does not exist.
    /// </summary>
    public static TheoryData<string, string> BrokenControllers => new()
    {
        { "{ not json", "not valid JSON" },
        { """{ "states": [ { "name": "A", "tracks": [ { "path": "", "property": "colour", "keys": [ { "time": 0, "value": 1 } ] } ] } ] }""", "unknown property 'colour'" },
        { """{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": true } ] }""", "unknown state" },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void A_damaged_controller_is_logged_and_keeps_what_it_can(string json, string message)
    {
        // Made before the JSON is read, so that its log can take in errors raised by the reading.
        using var host = new HeadlessHost();
        var controller = AnimatorController.FromJson("broken", json);
        var go = new GameObject("x");
        var animator = go.AddComponent(new Animator { runtimeAnimatorController = controller });

        // A few frames show that an animator with a damaged controller can be updated without
        // throwing.
        host.RunFrames(3);

        Assert.Contains(host.Logs, l => l.level == LogLevel.Error && l.text.Contains(message));
        // The animator must stand in state A if the loader kept it, and in no state, with a null
        // name, if it did not.
        Assert.Equal(controller.FindState("A")?.name, animator.currentStateName);
    }
}
