/*
 * Turns unit kinds into the English words shown to the player, through fixed switch tables without
 * state. Callers that hold a pool type first use KindOf or BossOf to get the enemy or boss kind,
 * then ask for its texts. For a given pool type at most one of the two returns a value, so null
 * from one means trying the other or that the pool holds no enemy.
 */
namespace Velkorn;

/// <summary>What the player is told about a unit kind: its name, its attack in one sentence and the effect it leaves.</summary>
public static class UnitInfo
{
    /// <summary>
    /// A kind without an entry shows its enum name, so a newly added enemy is still labelled,
    /// though not in player wording.
    /// </summary>
    public static string Name(TypeEnemy kind) => kind switch
    {
        TypeEnemy.Melee => "Brawler",
        TypeEnemy.Boomerang => "Boomerang thrower",
        TypeEnemy.ShootBullet => "Gunner",
        TypeEnemy.Ice => "Frost caster",
        TypeEnemy.Punch => "Puncher",
        TypeEnemy.Poison => "Poisoner",
        TypeEnemy.Fire => "Fire thrower",
        _ => kind.ToString(),
    };

    public static string Name(TypeBoss kind) => kind switch
    {
        TypeBoss.Defense => "Iron boss",
        TypeBoss.Rocket => "Rocket boss",
        TypeBoss.Lightning => "Storm boss",
        _ => kind.ToString(),
    };

    /// <summary>
    /// An unlisted kind gives an empty sentence, not null, so the result can be joined to other
    /// text directly.
    /// </summary>
    public static string Sentence(TypeEnemy kind) => kind switch
    {
        TypeEnemy.Melee => "Walks up to the nearest soldier and hits it.",
        TypeEnemy.Boomerang => "Throws a boomerang that cuts soldiers on the way out and back.",
        TypeEnemy.ShootBullet => "Shoots the nearest soldier from afar.",
        TypeEnemy.Ice => "Throws frost that freezes the soldier it hits.",
        TypeEnemy.Punch => "Punches the soldier in front of it back.",
        TypeEnemy.Poison => "Throws poison that keeps hurting the soldier it hits.",
        TypeEnemy.Fire => "Throws fire that burns the soldier it hits.",
        _ => "",
    };

    /// <summary>The effect an enemy's attack leaves on a soldier; null for a plain hit.</summary>
    public static string? Effect(TypeEnemy kind) => kind switch
    {
        TypeEnemy.Ice => "freeze",
        TypeEnemy.Punch => "knock-back",
        TypeEnemy.Poison => "poison",
        TypeEnemy.Fire => "burn",
        _ => null,
    };

    /// <summary>
    /// The names do not match one to one: EnemyDefense is the Melee kind and EnemyGun is
    /// ShootBullet. Bosses give null here.
    /// </summary>
    public static TypeEnemy? KindOf(PoolType pool) => pool switch
    {
        PoolType.EnemyDefense => TypeEnemy.Melee,
        PoolType.EnemyBumerang => TypeEnemy.Boomerang,
        PoolType.EnemyGun => TypeEnemy.ShootBullet,
        PoolType.EnemyIce => TypeEnemy.Ice,
        PoolType.EnemyPunch => TypeEnemy.Punch,
        PoolType.EnemyPoison => TypeEnemy.Poison,
        PoolType.EnemyFire => TypeEnemy.Fire,
        _ => null,
    };

    public static TypeBoss? BossOf(PoolType pool) => pool switch
    {
        PoolType.BossDefense => TypeBoss.Defense,
        PoolType.BossRocket => TypeBoss.Rocket,
        PoolType.BossLightning => TypeBoss.Lightning,
        _ => null,
    };

    /// <summary>
    /// The last entry serves Gun and any undefined value alike; Sentence below follows the same
    /// rule, so name and sentence stay in step.
    /// </summary>
    public static string Name(SoldierType kind) => kind switch
    {
        SoldierType.Defense => "Shield soldier",
        SoldierType.Fly => "Flyer",
        SoldierType.Boomerang => "Boomerang soldier",
        _ => "Gunner",
    };

    public static string Sentence(SoldierType kind) => kind switch
    {
        SoldierType.Defense => "Holds the line and hits the enemy in front of it.",
        SoldierType.Fly => "Flies over the lane and shoots the nearest enemy.",
        SoldierType.Boomerang => "Throws boomerangs that cut enemies on the way out and back.",
        _ => "Shoots the nearest enemy from behind the line.",
    };
}
