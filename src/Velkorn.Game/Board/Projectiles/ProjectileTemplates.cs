using Velkorn.Engine;

namespace Velkorn;

/// <summary>The templates of the player's pooled projectiles, by pool kind.</summary>
public static class ProjectileTemplates
{
    public static readonly PoolType[] Kinds =
    [
        PoolType.BulletNormal, PoolType.bulletBumerangP, PoolType.Boom, PoolType.Lightning, PoolType.Ball,
    ];

    public static Template For(PoolType kind) => new(kind.ToString(), () =>
    {
        var go = new GameObject(kind.ToString());
        switch (kind)
        {
            case PoolType.BulletNormal: go.AddComponent<BulletControl>(); break;
            case PoolType.bulletBumerangP:
                go.AddComponent<BulletBoomerang>();
                go.AddComponent<DamagePlayer>();
                break;
            case PoolType.Ball: go.AddComponent<TrapControl>(); break;
            default: go.AddComponent<DamagePlayer>(); break;
        }
        return go;
    });
}
