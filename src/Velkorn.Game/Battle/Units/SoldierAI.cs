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
/// </summary>
public class SoldierAI : Behaviour
{
    public const float PunchDuration = 0.4f;
    public const float SlowFactor = 0.3f;
    public const float DeathDelay = 0.5f;
    public const float WinDelay = 1.5f;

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

    private readonly List<RaycastHit2D> _hits = new();
    private TrackEntryDelegate? _onAttackComplete;
    // Waits are reusable: the frequent ones (every blow, every hit) are made once per unit.
    private WaitForSeconds? _blowWait;
    private WaitForSeconds? _flashWait;
    private WaitForSeconds? _freezeWait;
    private WaitForSeconds? _burnWait;
    private WaitForSeconds? _poisonWait;
    private WaitForSeconds? _slowWait;
    private WaitForSeconds? _leaveWait;
    private bool _eventsHooked;

    public override void Awake()
    {
        normalMoveSpeed = moveSpeed;
        attackrangeDefeault = attackRange;
        if (skeletonAnimation == null) skeletonAnimation = GetComponent<SkeletonAnimation>();
    }

    public override void Start()
    {
        if (skeletonAnimation == null) skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (skeletonAnimation != null && !_eventsHooked)
        {
            _eventsHooked = true;
            skeletonAnimation.AnimationState.Event += LogAnimationEvent;
        }
        OwnMaterial();
    }

    private static void LogAnimationEvent(TrackEntry entry, SkeletonEvent e) =>
        Debug.Log($"Event: {entry.AnimationName} {e.Name} int={e.Int} float={e.Float} string={e.String}");

    private SkeletonMaterial? OwnMaterial()
    {
        if (material != null || skeletonAnimation == null) return material;
        material = new SkeletonMaterial(skeletonAnimation.material);
        skeletonAnimation.material = material;
        return material;
    }

    /// <summary>One of this unit's waits, set to the seconds: a wait is read when it is yielded, so one per kind of routine is enough.</summary>
    private static WaitForSeconds Wait(ref WaitForSeconds? wait, float seconds)
    {
        wait ??= new WaitForSeconds(seconds);
        wait.seconds = seconds;
        return wait;
    }

    public override void OnEnable()
    {
        StopAllCoroutines();
        if (material != null)
        {
            material.SetFloat(SkeletonMaterial.HitEffectBlend, 0f);
            material.SetFloat(SkeletonMaterial.HitEffectOn, 0f);
        }
        isDead = false;
        isWin = false;
        moveSpeed = normalMoveSpeed;
        SetAnim(animIdle, true);
        StopCoroutine(slowRoutine);
        slowRoutine = null;
    }

    public void SetInforEnemy(int _Level, Vector3 _Pos)
    {
        transform.position = _Pos;
        groundY = _Pos.Y;
        oderLayer = 1000 - (int)(groundY * 100f);
        if (skeletonAnimation != null) skeletonAnimation.sortingOrder = oderLayer;

        isAttacking = false;
        isDead = false;

        normalMoveSpeed = Math.Max(0.25f, moveSpeed + Rng.Range(-0.1f, 0.1f));

        Level = _Level;
        MaxHealth = dataDefault.GetHealth(_Level);
        Damage = dataDefault.GetDamage(_Level);
        curHealth = MaxHealth;

        var r = Rng.Range(-0.2f, 0.2f);
        detectDistance = attackrangeDefeault + r + 0.5f;
        attackRange = Math.Max(0.8f, attackrangeDefeault + r);

        isPoisoned = false;
        isFrozen = false;
        if (skeletonAnimation != null) skeletonAnimation.timeScale = 1f;
        moveSpeed = normalMoveSpeed;
        CritIce = dataDefault.CritIce;
        CritPunch = dataDefault.CritPunch;

        if (isActiveAndEnabled)
        {
            RestartCoroutine(ref punchRoutine, PunchMove(Vector3.UnitX, 1f, 0.5f));
        }
    }

    public override void Update()
    {
        if (isDead || isFrozen || isWin) return;
        var dt = Time.deltaTime;
        attackTimer -= dt;
        if (isAttacking) return;

        if (target == null) target = FindNearestEnemyByBoxCast();
        if (target == null)
        {
            SetAnim(animRun, true);
            Walk(dt);
            return;
        }

        var x = transform.position.X;
        var tx = target.transform.position.X;
        var dx = MathF.Abs(x - tx);
        if (dx <= detectDistance && tx > x)
        {
            if (dx <= attackRange && attackTimer <= 0f)
            {
                SetAnim(animAttack, false);
                attackTimer = attackCooldown;
                RecheckTarget();
                return;
            }
            if (dx > attackRange)
            {
                SetAnim(animRun, true);
                Walk(dt);
            }
            else SetAnim(animIdle, true);
        }
        else
        {
            SetAnim(animRun, true);
            Walk(dt);
            target = null;
        }
        RecheckTarget();
    }

