using System.Collections;
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// One enemy or boss: walks left toward the player's base, fights the nearest soldier ahead
/// of it with the attack of its kind, takes the status effects of the player's side, flashes
/// and shows the damage when hit, and dies when its health runs out. Pooled: every enable
/// resets it and <see cref="SetInforEnemy"/> sets it up for a new life.
/// </summary>
public class EnemyAI : Behaviour
{
    public const float PunchDuration = 0.4f;
    public const float AttackTimeout = 2f;
    public const float SlowFactor = 0.3f;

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

    // Reused by every search so that a frame allocates nothing.
    private readonly List<RaycastHit2D> _hits = new();
    private TrackEntryDelegate? _onAttackComplete;
    // Waits are reusable: the frequent ones (every blow, every hit) are made once per unit.
    private WaitForSeconds? _blowWait;
    private WaitForSeconds? _flashWait;
    private WaitForSeconds? _freezeWait;
    private WaitForSeconds? _burnWait;
    private WaitForSeconds? _poisonWait;
    private bool _eventsHooked;
    // The burn's log lines, made once: a burn ticks a few times on every fire hit.
    private static readonly string[] FireTickLogs = Enumerable.Range(0, 8).Select(t => "Call Hit Fire " + t).ToArray();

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

    /// <summary>This unit's own copy of the rig's material, so that its flash leaves the others alone.</summary>
    protected SkeletonMaterial? OwnMaterial()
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
        moveSpeed = normalMoveSpeed;
        SetAnim(animIdle, true);
        slowRoutine = null;
    }

    public virtual void SetInforEnemy(int level, Vector3 position)
    {
        transform.position = position;
        startPos = position;
        groundY = position.Y;

        oderLayer = 1000 - (int)(100f * position.Y);
        if (skeletonAnimation != null) skeletonAnimation.sortingOrder = oderLayer;

        isAttacking = false;
        isDead = false;
        Level = level;

        normalMoveSpeed = Math.Max(0.15f, moveSpeed + Rng.Range(-0.1f, 0.1f));

        MaxHealth = curHealth = datadefault.GetHealth(level);
        Damage = datadefault.GetDamage(level);

        var r = attackrangeDefeault + Rng.Range(-0.2f, 0.2f);
        detectDistance = r + 0.5f;
        attackRange = r < 0.8f ? 0.8f : r;

        isFrozen = false;
        isPoisoned = false;
        if (skeletonAnimation != null) skeletonAnimation.timeScale = 1f;
        moveSpeed = normalMoveSpeed;

        AddForce();
    }

    /// <summary>The little hop forward with which an enemy enters the field.</summary>
    protected void AddForce()
    {
        if (!isActiveAndEnabled || isDead) return;
        RestartCoroutine(ref punchRoutine, PunchMove(-Vector3.UnitX, 1f, 0.5f));
    }

    public override void Update()
    {
        if (isDead || isFrozen) return;
        var dt = Time.deltaTime;
        attackTimer -= dt;

        if (isAttacking)
        {
            AttackingUpdate(dt);
            return;
        }

        if (target == null) target = FindNearestPlayerByBoxCast();
        if (target == null)
        {
            SetAnim(animRun, true);
            Walk(dt);
            return;
        }

        var x = transform.position.X;
        var d = MathF.Abs(x - target.transform.position.X);
        if (d <= detectDistance && target.transform.position.X < x)
        {
            if (d <= attackRange && attackTimer <= 0f)
            {
                SetAnim(animAttack, false);
                attackTimer = attackCooldown;
            }
            else if (d > attackRange)
            {
                SetAnim(animRun, true);
                Walk(dt);
            }
            else
            {
                SetAnim(animIdle, true);
            }
        }
        else
        {
            SetAnim(animRun, true);
            Walk(dt);
            target = null;
        }

        // While fighting the enemy never stands behind the place it came in at.
        var p = transform.position;
        if (p.X > startPos.X) transform.position = new Vector3(startPos.X, p.Y, p.Z);

        if (target != null)
        {
            var tp = target.transform.position;
            var dx = MathF.Abs(transform.position.X - tp.X);
            if (dx > detectDistance || tp.X >= transform.position.X || !target.activeInHierarchy) target = null;
        }
    }

    /// <summary>The frame of a running attack: the safety timeout ends one whose animation never completes.</summary>
    protected virtual void AttackingUpdate(float dt)
    {
        attackDurationTimer -= dt;
        if (attackDurationTimer <= 0f)
        {
            isAttacking = false;
            SetAnim(animIdle, true);
        }
    }

    private void Walk(float dt)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X - moveSpeed * dt, p.Y, p.Z);
    }

    /// <summary>The nearest live soldier in a box reaching <see cref="detectDistance"/> ahead (left).</summary>
    public GameObject? FindNearestPlayerByBoxCast()
    {
        var p = transform.position;
        var origin = new Vector2(p.X - detectDistance / 2f, p.Y);
        Physics2D.BoxCastAll(origin, new Vector2(detectDistance, 2f), 0f, -Vector2.UnitX, 0f, _hits, playerLayerCheck);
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

    public virtual void SetAnim(string name, bool loop)
    {
        if (name == oldAnim2) return;
        if (isAttacking && name != animDie && name != animWin) return;
        var entry = skeletonAnimation?.AnimationState.SetAnimation(0, name, loop);
        oldAnim2 = name;
        if (name != animAttack) return;
        isAttacking = true;
        attackDurationTimer = AttackTimeout;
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
        Debug.Log("Attack animation completed!");
        isAttacking = false;
        SetAnim(animIdle, true);
    }

    private IEnumerator ShootAfterDelay()
    {
        _blowWait ??= new WaitForSeconds(DelayAttack);
        _blowWait.seconds = DelayAttack;
        yield return _blowWait;
        if (CurrentAnimation() == animAttack) PlayAttack();
        else AttackReplaced();
    }

    /// <summary>The blow routine found the attack animation replaced before the blow.</summary>
    protected virtual void AttackReplaced()
    {
        Debug.Log("Animation changed, attack cancelled");
        isAttacking = false;
    }

    protected string? CurrentAnimation() => skeletonAnimation?.AnimationState.GetCurrent(0)?.AnimationName;

    // ---- attacks ----

    public virtual void PlayAttack()
    {
        Debug.Log("E call attack");
        if (target == null) return;
        SoundControl.Instance?.PlayOther(AudAttack);
        var muzzle = Muzzle();
        switch (TypeAttack)
        {
            case TypeEnemy.Melee:
            {
                Debug.Log("E CallAttack");
                var zone = this.Spawn(PoolType.DamageE, target.transform.position);
                zone.GetComponent<DamageEnemy>()?.SetInforDamage(Damage, MaxHit);
                zone.transform.position = target.transform.position;
                break;
            }
            case TypeEnemy.Boomerang:
            {
                var self = transform.position;
                var boomerang = this.Spawn(PoolType.BulletBumerangE, self);
                var toTarget = target.transform.position - self;
                var direction = toTarget.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(toTarget);
                boomerang.GetComponent<BulletBoomerang>()?.SetInforBullet(self, direction, attackRange + 2f, imBullet);
                boomerang.GetComponent<DamageEnemy>()?.SetInforDamage(Damage, 10);
                break;
            }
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

    private Vector3 Muzzle() => PosBL != null ? PosBL.transform.position : transform.position;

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

    public virtual void TakeDamage(int damage)
    {
        if (isDead) return;
        GetHitFlash();
        if (isPoisoned) damage = (int)(poisonMultiplier * damage);
        curHealth -= damage;
        UIHealthcontrol?.SetimHealth(curHealth, MaxHealth);
        GameControl.Instance?.AddEFTextHit(transform.position, damage);
        if (curHealth <= 0) Die();
    }

    public void GetHitFlash()
    {
        if (!gameObject.activeInHierarchy) return;
        SoundControl.Instance?.PlayHit();
        StopCoroutine(flashRoutine);
        Debug.Log("Call Flash");
        var m = OwnMaterial();
        if (m == null) return;
        SetFlash(m, 1f);
        RestartCoroutine(ref flashRoutine, Flash(m));
    }

    private static void SetFlash(SkeletonMaterial m, float blend)
    {
        m.SetFloat(SkeletonMaterial.HitEffectOn, 1f);
        m.SetColor(SkeletonMaterial.HitEffectColor, Color.White);
        m.SetFloat(SkeletonMaterial.HitEffectBlend, blend);
    }

    private IEnumerator Flash(SkeletonMaterial m)
    {
        SetFlash(m, 1f);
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

    public virtual void HitIce(float time, int damage)
    {
        if (!isActiveAndEnabled || isDead) return;
        if (!isBoss)
        {
            RestartCoroutine(ref freezeRoutine, Freeze(time));
        }
        TakeDamage(damage);
    }

    private IEnumerator Freeze(float time)
    {
        isFrozen = true;
        if (skeletonAnimation != null) skeletonAnimation.timeScale = 0f;
        yield return Wait(ref _freezeWait, time);
        isFrozen = false;
        if (skeletonAnimation != null) skeletonAnimation.timeScale = 1f;
    }

    public virtual void HitFire(float count, float interval, int damage)
    {
        if (!isActiveAndEnabled) return;
        damageFire = damage;
        if (isDead) return;
        RestartCoroutine(ref burnRoutine, Burn(count, interval));
        TakeDamage(damage);
    }

    private IEnumerator Burn(float count, float interval)
    {
        var wait = Wait(ref _burnWait, interval);
        for (var tick = 0; tick < count; tick++)
        {
            Debug.Log(tick < FireTickLogs.Length ? FireTickLogs[tick] : "Call Hit Fire " + tick);
            TakeDamage((int)damageFire);
            yield return wait;
        }
    }

    public virtual void HitPunch(float height, float length, int damage)
    {
        if (!isActiveAndEnabled || isDead) return;
        RestartCoroutine(ref punchRoutine, PunchMove(Vector3.UnitX, height, isBoss ? 0f : length));
        TakeDamage(damage);
    }

    /// <summary>An arc of 0.4 s from where the unit stands to <paramref name="length"/> along the direction, landing on the ground line.</summary>
    protected IEnumerator PunchMove(Vector3 direction, float height, float length)
    {
        var c = transform.position;
        var y0 = c.Y;
        var goal = c + direction * length;
        var elapsed = 0f;
        while (elapsed < PunchDuration)
        {
            var s = elapsed / PunchDuration;
            var sc = Math.Clamp(s, 0f, 1f);
            var x = c.X + sc * (goal.X - c.X);
            var y = (1f - s) * s * 4f * height + y0 + sc * (groundY - y0);
            transform.position = new Vector3(x, y, transform.position.Z);
            elapsed += Time.deltaTime;
            yield return null;
        }
        transform.position = new Vector3(goal.X, groundY, transform.position.Z);
    }

    public virtual void HitSlow(float time, int damage)
    {
        if (!isActiveAndEnabled) return;
        RestartCoroutine(ref slowRoutine, Slow(time));
        TakeDamage(damage);
    }

    private IEnumerator Slow(float time)
    {
        if (normalMoveSpeed == 0f) normalMoveSpeed = moveSpeed;
        moveSpeed = SlowFactor * normalMoveSpeed;
        var t = 0f;
        while (t < time)
        {
            t += Time.deltaTime;
            yield return null;
        }
        moveSpeed = normalMoveSpeed;
    }

    public virtual void HitPoisoned(float time, int damage)
    {
        if (!isActiveAndEnabled) return;
        RestartCoroutine(ref poisonRoutine, Poison(time));
        TakeDamage(damage);
    }

    private IEnumerator Poison(float time)
    {
        isPoisoned = true;
        yield return Wait(ref _poisonWait, time);
        isPoisoned = false;
    }

    // ---- death ----

    public virtual void Die()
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
