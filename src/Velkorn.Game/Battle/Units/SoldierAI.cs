using System.Collections;
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

public enum TypeAttackSol
{
    Melee = 0,
    Boomerang = 1,
    ShootBullet = 2,
    FlyShoot = 3,
}

/// <summary>
/// One soldier: walks right toward the enemies, fights the nearest one in sight with a blow, a
/// boomerang or a homing bullet, takes the effects of enemy attacks, and dies or, when a wave
/// is won, celebrates and leaves. Pooled by <see cref="SoldierManager"/>: every show resets it.
/// What differs from an enemy: an attack ends only when its animation completes, blows may turn
/// icy or punching by the critical chances, a slow is a plain wait, and it leaves the field a
/// while after dying or celebrating.
/// </summary>
public class SoldierAI : FieldUnit
{
    public const float DeathDelay = 0.5f;
    public const float WinDelay = 1.5f;

    public TypeAttackSol TypeAttack;
    public SoldierType soldierType;
    public DataS dataDefault = new();
    public float CritIce;
    public float CritPunch;
    public bool isWin;

    private WaitForSeconds? _leaveWait;

    protected override float Facing => 1f;

    public override void OnEnable()
    {
        isWin = false;
        base.OnEnable();
    }

    public void SetInforEnemy(int _Level, Vector3 _Pos)
    {
        SetUpLife(_Level, _Pos, 0.25f, dataDefault.GetHealth(_Level), dataDefault.GetDamage(_Level));
        CritIce = dataDefault.CritIce;
        CritPunch = dataDefault.CritPunch;
        AddForce();
    }

    // A celebrating soldier stands still until it leaves.
    protected override bool Resting => isWin;

    /// <summary>The nearest shown enemy in a box reaching <see cref="FieldUnit.detectDistance"/> ahead (right).</summary>
    public GameObject? FindNearestEnemyByBoxCast() => FindNearestByBoxCast();

    /// <summary>The end of an attack clip (the message "EndAttack").</summary>
    public void EndAttack()
    {
        attackTimer = attackCooldown;
        SetAnim(animIdle, true);
    }

    public override void PlayAttack()
    {
        if (target == null) return;
        SoundControl.Instance?.PlayOther(AudAttack);
        var i = Rng.Range(0, 100);
        var p = Rng.Range(0, 100);
        var icy = CritIce > i;
        var punching = CritPunch > p;
        switch (TypeAttack)
        {
            case TypeAttackSol.Melee:
            {
                var zone = this.Spawn(PoolType.DamageP, target.transform.position);
                zone.GetComponent<DamagePlayer>()?.SetInforDamage(Damage, MaxHit, icy, punching);
                zone.transform.position = target.transform.position;
                break;
            }
            case TypeAttackSol.Boomerang:
                ThrowBoomerang(PoolType.bulletBumerangP).GetComponent<DamagePlayer>()?.SetInforDamage(Damage, 10, icy, punching);
                break;
            case TypeAttackSol.ShootBullet:
            case TypeAttackSol.FlyShoot:
            {
                var muzzle = Muzzle();
                var bullet = this.Spawn(PoolType.BulletNormal, muzzle);
                var kind = icy ? typeBL.Ice : punching ? typeBL.Punch : typeBL.normal;
                bullet.GetComponent<BulletControl>()?.SetInforBulletNormal(kind, imBullet, Damage, muzzle, target, true, MaxHit, speedBl, forceYBL);
                break;
            }
        }
    }

    protected override bool SlowCountsFrameTime => false;

    // ---- leaving the field ----

    public override void Die()
    {
        if (isDead) return;
        isDead = true;
        StopAllCoroutines();
        GameControl.Instance?.RemoveSol(this);
        SetAnim(animDie, false);
        if (gameObject.activeInHierarchy) StartCoroutine(LeaveAfter(DeathDelay));
    }

    public void Win()
    {
        if (isDead || !gameObject.activeInHierarchy) return;
        isWin = true;
        SetAnim(animWin, true);
        StartCoroutine(LeaveAfter(WinDelay));
    }

    private IEnumerator LeaveAfter(float seconds)
    {
        yield return Wait(ref _leaveWait, seconds);
        GameControl.Instance?.AddEFHitSmoke(transform.position, 0f);
        gameObject.SetActive(false);
    }
}
