namespace Velkorn.Engine;

/// <summary>What an animator track drives on its target object.</summary>
public enum AnimatorProperty : byte
{
    PositionX,
    PositionY,
    /// <summary>Local rotation about z, degrees.</summary>
    Rotation,
    ScaleX,
    ScaleY,
    /// <summary>Alpha of every renderer (and <see cref="IAnimatedAlpha"/>) on the target and under it.</summary>
    Alpha,
}

/// <summary>Something other than a renderer whose alpha an animator may drive (UI images, fade groups).</summary>
public interface IAnimatedAlpha
{
    float animatedAlpha { get; set; }
}

public readonly record struct AnimatorKey(float Time, float Value);

/// <summary>
/// Keys of one property of one object under the animator ("" is the animator's own object,
/// "Icon/Glow" a path of child names). An additive track adds its value to what the property
/// held when the state was entered (a gear turning a little further on every beat).
/// </summary>
public sealed class AnimatorTrack
{
    internal readonly CurveTimeline Curve;

    public AnimatorTrack(string path, AnimatorProperty property, bool additive, params AnimatorKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key", nameof(keys));
        Path = path ?? "";
        Property = property;
        Additive = additive;
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        Curve = new CurveTimeline(0, sorted.Select(k => k.Time).ToArray(), sorted.Select(k => k.Value).ToArray(), 1);
    }

    public string Path { get; }
    public AnimatorProperty Property { get; }
    public bool Additive { get; }
    public float LastKeyTime => Curve.Times[^1];

    public float Evaluate(float t) => Curve.Evaluate(t);
}

/// <summary>An event of a clip: at its time the animator sends the named message to its own object ("CallAttack").</summary>
public readonly record struct AnimatorEvent(float Time, string Function);

/// <summary>A state's clip: tracks over a length, looping or held at the end, and events. Built in code or read with the controller.</summary>
public sealed class AnimatorClip
{
    private readonly List<AnimatorTrack> _tracks = new();
    private readonly List<AnimatorEvent> _events = new();

    public AnimatorClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = float.IsFinite(length) && length > 0 ? length : 0f;
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    public IReadOnlyList<AnimatorTrack> tracks => _tracks;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimatorEvent> events => _events;

    public AnimatorClip Add(AnimatorTrack track)
    {
        _tracks.Add(track);
        return this;
    }

    public AnimatorClip Add(string path, AnimatorProperty property, params AnimatorKey[] keys) => Add(new AnimatorTrack(path, property, false, keys));

    /// <summary>Keys of a uniform scale (both axes).</summary>
    public AnimatorClip Scale(string path, params AnimatorKey[] keys) =>
        Add(path, AnimatorProperty.ScaleX, keys).Add(path, AnimatorProperty.ScaleY, keys);

    public AnimatorClip AddEvent(float time, string function)
    {
        _events.Add(new AnimatorEvent(Math.Clamp(time, 0f, length), function));
        _events.Sort(static (x, y) => x.Time.CompareTo(y.Time));
        return this;
    }
}

/// <summary>A named state of a controller and the clip it plays.</summary>
public sealed class AnimatorStateData
{
    public AnimatorStateData(string name, AnimatorClip clip, float speed = 1f)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
    }

    public string name { get; }
    public AnimatorClip clip { get; }
    public float speed { get; }
}

public enum AnimatorConditionMode : byte { Equals, NotEqual, Greater, Less }

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, int Value)
{
    public bool Holds(int value) => Mode switch
    {
        AnimatorConditionMode.Equals => value == Value,
        AnimatorConditionMode.NotEqual => value != Value,
        AnimatorConditionMode.Greater => value > Value,
        _ => value < Value,
    };
}

/// <summary>
/// A move to another state: from one state (or from any state when <see cref="from"/> is null)
/// when every condition holds, and, with <see cref="exitTime"/>, only once the state's
/// non-looping clip has reached its end (a looping one at the end of a pass).
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to, bool exitTime = false, params AnimatorCondition[] conditions)
    {
        this.from = from;
        this.to = to;
        this.exitTime = exitTime;
        this.conditions = conditions ?? [];
    }

    public string? from { get; }
    public string to { get; }
    public bool exitTime { get; }
    public IReadOnlyList<AnimatorCondition> conditions { get; }
}