    private void RecheckTarget()
    {
        if (target == null) return;
        var x = transform.position.X;
        var tx = target.transform.position.X;
        if (MathF.Abs(x - tx) > detectDistance || tx <= x || !target.activeInHierarchy) target = null;
    }

    private void Walk(float dt)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X + moveSpeed * dt, p.Y, p.Z);
    }

    /// <summary>The nearest shown enemy in a box reaching <see cref="detectDistance"/> ahead (right).</summary>
    public GameObject? FindNearestEnemyByBoxCast()
    {
        var p = transform.position;
        var origin = new Vector2(p.X + detectDistance / 2f, p.Y);
        Physics2D.BoxCastAll(origin, new Vector2(detectDistance, 2f), 0f, Vector2.UnitX, 0f, _hits, playerLayerCheck);
        GameObject? best = null;
        var bestDistance = float.PositiveInfinity;
        var self = new Vector2(p.X, p.Y);
        for (var i = 0; i < _hits.Count; i++)
        {
            var c = _hits[i].collider;
            if (c == null) continue;
            var go = c.gameObject;
            if (!go.activeInHierarchy) continue;
            var q = go.transform.position;
            var dist = Vector2.Distance(self, new Vector2(q.X, q.Y));
            if (dist < bestDistance)
            {
                bestDistance = dist;
                best = go;
            }
        }
        _hits.Clear();
        return best;
    }

    // ---- animation ----

    public void SetAnim(string _anim, bool _loop)
    {
        if (_anim == oldAnim2) return;
        if (isAttacking && _anim != animDie && _anim != animWin) return;
        var entry = skeletonAnimation?.AnimationState.SetAnimation(0, _anim, _loop);
        oldAnim2 = _anim;
        if (_anim != animAttack) return;
        isAttacking = true;
        if (isActiveAndEnabled) RestartCoroutine(ref shootEventRoutine, ShootAfterDelay());
        else
        {
            StopCoroutine(shootEventRoutine);
            shootEventRoutine = null;
        }
        if (entry != null) entry.Complete += _onAttackComplete ??= OnAttackComplete;
    }

    private void OnAttackComplete(TrackEntry entry)
    {
        isAttacking = false;
        SetAnim(animIdle, true);
    }

    private IEnumerator ShootAfterDelay()
    {
        _blowWait ??= new WaitForSeconds(DelayAttack);
        _blowWait.seconds = DelayAttack;
        yield return _blowWait;
        if (skeletonAnimation?.AnimationState.GetCurrent(0)?.AnimationName == animAttack) PlayAttack();
    }

    /// <summary>The end of an attack clip (the message "EndAttack").</summary>
    public void EndAttack()
    {
        attackTimer = attackCooldown;
        SetAnim(animIdle, true);
    }

    public void PlayAttack()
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
            {
                var self = transform.position;
                var boomerang = this.Spawn(PoolType.bulletBumerangP, self);
                var toTarget = target.transform.position - self;
                var direction = toTarget.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(toTarget);
                boomerang.GetComponent<BulletBoomerang>()?.SetInforBullet(self, direction, attackRange + 2f, imBullet);
                boomerang.GetComponent<DamagePlayer>()?.SetInforDamage(Damage, 10, icy, punching);
                break;
            }
            case TypeAttackSol.ShootBullet:
            case TypeAttackSol.FlyShoot:
            {
                var muzzle = PosBL != null ? PosBL.transform.position : transform.position;
                var bullet = this.Spawn(PoolType.BulletNormal, muzzle);
                var kind = icy ? typeBL.Ice : punching ? typeBL.Punch : typeBL.normal;
                bullet.GetComponent<BulletControl>()?.SetInforBulletNormal(kind, imBullet, Damage, muzzle, target, true, MaxHit, speedBl, forceYBL);
                break;
            }
        }
    }

    // ---- damage and effects ----

    public void TakeDamage(int _Damage)
    {
        if (isDead) return;
        GetHitFlash();
        if (isPoisoned) _Damage = (int)(poisonMultiplier * _Damage);
        curHealth -= _Damage;
        UIHealthcontrol?.SetimHealth(curHealth, MaxHealth);
        GameControl.Instance?.AddEFTextHit(transform.position, _Damage);
        if (curHealth <= 0) Die();
    }

    private void GetHitFlash()
    {
        if (!gameObject.activeInHierarchy) return;
        SoundControl.Instance?.PlayHit();
        StopCoroutine(flashRoutine);
        var m = OwnMaterial();
        if (m == null) return;
        m.SetFloat(SkeletonMaterial.HitEffectOn, 1f);
        m.SetColor(SkeletonMaterial.HitEffectColor, Color.White);
        m.SetFloat(SkeletonMaterial.HitEffectBlend, 1f);
        RestartCoroutine(ref flashRoutine, Flash(m));
    }

    private IEnumerator Flash(SkeletonMaterial m)
    {
        _flashWait ??= new WaitForSeconds(flashTime);
        _flashWait.seconds = flashTime;
        yield return _flashWait;
        var t = 0f;
        while (t < fadeTime)
        {
            t += Time.deltaTime;
            m.SetFloat(SkeletonMaterial.HitEffectBlend, 1f - Math.Min(1f, t / fadeTime));
            yield return null;
        }
        m.SetFloat(SkeletonMaterial.HitEffectBlend, 0f);
        m.SetFloat(SkeletonMaterial.HitEffectOn, 0f);
    }

    public void HitIce(float _timeIce, int _Damage)
    {
        if (!isActiveAndEnabled || isDead) return;
        RestartCoroutine(ref freezeRoutine, Freeze(_timeIce));
        TakeDamage(_Damage);
    }

    private IEnumerator Freeze(float time)
    {
        isFrozen = true;
        if (skeletonAnimation != null) skeletonAnimation.timeScale = 0f;
        yield return Wait(ref _freezeWait, time);
        isFrozen = false;
        if (skeletonAnimation != null) skeletonAnimation.timeScale = 1f;
    }

    public void HitFire(float _timeBurn, float _timeDelay, int _Damage)
    {
        if (!isActiveAndEnabled) return;
        damageFire = _Damage;
        if (isDead) return;
        RestartCoroutine(ref burnRoutine, Burn(_timeBurn, _timeDelay));
        TakeDamage(_Damage);
    }

    private IEnumerator Burn(float count, float interval)
    {
        var wait = Wait(ref _burnWait, interval);
        for (var tick = 0; tick < count; tick++)
        {
            TakeDamage((int)damageFire);
            yield return wait;
        }
    }

    public void HitPunch(float _h, float _l, int _Damage)
    {
        if (!isActiveAndEnabled || isDead) return;
        RestartCoroutine(ref punchRoutine, PunchMove(-Vector3.UnitX, _h, _l));
        TakeDamage(_Damage);
    }

    private IEnumerator PunchMove(Vector3 direction, float height, float length)
    {
        var start = transform.position;
        var goalX = start.X + direction.X * length;
        var elapsed = 0f;
        while (elapsed < PunchDuration)
        {
            var s = elapsed / PunchDuration;
            var x = start.X + s * (goalX - start.X);
            var y = 4f * height * s * (1f - s) + (start.Y + s * (groundY - start.Y));
            transform.position = new Vector3(x, y, transform.position.Z);
            elapsed += Time.deltaTime;
            yield return null;
        }
        transform.position = new Vector3(goalX, groundY, transform.position.Z);
    }

    public void HitSlow(float _timeSlow, int _Damage)
    {
        if (!isActiveAndEnabled) return;
        RestartCoroutine(ref slowRoutine, Slow(_timeSlow));
        TakeDamage(_Damage);
    }

    private IEnumerator Slow(float time)
    {
        if (normalMoveSpeed == 0f) normalMoveSpeed = moveSpeed;
        moveSpeed = normalMoveSpeed * SlowFactor;
        yield return Wait(ref _slowWait, time);
        moveSpeed = normalMoveSpeed;
    }

    public void HitPoisoned(float _time, int _Damage)
    {
        if (!isActiveAndEnabled) return;
        RestartCoroutine(ref poisonRoutine, Poison(_time));
        TakeDamage(_Damage);
    }

    private IEnumerator Poison(float time)
    {
        isPoisoned = true;
        yield return Wait(ref _poisonWait, time);
        isPoisoned = false;
    }

    // ---- leaving the field ----

    public void Die()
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
