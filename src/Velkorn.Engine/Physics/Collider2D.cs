using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// A 2D collider on its object's layer. It takes part in contacts, queries and pointer routing
/// while it is live (its object active in the hierarchy and the collider enabled). Its world
/// shape follows the transform: the offset is scaled and rotated with the object.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Contacts are reported for pairs where at least one collider is a trigger.</summary>
    public bool isTrigger = true;
    public Vector2 offset;

    // Registry state, owned by Physics2D.
    internal int _slot = -1;
    /// <summary>Registration number, new each time the collider goes live; orders contacts and pointer ties.</summary>
    internal int _id;
    internal bool _hasPrev;
    internal Vector2 _prevCenter;

    /// <summary>The collider's current world shape.</summary>
    internal abstract Shape2D WorldShape();

    internal Vector2 WorldCenter(out float rotation, out Vector2 scale)
    {
        var t = transform;
        var p = t.position;
        rotation = t.rotation;
        var s = t.lossyScale;
        scale = new Vector2(s.X, s.Y);
        var o = offset * scale;
        if (o == Vector2.Zero) return new Vector2(p.X, p.Y);
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
        return new Vector2(p.X + o.X * cos - o.Y * sin, p.Y + o.X * sin + o.Y * cos);
    }

    /// <summary>True when the world point lies inside (or on the edge of) this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var shape = WorldShape();
        return Sweep.Test(Shape2D.Circle(point, 0f), shape, point - shape.center, Vector2.Zero, out _);
    }

    /// <summary>The point of this collider nearest to a world point.</summary>
    public Vector2 ClosestPoint(Vector2 point) => WorldShape().ClosestPoint(point);

    /// <summary>Axis-aligned world bounds: minimum and maximum corner.</summary>
    public (Vector2 min, Vector2 max) bounds
    {
        get
        {
            var s = WorldShape();
            return (s.center - s.extent, s.center + s.extent);
        }
    }
}

/// <summary>A box of <see cref="size"/> around the object (plus offset), turned with it: an oriented box.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override Shape2D WorldShape()
    {
        var c = WorldCenter(out var rot, out var scale);
        var half = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) * 0.5f;
        return Shape2D.Box(c, half, rot);
    }
}

/// <summary>A circle of <see cref="radius"/>, scaled by the larger of the object's absolute x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override Shape2D WorldShape()
    {
        var c = WorldCenter(out _, out var scale);
        return Shape2D.Circle(c, MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }
}
