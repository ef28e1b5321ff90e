using Velkorn.Engine;

namespace Velkorn;

/// <summary>An enemy's damage zone on a soldier.</summary>
public class DamageEnemy : Behaviour
{
    public int Damage;
    public int hitCount;
    public int MaxHit = 1;

    public void SetInforDamage(int damage, int hitLimit)
    {
        Damage = damage;
        hitCount = 0;
        MaxHit = hitLimit;
    }
}
