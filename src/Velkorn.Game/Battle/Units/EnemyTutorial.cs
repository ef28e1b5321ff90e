using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// A tutorial enemy: an <see cref="EnemyAI"/> in every other way (bullets, zones and the base
/// treat it like any other), except that an attack ends only when its animation completes, a
/// replaced attack animation is only logged, and its death neither lowers the enemy counter
/// nor ends the wave at once when it is a boss.
/// </summary>
public class EnemyTutorial : EnemyAI
{
    protected override void AttackingUpdate(float dt)
    {
    }

    protected override void AttackReplaced() => Debug.LogDebug("Animation changed, attack cancelled");

    protected override void LowerEnemyCounter(GameControl? game)
    {
    }

    // The forest spawner's own wave-done check runs every frame and cannot pass while this
    // boss is still attached; it ends the wave once the field is clear.
    protected override void BossDiedOffMainMap()
    {
    }
}
