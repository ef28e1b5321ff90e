using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// One hit of a cast. Reads as true when something was hit. <see cref="distance"/> is how far
/// the shape travelled before touching (0 when it overlapped at the start); <see cref="point"/>
/// is the collider's point nearest to the cast shape's centre at that moment.
/// </summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 centroid;
    public float distance;
    /// <summary>The travelled part of the cast, 0..1.</summary>
    public float fraction;

    public readonly bool hit => collider is not null && collider.IsAlive;
    public readonly Transform? transform => hit ? collider!.transform : null;

    public static implicit operator bool(RaycastHit2D h) => h.hit;

    public override readonly string ToString() => hit ? $"hit {collider} at {point} ({distance})" : "no hit";
}
