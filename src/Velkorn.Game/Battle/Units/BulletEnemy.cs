/*
 * Flies an enemy's bullet along an arc and applies its effect to the soldier it touches.
 * SetInforBulletNormal has to run before each flight: it resets the state and sets launched, which
 * both Update and OnTriggerEnter2D check. The flight ends either in Land, when its time runs out,
 * or in the trigger on a counted hit. Whichever comes first clears launched and deactivates the
 * object, so the other does nothing.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// An enemy bullet: flies a quadratic arc from the muzzle to a soldier (following it while
/// homing) and on contact applies the effect of its kind to the soldier. Every accepted hit
/// ends the flight; a bullet that lands without a hit chips stone where it lands.
/// </summary>
public class BulletEnemy : ArcBullet
{
    public Transform? homingTarget;

    public void SetInforBulletNormal(typeBL kind, Sprite? picture, int damage, Vector3 start, Transform? target, bool homing, int hitLimit, float speed, float arcHeight)
    {
        enemiesHit.Clear();
        homingTarget = target;
        typeBullet = kind;
        Damage = damage;
        maxHit = hitLimit;
        isHoming = homing;
        constantSpeed = speed;
        heightBL = arcHeight;
        hitCount = 0;
        startPos = start;
        // Without a target the bullet aims at its own start, so the distance is zero and it lands
        // on its first update.
        targetPos = target != null ? target.position : start;
        ShowPicture(picture);
        if (ImBullet != null) ImBullet.enabled = true;
        FaceLaunch();
        elapsedTime = 0f;
        // Fixed at launch: 6 units at speed 3 take 2 seconds, even if a homing target moves nearer
        // or farther meanwhile.
        duration = Vector3.Distance(startPos, targetPos) / constantSpeed;
        launched = true;
    }

    public override void Update()
    {
        if (!launched) return;
        elapsedTime += Time.deltaTime;
        // A zero (or broken) flight time lands at once.
        var t = duration > 0f ? Math.Clamp(elapsedTime / duration, 0f, 1f) : 1f;
        // Clamp lets NaN through, and NaN never passes the landing test below, so the bullet would
        // stay in flight.
        if (float.IsNaN(t)) t = 1f;

        var end = targetPos;
        // When the homing target is gone or inactive, the arc bends back to the position it had at
        // launch.
        if (isHoming && homingTarget != null && homingTarget.gameObject.IsAlive && homingTarget.gameObject.activeInHierarchy)
            end = homingTarget.position;
        transform.position = PointOnArc(startPos, end, heightBL, t, out var angle);
        transform.rotation = angle;

        if (t >= 1f) Land();
    }

    private void Land()
    {
        launched = false;
        var here = transform.position;
        var game = GameControl.Instance;
        game?.AddEFHitStone(here);
        gameObject.SetActive(false);
        // A Boom bullet explodes on landing even though it touched no soldier.
        if (typeBullet == typeBL.Boom) game?.AddBoom(here, Damage);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!launched || !other.CompareTag(KeySave.Soldier)) return;
        Debug.LogDebug("Hit Soldier");
        // A contact that CountHit refuses leaves the bullet flying.
        if (!CountHit(other)) return;
        Debug.LogDebug("takedamage Soldier");

        var soldierObject = other.gameObject;
        var soldier = soldierObject.GetComponent<SoldierAI>();
        var game = GameControl.Instance;
        // One above the soldier's own layer, for example 5 for 4, or 1 when the object has no
        // SoldierAI.
        var order = (soldier?.oderLayer ?? 0) + 1;
        switch (typeBullet)
        {
            case typeBL.normal: soldier?.TakeDamage(Damage); break;
            case typeBL.Ice:
                soldier?.HitIce(1.5f, Damage);
                game?.AddEFHitIce(soldierObject, order);
                break;
            case typeBL.Fire:
                soldier?.HitFire(3f, 1.2f, Damage);
                game?.AddEFHitFire(soldierObject, order);
                break;
            case typeBL.Punch: soldier?.HitPunch(1f, 0.5f, Damage); break;
            case typeBL.Slow:
                soldier?.HitSlow(3.5f, Damage);
                game?.AddEFHitSlow(soldierObject, order);
                break;
            case typeBL.Poisoned:
                soldier?.HitPoisoned(5.5f, Damage);
                game?.AddEFHitPoison(soldierObject, order);
                break;
            case typeBL.Brick: soldier?.HitPunch(1.5f, 0.8f, Damage); break;
            case typeBL.Slipper: soldier?.HitPunch(0.8f, 0.3f, Damage); break;
            // No direct damage is dealt here; the damage is handed to the explosion.
            case typeBL.Boom: game?.AddBoom(soldierObject.transform.position, Damage); break;
        }
        game?.AddEFHitSmoke(soldierObject.transform.position, 0f);
        // Stops Update from reaching Land, which would add stone chips and, for Boom, a second
        // explosion.
        launched = false;
        gameObject.SetActive(false);
    }
}
