using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The templates of the battle's units and their attacks, by pool kind: enemies, bosses, enemy
/// bullets and boomerangs, and both melee damage zones; and the soldier templates per pack.
/// Units are rigs facing their foe (enemies left, soldiers right) with a trigger box on their
/// side's layer, a muzzle and a health bar.
/// </summary>
public static class UnitTemplates
{
    /// <summary>Layer of soldiers' colliders: what enemies search.</summary>
    public const int SoldierLayer = 8;
    /// <summary>Layer of enemies' colliders: what soldiers search.</summary>
    public const int EnemyLayer = 9;

    public const int BulletSortingOrder = 1800;

    /// <summary>The pool kinds this factory makes templates for.</summary>
    public static readonly PoolType[] Kinds =
    [
        PoolType.EnemyDefense, PoolType.EnemyBumerang, PoolType.EnemyGun, PoolType.EnemyIce,
        PoolType.EnemyPunch, PoolType.EnemyPoison, PoolType.EnemyFire,
        PoolType.BossDefense, PoolType.BossRocket, PoolType.BossLightning,
        PoolType.BulletEnemy, PoolType.BulletBumerangE, PoolType.DamageE, PoolType.DamageP,
    ];

    public static bool IsEnemyKind(PoolType kind) => kind is >= PoolType.EnemyGun and <= PoolType.EnemyBumerang
        or >= PoolType.EnemyIce and <= PoolType.BossLightning;

    /// <summary>The template of a kind; enemies take their authored stats.</summary>
    public static Template For(PoolType kind) => IsEnemyKind(kind) ? For(kind, UnitContent.EnemyStats(kind)) : Attack(kind);

    /// <summary>An enemy template with the stats the scene gives (copied into every enemy made).</summary>
    public static Template For(PoolType kind, DataE stats) => Enemy(kind, stats, tutorial: false);

    /// <summary>Enemy templates of the tutorial scene (same kinds and looks, tutorial behaviour).</summary>
    public static Template ForTutorial(PoolType kind) => ForTutorial(kind, UnitContent.EnemyStats(kind));

    public static Template ForTutorial(PoolType kind, DataE stats) => Enemy(kind, stats, tutorial: true);

