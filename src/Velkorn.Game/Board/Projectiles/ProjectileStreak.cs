using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// A faint streak behind a flying projectile, along the way it came over the last few frames, in
/// the colour of its picture: the eye can follow a small, fast shot, at any battle speed. Only
/// the picture: it reads the projectile's position and changes nothing of its flight.
/// </summary>
public sealed class ProjectileStreak : Behaviour
{
    /// <summary>The streak covers this many frames of the latest step, up to <see cref="MaxLength"/>.</summary>
    public const float FramesShown = 3f;
    public const float MaxLength = 0.9f;
    /// <summary>Thickness as a share of the picture's thinner side.</summary>
    public const float Thickness = 0.55f;
    public const float Alpha = 0.45f;

    private static readonly Sprite Shape = new("Projectile/Streak", Vector2.One, SpriteShape.RoundedRect, Color.White);

    /// <summary>The projectile's picture, whose colour and size the streak takes.</summary>
    public SpriteRenderer? picture;

    private SpriteRenderer? _streak;
    private Vector3 _last;
    private bool _hasLast;

    public SpriteRenderer? Streak => _streak;

    public override void Awake()
    {
        var go = gameObject.AddChild("Streak", Vector3.Zero);
        _streak = go.AddComponent(new SpriteRenderer { sprite = Shape, sortingOrder = (picture?.sortingOrder ?? 0) - 1 });
        _streak.color = Color.Clear;
    }

    // A pooled shot starts every flight afresh: no streak from where its last one ended.
    public override void OnEnable()
    {
        _hasLast = false;
        if (_streak != null) _streak.color = Color.Clear;
    }

    public override void LateUpdate()
    {
        if (_streak == null) return;
        var now = transform.position;
        var step = new Vector2(now.X - _last.X, now.Y - _last.Y);
        var moved = step.Length();
        var had = _hasLast;
        _last = now;
        _hasLast = true;
        var shown = picture?.sprite;
        if (!had || moved < 1e-4f || shown == null || picture == null || !picture.enabled)
        {
            _streak.color = Color.Clear;
            return;
        }
        var length = MathF.Min(moved * FramesShown, MaxLength);
        var dir = step / moved;
        var size = picture.size == Vector2.Zero ? shown.size : picture.size;
        var t = _streak.transform;
        t.position = new Vector3(now.X - dir.X * length / 2f, now.Y - dir.Y * length / 2f, now.Z);
        t.rotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
        _streak.size = new Vector2(length, Thickness * MathF.Min(size.X, size.Y));
        _streak.sortingOrder = picture.sortingOrder - 1;
        var c = shown.color * picture.color;
        _streak.color = c.WithAlpha(c.a * Alpha);
    }
}
