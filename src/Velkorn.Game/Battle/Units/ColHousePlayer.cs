using Velkorn.Engine;

namespace Velkorn;

/// <summary>The player's base: an enemy that reaches it costs life (a boss 5, any other 1) and dies.</summary>
public class ColHousePlayer : Behaviour
{
    public const int BossLifeCost = 5;

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(KeySave.Enemy)) return;
        var enemy = other.GetComponent<EnemyAI>();
        if (enemy == null || enemy.isDead) return;
        var game = GameControl.Instance;
        game?.ColWithEnemy(enemy.isBoss ? BossLifeCost : 1);
        game?.AddEFHitSmoke(other.transform.position, 0f);
        enemy.Die();
    }
}
