namespace Velkorn.Engine;

/// <summary>
/// Base of scene objects and behaviours. A destroyed object reads as gone: it compares equal
/// to null, and <see cref="IsAlive"/> says false, so a static that points into an unloaded
/// scene reads as empty.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;

    /// <summary>True until the object is destroyed.</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>True when the reference is set and the object is not destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && !obj._destroyed;

    public static bool operator ==(EngineObject? x, EngineObject? y)
    {
        var xGone = x is null || x._destroyed;
        var yGone = y is null || y._destroyed;
        if (xGone || yGone) return xGone && yGone;
        return ReferenceEquals(x, y);
    }

    public static bool operator !=(EngineObject? x, EngineObject? y) => !(x == y);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
