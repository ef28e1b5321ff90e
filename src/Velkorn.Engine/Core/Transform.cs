using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// Position (x, y, and z for the caller's own use), rotation about z in degrees and scale of a
/// scene object, local to its parent. World values are composed through the parents.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject) => this.gameObject = gameObject;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;
    public string name => gameObject.name;
    public Transform root => parent == null ? this : parent.root;

    // How many colliders of the query index sit on this object or below it: a change of a
    // transform with none costs the index nothing.
    internal int _queryWatch;

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    /// <summary>Rotation about z in degrees, local to the parent.</summary>
    public float localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    private void Changed()
    {
        if (_queryWatch > 0) Physics2D.OnTransformChanged(this);
    }

    /// <summary>Adds to the index count of a transform and all its parents.</summary>
    internal static void ShiftQueryWatch(Transform? from, int delta)
    {
        for (var t = from; t != null; t = t.parent) t._queryWatch += delta;
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => parent == null ? _localPosition : parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            Changed();
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get => parent == null ? _localRotation : parent.rotation + _localRotation;
        set
        {
            _localRotation = parent == null ? value : value - parent.rotation;
            Changed();
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            if (parent == null) return _localScale;
            var p = parent.lossyScale;
            return new Vector3(p.X * _localScale.X, p.Y * _localScale.Y, p.Z * _localScale.Z);
        }
    }

    /// <summary>The local x axis in world space.</summary>
    public Vector3 right
    {
        get
        {
            var r = rotation * MathF.PI / 180f;
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0);
        }
    }

    /// <summary>The local y axis in world space.</summary>
    public Vector3 up
    {
        get
        {
            var r = rotation * MathF.PI / 180f;
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var s = lossyScale;
        var r = rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        var x = local.X * s.X;
        var y = local.Y * s.Y;
        var world = position;
        return new Vector3(world.X + x * cos - y * sin, world.Y + x * sin + y * cos, world.Z + local.Z * s.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var r = -rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        var origin = position;
        var dx = world.X - origin.X;
        var dy = world.Y - origin.Y;
        var x = dx * cos - dy * sin;
        var y = dx * sin + dy * cos;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, s.Z == 0 ? 0 : (world.Z - origin.Z) / s.Z);
    }

    public void Translate(Vector3 delta) => position += delta;

    public void Translate(float x, float y) => position += new Vector3(x, y, 0);

    /// <summary>Moves under a new parent (null: the scene root), keeping the world pose by default.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Transform: cannot parent '{name}' under its own child");
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        parent?._children.Remove(this);
        if (_queryWatch > 0) ShiftQueryWatch(parent, -_queryWatch);
        parent = newParent;
        newParent?._children.Add(this);
        if (_queryWatch > 0) ShiftQueryWatch(newParent, _queryWatch);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            if (newParent != null)
            {
                var ps = newParent.lossyScale;
                _localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            }
            else _localScale = worldScale;
        }
        Changed();
        gameObject.OnParentChanged();
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent._children.Remove(this);
        parent._children.Insert(Math.Clamp(index, 0, parent._children.Count), this);
    }

    /// <summary>Draw above its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path "a/b".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.gameObject.IsAlive && c.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        parent?._children.Remove(this);
        if (_queryWatch > 0) ShiftQueryWatch(parent, -_queryWatch);
        parent = null;
    }

    public override string ToString() => name;
}
