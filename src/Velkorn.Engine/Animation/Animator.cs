/*
 * Runs one state of a shared controller at a time and writes its clip's values to transforms,
 * renderers and other alpha holders. Assigning the controller, Awake, Play and transitions go
 * through Enter, which resolves the clip's track paths to objects, resets the clock and shows the
 * first pose. Update then tests transitions, moves the clock, sends the events it passed, writes
 * the pose and, once a pass has ended, tests transitions again. Event handlers may call back into
 * Play, so _state, _time and _passEnded can change in the middle of Update.
 */
namespace Velkorn.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the objects under
/// it. Each frame: transitions whose conditions hold move to their state (entering shows its
/// first frame), then time advances by scaled frame time × <see cref="speed"/> × the state's
/// speed, events fire, and the keyed properties are set. Properties no track keys are left alone.
/// </summary>
public sealed class Animator : Behaviour
{
    private struct Binding
    {
        public AnimatorTrack track;
        public Transform? target;
        public Renderer[]? renderers;
        public IAnimatedAlpha[]? alphas;
        public float baseValue;
    }

    private AnimatorController? _controller;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by state object, so re-entering a state can reuse its lookups; emptied when a
    /// controller is assigned.
    /// </summary>
    private readonly Dictionary<AnimatorStateData, Binding[]> _bindings = new();
    private AnimatorStateData? _state;
    private Binding[] _current = [];
    /// <summary>
    /// Not wrapped for a looping clip: after two and a half passes of a 2 s clip it is 5.
    /// </summary>
    private double _time;
    /// <summary>
    /// True from Enter until the first Update with a positive step, so that this step can also fire
    /// events at time 0.
    /// </summary>
    private bool _fresh;
    /// <summary>
    /// Gate for exit-time transitions. It stays true once a non-looping clip has ended; for a
    /// looping clip each step clears it and sets it again if a pass boundary was crossed.
    /// </summary>
    private bool _passEnded;

