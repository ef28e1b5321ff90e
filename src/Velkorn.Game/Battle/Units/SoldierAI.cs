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

/// <summary>One soldier: walks right, fights the enemies it meets, suffers effects, dies or celebrates.</summary>
public class SoldierAI : Behaviour
{
    public LayerMask playerLayerCheck;
    public TypeAttackSol TypeAttack;
    public SoldierType soldierType;
    public float moveSpeed = 2f;
    public float normalMoveSpeed;
    public float detectDistance = 5f;
    public float attackRange = 1.5f;
    public float attackrangeDefeault;
    public float attackCooldown = 2f;
    public float attackTimer;
    public float DelayAttack = 0.2f;
    public bool isDead;
    public bool isFrozen;
    public bool isPoisoned;
    public float poisonMultiplier = 1.3f;
    public int oderLayer;
    public DataS dataDefault = new();
    public SkeletonMaterial? material;
    public float flashTime = 0.02f;
    public float fadeTime = 0.03f;
    public float CritIce;
    public float CritPunch;
    public GameObject? target;
    public int MaxHit;
    public float speedBl = 8f;
    public float forceYBL = 2f;
    public Sprite? imBullet;
    public float damageFire;
    public float groundY;
    public string oldAnim2 = "";
    public int Level;
    public int MaxHealth;
    public int curHealth;
    public int Damage;
    public UIHealth? UIHealthcontrol;
    public GameObject? PosBL;
    public AudioClip? AudAttack;
    public Coroutine? flashRoutine;
    public Coroutine? poisonRoutine;
    public Coroutine? freezeRoutine;
    public Coroutine? burnRoutine;
    public Coroutine? punchRoutine;
    public Coroutine? slowRoutine;
    public Coroutine? shootEventRoutine;
    public string animIdle = "idle";
    public string animRun = "run";
    public string animAttack = "attack";
    public string animDie = "die";
    public string animWin = "win";
    public SkeletonAnimation? skeletonAnimation;
    public bool isAttacking;
    public bool isWin;

    public void SetInforEnemy(int _Level, Vector3 _Pos)
    {
        transform.position = _Pos;
        groundY = _Pos.Y;
        Level = _Level;
    }

    public void TakeDamage(int _Damage)
    {
    }

    public void HitIce(float _timeIce, int _Damage)
    {
    }

    public void HitFire(float _timeBurn, float _timeDelay, int _Damage)
    {
    }

    public void HitPunch(float _h, float _l, int _Damage)
    {
    }

    public void HitSlow(float _timeSlow, int _Damage)
    {
    }

    public void HitPoisoned(float _time, int _Damage)
    {
    }

    public void Win()
    {
    }

    public void Die()
    {
    }

    /// <summary>The end of an attack clip (relayed as the message "EndAttack").</summary>
    public void EndAttack()
    {
    }

    public void PlayAttack()
    {
    }

    public void SetAnim(string _anim, bool _loop)
    {
    }
}
