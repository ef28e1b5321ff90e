using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>One enemy or boss: walks left, fights the soldiers it meets, suffers effects, dies.</summary>
public class EnemyAI : Behaviour
{
    // Authored values.
    public TypeEnemy TypeAttack;
    public DataE datadefault = new();
    public bool isBoss;
    public float moveSpeed = 2f;
    public float attackRange = 1.5f;
    public float attackrangeDefeault;
    public float attackCooldown = 2f;
    public float DelayAttack = 0.2f;
    public int MaxHit;
    public float speedBl = 8f;
    public float forceYBL = 2f;
    public Sprite? imBullet;
    public GameObject? PosBL;
    public AudioClip? AudAttack;
    public LayerMask playerLayerCheck;
    public float flashTime = 0.02f;
    public float fadeTime = 0.03f;
    public UIHealth? UIHealthcontrol;
    public SkeletonAnimation? skeletonAnimation;
    public string animIdle = "idle";
    public string animRun = "run";
    public string animAttack = "attack";
    public string animDie = "die";
    public string animWin = "win";

    // Run-time state.
    public int Level;
    public int MaxHealth;
    public int curHealth;
    public int Damage;
    public float normalMoveSpeed;
    public float detectDistance = 5f;
    public float attackTimer;
    public bool isAttacking;
    public float attackDurationTimer;
    public bool isDead;
    public bool isFrozen;
    public bool isPoisoned;
    public float poisonMultiplier = 1.3f;
    public float damageFire;
    public GameObject? target;
    public Vector3 startPos;
    public float groundY;
    public int oderLayer;
    public string oldAnim2 = "";
    public SkeletonMaterial? material;
    public Coroutine? flashRoutine;
    public Coroutine? poisonRoutine;
    public Coroutine? freezeRoutine;
    public Coroutine? burnRoutine;
    public Coroutine? punchRoutine;
    public Coroutine? slowRoutine;
    public Coroutine? shootEventRoutine;

    public virtual void SetInforEnemy(int level, Vector3 position)
    {
        transform.position = position;
        startPos = position;
        groundY = position.Y;
        Level = level;
    }

    public virtual void TakeDamage(int damage)
    {
    }

    public virtual void HitIce(float time, int damage)
    {
    }

    public virtual void HitFire(float count, float interval, int damage)
    {
    }

    public virtual void HitPunch(float height, float length, int damage)
    {
    }

    public virtual void HitSlow(float time, int damage)
    {
    }

    public virtual void HitPoisoned(float time, int damage)
    {
    }

    public virtual void Die()
    {
    }

    /// <summary>The blow of an animation event (relayed as the message "Attack").</summary>
    public virtual void Attack()
    {
    }

    public virtual void PlayAttack()
    {
    }

    public virtual void SetAnim(string name, bool loop)
    {
    }
}
