using Velkorn.Engine;

namespace Velkorn;

/// <summary>The player's damage zone on enemies (soldier blows, boomerangs, bombs, bolts).</summary>
public class DamagePlayer : Behaviour
{
    public int Damage;
    public int hitCount;
    public int MaxHit = 1;
    public bool isCritIce;
    public bool isCritPunch;

    public void SetInforDamage(int damage, int hitLimit, bool critIce, bool critPunch)
    {
        Damage = damage;
        hitCount = 0;
        MaxHit = hitLimit;
        isCritIce = critIce;
        isCritPunch = critPunch;
    }
}
