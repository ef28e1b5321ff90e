using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>An enemy bullet: an arc from the muzzle to a soldier, with the effect of its kind.</summary>
public class BulletEnemy : Behaviour
{
    public float constantSpeed = 5f;
    public float heightBL = 3f;
    public bool isHoming;
    public int maxHit = 1;
    public Vector3 startPos;
    public Vector3 targetPos;
    public Transform? homingTarget;
    public float duration;
    public float elapsedTime;
    public int hitCount;
    public bool launched;
    public typeBL typeBullet;
    public int Damage;
    public SpriteRenderer? ImBullet;
    public bool isHitAgain;
    public HashSet<Collider2D> enemiesHit = new();

    public void SetInforBulletNormal(typeBL kind, Sprite? picture, int damage, Vector3 start, Transform? target, bool homing, int hitLimit, float speed, float arcHeight)
    {
    }
}