    private static Template Enemy(PoolType kind, DataE stats, bool tutorial)
    {
        if (!IsEnemyKind(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an enemy kind");
        ArgumentNullException.ThrowIfNull(stats);
        var look = UnitArt.EnemyLook(kind);
        var tuning = UnitContent.EnemyTuning(kind);
        // The rocket boss fires a second rocket late in its attack clip.
        var rig = kind == PoolType.BossRocket
            ? UnitRigs.Asset(look, (AnimRelay.CallAttackEvent, 0.42f))
            : UnitRigs.Asset(look);
        var picture = UnitArt.EnemyBullet(kind);
        var sound = UnitArt.EnemyAttackSound(kind);
        var s = look.Scale;
        return new Template(tutorial ? kind + "Tutorial" : kind.ToString(), () =>
        {
            KeepUnitsApart();
            var go = new GameObject(kind.ToString()) { tag = KeySave.Enemy, layer = EnemyLayer };
            var skeleton = go.AddComponent(new SkeletonAnimation
            {
                skeletonDataAsset = rig,
                startingAnimation = UnitRigs.Idle,
                initialFlipX = true,
            });
            go.AddComponent(new BoxCollider2D { size = new Vector2(0.5f * s, 0.95f * s), offset = new Vector2(0f, 0.48f * s) });
            var muzzle = go.AddChild("PosBL", new Vector3(-0.45f * s, 0.62f * s, 0f));
            var bar = HealthBar(go, new Vector3(0f, 1.2f * s + 0.1f, 0f), new Vector2(0.7f * Math.Min(s, 1.3f), 0.09f),
                new Color(0.86f, 0.22f, 0.2f), EnemyBars);
            var enemy = tutorial ? new EnemyTutorial() : new EnemyAI();
            enemy.TypeAttack = (TypeEnemy)tuning.TypeAttack;
            enemy.datadefault = new DataE
            {
                HealthDefeault = stats.HealthDefeault,
                DamageDefault = stats.DamageDefault,
                increaseHealthPercentage = stats.increaseHealthPercentage,
                increaseDamage = stats.increaseDamage,
            };
            enemy.isBoss = tuning.isBoss;
            enemy.moveSpeed = tuning.moveSpeed;
            enemy.attackRange = tuning.attackRange;
            enemy.attackCooldown = tuning.attackCooldown;
            enemy.DelayAttack = tuning.DelayAttack;
            enemy.MaxHit = tuning.MaxHit;
            enemy.speedBl = tuning.speedBl;
            enemy.forceYBL = tuning.forceYBL;
            enemy.imBullet = picture;
            enemy.PosBL = muzzle;
            enemy.AudAttack = sound;
            enemy.playerLayerCheck = 1 << SoldierLayer;
            enemy.UIHealthcontrol = bar;
            enemy.skeletonAnimation = skeleton;
            go.AddComponent(enemy);
            go.AddComponent(new AnimRelay { skeletonAnimation = skeleton });
            return go;
        });
    }

    /// <summary>
    /// Units never meet units in contacts: nothing on an enemy or a soldier reacts to a touch
    /// (the bullets, blows, areas and bases that touch them do), and a crowd in the lane would
    /// make thousands of pairs a frame. Set as units are made, since a new world starts with
    /// every layer meeting every other.
    /// </summary>
    private static void KeepUnitsApart()
    {
        Physics2D.IgnoreLayerCollision(EnemyLayer, EnemyLayer);
        Physics2D.IgnoreLayerCollision(SoldierLayer, SoldierLayer);
        Physics2D.IgnoreLayerCollision(EnemyLayer, SoldierLayer);
    }

    /// <summary>The four soldier templates of a pack, tinted with the pack's colour.</summary>
    public static SoldierPrefabSet SoldierSet(PackType pack) => new()
    {
        defensePrefab = Soldier(pack, SoldierType.Defense),
        flyPrefab = Soldier(pack, SoldierType.Fly),
        boomerangPrefab = Soldier(pack, SoldierType.Boomerang),
        gunPrefab = Soldier(pack, SoldierType.Gun),
    };

    /// <summary>The soldier templates of every pack, indexed by <see cref="PackType"/>.</summary>
    public static SoldierPrefabSet[] SoldierSets() => [SoldierSet(PackType.Normal), SoldierSet(PackType.CritIce), SoldierSet(PackType.CritPunch)];

    private static Template Soldier(PackType pack, SoldierType type)
    {
        var look = UnitArt.SoldierLook(type);
        var tuning = UnitContent.SoldierTuning(type);
        var data = UnitContent.SoldierStats(pack, type) ?? new DataS { typePack = pack };
        var rig = UnitRigs.Asset(look, (AnimRelay.AttackDoneEvent, UnitRigs.AttackLength));
        var picture = UnitArt.SoldierBullet(type);
        var sound = UnitArt.SoldierAttackSound(type);
        var s = look.Scale;
        var lift = look.Wings ? 0.35f * s : 0f;
        return new Template($"Soldier{pack}{type}", () =>
        {
            KeepUnitsApart();
            var go = new GameObject($"Soldier{type}") { tag = KeySave.Soldier, layer = SoldierLayer };
            var skeleton = go.AddComponent(new SkeletonAnimation
            {
                skeletonDataAsset = rig,
                startingAnimation = UnitRigs.Idle,
                color = data.ColorSol,
            });
            go.AddComponent(new BoxCollider2D { size = new Vector2(0.45f * s, 0.9f * s), offset = new Vector2(0f, 0.45f * s + lift) });
            var muzzle = go.AddChild("PosBL", new Vector3(0.45f * s, 0.6f * s + lift, 0f));
            var bar = HealthBar(go, new Vector3(0f, 1.2f * s + lift + 0.1f, 0f), new Vector2(0.6f, 0.08f), new Color(0.3f, 0.85f, 0.35f), SoldierBars);
            go.AddComponent(new SoldierAI
            {
                soldierType = type,
                TypeAttack = (TypeAttackSol)tuning.TypeAttack,
                moveSpeed = tuning.moveSpeed,
                attackRange = tuning.attackRange,
                attackCooldown = tuning.attackCooldown,
                DelayAttack = tuning.DelayAttack,
                MaxHit = tuning.MaxHit,
                speedBl = tuning.speedBl,
                forceYBL = tuning.forceYBL,
                dataDefault = data,
                imBullet = picture,
                PosBL = muzzle,
                AudAttack = sound,
                playerLayerCheck = 1 << EnemyLayer,
                UIHealthcontrol = bar,
                skeletonAnimation = skeleton,
            });
            go.AddComponent(new AnimRelay { skeletonAnimation = skeleton });
            return go;
        });
    }

    private static Template Attack(PoolType kind) => kind switch
    {
        PoolType.BulletEnemy => new Template(kind.ToString(), () =>
        {
            var go = new GameObject(kind.ToString());
            var sprite = go.AddComponent(new SpriteRenderer { sprite = UnitArt.EnemyBullet(PoolType.EnemyGun), sortingOrder = BulletSortingOrder });
            go.AddComponent(new BulletEnemy { ImBullet = sprite });
            go.AddComponent(new ProjectileStreak { picture = sprite });
            go.AddComponent(new CircleCollider2D { radius = 0.12f });
            return go;
        }),
        PoolType.BulletBumerangE => new Template(kind.ToString(), () =>
        {
            var go = new GameObject(kind.ToString());
            var sprite = go.AddComponent(new SpriteRenderer { sprite = UnitArt.EnemyBullet(PoolType.EnemyBumerang), sortingOrder = BulletSortingOrder });
            go.AddComponent(new BulletBoomerang { spBL = sprite });
            go.AddComponent(new ProjectileStreak { picture = sprite });
            go.AddComponent(new DamageEnemy());
            go.AddComponent(new CircleCollider2D { radius = 0.18f });
            return go;
        }),
        PoolType.DamageE => Zone(kind, player: false),
        PoolType.DamageP => Zone(kind, player: true),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a unit kind"),
    };

    /// <summary>
    /// A melee blow's area: a short slash over the target that hides itself soon after, a thin
    /// stroke across the middle of its body leaning the way the blow goes, so the target stays in sight.
    /// </summary>
    private static Template Zone(PoolType kind, bool player) => new(kind.ToString(), () =>
    {
        var go = new GameObject(kind.ToString());
        var slash = go.AddChild("Slash", new Vector3(0f, 0.5f, 0f));
        slash.transform.localRotation = player ? -35f : 35f;
        slash.AddComponent(new SpriteRenderer { sprite = UnitArt.Slash(player), sortingOrder = BulletSortingOrder });
        go.AddComponent(new BoxCollider2D { size = new Vector2(0.6f, 1f), offset = new Vector2(0f, 0.5f) });
        if (player) go.AddComponent(new DamagePlayer());
        else go.AddComponent(new DamageEnemy());
        go.AddComponent(new AutoHidePool { type = kind, time = 0.15f });
        return go;
    });

    // The crowd groups of health bars: an enemy's bar gives way only to other enemies' bars.
    public const int EnemyBars = 1;
    public const int SoldierBars = 2;

    /// <summary>The unit's health bar, drawn over every unit and under the flying bullets, thinned in a crowd of its side.</summary>
    private static UIHealth HealthBar(GameObject unit, Vector3 offset, Vector2 size, Color fill, int crowdGroup) =>
        UIHealth.Create(unit, offset, size, fill, sortingOrder: BulletSortingOrder - 100, crowdGroup: crowdGroup);
}
