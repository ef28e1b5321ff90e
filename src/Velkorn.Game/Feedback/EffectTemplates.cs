using Velkorn.Engine;

namespace Velkorn;

/// <summary>The templates of the battle's hit effects, by pool kind, and the one-off boss-death effect.</summary>
public static class EffectTemplates
{
    public static readonly PoolType[] Kinds =
    [
        PoolType.EFHitIce, PoolType.HitSmoke, PoolType.textHit, PoolType.HitStone,
        PoolType.EFHitFire, PoolType.EFPoison, PoolType.EFSlow,
    ];

    public static Template For(PoolType kind) => new(kind.ToString(), () =>
    {
        var go = new GameObject(kind.ToString());
        switch (kind)
        {
            case PoolType.textHit: go.AddComponent(new txtHit { txtvl = go.AddComponent<TextMesh>() }); break;
            case PoolType.EFHitIce: go.AddComponent<SpriteRenderer>(); break;
            case PoolType.EFHitFire: ParticleEffect.Fire(go); break;
            case PoolType.EFPoison: ParticleEffect.Poison(go); break;
            case PoolType.EFSlow: ParticleEffect.Slow(go); break;
            default: ParticleEffect.Smoke(go); break;
        }
        go.AddComponent(new AutoHidePool { type = kind, time = 0.6f });
        return go;
    });

    public static Template BossDie() => new("EFBossDie", () =>
    {
        var go = new GameObject("EFBossDie");
        ParticleEffect.Smoke(go);
        go.AddComponent(new AutoDestroy { time = 1.5f });
        return go;
    });
}
