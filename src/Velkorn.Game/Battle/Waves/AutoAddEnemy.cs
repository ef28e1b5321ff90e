namespace Velkorn;

/// <summary>The main map's spawner: the map is the stored progress; fixed counts per entry.</summary>
public class AutoAddEnemy : WaveSpawner
{
    public static AutoAddEnemy? Instance;

    public List<int> enemiesSpawned = new();

    public override void Awake() => Instance = this;
}
