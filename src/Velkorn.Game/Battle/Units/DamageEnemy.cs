using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// An enemy's damage zone: placed on a soldier by a melee blow, or carried by an enemy
/// boomerang; it damages the first soldiers it touches, up to its hit limit. Its template's
/// timer hides it.
/// </summary>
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

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (hitCount >= MaxHit || !other.CompareTag(KeySave.Soldier)) return;
        hitCount++;
        other.GetComponent<SoldierAI>()?.TakeDamage(Damage);
        GameControl.Instance?.AddEFHitSmoke(other.transform.position, 0f);
    }
}
