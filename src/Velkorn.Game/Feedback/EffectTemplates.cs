using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The templates of the battle's hit effects, by pool kind, and the one-off boss-death effect.
/// Each looks different: a rising hit number, flying stone chips, a grey puff, flames, an ice
/// block with shards, green bubbles, violet motes and a big blast. The status effects worn by a
/// unit leave its body in sight: flames and bubbles rise from behind it, poison and slow show as
/// a patch of their colour on the ground under its feet, and the ice block stands behind it with
/// only a clear film of ice over it.
/// </summary>
public static class EffectTemplates
{
    public const int EffectOrder = 850;
    public const int NumberOrder = 1500;
    /// <summary>Where a worn effect's backdrop parts are authored: drawn just behind the unit's body.</summary>
    public const int Behind = EffectOrder - 2;

    /// <summary>Height of a unit's middle above its feet, where effects on it are drawn.</summary>
    public const float BodyHeight = 0.45f;

    public const float TextHitLife = 0.8f;
    public const float StoneLife = 0.6f;
    public const float SmokeLife = 0.7f;
    /// <summary>Status effects last as long as the status: burn 3 × 1.2 s, freeze 1.5 s, poison 2 s, slow 3.5 s.</summary>
    public const float FireLife = 3.6f;
    public const float IceLife = 1.5f;
    public const float PoisonLife = 2f;
    public const float SlowLife = 3.5f;
    public const float BossDieLife = 1.6f;

    public static readonly PoolType[] Kinds =
    [
        PoolType.EFHitIce, PoolType.HitSmoke, PoolType.textHit, PoolType.HitStone,
        PoolType.EFHitFire, PoolType.EFPoison, PoolType.EFSlow,
    ];

    // The block stands behind the frozen unit with a bright rim, and a thin film of ice lies over
    // it: the unit shows through, shut in the ice. (An outlined shape is drawn solid, so the film has none.)
    private static readonly Sprite IceBlock = new("Effect/IceBlock", new Vector2(0.7f, 1.05f), SpriteShape.RoundedRect, new Color(0.7f, 0.92f, 1f, 0.6f))
    {
        outline = new Color(0.88f, 0.98f, 1f, 1f),
    };
    private static readonly Sprite IceFilm = new("Effect/IceFilm", new Vector2(0.7f, 1.05f), SpriteShape.RoundedRect, new Color(0.75f, 0.94f, 1f, 0.16f));
    private static readonly Sprite Glint = new("Effect/Glint", new Vector2(0.05f, 0.26f), SpriteShape.RoundedRect, new Color(1f, 1f, 1f, 0.85f));
    private static readonly Sprite PoisonPatch = GroundPatch("Effect/PoisonPatch", new Color(0.45f, 0.9f, 0.2f, 1f));
    private static readonly Sprite SlowPatch = GroundPatch("Effect/SlowPatch", new Color(0.6f, 0.5f, 1f, 1f));
    private static readonly Sprite Chip = new("Effect/Chip", new Vector2(0.8f, 1f), SpriteShape.Diamond, Color.White);
    private static readonly Sprite Ring = new("Effect/Ring", new Vector2(1f, 1f), SpriteShape.Circle, new Color(1f, 0.75f, 0.3f, 0.55f))
    {
        outline = new Color(1f, 0.95f, 0.7f, 1f),
    };
    private static readonly Sprite Glare = new("Effect/Glare", new Vector2(1f, 1f), SpriteShape.Circle, new Color(1f, 1f, 0.85f, 0.9f));

