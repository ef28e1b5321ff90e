using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// An arcing bullet of either side: a quadratic curve from the launch point over a control
/// point <see cref="heightBL"/> above the middle to the end point, flown at
/// <see cref="constantSpeed"/> along the straight line, with the hits of one flight counted.
/// </summary>
public abstract class ArcBullet : Behaviour
{
    public float constantSpeed = 5f;
    public float heightBL = 3f;
    public bool isHoming;
    public int maxHit = 1;
    public Vector3 startPos;
    public Vector3 targetPos;
    public float duration;
    public float elapsedTime;
    public int hitCount;
    public bool launched;
    public typeBL typeBullet;
    public int Damage;
    public SpriteRenderer? ImBullet;
    public bool isHitAgain;
    public HashSet<Collider2D> enemiesHit = new();

    private readonly ProjectilePicture _picture = new();

    /// <summary>Shows the given picture, or the template's when there is none.</summary>
    protected void ShowPicture(Sprite? picture) => _picture.Show(ImBullet, picture);

    /// <summary>Turns the bullet up its arc from the start, not the way its last flight ended.</summary>
    protected void FaceLaunch()
    {
        PointOnArc(startPos, targetPos, heightBL, 0f, out var angle);
        transform.rotation = angle;
    }

    /// <summary>Where the curve puts the bullet at t (0..1) towards the end point, and the facing there.</summary>
    public static Vector3 PointOnArc(Vector3 start, Vector3 end, float height, float t, out float angle)
    {
        var control = (start + end) / 2f + new Vector3(0f, height, 0f);
        var a = start + (control - start) * t;
        var b = control + (end - control) * t;
        var d = b - a;
        angle = d.Length() <= 0.00001f ? 0f : MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return a + (b - a) * t;
    }

    /// <summary>
    /// A contact of this flight: false for one already hit (unless <see cref="isHitAgain"/>) or
    /// once <see cref="maxHit"/> is reached; otherwise the hit is counted.
    /// </summary>
    protected bool CountHit(Collider2D other)
    {
        if (!isHitAgain && enemiesHit.Contains(other)) return false;
        enemiesHit.Add(other);
        if (hitCount >= maxHit) return false;
        hitCount++;
        return true;
    }
}
