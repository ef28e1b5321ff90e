using System.Collections;
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// What enemies and soldiers have in common: walking along the lane toward the other side
/// (<see cref="Facing"/>), the nearest foe ahead found by a box cast, the attack animation with
/// its delayed blow, health with the poison factor, the hit flash on a private material copy,
/// and the status effects (freeze, burn, punch-back, slow, poison), each a routine of the unit
/// that a new hit of the same kind replaces. Each side's own rules are the hooks below.
/// </summary>
public abstract partial class FieldUnit : Behaviour
{
    public const float PunchDuration = 0.4f;
    public const float SlowFactor = 0.3f;

    public LayerMask playerLayerCheck;
    public float moveSpeed = 2f;
    public float normalMoveSpeed;
    public float detectDistance = 5f;
    public float attackRange = 1.5f;
    public float attackrangeDefeault;
    public float attackCooldown = 2f;
    public float attackTimer;
    public float DelayAttack = 0.2f;
    public int MaxHit;
    public float speedBl = 8f;
    public float forceYBL = 2f;
    public Sprite? imBullet;
    public GameObject? PosBL;
    public AudioClip? AudAttack;
    public float flashTime = 0.02f;
    public float fadeTime = 0.03f;
    public UIHealth? UIHealthcontrol;
    public SkeletonAnimation? skeletonAnimation;
    public string animIdle = "idle";
    public string animRun = "run";
    public string animAttack = "attack";
    public string animDie = "die";
    public string animWin = "win";

    public int Level;
    public int MaxHealth;
    public int curHealth;
    public int Damage;
    public bool isAttacking;
    public bool isDead;
    public bool isFrozen;
    public bool isPoisoned;
    public float poisonMultiplier = 1.3f;
    public float damageFire;
    public GameObject? target;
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
    // Hits restart these routines by the hundred a minute: each slot's handle is reused
    // (it is kept nowhere else), and so is one wait per kind of routine.
    private WaitForSeconds? _blowWait, _flashWait, _freezeWait, _burnWait, _slowWait, _poisonWait;
    private FlashRoutine? _flash;
    private PushRoutine? _push;

    // Reused by every search so that a frame allocates nothing.
    private readonly List<RaycastHit2D> _hits = new();
    private TrackEntryDelegate? _onAttackComplete;
    private bool _eventsHooked;

    /// <summary>+1 for a unit walking right (soldiers), −1 for one walking left (enemies).</summary>
    protected abstract float Facing { get; }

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

    // Rigs raise the same few events over and over: each line is made once.
    private static readonly Dictionary<(string animation, string name, int i, float f, string s), string> EventLines = new();

    private static void LogAnimationEvent(TrackEntry entry, SkeletonEvent e)
    {
        var key = (entry.AnimationName ?? "", e.Name ?? "", e.Int, e.Float, e.String ?? "");
        if (!EventLines.TryGetValue(key, out var line))
        {
            line = $"Event: {key.Item1} {key.Item2} int={e.Int} float={e.Float} string={key.Item5}";
            if (EventLines.Count < 1024) EventLines[key] = line;
        }
        Debug.LogDebug(line);
    }

    /// <summary>This unit's own copy of the rig's material, so that its flash leaves the others alone.</summary>
    protected SkeletonMaterial? OwnMaterial()
    {
        if (material != null || skeletonAnimation == null) return material;
        material = new SkeletonMaterial(skeletonAnimation.material);
        skeletonAnimation.material = material;
        return material;
    }

    /// <summary>One of this unit's waits, set to the seconds: a wait is read when it is yielded, so one per kind of routine is enough.</summary>
    protected static WaitForSeconds Wait(ref WaitForSeconds? wait, float seconds)
    {
        wait ??= new WaitForSeconds(seconds);
        wait.seconds = seconds;
        return wait;
    }

    /// <summary>Every show from the pool: routines stopped, flash off, alive, normal speed, idle.</summary>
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