    public static Template For(PoolType kind) => kind switch
    {
        PoolType.textHit => new Template(kind.ToString(), BuildTextHit),
        PoolType.HitStone => new Template(kind.ToString(), BuildStone),
        PoolType.HitSmoke => new Template(kind.ToString(), BuildSmoke),
        PoolType.EFHitFire => new Template(kind.ToString(), BuildBurn),
        PoolType.EFPoison => new Template(kind.ToString(), () => BuildOnPatch(kind, ParticlePreset.Poison, PoisonPatch, PoisonLife, particlesInFront: false)),
        PoolType.EFSlow => new Template(kind.ToString(), () => BuildOnPatch(kind, ParticlePreset.Slow, SlowPatch, SlowLife, particlesInFront: true)),
        PoolType.EFHitIce => new Template(kind.ToString(), BuildIce),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "EffectTemplates: no effect of this kind"),
    };

    /// <summary>A boss's death: a white glare, a widening ring, fire and smoke. Not pooled.</summary>
    public static Template BossDie() => new("EFBossDie", () =>
    {
        var go = new GameObject("EFBossDie");
        var glare = go.AddChild("Glare", new Vector3(0f, 0.7f, 0f));
        glare.AddComponent(new SpriteRenderer { sprite = Glare, sortingOrder = EffectOrder + 2, size = new Vector2(1.6f, 1.6f) });
        glare.AddComponent(new EffectMotion { life = 0.5f, startScale = 0.3f, endScale = 1.6f, fadeFrom = 0.2f });
        var ring = go.AddChild("Ring", new Vector3(0f, 0.7f, 0f));
        ring.AddComponent(new SpriteRenderer { sprite = Ring, sortingOrder = EffectOrder + 1, size = new Vector2(2f, 2f) });
        ring.AddComponent(new EffectMotion { life = 0.9f, startScale = 0.2f, endScale = 2.2f, fadeFrom = 0.3f });
        var fire = new ParticleEffect { sortingOrder = EffectOrder + 3 }.Configure(ParticlePreset.Fire);
        fire.loop = false;
        fire.duration = 0.4f;
        fire.rateOverTime = 30f;
        fire.bursts = [new ParticleBurst(0f, 16)];
        fire.capacity = 40;
        fire.spread = 360f;
        fire.startSpeedMin = 1.5f;
        fire.startSpeedMax = 3.5f;
        fire.shapeSize = new Vector2(0.6f, 0.6f);
        go.AddChild("Fire", new Vector3(0f, 0.7f, 0f)).AddComponent(fire);
        var smoke = new ParticleEffect { sortingOrder = EffectOrder }.Configure(ParticlePreset.Smoke);
        smoke.bursts = [new ParticleBurst(0f, 12), new ParticleBurst(0.05f, 12)];
        smoke.capacity = 24;
        smoke.startSizeMin = 0.3f;
        smoke.startSizeMax = 0.6f;
        smoke.lifetimeMin = 0.8f;
        smoke.lifetimeMax = 1.3f;
        go.AddChild("Smoke", new Vector3(0f, 0.7f, 0f)).AddComponent(smoke);
        go.AddComponent(new AutoDestroy { time = BossDieLife });
        return go;
    });

    private static GameObject BuildTextHit()
    {
        var go = new GameObject(nameof(PoolType.textHit));
        var label = go.AddChild("Label", new Vector3(0f, BodyHeight, 0f));
        var text = label.AddComponent(new TextMesh { fontSize = 0.42f, sortingOrder = NumberOrder, outline = new Color(0.08f, 0.06f, 0.05f, 1f) });
        go.AddComponent(new txtHit { txtvl = text });
        label.AddComponent(new EffectMotion { life = TextHitLife, startScale = 1.35f, endScale = 1f, rise = 0.7f, fadeFrom = 0.55f });
        go.AddComponent(new AutoHidePool { type = PoolType.textHit, time = TextHitLife });
        return go;
    }

    private static GameObject BuildStone()
    {
        var go = new GameObject(nameof(PoolType.HitStone));
        var chips = new ParticleEffect
        {
            sortingOrder = EffectOrder,
            capacity = 10,
            loop = false,
            duration = 0.1f,
            rateOverTime = 0f,
            bursts = [new ParticleBurst(0f, 8)],
            lifetimeMin = 0.35f,
            lifetimeMax = 0.55f,
            startSpeedMin = 1.2f,
            startSpeedMax = 2.4f,
            startSizeMin = 0.06f,
            startSizeMax = 0.12f,
            startColorA = new Color(0.55f, 0.45f, 0.35f, 1f),
            startColorB = new Color(0.4f, 0.38f, 0.36f, 1f),
            endColor = new Color(0.35f, 0.3f, 0.25f, 0f),
            gravity = new Vector2(0f, -7f),
            direction = 90f,
            spread = 120f,
            spinMin = -540f,
            spinMax = 540f,
            sprite = Chip,
        };
        go.AddComponent(chips);
        var dust = new ParticleEffect { sortingOrder = EffectOrder - 1 }.Configure(ParticlePreset.Smoke);
        dust.bursts = [new ParticleBurst(0f, 4)];
        dust.startColorA = new Color(0.75f, 0.68f, 0.55f, 0.7f);
        dust.startColorB = new Color(0.6f, 0.55f, 0.45f, 0.6f);
        dust.startSizeMin = 0.1f;
        dust.startSizeMax = 0.18f;
        go.AddChild("Dust", Vector3.Zero).AddComponent(dust);
        go.AddComponent(new AutoHidePool { type = PoolType.HitStone, time = StoneLife });
        return go;
    }

    private static GameObject BuildSmoke()
    {
        var go = new GameObject(nameof(PoolType.HitSmoke));
        go.AddChild("Puff", new Vector3(0f, BodyHeight, 0f)).AddComponent(new ParticleEffect { sortingOrder = EffectOrder }.Configure(ParticlePreset.Smoke));
        go.AddComponent(new AutoHidePool { type = PoolType.HitSmoke, time = SmokeLife });
        return go;
    }

    /// <summary>A flat patch of the colour on the ground under the unit's feet.</summary>
    private static Sprite GroundPatch(string name, Color colour) =>
        new(name, new Vector2(0.85f, 0.24f), SpriteShape.Circle, colour.WithAlpha(0.6f));

    private static GameObject BuildBurn()
    {
        var go = new GameObject(nameof(PoolType.EFHitFire));
        // A few small sparks over the body, the flames behind it: they lick up round its edges and over its head.
        var sparks = new ParticleEffect { sortingOrder = EffectOrder }.Configure(ParticlePreset.Fire);
        sparks.rateOverTime = 8f;
        sparks.capacity = 8;
        sparks.startSizeMin = 0.04f;
        sparks.startSizeMax = 0.07f;
        sparks.shapeSize = new Vector2(0.25f, 0.25f);
        go.AddChild("Sparks", new Vector3(0f, BodyHeight, 0f)).AddComponent(sparks);
        var flames = new ParticleEffect { sortingOrder = Behind }.Configure(ParticlePreset.Fire);
        flames.rateOverTime = 36f;
        flames.capacity = 40;
        flames.startSizeMin = 0.2f;
        flames.startSizeMax = 0.34f;
        flames.shape = ParticleShape.Box;
        flames.shapeSize = new Vector2(0.7f, 0.55f);
        go.AddChild("Flames", new Vector3(0f, BodyHeight, 0f)).AddComponent(flames);
        return Worn(go, PoolType.EFHitFire, FireLife);
    }

    /// <summary>
    /// A status shown by a patch under the unit's feet, behind the body, and its particles rising or
    /// falling round it: behind the body too, or over it when they are small enough not to hide it.
    /// </summary>
    private static GameObject BuildOnPatch(PoolType kind, ParticlePreset preset, Sprite patch, float life, bool particlesInFront)
    {
        var go = new GameObject(kind.ToString());
        go.AddChild("Patch", new Vector3(0f, 0.02f, 0f)).AddComponent(new SpriteRenderer { sprite = patch, sortingOrder = Behind - 1 });
        var particles = new ParticleEffect { sortingOrder = particlesInFront ? EffectOrder : Behind }.Configure(preset);
        particles.shape = ParticleShape.Box;
        particles.shapeSize = new Vector2(0.75f, 0.5f);
        particles.startSizeMin *= 1.3f;
        particles.startSizeMax *= 1.3f;
        go.AddChild("Particles", new Vector3(0f, BodyHeight, 0f)).AddComponent(particles);
        return Worn(go, kind, life);
    }

    private static GameObject BuildIce()
    {
        var go = new GameObject(nameof(PoolType.EFHitIce));
        var block = go.AddChild("Block", new Vector3(0f, BodyHeight + 0.05f, 0f));
        block.AddComponent(new SpriteRenderer { sprite = IceBlock, sortingOrder = Behind });
        block.AddChild("Film", Vector3.Zero).AddComponent(new SpriteRenderer { sprite = IceFilm, sortingOrder = EffectOrder });
        foreach (var (x, y, length) in new[] { (-0.2f, 0.3f, 1f), (-0.09f, 0.36f, 0.6f) })
        {
            var glint = block.AddChild("Glint", new Vector3(x, y, 0f));
            glint.transform.localRotation = -30f;
            glint.AddComponent(new SpriteRenderer { sprite = Glint, sortingOrder = EffectOrder, size = Glint.size * new Vector2(1f, length) });
        }
        block.AddComponent(new EffectMotion { life = IceLife, startScale = 1.15f, endScale = 1f, fadeFrom = 0.8f });
        go.AddChild("Shards", new Vector3(0f, BodyHeight, 0f)).AddComponent(new ParticleEffect { sortingOrder = EffectOrder + 1 }.Configure(ParticlePreset.Ice));
        return Worn(go, PoolType.EFHitIce, IceLife);
    }

    private static GameObject Worn(GameObject go, PoolType kind, float life)
    {
        go.AddComponent<WornEffect>();
        go.AddComponent(new AutoHidePool { type = kind, time = life });
        return go;
    }
}
