using System.Collections;
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// One enemy or boss: walks left toward the player's base, fights the nearest soldier ahead
/// of it with the attack of its kind, takes the status effects of the player's side, flashes
/// and shows the damage when hit, and dies when its health runs out. Pooled: every enable
/// resets it and <see cref="SetInforEnemy"/> sets it up for a new life.
/// What differs from a soldier: a 2 s timeout on a stuck attack, a replaced attack animation
/// ends the attack, it never stands right of where it came in while fighting, bosses are not
/// frozen and only hop in place when punched, a slow counts frame time, burns and flashes are
/// logged, and its death pays and counts on the spawners and the controller.
/// </summary>
public class EnemyAI : FieldUnit
{
    public const float AttackTimeout = 2f;

    // Authored values.
    public TypeEnemy TypeAttack;
    public DataE datadefault = new();
    public bool isBoss;

    // Run-time state.
    public float attackDurationTimer;
    public Vector3 startPos;

    // The burn's log lines, made once: a burn ticks a few times on every fire hit.
    private static readonly string[] FireTickLogs = Enumerable.Range(0, 8).Select(t => "Call Hit Fire " + t).ToArray();

    protected override float Facing => -1f;

    public virtual void SetInforEnemy(int level, Vector3 position)
    {
        startPos = position;
        SetUpLife(level, position, 0.15f, datadefault.GetHealth(level), datadefault.GetDamage(level));
        AddForce();
    }

    /// <summary>The frame of a running attack: the safety timeout ends one whose animation never completes.</summary>
    protected override void AttackingUpdate(float dt)
    {
        attackDurationTimer -= dt;
        if (attackDurationTimer <= 0f)
        {
            isAttacking = false;
            SetAnim(animIdle, true);
        }
    }

    // While fighting the enemy never stands behind the place it came in at.
    protected override void HoldGround()
    {
        var p = transform.position;
        if (p.X > startPos.X) transform.position = new Vector3(startPos.X, p.Y, p.Z);
    }

    /// <summary>The nearest live soldier in a box reaching <see cref="FieldUnit.detectDistance"/> ahead (left).</summary>
    public GameObject? FindNearestPlayerByBoxCast() => FindNearestByBoxCast();

    // ---- animation ----

    protected override void AttackStarted() => attackDurationTimer = AttackTimeout;

    protected override void AttackCompleted() => Debug.LogDebug("Attack animation completed!");

    /// <summary>The blow routine found the attack animation replaced before the blow.</summary>
    protected override void AttackReplaced()
    {
        Debug.LogDebug("Animation changed, attack cancelled");
        isAttacking = false;
    }

    // ---- attacks ----

    public override void PlayAttack()
    {
        Debug.LogDebug("E call attack");
        if (target == null) return;
        SoundControl.Instance?.PlayOther(AudAttack);
        var muzzle = Muzzle();
        switch (TypeAttack)
        {
            case TypeEnemy.Melee:
            {
                Debug.LogDebug("E CallAttack");
                var zone = this.Spawn(PoolType.DamageE, target.transform.position);
                zone.GetComponent<DamageEnemy>()?.SetInforDamage(Damage, MaxHit);
                zone.transform.position = target.transform.position;
                break;
            }
            case TypeEnemy.Boomerang:
                ThrowBoomerang(PoolType.BulletBumerangE).GetComponent<DamageEnemy>()?.SetInforDamage(Damage, 10);
                break;
            case TypeEnemy.ShootBullet: Shoot(typeBL.normal, muzzle); break;
            case TypeEnemy.Ice: Shoot(typeBL.Ice, muzzle); break;
            case TypeEnemy.Punch:
            {
                var tp = target.transform.position;
                Shoot(typeBL.Punch, new Vector3(tp.X - 0.5f, tp.Y, tp.Z - 0.5f));
                break;
            }
            case TypeEnemy.Poison: Shoot(typeBL.Poisoned, muzzle); break;
            case TypeEnemy.Fire: Shoot(typeBL.Fire, muzzle); break;
        }
    }

    private void Shoot(typeBL kind, Vector3 start)
    {
        var bullet = this.Spawn(PoolType.BulletEnemy, Muzzle());
        bullet.GetComponent<BulletEnemy>()?.SetInforBulletNormal(kind, imBullet, Damage, start, target!.transform, true, MaxHit, speedBl, forceYBL);
    }

    /// <summary>The blow of an animation-clip event (the message "Attack"): a plain bullet at the nearest soldier.</summary>
    public virtual void Attack()
    {
        target = FindNearestPlayerByBoxCast();
        if (target == null) return;
        var bullet = this.Spawn(PoolType.BulletEnemy, transform.position);
        bullet.GetComponent<BulletEnemy>()?.SetInforBulletNormal(typeBL.normal, imBullet, Damage, Muzzle(), target.transform, true, MaxHit, speedBl, forceYBL);
    }

    // ---- damage and effects ----

    protected override void FlashStarting() => Debug.LogDebug("Call Flash");

    // Bosses take the damage of a freezing hit but are not frozen.
    protected override bool Freezable => !isBoss;

    protected override void BurnTick(int tick) =>
        Debug.LogDebug(tick < FireTickLogs.Length ? FireTickLogs[tick] : "Call Hit Fire " + tick);

    // A punched boss hops in place.
    protected override float PushLength(float length) => isBoss ? 0f : length;

    protected override bool SlowCountsFrameTime => true;

    // ---- death ----

    public override void Die()
    {
        if (isDead) return;
        isDead = true;
        var position = transform.position;
        var game = GameControl.Instance;
        game?.AddEFHitSmoke(position, 0f);
        StopAllCoroutines();
        SetAnim(animDie, false);

        if (game == null || game.typeMap == TypeMap.MainGame)
        {
            AutoAddEnemy.Instance?.RemoveEnemyOnlist(gameObject);
            game?.CHangeCoin(1);
        }
        else
        {
            AutoAddEnemyForest.Instance?.RemoveEnemyOnlist(gameObject);
            if (isBoss)
            {
                BossDiedOffMainMap();
                game.AddEFBossDie(position);
            }
        }
        LowerEnemyCounter(game);

        gameObject.SetActive(false);
        transform.SetParent(null);

        MissionsLoginControl.ReportProcess(isBoss ? typeMission.KillBoss : typeMission.KillEnemy, 1);
    }

    /// <summary>Off the main map a boss's death ends the wave at once.</summary>
    protected virtual void BossDiedOffMainMap() => AutoAddEnemyForest.Instance?.CheckDoneBoss();

    protected virtual void LowerEnemyCounter(GameControl? game) => game?.ChangeNumE(1);
}
