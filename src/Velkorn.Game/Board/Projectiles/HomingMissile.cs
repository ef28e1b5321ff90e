using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The air strike's missile: it flies towards its start point first, then turns after the
/// leftmost enemy (or the enemy base when the field is empty), and explodes with the bomb
/// gear's damage on contact or two seconds after launch. Made and destroyed, not pooled.
/// </summary>
public class HomingMissile : Behaviour
{
    public const float LifeSeconds = 2f;

    public GameObject? startPoint;
    public GameObject? target;
    public float speed = 10f;
    public float rotateSpeed = 200f;
    public float backTime = 1.5f;
    public float timer;

    private bool _exploded;

    public void SetInforBullet(GameObject? startTransform, GameObject? targetTransform)
    {
        _ = targetTransform; // the missile picks its own target
        startPoint = startTransform;
        var spawner = GameControl.Instance is { IsAlive: true } control ? control.Spawner : null;
        target = Alive(spawner) ? spawner!.FindLeftmostEnemy() ?? spawner.HouseEnemy : null;
        timer = 0f;
        _exploded = false;
    }

    public override void Update()
    {
        if (_exploded) return;
        var dt = Time.deltaTime;
        timer += dt;
        var aim = timer < backTime || !Alive(target) ? startPoint : target;
        if (!Alive(aim))
        {
            // Nothing to fly at: straight on, and no fuse.
            transform.position += transform.right * speed * dt;
            return;
        }

        var to = aim!.transform.position - transform.position;
        var desired = to.Length() < 0.00001f ? 0f : MathF.Atan2(to.Y, to.X) * 180f / MathF.PI;
        transform.rotation = MoveTowardsAngle(transform.rotation, desired, rotateSpeed * dt);
        transform.position += transform.right * speed * dt;

        if (timer >= LifeSeconds)
        {
            Explode(transform.position);
            return;
        }

        var control = GameControl.Instance;
        if (!Alive(target) || (Alive(control) && ReferenceEquals(target, control!.HouseEnemy)))
        {
            var spawner = Alive(control) ? control!.Spawner : null;
            var leftmost = Alive(spawner) ? spawner!.FindLeftmostEnemy() : null;
            target = leftmost ?? (Alive(control) ? control!.gameObject : null);
        }
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (_exploded || !other.CompareTag(KeySave.Enemy)) return;
        Explode(other.transform.position);
    }

    private void Explode(Vector3 at)
    {
        _exploded = true;
        var control = GameControl.Instance;
        if (Alive(control))
            control!.AddBoom(at, control.GetDamageSkill(typeGear.Boom, control.GetLevelGear(typeGear.Boom)));
        GameObject.Destroy(gameObject);
    }

    /// <summary>Turns an angle toward another by at most the step, the short way round (degrees).</summary>
    public static float MoveTowardsAngle(float current, float goal, float maxStep)
    {
        var delta = goal - current;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        if (MathF.Abs(delta) <= maxStep) return current + delta;
        return current + MathF.Sign(delta) * maxStep;
    }
}
