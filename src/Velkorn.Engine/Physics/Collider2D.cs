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
    private Vector2 _offset;

    public Vector2 offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Physics2D.OnShapeChanged(this);
        }
    }

    // Registry state, owned by Physics2D.
    internal int _slot = -1;
    /// <summary>Registration number, new each time the collider goes live; orders contacts and pointer ties.</summary>
    internal int _id;
    internal bool _hasPrev;
    internal Vector2 _prevCenter;
    // Query index state, owned by Physics2D: whether it is indexed, where (nowhere, in the cells
    // _qx0.._qx1 × _qy0.._qy1 of layer _qLayer's grid, or among the wide ones), whether it waits to be placed again, and
    // the last query that listed it.
    internal bool _qIndexed;
    internal byte _qWhere;
    internal bool _qDirty;
    internal int _qx0, _qy0, _qx1, _qy1, _qLayer;
    internal int _qMark;

    /// <summary>The collider's current world shape.</summary>
    internal abstract Shape2D WorldShape();

    internal Vector2 WorldCenter(out float rotation, out Vector2 scale)
    {
        var t = transform;
        var p = t.position;
        rotation = t.rotation;
        var s = t.lossyScale;
        scale = new Vector2(s.X, s.Y);
        var o = _offset * scale;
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
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            _size = value;
            Physics2D.OnShapeChanged(this);
        }
    }

    internal override Shape2D WorldShape()
    {
        var c = WorldCenter(out var rot, out var scale);
        var half = new Vector2(MathF.Abs(_size.X * scale.X), MathF.Abs(_size.Y * scale.Y)) * 0.5f;
        return Shape2D.Box(c, half, rot);
    }
}

/// <summary>A circle of <see cref="radius"/>, scaled by the larger of the object's absolute x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Physics2D.OnShapeChanged(this);
        }
    }

    internal override Shape2D WorldShape()
    {
        var c = WorldCenter(out _, out var scale);
        return Shape2D.Circle(c, MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }
}
