using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The templates of the battle's units and their attacks, by pool kind: enemies, bosses, enemy
/// bullets and boomerangs, and both melee damage zones; and the soldier templates per pack.
/// </summary>
public static class UnitTemplates
{
    /// <summary>The pool kinds this factory makes templates for.</summary>
    public static readonly PoolType[] Kinds =
    [
        PoolType.EnemyDefense, PoolType.EnemyBumerang, PoolType.EnemyGun, PoolType.EnemyIce,
        PoolType.EnemyPunch, PoolType.EnemyPoison, PoolType.EnemyFire,
        PoolType.BossDefense, PoolType.BossRocket, PoolType.BossLightning,
        PoolType.BulletEnemy, PoolType.BulletBumerangE, PoolType.DamageE, PoolType.DamageP,
    ];

    public static Template For(PoolType kind) => new(kind.ToString(), () =>
    {
        var go = new GameObject(kind.ToString());
        switch (kind)
        {
            case PoolType.BulletEnemy: go.AddComponent<BulletEnemy>(); break;
            case PoolType.DamageE: go.AddComponent<DamageEnemy>(); break;
            case PoolType.DamageP: go.AddComponent<DamagePlayer>(); break;
            case PoolType.BulletBumerangE:
                go.AddComponent<BulletBoomerang>();
                go.AddComponent<DamageEnemy>();
                break;
            default:
                go.tag = KeySave.Enemy;
                go.AddComponent<EnemyAI>();
                break;
        }
        return go;
    });

    /// <summary>Enemy templates of the tutorial scene (same kinds, tutorial behaviour).</summary>
    public static Template ForTutorial(PoolType kind) => new(kind + "Tutorial", () =>
    {
        var go = new GameObject(kind.ToString()) { tag = KeySave.Enemy };
        go.AddComponent<EnemyTutorial>();
        return go;
    });

    /// <summary>The four soldier templates of a pack.</summary>
    public static SoldierPrefabSet SoldierSet(PackType pack)
    {
        Template Soldier(SoldierType type) => new($"Soldier{pack}{type}", () =>
        {
            var go = new GameObject($"Soldier{type}") { tag = KeySave.Soldier };
            go.AddComponent(new SoldierAI { soldierType = type });
            return go;
        });
        return new SoldierPrefabSet
        {
            defensePrefab = Soldier(SoldierType.Defense),
            flyPrefab = Soldier(SoldierType.Fly),
            boomerangPrefab = Soldier(SoldierType.Boomerang),
            gunPrefab = Soldier(SoldierType.Gun),
        };
    }
}
