namespace Velkorn;

/// <summary>A tutorial enemy: an enemy without the attack timeout and without lowering the counter.</summary>
public class EnemyTutorial : EnemyAI
{
}
