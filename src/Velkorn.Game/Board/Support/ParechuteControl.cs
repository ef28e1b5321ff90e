using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The parachute drop: a flyer crosses the sky from the left and rains bullets on one point of
/// the lane, poison on odd shots and ice on even ones.
/// </summary>
public class ParechuteControl : Behaviour
{
    public const float FirstShot = 0.5f;
    public const float ShotInterval = 0.08f;

    public GameObject? target;
    public float speed = 4f;
    public AudioClip? audShoot;
    public Sprite? spBL1;
    public Sprite? spBL2;
    public int idShoot;

    private float _nextShot;

    public override void Start()
    {
        transform.position = new Vector3(-5f, 5f, 0f);
        _nextShot = FirstShot;
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        var p = transform.position;
        p.X += speed * dt;
        transform.position = p;
        // Shots keep their own clock, so a slow frame fires the ones it covered.
        _nextShot -= dt;
        while (_nextShot <= 0f)
        {
            Shoot();
            _nextShot += ShotInterval;
        }
    }

    public void Shoot()
    {
        idShoot += 1;
        var control = GameControl.Current;
        if (control != null && Alive(PoolSpawn.Instance))
        {
            var bullet = this.Spawn(PoolType.BulletNormal, transform.position).GetComponent<BulletControl>();
            if (bullet != null)
            {
                var poison = idShoot % 2 == 1;
                var kind = poison ? typeGear.Poison : typeGear.Ice;
                bullet.SetInforBulletNormal(poison ? typeBL.Poisoned : typeBL.Ice, poison ? spBL2 : spBL1,
                    control.GetDamageSkill(kind, control.GetLevelGear(kind)), transform.position, target, false, 5, 8f, 5f);
            }
        }
        SoundControl.Instance?.PlayOther(audShoot);
    }
}
