using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// A collider's world shape: an oriented box (centre, half extents, x axis as cos/sin) or a
/// circle (centre, radius), with its axis-aligned bounds.
/// </summary>
internal struct Shape2D
{
    public Vector2 center;
    public Vector2 half;
    public float cos;
    public float sin;
    public float radius;
    public bool circle;
    /// <summary>Half size of the axis-aligned bounds around <see cref="center"/>.</summary>
    public Vector2 extent;

    public static Shape2D Circle(Vector2 center, float radius) => new()
    {
        center = center,
        radius = radius,
        circle = true,
        cos = 1f,
        extent = new Vector2(radius, radius),
    };

    public static Shape2D Box(Vector2 center, Vector2 half, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        // Snap near-axis angles so that unrotated boxes stay exact.
        if (MathF.Abs(sin) < 1e-6f) { sin = 0f; cos = cos < 0 ? -1f : 1f; }
        else if (MathF.Abs(cos) < 1e-6f) { cos = 0f; sin = sin < 0 ? -1f : 1f; }
        var ac = MathF.Abs(cos);
        var asn = MathF.Abs(sin);
        return new Shape2D
        {
            center = center,
            half = half,
            cos = cos,
            sin = sin,
            extent = new Vector2(half.X * ac + half.Y * asn, half.X * asn + half.Y * ac),
        };
    }

    public readonly bool IsFinite =>
        float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(extent.X) && float.IsFinite(extent.Y);

    /// <summary>The point of this shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector2 ClosestPoint(Vector2 p)
    {
        var rel = p - center;
        if (circle)
        {
            var len = rel.Length();
            return len <= radius || len == 0f ? p : center + rel * (radius / len);
        }
        var lx = Math.Clamp(rel.X * cos + rel.Y * sin, -half.X, half.X);
        var ly = Math.Clamp(-rel.X * sin + rel.Y * cos, -half.Y, half.Y);
        return center + new Vector2(lx * cos - ly * sin, lx * sin + ly * cos);
    }
}

/// <summary>
/// Narrow phase: the earliest moment at which shape A, moving in a straight line relative to
/// shape B, touches it. Touching edges count as contact. Time is a fraction of the motion, 0..1.
/// </summary>
internal static class Sweep
{
    private const float Tiny = 1e-12f;

    /// <summary>
    /// A starts at <paramref name="rel"/> from B's centre and moves by <paramref name="d"/>
    /// relative to B; the centres stored in the shapes are ignored.
    /// </summary>
    public static bool Test(in Shape2D a, in Shape2D b, Vector2 rel, Vector2 d, out float t)
    {
        if (a.circle)
        {
            if (b.circle) return RayCircle(rel, d, a.radius + b.radius, out t);
            return CircleBox(rel, d, a.radius, b, out t);
        }
        if (b.circle) return CircleBox(-rel, -d, b.radius, a, out t);
        return BoxBox(a, b, rel, d, out t);
    }

    /// <summary>Static overlap of two placed shapes.</summary>
    public static bool Overlaps(in Shape2D a, in Shape2D b) => Test(a, b, a.center - b.center, Vector2.Zero, out _);

    /// <summary>Segment p + d·t against a circle of radius r at the origin.</summary>
    public static bool RayCircle(Vector2 p, Vector2 d, float r, out float t)
    {
        t = 0f;
        var c = Vector2.Dot(p, p) - r * r;
        if (c <= 0f) return true;
        var a = Vector2.Dot(d, d);
        if (a < Tiny) return false;
        var b = Vector2.Dot(p, d);
        if (b >= 0f) return false; // outside and moving away
        var disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t <= 1f;
    }

    /// <summary>Segment p + d·t against the axis-aligned box of half size h at the origin (slab test).</summary>
    public static bool SegmentBox(Vector2 p, Vector2 d, Vector2 h, out float t)
    {
        var tMin = 0f;
        var tMax = 1f;
        t = 0f;
        if (!Slab(p.X, d.X, h.X, ref tMin, ref tMax)) return false;
        if (!Slab(p.Y, d.Y, h.Y, ref tMin, ref tMax)) return false;
        t = tMin;
        return true;
    }

    private static bool Slab(float p, float d, float h, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-9f) return p >= -h && p <= h;
        var inv = 1f / d;
        var t1 = (-h - p) * inv;
        var t2 = (h - p) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    /// <summary>
    /// A circle of radius r moving from p by d against a box at the origin: the box grown by r
    /// is the union of two crossed boxes and four corner circles; the earliest entry wins.
    /// </summary>
    private static bool CircleBox(Vector2 p, Vector2 d, float r, in Shape2D box, out float t)
    {
        var c = box.cos;
        var s = box.sin;
        var lp = new Vector2(p.X * c + p.Y * s, -p.X * s + p.Y * c);
        var ld = new Vector2(d.X * c + d.Y * s, -d.X * s + d.Y * c);
        var h = box.half;
        var best = float.PositiveInfinity;
        if (SegmentBox(lp, ld, new Vector2(h.X + r, h.Y), out var tt)) best = tt;
        if (best > 0f && SegmentBox(lp, ld, new Vector2(h.X, h.Y + r), out tt) && tt < best) best = tt;
        if (best > 0f && r > 0f)
        {
            if (RayCircle(lp - new Vector2(h.X, h.Y), ld, r, out tt) && tt < best) best = tt;
            if (RayCircle(lp - new Vector2(-h.X, h.Y), ld, r, out tt) && tt < best) best = tt;
            if (RayCircle(lp - new Vector2(h.X, -h.Y), ld, r, out tt) && tt < best) best = tt;
            if (RayCircle(lp - new Vector2(-h.X, -h.Y), ld, r, out tt) && tt < best) best = tt;
        }
        t = best == float.PositiveInfinity ? 0f : best;
        return best != float.PositiveInfinity;
    }

    /// <summary>Moving separating-axis test over the four edge normals of the two boxes.</summary>
    private static bool BoxBox(in Shape2D a, in Shape2D b, Vector2 rel, Vector2 d, out float t)
    {
        var tMin = 0f;
        var tMax = 1f;
        t = 0f;
        if (!Axis(a, b, rel, d, new Vector2(a.cos, a.sin), ref tMin, ref tMax)) return false;
        if (!Axis(a, b, rel, d, new Vector2(-a.sin, a.cos), ref tMin, ref tMax)) return false;
        // Aligned boxes share their normals; two axes are enough.
        if (a.cos != b.cos || a.sin != b.sin)
        {
            if (!Axis(a, b, rel, d, new Vector2(b.cos, b.sin), ref tMin, ref tMax)) return false;
            if (!Axis(a, b, rel, d, new Vector2(-b.sin, b.cos), ref tMin, ref tMax)) return false;
        }
        t = tMin;
        return true;
    }

    private static bool Axis(in Shape2D a, in Shape2D b, Vector2 rel, Vector2 d, Vector2 n, ref float tMin, ref float tMax) =>
        Slab(Vector2.Dot(rel, n), Vector2.Dot(d, n), Project(a, n) + Project(b, n), ref tMin, ref tMax);

    private static float Project(in Shape2D box, Vector2 n) =>
        box.half.X * MathF.Abs(box.cos * n.X + box.sin * n.Y) + box.half.Y * MathF.Abs(-box.sin * n.X + box.cos * n.Y);
}
