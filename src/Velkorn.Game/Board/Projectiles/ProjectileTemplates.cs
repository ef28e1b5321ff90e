/*
 * Builds the object trees for the player's projectiles and the air strike's missile. For picks a
 * builder by pool kind and hands it to a Template, while Missile does the same outside the kinds.
 * A builder puts the collider and the controlling behaviour on the root and the pictures on
 * children, so that a picture can be offset or turned without moving the hit area. The blast, bolt
 * and ball also carry an AutoHidePool with their own kind and lifetime; the bullet and boomerang
 * have none. The static sprites are shared by the objects built from them, so changing one at run
 * time changes them all.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The templates of the player's pooled projectiles, by pool kind, and the air strike's
/// missile. Every kind has its own look: a dark round shot, a spinning boomerang, a fireball
/// blast, a bolt running along the lane and a striped rolling ball.
/// </summary>
public static class ProjectileTemplates
{
    /// <summary>Over the units, as the enemies' shots are: a shot can be followed all the way to the one it hits.</summary>
    public const int ProjectileOrder = UnitTemplates.BulletSortingOrder;
    /// <summary>
    /// Base layer of the blast and the bolt, which stack around it: smoke at 799, outer blast or
    /// glow at 800, core or bolt pieces at 801, sparks at 802.
    /// </summary>
    public const int AreaOrder = 800;

    /// <summary>Seconds an explosion or a bolt stays before returning to its pool.</summary>
    public const float BoomLife = 0.55f;
    public const float LightningLife = 0.45f;
    /// <summary>Seconds a ball rolls before returning (well past the right edge at its speed).</summary>
    public const float BallLife = 4f;

    /// <summary>Radius of the explosion area.</summary>
    public const float BoomRadius = 1.1f;
    /// <summary>Length of the bolt along the lane, to the right of where it strikes, and its height.</summary>
    public static readonly Vector2 LightningSize = new(13f, 1.2f);

    /// <summary>
    /// The same five kinds that For has a case for. A kind added only here makes For throw when it
    /// is asked for that template.
    /// </summary>
    public static readonly PoolType[] Kinds =
    [
        PoolType.BulletNormal, PoolType.bulletBumerangP, PoolType.Boom, PoolType.Lightning, PoolType.Ball,
    ];

    /// <summary>
    /// 0.26 across, so its radius of 0.13 lies just inside the bullet's 0.14 collider.
    /// </summary>
    public static Sprite Shot { get; } = new("Projectile/Shot", new Vector2(0.26f, 0.26f), SpriteShape.Circle, new Color(0.22f, 0.22f, 0.26f, 1f))
    {
        outline = new Color(0.9f, 0.9f, 0.95f, 1f),
    };

    public static Sprite Boomerang { get; } = new("Projectile/Boomerang", new Vector2(0.55f, 0.3f), SpriteShape.Triangle, new Color(0.93f, 0.62f, 0.2f, 1f))
    {
        outline = new Color(0.45f, 0.25f, 0.05f, 1f),
    };

    /// <summary>
    /// One unit square, because the renderers in BuildBoom set the real size from BoomRadius.
    /// </summary>
    private static readonly Sprite BlastOuter = new("Projectile/BlastOuter", new Vector2(1f, 1f), SpriteShape.Circle, new Color(1f, 0.45f, 0.1f, 0.8f));
    private static readonly Sprite BlastInner = new("Projectile/BlastInner", new Vector2(1f, 1f), SpriteShape.Circle, new Color(1f, 0.93f, 0.45f, 0.95f));
    /// <summary>
    /// A piece leaning 0.3 over one unit must be sqrt(1 + 0.09) = 1.044 long to span that unit;
    /// 1.06 leaves a small overlap, so no gap shows at the joints.
    /// </summary>
    private static readonly Sprite BoltSegment = new("Projectile/BoltSegment", new Vector2(1.06f, 0.12f), SpriteShape.Rect, new Color(0.92f, 0.97f, 1f, 1f));
    private static readonly Sprite BoltGlow = new("Projectile/BoltGlow", new Vector2(1f, 1f), SpriteShape.RoundedRect, new Color(0.55f, 0.85f, 1f, 0.45f));
    private static readonly Sprite BallBody = new("Projectile/Ball", new Vector2(0.7f, 0.7f), SpriteShape.Circle, new Color(0.85f, 0.2f, 0.25f, 1f))
    {
        outline = new Color(0.35f, 0.05f, 0.08f, 1f),
    };
    /// <summary>
    /// Its corners lie about 0.337 from the centre, inside the ball's radius of 0.35, so the stripe
    /// does not stick out at any angle.
    /// </summary>
    private static readonly Sprite BallStripe = new("Projectile/BallStripe", new Vector2(0.66f, 0.14f), SpriteShape.Rect, new Color(1f, 0.95f, 0.85f, 1f));
    private static readonly Sprite MissileBody = new("Projectile/Missile", new Vector2(0.6f, 0.22f), SpriteShape.RoundedRect, new Color(0.55f, 0.6f, 0.58f, 1f))
    {
        outline = new Color(0.15f, 0.17f, 0.16f, 1f),
    };
    private static readonly Sprite MissileNose = new("Projectile/MissileNose", new Vector2(0.22f, 0.22f), SpriteShape.Triangle, new Color(0.9f, 0.25f, 0.2f, 1f));

    /// <summary>
    /// The template takes the kind's name, the same one the builder gives its root object. Any kind
    /// outside the five throws instead of yielding an empty projectile.
    /// </summary>
    public static Template For(PoolType kind) => kind switch
    {
        PoolType.BulletNormal => new Template(kind.ToString(), BuildBullet),
        PoolType.bulletBumerangP => new Template(kind.ToString(), BuildBoomerang),
        PoolType.Boom => new Template(kind.ToString(), BuildBoom),
        PoolType.Lightning => new Template(kind.ToString(), BuildLightning),
        PoolType.Ball => new Template(kind.ToString(), BuildBall),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "ProjectileTemplates: no projectile of this kind"),
    };

    /// <summary>The air strike's missile: made, flown and destroyed, not pooled.</summary>
    public static Template Missile() => new("HomingMissile", () =>
    {
        var go = new GameObject("HomingMissile");
        go.AddComponent(new CircleCollider2D { radius = 0.18f });
        var body = go.AddChild("Body", Vector3.Zero);
        body.AddComponent(new SpriteRenderer { sprite = MissileBody, sortingOrder = ProjectileOrder });
        // The body ends at x 0.3 and the nose covers 0.25 to 0.47, so the two overlap. The quarter
        // turn makes the sprite's upward side face right, along the body.
        var nose = go.AddChild("Nose", new Vector3(0.36f, 0f, 0f));
        nose.transform.localRotation = -90f;
        nose.AddComponent(new SpriteRenderer { sprite = MissileNose, sortingOrder = ProjectileOrder });
        var trail = go.AddChild("Trail", new Vector3(-0.34f, 0f, 0f));
        // The preset is applied first, so the assignments below have the last word over its
        // values.
        var smoke = new ParticleEffect { sortingOrder = ProjectileOrder - 1 }.Configure(ParticlePreset.Smoke);
        smoke.loop = true;
        // No bursts and a steady rate give an even trail. In world space the puffs stay where they
        // were emitted while the missile flies on.
        smoke.bursts = [];
        smoke.rateOverTime = 30f;
        smoke.worldSpace = true;
        smoke.capacity = 24;
        smoke.startSizeMin = 0.08f;
        smoke.startSizeMax = 0.14f;
        trail.AddComponent(smoke);
        go.AddComponent<HomingMissile>();
        return go;
    });

    private static GameObject BuildBullet()
    {
        var go = new GameObject(nameof(PoolType.BulletNormal));
        go.AddComponent(new CircleCollider2D { radius = 0.14f });
        var sprite = go.AddChild("Sprite", Vector3.Zero).AddComponent(new SpriteRenderer { sprite = Shot, sortingOrder = ProjectileOrder });
        go.AddComponent(new BulletControl { ImBullet = sprite });
        // The picture is set in the initializer because the streak's Awake reads its sorting order
        // to place itself one layer below. It is the same renderer the bullet's control holds, so
        // the streak follows a changed picture.
        go.AddComponent(new ProjectileStreak { picture = sprite });
        return go;
    }

    private static GameObject BuildBoomerang()
    {
        var go = new GameObject(nameof(PoolType.bulletBumerangP));
        go.AddComponent(new CircleCollider2D { radius = 0.3f });
        var sprite = go.AddChild("Sprite", Vector3.Zero).AddComponent(new SpriteRenderer { sprite = Boomerang, sortingOrder = ProjectileOrder });
        go.AddComponent(new BulletBoomerang { spBL = sprite });
        go.AddComponent(new ProjectileStreak { picture = sprite });
        go.AddComponent<DamagePlayer>();
        return go;
    }

    /// <summary>
    /// The collider is centred on the root, while the pictures and particles sit 0.3 higher.
    /// </summary>
    private static GameObject BuildBoom()
    {
        var go = new GameObject(nameof(PoolType.Boom));
        go.AddComponent(new CircleCollider2D { radius = BoomRadius });
        go.AddComponent<DamagePlayer>();

        var outer = go.AddChild("Blast", new Vector3(0f, 0.3f, 0f));
        // Twice BoomRadius, 2.2, equals the collider's diameter, so changing the constant resizes
        // the picture and the hit area together.
        outer.AddComponent(new SpriteRenderer { sprite = BlastOuter, sortingOrder = AreaOrder, size = new Vector2(2f * BoomRadius, 2f * BoomRadius) });
        outer.AddComponent(new EffectMotion { life = BoomLife, startScale = 0.25f, endScale = 1.1f, fadeFrom = 0.35f });
        var inner = go.AddChild("Core", new Vector3(0f, 0.3f, 0f));
        inner.AddComponent(new SpriteRenderer { sprite = BlastInner, sortingOrder = AreaOrder + 1, size = new Vector2(BoomRadius, BoomRadius) });
        // The core lives 0.7 * 0.55 = 0.385 seconds, so it is gone before the outer blast.
        inner.AddComponent(new EffectMotion { life = BoomLife * 0.7f, startScale = 0.4f, endScale = 1.2f, fadeFrom = 0.2f });

        var sparks = new ParticleEffect { sortingOrder = AreaOrder + 2 }.Configure(ParticlePreset.Fire);
        // A single burst of 20 at time 0: with no loop and a rate of 0 nothing follows it.
        sparks.loop = false;
        sparks.duration = 0.1f;
        sparks.rateOverTime = 0f;
        sparks.bursts = [new ParticleBurst(0f, 20)];
        sparks.spread = 360f;
        sparks.startSpeedMin = 1.5f;
        sparks.startSpeedMax = 3f;
        sparks.gravity = new Vector2(0f, -2f);
        go.AddChild("Sparks", new Vector3(0f, 0.3f, 0f)).AddComponent(sparks);
        go.AddChild("Smoke", new Vector3(0f, 0.3f, 0f)).AddComponent(new ParticleEffect { sortingOrder = AreaOrder - 1 }.Configure(ParticlePreset.Smoke));

        // The type must be this builder's own kind, as it names the pool to return to. The time
        // equals the outer blast's life, so the object is not put away halfway through its fade.
        go.AddComponent(new AutoHidePool { type = PoolType.Boom, time = BoomLife });
        return go;
    }

    private static GameObject BuildLightning()
    {
        var go = new GameObject(nameof(PoolType.Lightning));
        // The bolt strikes where it is cast and runs to the right along the lane.
        go.AddComponent(new BoxCollider2D { size = LightningSize, offset = new Vector2(LightningSize.X / 2f, 0.4f) });
        go.AddComponent<DamagePlayer>();

        // Glow, segments and strike hang under one parent, so a single EffectMotion on it drives
        // the whole bolt.
        var beam = go.AddChild("Beam", Vector3.Zero);
        var glow = beam.AddChild("Glow", new Vector3(LightningSize.X / 2f, 0.4f, 0f));
        glow.AddComponent(new SpriteRenderer { sprite = BoltGlow, sortingOrder = AreaOrder, size = new Vector2(LightningSize.X, 0.55f) });
        // Rounded up so that a fractional length is still covered: 13 gives 13 pieces, and 12.5
        // would also give 13, the last reaching half a unit past the collider.
        var segments = (int)MathF.Ceiling(LightningSize.X);
        // A zigzag of joined pieces: each rises or falls 0.3 over one unit, the other way from the last.
        var lean = MathF.Atan2(0.3f, 1f) * 180f / MathF.PI;
        for (var i = 0; i < segments; i++)
        {
            // Piece i is centred on its own unit, from x = i to i + 1. With the lean, even pieces
            // rise from y 0.25 to 0.55 and odd ones fall back, so the ends meet.
            var seg = beam.AddChild("Segment" + i, new Vector3(0.5f + i, 0.4f, 0f));
            seg.transform.localRotation = i % 2 == 0 ? lean : -lean;
            seg.AddComponent(new SpriteRenderer { sprite = BoltSegment, sortingOrder = AreaOrder + 1 });
        }
        // The stroke from the sky that starts it.
        var strike = beam.AddChild("Strike", new Vector3(0f, 2.6f, 0f));
        // Upright, the 4.4 long piece centred at 2.6 reaches from y 4.8 down to 0.4, the middle
        // height of the bolt.
        strike.transform.localRotation = 90f;
        strike.AddComponent(new SpriteRenderer { sprite = BoltSegment, sortingOrder = AreaOrder + 1, size = new Vector2(4.4f, 0.16f) });
        beam.AddComponent(new EffectMotion { life = LightningLife, fadeFrom = 0.5f, flicker = 0.7f });

        var sparks = new ParticleEffect { sortingOrder = AreaOrder + 2 }.Configure(ParticlePreset.Ice);
        sparks.startColorA = new Color(1f, 1f, 0.8f, 1f);
        sparks.startColorB = new Color(0.6f, 0.85f, 1f, 1f);
        sparks.bursts = [new ParticleBurst(0f, 14)];
        go.AddChild("Sparks", new Vector3(0f, 0.4f, 0f)).AddComponent(sparks);

        go.AddComponent(new AutoHidePool { type = PoolType.Lightning, time = LightningLife });
        return go;
    }

    /// <summary>
    /// Collider and body are raised by 0.35, the ball's radius, so the root marks the point where
    /// the ball touches the ground.
    /// </summary>
    private static GameObject BuildBall()
    {
        var go = new GameObject(nameof(PoolType.Ball));
        go.AddComponent(new CircleCollider2D { radius = 0.35f, offset = new Vector2(0f, 0.35f) });
        var body = go.AddChild("Sprite", new Vector3(0f, 0.35f, 0f));
        body.AddComponent(new SpriteRenderer { sprite = BallBody, sortingOrder = 1000 });
        // A child of the body, so it turns with the transform handed to TrapControl; a plain disc
        // would show no rolling.
        var stripe = body.AddChild("Stripe", Vector3.Zero);
        stripe.AddComponent(new SpriteRenderer { sprite = BallStripe, sortingOrder = 1000 });
        go.AddComponent(new TrapControl { body = body.transform });
        go.AddComponent(new AutoHidePool { type = PoolType.Ball, time = BallLife });
        return go;
    }
}
