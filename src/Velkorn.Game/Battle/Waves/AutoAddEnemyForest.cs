using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The forest and tutorial spawner: always the first map table; each wave lets enemies out for
/// its whole time, and ends when that time is up and the field is clear, or at once when its
/// boss dies. Nothing is stored.
/// </summary>
public class AutoAddEnemyForest : WaveSpawner
{
    public static AutoAddEnemyForest? Instance;

    public override void Awake() => Instance = this;

    protected override float SpawnHalfHeight => 0.15f;

    protected override int CurrentMapIndex() => 0;

    protected override void PrepareEntry(int i, float waveTime, int count)
    {
        ListTimeCooldown[i] = waveTime / count;
        timeCoolDowns[i] = waveTime / count;
    }

    protected override bool EntryMaySpawn(int i, turnEnemy entry) => i < ListTimeCooldown.Count;

    protected override bool SpawningOver(float waveTime) => timeTurn > waveTime + 1.5f;

    protected override bool WaveSpawnedOut(float waveTime) => timeTurn >= waveTime;

    protected override void OnEnemySpawned(int entry)
    {
    }

    protected override bool HidesEnemiesAtWaveEnd => true;

    protected override void MapDone() => GameControl.Current?.ShowWin();

    /// <summary>A boss died: the wave ends at once, whatever else is alive or still to come.</summary>
    public void CheckDoneBoss()
    {
        var control = GameControl.Current;
        if (control == null || !control.isFigfht || oldTurn != turnRun || inforTurn == null) return;
        EndWave();
    }
}
