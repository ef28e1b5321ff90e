using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>Kind of an arcing bullet, shared by the player's and the enemies' bullets.</summary>
public enum typeBL
{
    normal = 0,
    Ice = 1,
    Fire = 2,
    Punch = 3,
    Slow = 4,
    Poisoned = 5,
    Brick = 6,
    Slipper = 7,
    Boom = 8,
}

/// <summary>
/// The player's arcing bullet (gears, soldiers, parachuted gunners): a quadratic curve from the
/// launch point over a control point <see cref="heightBL"/> above the middle to the end point.
/// The first enemy it touches takes the effect of its kind and ends the flight; a bullet that
/// meets nobody lands with a stone hit (and a <see cref="typeBL.Boom"/> one explodes there).
/// Pooled: <see cref="SetInforBulletNormal"/> resets every per-flight field.
/// </summary>
public class BulletControl : ArcBullet
{
    public GameObject? homingTarget;

    // The frame that reaches the end point still has its contacts checked along the last
    // stretch before the bullet lands, whatever the frame rate.
    private bool _arrived;

    public void SetInforBulletNormal(typeBL _typeBL, Sprite? _sp, int _Damage, Vector3 start, GameObject? target, bool _isHoming, int _MaxHit, float _constantSpeed, float _heightBL)
    {
        enemiesHit.Clear();
        homingTarget = target;
        hitCount = 0;
        typeBullet = _typeBL;
        Damage = _Damage;
        maxHit = _MaxHit;
        startPos = start;
        // Without a target there is nowhere to fly: it lands where it starts.
        targetPos = Alive(target) ? target!.transform.position : start;
        isHoming = _isHoming;
        constantSpeed = _constantSpeed;
        heightBL = _heightBL;
        ShowPicture(_sp);
        FaceLaunch();
        elapsedTime = 0f;
        _arrived = false;
        var distance = Vector3.Distance(start, targetPos);
        duration = constantSpeed > 0f ? distance / constantSpeed : 0f;
        launched = true;
    }

    public override void Update()
    {
        if (!launched) return;
        elapsedTime += Time.deltaTime;
        var t = duration > 0f ? Math.Clamp(elapsedTime / duration, 0f, 1f) : 1f;
        var end = isHoming && Alive(homingTarget) && homingTarget!.activeInHierarchy ? homingTarget.transform.position : targetPos;
        var position = PointOnArc(startPos, end, heightBL, t, out var angle);
        transform.position = position;
        transform.rotation = angle;
        if (t < 1f) return;
        if (!_arrived)
        {
            _arrived = true;
            return;
        }

        launched = false;
        var control = GameControl.Instance;
        if (Alive(control)) control!.AddEFHitStone(position);
        Hide();
        if (typeBullet == typeBL.Boom && Alive(control)) control!.AddBoom(position, Damage);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!launched || !other.CompareTag(KeySave.Enemy) || !CountHit(other)) return;

        var enemy = other.GetComponent<EnemyAI>() ?? other.GetComponentInParent<EnemyAI>();
        var control = GameControl.Instance;
        var live = Alive(control) ? control : null;
        var at = (enemy != null ? enemy.transform : other.transform).position;
        if (enemy != null) ApplyHit(enemy, live);
        live?.AddEFHitSmoke(at, 0f);
        launched = false;
        Hide();
    }

    private void ApplyHit(EnemyAI enemy, GameControl? control)
    {
        var order = enemy.oderLayer + 1;
        switch (typeBullet)
        {
            case typeBL.Ice:
                enemy.HitIce(1.5f, Damage);
                if (!enemy.isBoss) control?.AddEFHitIce(enemy.gameObject, order);
                break;
            case typeBL.Fire:
                enemy.HitFire(3, 1.2f, Damage);
                control?.AddEFHitFire(enemy.gameObject, order);
                break;
            case typeBL.Punch:
                enemy.HitPunch(1f, 0.5f, Damage);
                break;
            case typeBL.Slow:
                enemy.HitSlow(3.5f, Damage);
                control?.AddEFHitSlow(enemy.gameObject, order);
                break;
            case typeBL.Poisoned:
                enemy.HitPoisoned(2f, Damage);
                control?.AddEFHitPoison(enemy.gameObject, order);
                break;
            case typeBL.Brick:
                enemy.HitPunch(1.5f, 0.8f, Damage);
                break;
            case typeBL.Slipper:
                enemy.HitPunch(0.8f, 0.3f, Damage);
                break;
            case typeBL.Boom:
                control?.AddBoom(enemy.transform.position, Damage);
                break;
            default:
                enemy.TakeDamage(Damage);
                break;
        }
    }

    public override void OnDisable() => launched = false;

    private void Hide() => gameObject.SetActive(false);
}