    /// <summary>
    /// A new life at a level and place: ground line and drawing order from the height, speed
    /// and reach drawn near the template's (speed first), and fresh states; the caller then hops it in (<see cref="AddForce"/>).
    /// </summary>
    protected void SetUpLife(int level, Vector3 position, float minSpeed, int health, int damage)
    {
        transform.position = position;
        groundY = position.Y;
        // Lower units are drawn in front.
        oderLayer = 1000 - (int)(100f * position.Y);
        if (skeletonAnimation != null) skeletonAnimation.sortingOrder = oderLayer;

        isAttacking = false;
        isDead = false;
        Level = level;

        normalMoveSpeed = Math.Max(minSpeed, moveSpeed + Rng.Range(-0.1f, 0.1f));
        MaxHealth = curHealth = health;
        Damage = damage;

        var r = attackrangeDefeault + Rng.Range(-0.2f, 0.2f);
        detectDistance = r + 0.5f;
        attackRange = r < 0.8f ? 0.8f : r;

        isFrozen = false;
        isPoisoned = false;
        if (skeletonAnimation != null) skeletonAnimation.timeScale = 1f;
        moveSpeed = normalMoveSpeed;
    }

    /// <summary>The little hop forward with which a unit enters the field.</summary>
    protected void AddForce()
    {
        if (!isActiveAndEnabled || isDead) return;
        RestartCoroutine(ref punchRoutine, (_push ??= new PushRoutine(this)).Rewind(new Vector3(Facing, 0f, 0f), 1f, 0.5f));
    }

    // ---- walking and fighting ----

    /// <summary>A frame in which the unit stands aside (a celebrating soldier).</summary>
    protected virtual bool Resting => false;

    public override void Update()
    {
        if (isDead || isFrozen || Resting) return;
        var dt = Time.deltaTime;
        attackTimer -= dt;

        if (isAttacking)
        {
            AttackingUpdate(dt);
            return;
        }

        if (target == null) target = FindNearestByBoxCast();
        if (target == null)
        {
            SetAnim(animRun, true);
            Walk(dt);
            return;
        }

        var x = transform.position.X;
        var tx = target.transform.position.X;
        var d = MathF.Abs(x - tx);
        if (d <= detectDistance && IsAhead(tx, x))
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

        HoldGround();

        if (target != null)
        {
            var p = transform.position.X;
            var t = target.transform.position.X;
            if (MathF.Abs(p - t) > detectDistance || !IsAhead(t, p) || !target.activeInHierarchy) target = null;
        }
    }

    /// <summary>A frame while the attack animation runs; by default the unit just waits for it to complete.</summary>
    protected virtual void AttackingUpdate(float dt)
    {
    }

    /// <summary>After the frame's walk, before the target is checked again.</summary>
    protected virtual void HoldGround()
    {
    }

    private bool IsAhead(float targetX, float x) => Facing > 0f ? targetX > x : targetX < x;

