using System.Numerics;

namespace Velkorn.Engine;

/// <summary>A bone's pose in skeleton space (before the object's transform and flip).</summary>
public readonly record struct BonePose(Vector2 Position, float Rotation, Vector2 Scale);

/// <summary>
/// The posed instance of a rig: local bone values, their composed skeleton-space affine
/// transforms, and each part's tint and visibility. Arrays are sized once per rig.
/// </summary>
public sealed class Skeleton
{
    private const float DegToRad = MathF.PI / 180f;

    internal readonly float[] _x, _y, _rot, _sx, _sy;
    // Skeleton-space affine per bone: [a b; c d] and translation (wx, wy).
    internal readonly float[] _a, _b, _c, _d, _wx, _wy;
    internal readonly Color[] _slotTint;
    internal readonly bool[] _slotVisible;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var n = data.BoneArray.Length;
        _x = new float[n]; _y = new float[n]; _rot = new float[n]; _sx = new float[n]; _sy = new float[n];
        _a = new float[n]; _b = new float[n]; _c = new float[n]; _d = new float[n]; _wx = new float[n]; _wy = new float[n];
        _slotTint = new Color[data.SlotArray.Length];
        _slotVisible = new bool[data.SlotArray.Length];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Mirrors the whole skeleton about its origin's vertical axis.</summary>
    public bool FlipX { get; set; }

    public void SetToSetupPose()
    {
        var bones = Data.BoneArray;
        for (var i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            _x[i] = b.X;
            _y[i] = b.Y;
            _rot[i] = b.Rotation;
            _sx[i] = b.ScaleX;
            _sy[i] = b.ScaleY;
        }
        var slots = Data.SlotArray;
        for (var i = 0; i < slots.Length; i++)
        {
            _slotTint[i] = Color.White;
            _slotVisible[i] = slots[i].Visible;
        }
    }

    /// <summary>Adds one animation at time t on top of the current local pose.</summary>
    public void ApplyClip(AnimationClipData clip, float t)
    {
        foreach (var tl in clip.Rotate) _rot[tl.Target] += tl.Evaluate(t);
        foreach (var tl in clip.Translate)
        {
            _x[tl.Target] += tl.Evaluate(t, 0);
            _y[tl.Target] += tl.Evaluate(t, 1);
        }
        foreach (var tl in clip.Scale)
        {
            _sx[tl.Target] *= tl.Evaluate(t, 0);
            _sy[tl.Target] *= tl.Evaluate(t, 1);
        }
        foreach (var tl in clip.SlotColor)
            _slotTint[tl.Target] = new Color(tl.Evaluate(t, 0), tl.Evaluate(t, 1), tl.Evaluate(t, 2), tl.Evaluate(t, 3));
        foreach (var tl in clip.SlotVisible) _slotVisible[tl.Target] = tl.Step(t) != 0f;
    }

    /// <summary>Composes every bone's skeleton-space transform from its parent's (parents come first).</summary>
    public void UpdateWorldTransform()
    {
        var bones = Data.BoneArray;
        for (var i = 0; i < bones.Length; i++)
        {
            var (sin, cos) = MathF.SinCos(_rot[i] * DegToRad);
            var la = cos * _sx[i];
            var lb = -sin * _sy[i];
            var lc = sin * _sx[i];
            var ld = cos * _sy[i];
            var p = bones[i].Parent;
            if (p < 0)
            {
                _a[i] = la; _b[i] = lb; _c[i] = lc; _d[i] = ld;
                _wx[i] = _x[i];
                _wy[i] = _y[i];
                continue;
            }
            float pa = _a[p], pb = _b[p], pc = _c[p], pd = _d[p];
            _a[i] = pa * la + pb * lc;
            _b[i] = pa * lb + pb * ld;
            _c[i] = pc * la + pd * lc;
            _d[i] = pc * lb + pd * ld;
            _wx[i] = pa * _x[i] + pb * _y[i] + _wx[p];
            _wy[i] = pc * _x[i] + pd * _y[i] + _wy[p];
        }
    }

    /// <summary>The named bone's pose in skeleton space, or null for an unknown name.</summary>
    public BonePose? FindBonePose(string name)
    {
        var i = Data.FindBone(name);
        if (i < 0) return null;
        return new BonePose(new Vector2(_wx[i], _wy[i]), MathF.Atan2(_c[i], _a[i]) / DegToRad,
            new Vector2(MathF.Sqrt(_a[i] * _a[i] + _c[i] * _c[i]), MathF.Sqrt(_b[i] * _b[i] + _d[i] * _d[i])));
    }

    /// <summary>The part's animated tint (white unless keyed) and whether it is shown.</summary>
    public (Color tint, bool visible) GetSlotState(int slot) => (_slotTint[slot], _slotVisible[slot]);
}
