using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// Overlap queries and box casts. They see live colliders at their current place, triggers
/// included, filtered by a layer mask (the layer collision matrix does not apply). Results come
/// in registration order; cast results by distance, then registration order. Sizes are taken
/// by absolute value; a non-finite input or a negative cast distance is an argument error.
/// The list variants clear the caller's list, fill it and return the count: no allocation.
/// Only the colliders of the grid cells a query covers are tested (Physics2D.QueryIndex.cs).
/// </summary>
public static partial class Physics2D
{
    // ---- point ----

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var q = CircleQuery(point, 0f);
        return First(q, layerMask);
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers) =>
        ToArray(OverlapPointAll(point, Scratch(), layerMask));

    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = AllLayers) =>
        All(CircleQuery(point, 0f), results, layerMask);

    // ---- circle ----

    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers) =>
        First(CircleQuery(point, radius), layerMask);

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers) =>
        ToArray(OverlapCircleAll(point, radius, Scratch(), layerMask));

    public static int OverlapCircleAll(Vector2 point, float radius, List<Collider2D> results, int layerMask = AllLayers) =>
        All(CircleQuery(point, radius), results, layerMask);

    // ---- box ----

    /// <summary>Colliders overlapping a box of that size around the centre, turned by angle degrees.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = AllLayers) =>
        First(BoxQuery(center, size, angle), layerMask);

    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = AllLayers) =>
        ToArray(OverlapBoxAll(center, size, angle, Scratch(), layerMask));

    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = AllLayers) =>
        All(BoxQuery(center, size, angle), results, layerMask);

    // ---- box casts ----

    /// <summary>
    /// Moves a box from <paramref name="origin"/> along <paramref name="direction"/> for
    /// <paramref name="distance"/> and returns the first collider it touches (distance 0: a
    /// collider overlapping it at the start; several at 0: the earliest registered).
    /// A distance of 0 is an overlap test.
    /// </summary>
    public static RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, int layerMask = AllLayers)
    {
        var q = BoxQuery(origin, size, angle);
        var nearest = new NearestHit { bestT = float.PositiveInfinity };
        Walk(q, Motion(direction, distance), layerMask, ref nearest);
        return nearest.found == null ? default : MakeHit(nearest.found, nearest.shape, q.center, nearest.motion, distance, nearest.bestT);
    }

    public static RaycastHit2D[] BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit2D>();
        BoxCastAll(origin, size, angle, direction, distance, list, layerMask);
        return list.ToArray();
    }

    public static int BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var q = BoxQuery(origin, size, angle);
        results.Clear();
        var sorted = new SortedHits { results = results, origin = q.center, distance = distance };
        Walk(q, Motion(direction, distance), layerMask, ref sorted);
        return results.Count;
    }

    // ---- shared ----

    [ThreadStatic] private static List<Collider2D>? _scratch;

    private static List<Collider2D> Scratch() => _scratch ??= new List<Collider2D>();

    private static Collider2D[] ToArray(int count)
    {
        var list = _scratch!;
        var array = count == 0 ? Array.Empty<Collider2D>() : list.ToArray();
        list.Clear();
        return array;
    }

    private static Shape2D CircleQuery(Vector2 point, float radius)
    {
        CheckFinite(point, nameof(point));
        if (!float.IsFinite(radius)) throw new ArgumentException("The radius must be a finite number", nameof(radius));
        return Shape2D.Circle(point, MathF.Abs(radius));
    }

    private static Shape2D BoxQuery(Vector2 center, Vector2 size, float angle)
    {
        CheckFinite(center, nameof(center));
        CheckFinite(size, nameof(size));
        if (!float.IsFinite(angle)) throw new ArgumentException("The angle must be a finite number of degrees", nameof(angle));
        return Shape2D.Box(center, new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f, angle);
    }

    private static Vector2 Motion(Vector2 direction, float distance)
    {
        CheckFinite(direction, nameof(direction));
        if (!float.IsFinite(distance) || distance < 0f)
            throw new ArgumentOutOfRangeException(nameof(distance), distance, "The cast distance must be finite and not negative");
        var len = direction.Length();
        return len < 1e-12f || distance == 0f ? Vector2.Zero : direction * (distance / len);
    }

    private static void CheckFinite(Vector2 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"{name} must be finite, not {v}", name);
    }

    private static void QueryBounds(in Shape2D q, Vector2 motion, out Vector2 min, out Vector2 max)
    {
        var end = q.center + motion;
        min = Vector2.Min(q.center, end) - q.extent;
        max = Vector2.Max(q.center, end) + q.extent;
    }

    private static bool QueryHits(Collider2D c, in Shape2D q, Vector2 motion, Vector2 min, Vector2 max, int layerMask, out float t, out Shape2D shape)
    {
        t = 0f;
        shape = default;
        var layer = c.gameObject.layer;
        if ((uint)layer >= LayerMask.LayerCount || (layerMask & (1 << layer)) == 0) return false;
        shape = c.WorldShape();
        if (!shape.IsFinite) return false;
        var cMin = shape.center - shape.extent;
        var cMax = shape.center + shape.extent;
        if (cMax.X < min.X || max.X < cMin.X || cMax.Y < min.Y || max.Y < cMin.Y) return false;
        return Sweep.Test(q, shape, q.center - shape.center, motion, out t);
    }

    private static Collider2D? First(in Shape2D q, int layerMask)
    {
        var first = new FirstHit();
        Walk(q, Vector2.Zero, layerMask, ref first);
        return first.found;
    }

    private static int All(in Shape2D q, List<Collider2D> results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var all = new AllHits { results = results };
        Walk(q, Vector2.Zero, layerMask, ref all);
        return results.Count;
    }

    /// <summary>What a query does with each collider its shape touches, in registration order.</summary>
    private interface IQueryVisitor
    {
        /// <summary>False stops the walk.</summary>
        bool Visit(Collider2D c, float t, in Shape2D shape, Vector2 motion);
    }

    // The one walk over the grid cells a query covers (or every live collider when it is too big);
    // struct visitors keep it free of allocation and of a delegate call per collider.
    private static void Walk<TVisitor>(in Shape2D q, Vector2 motion, int layerMask, ref TVisitor visitor) where TVisitor : struct, IQueryVisitor
    {
        QueryBounds(q, motion, out var min, out var max);
        var n = Candidates(min, max, layerMask);
        var count = n < 0 ? _liveCount : n;
        for (var k = 0; k < count; k++)
        {
            var i = n < 0 ? k : _candidates[k];
            if ((layerMask & _liveBits[i]) == 0) continue;
            var c = _live[i];
            if (c is null || !QueryHits(c, q, motion, min, max, layerMask, out var t, out var shape)) continue;
            if (!visitor.Visit(c, t, shape, motion)) return;
        }
    }

    private struct FirstHit : IQueryVisitor
    {
        public Collider2D? found;

        public bool Visit(Collider2D c, float t, in Shape2D shape, Vector2 motion)
        {
            found = c;
            return false;
        }
    }

    private struct AllHits : IQueryVisitor
    {
        public List<Collider2D> results;

        public bool Visit(Collider2D c, float t, in Shape2D shape, Vector2 motion)
        {
            results.Add(c);
            return true;
        }
    }

    private struct NearestHit : IQueryVisitor
    {
        public Collider2D? found;
        public Shape2D shape;
        public Vector2 motion;
        public float bestT;

        public bool Visit(Collider2D c, float t, in Shape2D hitShape, Vector2 hitMotion)
        {
            // Strictly nearer only: at equal distances the earlier registered collider wins.
            if (t >= bestT) return true;
            bestT = t;
            found = c;
            shape = hitShape;
            motion = hitMotion;
            return true;
        }
    }

    private struct SortedHits : IQueryVisitor
    {
        public List<RaycastHit2D> results;
        public Vector2 origin;
        public float distance;

        public bool Visit(Collider2D c, float t, in Shape2D shape, Vector2 motion)
        {
            var hit = MakeHit(c, shape, origin, motion, distance, t);
            // Insertion keeps equal distances in registration order.
            var at = results.Count;
            while (at > 0 && results[at - 1].fraction > t) at--;
            results.Insert(at, hit);
            return true;
        }
    }

    private static RaycastHit2D MakeHit(Collider2D c, in Shape2D shape, Vector2 origin, Vector2 motion, float distance, float t)
    {
        var at = origin + motion * t;
        return new RaycastHit2D
        {
            collider = c,
            centroid = at,
            point = shape.ClosestPoint(at),
            distance = distance * t,
            fraction = t,
        };
    }
}
