using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The player's damage zone on enemies (soldier blows and boomerangs, bombs, bolts): damages
/// the first enemies it touches, up to its hit limit, freezing or knocking them back on a
/// critical blow.
/// </summary>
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

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (hitCount >= MaxHit || !other.CompareTag(KeySave.Enemy)) return;
        hitCount++;
        var enemy = other.GetComponent<EnemyAI>();
        var game = GameControl.Instance;
        if (isCritIce)
        {
            enemy?.HitIce(1f, Damage);
            if (enemy != null && !enemy.isBoss) game?.AddEFHitIce(other.gameObject, enemy.oderLayer + 1);
            gameObject.SetActive(false);
        }
        else if (isCritPunch) enemy?.HitPunch(0.8f, 0.45f, Damage);
        else enemy?.TakeDamage(Damage);
        game?.AddEFHitSmoke(other.transform.position, 0f);
    }
}