    /// <summary>Multiplies the speed of every state.</summary>
    public float speed = 1f;
    /// <summary>Runs on real frame time, ignoring the time scale (screens shown while paused).</summary>
    public bool useUnscaledTime;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        // Assigning even the same controller starts over: parameter values set so far are lost.
        // Without a gameObject yet, entering is left to Awake; with null or no default state,
        // _state stays null and Update does nothing.
        set
        {
            _controller = value;
            _bindings.Clear();
            _ints.Clear();
            _state = null;
            _current = [];
            if (value == null) return;
            foreach (var p in value.parameters) _ints[p.Key] = p.Value;
            if (gameObject != null && value.FindState(value.defaultState) is { } s) Enter(s, 0f);
        }
    }

    public string? currentStateName => _state?.name;

    public bool IsInState(string stateName) => _state != null && _state.name == stateName;

    /// <summary>Seconds into the current state.</summary>
    public float stateTime => (float)_time;

    /// <summary>Time through the state's clip: 1 is one full pass.</summary>
    public float normalizedTime => _state == null || _state.clip.length <= 0 ? 1f : (float)(_time / _state.clip.length);

    /// <summary>
    /// The _state test keeps a state that the controller setter or Play has already entered.
    /// </summary>
    public override void Awake()
    {
        if (_controller != null && _state == null && _controller.FindState(_controller.defaultState) is { } s) Enter(s, 0f);
    }

    /// <summary>Starts the named state at the normalized time (0: its beginning), even when it is already playing. An unknown state is logged and the current one goes on.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        _ = layer; // one layer
        if (_controller == null)
        {
            Debug.LogError($"Animator: '{name}' has no controller; cannot play '{stateName}'");
            return;
        }
        var state = _controller.FindState(stateName);
        if (state == null)
        {
            Debug.LogError($"Animator: '{name}' has no state '{stateName}'; keeping {(_state == null ? "nothing" : "'" + _state.name + "'")}");
            return;
        }
        // Values above 1 are kept: 1.5 starts a looping clip halfway through its second pass.
        Enter(state, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
    }

    /// <summary>
    /// An undeclared parameter is stored all the same, so conditions see it and the warning is not
    /// repeated on later calls.
    /// </summary>
    public void SetInteger(string parameter, int value)
    {
        if (_controller != null && !_controller.parameters.ContainsKey(parameter) && !_ints.ContainsKey(parameter))
            Debug.LogWarning($"Animator: '{name}': parameter '{parameter}' is not declared by controller '{_controller.name}'");
        _ints[parameter] = value;
    }

    /// <summary>The parameter's value; 0 for one never set or declared.</summary>
    public int GetInteger(string parameter) => _ints.TryGetValue(parameter, out var v) ? v : 0;

    private void Enter(AnimatorStateData state, float normalized)
    {
        _state = state;
        if (!_bindings.TryGetValue(state, out var bindings) || !BindingsAlive(bindings))
        {
            // A new lookup, made on first entry or after a bound target has died, also picks up
            // children and renderers added since.
            bindings = Bind(state.clip);
            _bindings[state] = bindings;
        }
        _current = bindings;
        // Base values must be read before ApplyPose writes, or they would include the track's own
        // offset. Reading them on each entry lets motion build up: a track ending at 30 degrees
        // leaves the object at 30, then at 60 after a second entry.
        for (var i = 0; i < bindings.Length; i++)
            if (bindings[i].track.Additive) bindings[i].baseValue = Read(ref bindings[i]);
        _time = normalized * state.clip.length;
        _fresh = true;
        _passEnded = false;
        ApplyPose();
    }

    /// <summary>
    /// Tracks without a target are passed over, so a missing child does not by itself force a new
    /// lookup on re-entry.
    /// </summary>
    private static bool BindingsAlive(Binding[] bindings)
    {
        foreach (var b in bindings)
            if (b.target != null && !b.target.gameObject.IsAlive) return false;
        return true;
    }

    private Binding[] Bind(AnimatorClip clip)
    {
        var list = new Binding[clip.tracks.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var track = clip.tracks[i];
            var target = track.Path.Length == 0 ? transform : transform.Find(track.Path);
            if (target == null) Debug.LogWarning($"Animator: '{name}' state '{clip.name}': no child '{track.Path}'; its track is skipped");
            list[i] = new Binding { track = track, target = target };
            if (target != null && track.Property == AnimatorProperty.Alpha)
            {
                // Inactive objects are included so that a child activated later already has the
                // animated alpha.
                list[i].renderers = target.gameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
                list[i].alphas = target.gameObject.GetComponentsInChildren<IAnimatedAlpha>(includeInactive: true);
            }
        }
        return list;
    }

    public override void Update()
    {
        if (_controller == null || _state == null) return;
        if (TryTransition()) return;
        var clip = _state.clip;
        var delta = (double)(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed * _state.speed;
        // The negated test also stops on NaN. A paused animator thus keeps its pose and clock,
        // though transitions above are still tested.
        if (!(delta > 0)) return;
        var prev = _time;
        var next = prev + delta;
        var length = (double)clip.length;
        var lower = _fresh ? double.NegativeInfinity : prev;
        _fresh = false;
        var state = _state;

        if (length <= 0)
        {
            _time = next;
            // AddEvent clamps times to the length, so the events of a zero-length clip all sit at
            // 0; _passEnded keeps them from firing again.
            if (!_passEnded) FireEvents(clip, 0, lower, double.PositiveInfinity);
            _passEnded = true;
        }
        else if (clip.loop)
        {
            // Stored before the events go out, so a handler that calls Play does not have its
            // start time overwritten.
            _time = next;
            _passEnded = false;
            // Events of each pass crossed this frame, in order.
            var pass = Math.Max(0, (int)Math.Floor(Math.Max(0, prev) / length));
            // With length 1 and a step from 0.9 to 2.1, passes 0, 1 and 2 are visited, and an
            // event at 0.5 fires once, at 1.5. The guard limits a huge step to 64 passes.
            for (var guard = 0; guard < 64 && pass * length <= next; guard++, pass++)
            {
                FireEvents(clip, pass * length, lower, next);
                if (_state != state) return;
                if ((pass + 1) * length <= next) _passEnded = true;
            }
        }
        else
        {
            _time = Math.Min(next, length);
            // Once the clock rests at the end, this test keeps events there from firing on every
            // later frame.
            if (prev < length) FireEvents(clip, 0, lower, next);
            if (_state != state) return;
            if (next >= length) _passEnded = true;
        }
        ApplyPose();
        // Lets an exit-time transition start in the frame where the pass ends instead of one frame
        // later.
        if (_passEnded) TryTransition();
    }

    /// <summary>
    /// Fires events in (start of step, end of step]: one at 0.5 fires in the step from 0.4 to 0.5
    /// and not again in the step from 0.5 to 0.6.
    /// </summary>
    private void FireEvents(AnimatorClip clip, double start, double lower, double upper)
    {
        var events = clip.events;
        var state = _state;
        for (var i = 0; i < events.Count; i++)
        {
            var t = start + events[i].Time;
            if (t > upper) break;
            if (t <= lower) continue;
            gameObject.SendMessage(events[i].Function);
            // The handler may have switched state or destroyed this animator; the old clip's
            // remaining events are then dropped.
            if (_state != state || !IsAlive) return;
        }
    }

    /// <summary>
    /// List order is priority: the first transition that passes its tests is taken. An empty
    /// condition list counts as holding.
    /// </summary>
    private bool TryTransition()
    {
        var transitions = _controller!.transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            // A transition from any state is skipped when its target is already playing; otherwise
            // it would restart that state on each frame its conditions hold.
            if (t.from == null ? t.to == _state!.name : t.from != _state!.name) continue;
            if (t.exitTime && !_passEnded) continue;
            var holds = true;
            for (var c = 0; c < t.conditions.Count && holds; c++)
                holds = t.conditions[c].Holds(GetInteger(t.conditions[c].Parameter));
            if (!holds) continue;
            var target = _controller.FindState(t.to);
            if (target == null) continue;
            Enter(target, 0f);
            return true;
        }
        return false;
    }

    private void ApplyPose()
    {
        if (_state == null) return;
        var t = (float)(_state.clip.loop && _state.clip.length > 0 ? _time % _state.clip.length : _time);
        // At an exact pass boundary the remainder is 0, which would show the first frame; a 2 s
        // clip at time 4 is evaluated at 2, its end.
        if (_state.clip.loop && t == 0f && _time > 0) t = _state.clip.length;
        for (var i = 0; i < _current.Length; i++)
        {
            ref var b = ref _current[i];
            if (b.target == null) continue;
            var v = b.track.Evaluate(t);
            if (b.track.Additive) v += b.baseValue;
            Write(ref b, v);
        }
    }

    private static float Read(ref Binding b)
    {
        var tr = b.target;
        if (tr == null) return 0f;
        switch (b.track.Property)
        {
            case AnimatorProperty.PositionX: return tr.localPosition.X;
            case AnimatorProperty.PositionY: return tr.localPosition.Y;
            case AnimatorProperty.Rotation: return tr.localRotation;
            case AnimatorProperty.ScaleX: return tr.localScale.X;
            case AnimatorProperty.ScaleY: return tr.localScale.Y;
            default:
                if (b.renderers is { Length: > 0 } r) return r[0].color.a;
                if (b.alphas is { Length: > 0 } a) return a[0].animatedAlpha;
                return 1f;
        }
    }

    private static void Write(ref Binding b, float v)
    {
        var tr = b.target!;
        switch (b.track.Property)
        {
            case AnimatorProperty.PositionX: { var p = tr.localPosition; p.X = v; tr.localPosition = p; break; }
            case AnimatorProperty.PositionY: { var p = tr.localPosition; p.Y = v; tr.localPosition = p; break; }
            case AnimatorProperty.Rotation: tr.localRotation = v; break;
            case AnimatorProperty.ScaleX: { var s = tr.localScale; s.X = v; tr.localScale = s; break; }
            case AnimatorProperty.ScaleY: { var s = tr.localScale; s.Y = v; tr.localScale = s; break; }
            default:
                var alpha = Math.Clamp(v, 0f, 1f);
                // BindingsAlive tests the targets, not the renderers under them, so a renderer may
                // have died since Bind.
                if (b.renderers != null)
                    foreach (var r in b.renderers)
                        if (r.IsAlive) r.color.a = alpha;
                if (b.alphas != null)
                    foreach (var a in b.alphas) a.animatedAlpha = alpha;
                break;
        }
    }
}
