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

/// <summary>The player's arcing bullet (gears, soldiers, parachuted gunners).</summary>
public class BulletControl : Behaviour
{
    public float constantSpeed = 5f;
    public float heightBL = 3f;
    public bool isHoming;
    public int maxHit = 1;
    public Vector3 startPos;
    public Vector3 targetPos;
    public GameObject? homingTarget;
    public float duration;
    public float elapsedTime;
    public int hitCount;
    public bool launched;
    public typeBL typeBullet;
    public int Damage;
    public SpriteRenderer? ImBullet;
    public bool isHitAgain;
    public HashSet<Collider2D> enemiesHit = new();

    public void SetInforBulletNormal(typeBL _typeBL, Sprite? _sp, int _Damage, Vector3 start, GameObject? target, bool _isHoming, int _MaxHit, float _constantSpeed, float _heightBL)
    {
    }
}
