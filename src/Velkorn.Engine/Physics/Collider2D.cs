using System.Numerics;

namespace Velkorn.Engine;

/// <summary>A 2D collider on its object's layer; triggers report contact begins.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger = true;
    public Vector2 offset;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
}
