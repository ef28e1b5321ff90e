/*
 * Paces the main map's enemies through the hooks of WaveSpawner, with enemiesSpawned holding how
 * many each wave entry has let out. PrepareEntry zeroes an entry's count and sets its timers,
 * OnEnemySpawned raises it, and the spawn and end-of-wave checks compare it with the entry's
 * numEnemy. MapDone stores the raised progress that CurrentMapIndex reads.
 */
using Velkorn.Engine;
using Velkorn.Online;

namespace Velkorn;

/// <summary>
/// The main map's spawner: the map is the stored progress "turnEnemy"; each entry lets out its
/// count of enemies at slightly random intervals; winning the map raises the progress.
/// </summary>
public class AutoAddEnemy : WaveSpawner
{
    public static AutoAddEnemy? Instance;

    public List<int> enemiesSpawned = new();

    public override void Awake() => Instance = this;

    protected override float SpawnHalfHeight => 0.25f;

    protected override int CurrentMapIndex() => Prefs.GetInt(KeySave.turnEnemy, 0);

    protected override void PrepareEntry(int i, float waveTime, int count)
    {
        while (enemiesSpawned.Count <= i) enemiesSpawned.Add(0);
        // Never faster than every 0.2 s; long gaps are cut to 3.6–6.1 s so a sparse wave keeps coming.
        var interval = MathF.Max(waveTime / count, 0.2f);
        interval = MathF.Min(interval, 3.6f + Rng.Range(0f, 2.5f));
        var countdown = MathF.Max(interval - Rng.Range(0.1f, 0.3f), 0.2f);
        // Only the interval is redrawn, to 3.1–3.8 s; the countdown keeps its longer value. For 5
        // enemies in 30 s, the 6 s gap is capped to no less than 3.6 s, so the countdown is at
        // least 3.3 s and this branch runs.
        if (countdown > 3f) interval = 2.6f + Rng.Range(0.5f, 1.2f);
        ListTimeCooldown[i] = interval;
        timeCoolDowns[i] = countdown;
        enemiesSpawned[i] = 0;
    }

    protected override bool EntryMaySpawn(int i, turnEnemy entry) => i < enemiesSpawned.Count && enemiesSpawned[i] < entry.numEnemy;

    private bool AllSpawned()
    {
        var wave = inforTurn;
        if (wave == null) return true;
        // An entry without a counter counts as unspawned, so the wave can't pass as finished
        // before PrepareEntry has reached it.
        for (var i = 0; i < wave.listEnemy.Count; i++)
            if (i >= enemiesSpawned.Count || enemiesSpawned[i] < wave.listEnemy[i].numEnemy) return false;
        return true;
    }

    protected override bool SpawningOver(float waveTime) => AllSpawned() && timeTurn > waveTime + 1.5f;

    protected override bool WaveSpawnedOut(float waveTime) => AllSpawned();

    protected override void OnEnemySpawned(int entry) => enemiesSpawned[entry]++;

    public override void ClickNextTurn()
    {
        base.ClickNextTurn();
        ShowCount();
    }

    public override void AutoStartGame()
    {
        base.AutoStartGame();
        GameControl.Current?.ShowNumE();
    }

    private void ShowCount()
    {
        var wave = inforTurn;
        var control = GameControl.Current;
        if (wave == null || control == null) return;
        // A boss wave adds one to the sum of its entries.
        var count = wave.isBoss ? 1 : 0;
        foreach (var entry in wave.listEnemy) count += Math.Max(1, entry.numEnemy);
        control.SetNumE(count);
        control.ShowNumE();
    }

    protected override void MapDone()
    {
        var raised = Prefs.GetInt(KeySave.turnEnemy, 0) + 1;
        // Stored before the win is shown, so CurrentMapIndex already gives the raised value by
        // then.
        Prefs.SetInt(KeySave.turnEnemy, raised);
        Prefs.Save();
        turnMapEnemy = raised;
        GoogleSdkRuntime.MarkCloudSaveDirty("main_map_progress");
        GameControl.Current?.ShowWin();
    }
}
