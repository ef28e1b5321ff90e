/*
 * Holds the states, starting parameter values and transitions that animators read, built by
 * chained Add calls or from JSON text. States must be added before the transitions that name them,
 * because AddTransition rejects unknown names; FromJson therefore reads states first, then the
 * default state, then transitions. ReadState and ReadTransition each turn one JSON element into an
 * object and hand it to the same Add methods, so both routes meet the same checks. Str and Num
 * turn missing or wrongly typed values into null or a fallback.
 */
using System.Text.Json;

namespace Velkorn.Engine;

/// <summary>
/// States, integer parameters with their starting values, and transitions. Shared by every
/// animator that uses it; each animator keeps its own parameter values and time.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Keyed by the state's own name, with case counting: "Run" and "run" are two states.
    /// </summary>
    private readonly Dictionary<string, AnimatorStateData> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Order matters: an animator takes the first transition that holds, so earlier entries win.
    /// </summary>
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name) => this.name = name;

    public string name { get; }
    /// <summary>Entered when the animator starts; the first state added unless set.</summary>
    public string? defaultState { get; set; }
    public IReadOnlyCollection<AnimatorStateData> states => _states.Values;
    public IReadOnlyDictionary<string, int> parameters => _parameters;
    public IReadOnlyList<AnimatorTransition> transitions => _transitions;

    public AnimatorController AddState(AnimatorStateData state)
    {
        if (_states.ContainsKey(state.name))
        {
            Debug.LogError($"AnimatorController: '{name}' already has a state '{state.name}'; the second is left out");
            return this;
        }
        _states[state.name] = state;
        // Set by the first state added and left alone by later ones, so the order of states in
        // code or JSON decides the default unless one is named.
        defaultState ??= state.name;
        return this;
    }

    /// <summary>A state playing the clip, named after it.</summary>
    public AnimatorController AddState(AnimatorClip clip, float speed = 1f) => AddState(new AnimatorStateData(clip.name, clip, speed));

    /// <summary>
    /// Adding a name again replaces its value. Animators copy these values when the controller is
    /// assigned, so a parameter added afterwards reads 0 in them until it is set.
    /// </summary>
    public AnimatorController AddParameter(string parameter, int initial = 0)
    {
        _parameters[parameter] = initial;
        return this;
    }

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        // Both ends are checked here, so states have to be added first. A null source means any
        // state and passes the check.
        if (!_states.ContainsKey(transition.to) || (transition.from != null && !_states.ContainsKey(transition.from)))
        {
            Debug.LogError($"AnimatorController: '{name}': transition {transition.from ?? "Any"} -> {transition.to} names an unknown state; left out");
            return this;
        }
        _transitions.Add(transition);
        return this;
    }

    /// <summary>
    /// Accepts null so that the defaultState of an empty controller can be passed in directly.
    /// </summary>
    public AnimatorStateData? FindState(string? state) => state != null && _states.TryGetValue(state, out var s) ? s : null;

    /// <summary>
    /// Reads a controller from JSON text. Damaged states, tracks and transitions are logged and
    /// left out; text that is not a JSON object gives an empty controller (also logged).
    /// </summary>
    public static AnimatorController FromJson(string name, string? json)
    {
        var controller = new AnimatorController(name);
        void Error(string message) => Debug.LogError($"AnimatorController: '{name}': {message}");
        if (string.IsNullOrWhiteSpace(json))
        {
            Error("no text");
            return controller;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Error($"not valid JSON: {e.Message}");
            return controller;
        }
        // The elements read below belong to the document and cannot be used once it is disposed,
        // so the readers copy out strings and numbers.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("must be a JSON object");
                return controller;
            }
            // A value that is not a number fitting an int, such as 1.5 or "3", still declares the
            // parameter, with 0.
            if (root.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
                foreach (var p in ps.EnumerateObject())
                    controller.AddParameter(p.Name, p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v : 0);
            if (root.TryGetProperty("states", out var states) && states.ValueKind == JsonValueKind.Array)
                foreach (var s in states.EnumerateArray()) ReadState(controller, s, Error);
            // Read after the states because the name has to exist by now. With an unknown name,
            // the first state added stays the default.
            if (Str(root, "defaultState") is { } def)
            {
                if (controller.FindState(def) != null) controller.defaultState = def;
                else Error($"default state '{def}' is not defined");
            }
            if (root.TryGetProperty("transitions", out var ts) && ts.ValueKind == JsonValueKind.Array)
                foreach (var t in ts.EnumerateArray()) ReadTransition(controller, t, Error);
        }
        return controller;
    }

    private static void ReadState(AnimatorController controller, JsonElement s, Action<string> error)
    {
        var stateName = Str(s, "name");
        // Str also gives null for an element that is not an object, so this return protects the
        // TryGetProperty calls on s below, which throw on other kinds.
        if (string.IsNullOrEmpty(stateName))
        {
            error("a state has no name; left out");
            return;
        }
        var tracks = new List<AnimatorTrack>();
        // Latest key time over the tracks kept; it becomes the clip's length when the JSON gives
        // none. This is why tracks are read before the clip is created.
        var lastKey = 0f;
        if (s.TryGetProperty("tracks", out var ts) && ts.ValueKind == JsonValueKind.Array)
        {
            foreach (var t in ts.EnumerateArray())
            {
                var path = Str(t, "path") ?? "";
                var property = Str(t, "property") ?? "";
                var additive = t.TryGetProperty("additive", out var ad) && ad.ValueKind == JsonValueKind.True;
                if (!t.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                {
                    error($"state '{stateName}' track '{path}' {property} has no keys; left out");
                    continue;
                }
                // Looks for the axis field, then "value", then the fallback. For a scale track, a
                // key with "value" 2 gives 2 on both axes, while one with just "x" 3 gives 3 and
                // 1. Negative times become 0.
                List<AnimatorKey> Keys(string field, float fallback)
                {
                    var list = new List<AnimatorKey>();
                    foreach (var k in keys.EnumerateArray())
                        list.Add(new AnimatorKey(Math.Max(0, Num(k, "time", 0)), Num(k, field, Num(k, "value", fallback))));
                    return list;
                }
                void Add(AnimatorProperty p, List<AnimatorKey> k)
                {
                    var track = new AnimatorTrack(path, p, additive, k.ToArray());
                    lastKey = Math.Max(lastKey, track.LastKeyTime);
                    tracks.Add(track);
                }
                switch (property.ToLowerInvariant())
                {
                    // One JSON track becomes two, one per axis, since an AnimatorTrack drives a
                    // single property.
                    case "position":
                        Add(AnimatorProperty.PositionX, Keys("x", 0));
                        Add(AnimatorProperty.PositionY, Keys("y", 0));
                        break;
                    case "scale":
                        Add(AnimatorProperty.ScaleX, Keys("x", 1));
                        Add(AnimatorProperty.ScaleY, Keys("y", 1));
                        break;
                    case "rotation": Add(AnimatorProperty.Rotation, Keys("value", 0)); break;
                    case "alpha": Add(AnimatorProperty.Alpha, Keys("value", 1)); break;
                    default: error($"state '{stateName}' track '{path}' has unknown property '{property}'; left out"); break;
                }
            }
        }
        // With last keys at 0.5 and 0.8 and no length, the clip lasts 0.8 s. A length given as a
        // number wins even when it is shorter than the keys; AnimatorClip turns a negative one
        // into 0.
        var length = s.TryGetProperty("length", out var len) && len.ValueKind == JsonValueKind.Number ? len.GetSingle() : lastKey;
        var loop = s.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
        var clip = new AnimatorClip(stateName, length, loop);
        foreach (var t in tracks) clip.Add(t);
        // Events are added once the length is fixed because AddEvent clamps to it: time 5 in a 2 s
        // clip becomes 2.
        if (s.TryGetProperty("events", out var evs) && evs.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in evs.EnumerateArray())
            {
                var fn = Str(e, "function");
                if (string.IsNullOrEmpty(fn)) error($"state '{stateName}' has an event without a function; left out");
                else clip.AddEvent(Num(e, "time", 0), fn);
            }
        }
        // AddState logs and drops a second state of the same name, so the first one in the array
        // stays.
        controller.AddState(new AnimatorStateData(stateName, clip, Num(s, "speed", 1)));
    }

    private static void ReadTransition(AnimatorController controller, JsonElement t, Action<string> error)
    {
        var to = Str(t, "to");
        if (string.IsNullOrEmpty(to))
        {
            error("a transition has no target state; left out");
            return;
        }
        var from = Str(t, "from");
        // A missing "from" and the word "Any" both end up as null, the form that the animator
        // matches against any state.
        if (from == "Any") from = null;
        var conditions = new List<AnimatorCondition>();
        if (t.TryGetProperty("conditions", out var cs) && cs.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in cs.EnumerateArray())
            {
                var parameter = Str(c, "parameter");
                var modeText = Str(c, "mode") ?? "Equals";
                // A missing mode means Equals, and case is ignored. One bad condition discards the
                // whole transition; dropping just that condition would let the transition fire in
                // cases it was meant to exclude.
                if (string.IsNullOrEmpty(parameter) || !Enum.TryParse<AnimatorConditionMode>(modeText, true, out var mode))
                {
                    error($"transition {from ?? "Any"} -> {to} has a bad condition; the transition is left out");
                    return;
                }
                // The value is read as a float and cut towards zero, so 2.9 is compared as 2.
                conditions.Add(new AnimatorCondition(parameter, mode, (int)Num(c, "value", 0)));
            }
        }
        var exit = t.TryGetProperty("exitTime", out var ex) && ex.ValueKind == JsonValueKind.True;
        // Without this check such a transition would hold at once, because an empty condition list
        // passes, and the animator would leave the source state on its next Update.
        if (!exit && conditions.Count == 0)
        {
            error($"transition {from ?? "Any"} -> {to} has neither conditions nor exit time; left out");
            return;
        }
        controller.AddTransition(new AnimatorTransition(from, to, exit, conditions.ToArray()));
    }

    /// <summary>
    /// The object test comes first because TryGetProperty throws on any other kind of element. An
    /// empty string is returned as it is, so callers that need a name test for that too.
    /// </summary>
    private static string? Str(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The finite test sends a number too large for a float to the fallback, which keeps infinity
    /// out of key times, values and speeds.
    /// </summary>
    private static float Num(JsonElement e, string property, float fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Number
        && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : fallback;
}