    private void Walk(float dt)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X + Facing * moveSpeed * dt, p.Y, p.Z);
    }

    /// <summary>The nearest shown foe on <see cref="playerLayerCheck"/> in a box reaching <see cref="detectDistance"/> ahead.</summary>
    protected GameObject? FindNearestByBoxCast()
    {
        var p = transform.position;
        var origin = new Vector2(p.X + Facing * (detectDistance / 2f), p.Y);
        Physics2D.BoxCastAll(origin, new Vector2(detectDistance, 2f), 0f, new Vector2(Facing, 0f), 0f, _hits, playerLayerCheck);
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

    /// <summary>
    /// Plays an animation on track 0 unless it is the one last set, or an attack is running
    /// (only the die and win animations cut in). The attack animation schedules its blow and
    /// ends the attack when it completes.
    /// </summary>
    public virtual void SetAnim(string name, bool loop)
    {
        if (name == oldAnim2) return;
        if (isAttacking && name != animDie && name != animWin) return;
        var entry = skeletonAnimation?.AnimationState.SetAnimation(0, name, loop);
        oldAnim2 = name;
        if (name != animAttack) return;
        isAttacking = true;
        AttackStarted();
        if (isActiveAndEnabled) RestartCoroutine(ref shootEventRoutine, Blow());
        else
        {
            StopCoroutine(shootEventRoutine);
            shootEventRoutine = null;
        }
        if (entry != null) entry.Complete += _onAttackComplete ??= OnAttackComplete;
    }

    /// <summary>The attack animation has just been set.</summary>
    protected virtual void AttackStarted()
    {
    }

    private void OnAttackComplete(TrackEntry entry)
    {
        AttackCompleted();
        isAttacking = false;
        SetAnim(animIdle, true);
    }

    /// <summary>The attack animation completed, just before the unit goes back to idle.</summary>
    protected virtual void AttackCompleted()
    {
    }

    /// <summary>The blow routine found the attack animation replaced before the blow: no blow.</summary>
    protected virtual void AttackReplaced()
    {
    }

    protected string? CurrentAnimation() => skeletonAnimation?.AnimationState.GetCurrent(0)?.AnimationName;

    // ---- attacks ----

    /// <summary>The blow of the unit's attack kind, at <see cref="target"/>.</summary>
    public abstract void PlayAttack();

    protected Vector3 Muzzle() => PosBL != null ? PosBL.transform.position : transform.position;

    /// <summary>A boomerang from the pool thrown from the unit toward the target, as far as its reach and 2 more.</summary>
    protected GameObject ThrowBoomerang(PoolType kind)
    {
        var self = transform.position;
        var boomerang = this.Spawn(kind, self);
        var toTarget = target!.transform.position - self;
        var direction = toTarget.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(toTarget);
        boomerang.GetComponent<BulletBoomerang>()?.SetInforBullet(self, direction, attackRange + 2f, imBullet);
        return boomerang;
    }

    // ---- damage and effects ----

    public virtual void TakeDamage(int damage)
    {
        if (isDead) return;
        GetHitFlash();
        if (isPoisoned) damage = (int)(poisonMultiplier * damage);
        curHealth -= damage;
        UIHealthcontrol?.SetimHealth(curHealth, MaxHealth);
        GameControl.Instance?.AddEFTextHit(gameObject, transform.position, damage);
        if (curHealth <= 0) Die();
    }

    /// <summary>Full white for <see cref="flashTime"/>, then a fade over <see cref="fadeTime"/>; only while shown.</summary>
    public void GetHitFlash()
    {
        if (!gameObject.activeInHierarchy) return;
        SoundControl.Instance?.PlayHit();
        StopCoroutine(flashRoutine);
        FlashStarting();
        var m = OwnMaterial();
        if (m == null) return;
        m.SetFloat(SkeletonMaterial.HitEffectOn, 1f);
        m.SetColor(SkeletonMaterial.HitEffectColor, Color.White);
        m.SetFloat(SkeletonMaterial.HitEffectBlend, 1f);
        RestartCoroutine(ref flashRoutine, (_flash ??= new FlashRoutine(this)).Rewind(m));
    }

    /// <summary>A flash is about to start (the old one stopped).</summary>
    protected virtual void FlashStarting()
    {
    }

    /// <summary>Whether freezing hits stop this unit (or only hurt it).</summary>
    protected virtual bool Freezable => true;

    public virtual void HitIce(float time, int damage)
    {
        if (!isActiveAndEnabled || isDead) return;
        if (Freezable)
        {
            RestartCoroutine(ref freezeRoutine, Freeze(time));
        }
        TakeDamage(damage);
    }

    /// <summary>Burn: <paramref name="count"/> ticks of the damage, the first at once, then one every <paramref name="interval"/> seconds.</summary>
    public virtual void HitFire(float count, float interval, int damage)
    {
        if (!isActiveAndEnabled) return;
        damageFire = damage;
        if (isDead) return;
        RestartCoroutine(ref burnRoutine, Burn(count, interval));
        TakeDamage(damage);
    }

    /// <summary>A burn tick is about to hurt.</summary>
    protected virtual void BurnTick(int tick)
    {
    }

    /// <summary>Knocked back (against <see cref="Facing"/>) on an arc of the height and length.</summary>
    public virtual void HitPunch(float height, float length, int damage)
    {
        if (!isActiveAndEnabled || isDead) return;
        RestartCoroutine(ref punchRoutine, (_push ??= new PushRoutine(this)).Rewind(new Vector3(-Facing, 0f, 0f), height, PushLength(length)));
        TakeDamage(damage);
    }

    /// <summary>How far a knock-back of that length pushes this unit.</summary>
    protected virtual float PushLength(float length) => length;

    public virtual void HitSlow(float time, int damage)
    {
        if (!isActiveAndEnabled) return;
        RestartCoroutine(ref slowRoutine, Slow(time));
        TakeDamage(damage);
    }

    /// <summary>Whether a slow's time is counted in frame time from the frame of the hit (else a plain wait).</summary>
    protected abstract bool SlowCountsFrameTime { get; }

    public virtual void HitPoisoned(float time, int damage)
    {
        if (!isActiveAndEnabled) return;
        RestartCoroutine(ref poisonRoutine, Poison(time));
        TakeDamage(damage);
    }

    // ---- death ----

    public abstract void Die();
}
