using System.Numerics;

namespace Velkorn.Engine;

/// <summary>A bone of a rig: its parent (-1 for a root) and its rest pose relative to it.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, int parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    /// <summary>Index of the parent bone; parents always come before their children.</summary>
    public int Parent { get; }
    public float X, Y;
    /// <summary>Degrees counter-clockwise.</summary>
    public float Rotation;
    public float ScaleX = 1f, ScaleY = 1f;

    public override string ToString() => Name;
}

/// <summary>A drawn part of a rig: a generated shape fixed to a bone.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, int bone, Sprite sprite)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Sprite = sprite;
    }

    public int Index { get; }
    public string Name { get; }
    public int Bone { get; }
    /// <summary>The shape drawn; its colour is the part's base colour.</summary>
    public Sprite Sprite { get; }
    /// <summary>Offset of the pivot point from the bone, in the bone's space.</summary>
    public float X, Y;
    public float Rotation;
    public float Width, Height;
    /// <summary>Point of the part (fractions of its size) that sits on the offset and turns about it.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Draw order: lower first. Ties keep the order of the rig file.</summary>
    public int Order;
    public bool Visible = true;
    /// <summary>False keeps the part out of the skeleton's tint (eyes stay white on every pack).</summary>
    public bool Tinted = true;

    public override string ToString() => Name;
}

/// <summary>A named event at a time of a clip ("Attack"), with optional values.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(string name, float time)
    {
        Name = name;
        Time = time;
    }

    public string Name { get; }
    public float Time { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }

    public override string ToString() => Name;
}

/// <summary>Keys of one animated value (or pair of values), sorted by time, linearly interpolated.</summary>
public sealed class CurveTimeline
{
    internal CurveTimeline(int target, float[] times, float[] values, int width)
    {
        Target = target;
        Times = times;
        Values = values;
        Width = width;
    }

    /// <summary>Index of the bone or slot it drives.</summary>
    public int Target { get; }
    internal float[] Times { get; }
    internal float[] Values { get; }
    /// <summary>Values per key: 1 (rotation, visibility), 2 (translation, scale) or 4 (colour).</summary>
    internal int Width { get; }

    /// <summary>Interpolated value <paramref name="component"/> at time t; before the first key the first, after the last the last.</summary>
    public float Evaluate(float t, int component = 0)
    {
        var times = Times;
        var last = times.Length - 1;
        if (t <= times[0]) return Values[component];
        if (t >= times[last]) return Values[last * Width + component];
        var hi = Array.BinarySearch(times, t);
        if (hi >= 0) return Values[hi * Width + component];
        hi = ~hi;
        var lo = hi - 1;
        var f = (t - times[lo]) / (times[hi] - times[lo]);
        var a = Values[lo * Width + component];
        return a + (Values[hi * Width + component] - a) * f;
    }

    /// <summary>The value of the last key at or before t, no interpolation (visibility).</summary>
    public float Step(float t, int component = 0)
    {
        var i = Array.BinarySearch(Times, t);
        if (i < 0) i = Math.Max(0, ~i - 1);
        else while (i + 1 < Times.Length && Times[i + 1] == t) i++;
        return Values[i * Width + component];
    }
}

/// <summary>A named animation of a rig: keyed bone and slot values over a duration, and events.</summary>
public sealed class AnimationClipData
{
    internal AnimationClipData(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    public float Duration { get; internal set; }
    /// <summary>Offsets in degrees added to the rest rotation.</summary>
    internal CurveTimeline[] Rotate = [];
    /// <summary>Offsets added to the rest position.</summary>
    internal CurveTimeline[] Translate = [];
    /// <summary>Factors multiplied into the rest scale.</summary>
    internal CurveTimeline[] Scale = [];
    /// <summary>Tint multiplied into the part's base colour.</summary>
    internal CurveTimeline[] SlotColor = [];
    /// <summary>1 shows the part, 0 hides it.</summary>
    internal CurveTimeline[] SlotVisible = [];
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<SkeletonEvent> Events => EventArray;
    internal SkeletonEvent[] EventArray = [];

    public override string ToString() => Name;
}

/// <summary>A rig with its animations, as loaded from rig text. Shared by every skeleton drawn from it; never changed after loading.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, AnimationClipData> _animations;
    private readonly Dictionary<string, int> _bonesByName;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Dictionary<string, AnimationClipData> animations)
    {
        Name = name;
        BoneArray = bones;
        SlotArray = slots;
        _animations = animations;
        _bonesByName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in bones) _bonesByName[b.Name] = b.Index;
        var order = new int[slots.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        // Stable: equal orders keep the file's order.
        DrawOrder = order.OrderBy(i => slots[i].Order).ThenBy(i => i).ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => BoneArray;
    public IReadOnlyList<SlotData> Slots => SlotArray;
    internal BoneData[] BoneArray { get; }
    internal SlotData[] SlotArray { get; }
    /// <summary>Slot indices, first drawn first.</summary>
    internal int[] DrawOrder { get; }
    public IReadOnlyCollection<string> AnimationNames => _animations.Keys;

    public AnimationClipData? FindAnimation(string? name) =>
        name != null && _animations.TryGetValue(name, out var a) ? a : null;

    public int FindBone(string name) => _bonesByName.TryGetValue(name, out var i) ? i : -1;

    public override string ToString() => Name;
}
