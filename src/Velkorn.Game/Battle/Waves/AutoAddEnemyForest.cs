namespace Velkorn;

/// <summary>The forest and tutorial spawner: the first map table, enemies for the wave's whole time.</summary>
public class AutoAddEnemyForest : WaveSpawner
{
    public static AutoAddEnemyForest? Instance;

    public override void Awake() => Instance = this;

    public void CheckDoneBoss()
    {
    }
}
