using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// What both wave spawners share: the map tables, the current wave, the living enemies that
/// gears and missiles aim at, and the target queries. Every spawned enemy is a child of the
/// spawner until it dies, so no children means a clear field.
/// </summary>
public abstract class WaveSpawner : Behaviour
{
    public const string TurnDoneLog = "Turn Done  .................";
    public const string MapDoneLog = "Map Done  .................";

    public TimerEnemy? Timer;
    public List<ListTurninMap> ListTurninMap = new();
    public List<ListEnemyAttack> ListTurnEnemy = new();
    public List<GameObject> ListEnemy = new();
    public ListEnemyAttack? inforTurn;
    public float timeTurn;
    public int turnMapEnemy;
    public int turnRun;
    public int oldTurn = -1;
    public List<float> ListTimeCooldown = new();
    public List<float> timeCoolDowns = new();
    public bool isAddBoss;
    public GameObject? HouseEnemy;

    // Kept between calls so that the filling target query allocates nothing.
    private readonly List<GameObject> _candidates = new();
    private static readonly Comparison<GameObject> ByXAscending = (a, b) => a.transform.position.X.CompareTo(b.transform.position.X);
    private static readonly Comparison<GameObject> ByXDescending = (a, b) => b.transform.position.X.CompareTo(a.transform.position.X);

    /// <summary>Half the height of the band enemies appear in around the enemy base.</summary>
    protected abstract float SpawnHalfHeight { get; }

    /// <summary>The map index of this battle.</summary>
    protected abstract int CurrentMapIndex();

    /// <summary>Spawner-specific preparation of entry <paramref name="i"/> of the current wave.</summary>
    protected abstract void PrepareEntry(int i, float waveTime, int count);

    /// <summary>Whether entry <paramref name="i"/> may still spawn this wave.</summary>
    protected abstract bool EntryMaySpawn(int i, turnEnemy entry);

    /// <summary>Whether spawning of the current wave is over.</summary>
    protected abstract bool SpawningOver(float waveTime);

    /// <summary>Whether every enemy of the wave has been let out (the wave may then end once the field is clear).</summary>
    protected abstract bool WaveSpawnedOut(float waveTime);

    protected abstract void OnEnemySpawned(int entry);

    /// <summary>Ends the map: the main map stores its progress first.</summary>
    protected abstract void MapDone();

    protected virtual bool HidesEnemiesAtWaveEnd => false;

    public override void Start()
    {
        turnRun = 0;
        GetTurn();
        GameControl.Current?.HideNumE();
    }

    public override void Update()
    {
        var control = GameControl.Current;
        if (control == null || !control.isFigfht) return;
        CHeckTImeCooldown();
        if (control.isFigfht) CheckDoneTurn();
    }

    /// <summary>Loads the current wave of the current map.</summary>
    public void GetTurn()
    {
        timeTurn = 0f;
        turnMapEnemy = CurrentMapIndex();
        ListTurnEnemy = MapTable(turnMapEnemy)?.listTurnEnemy ?? new List<ListEnemyAttack>();
        inforTurn = turnRun >= 0 && turnRun < ListTurnEnemy.Count ? ListTurnEnemy[turnRun] : null;
        Timer?.SetInfor(turnRun + 1, ListTurnEnemy.Count);
        isAddBoss = false;
    }

    /// <summary>
    /// The table of a map. Past the last authored map the last one is played again, so the
    /// game goes on (with the rewards of the level reached) instead of ending without waves.
    /// </summary>
    public ListTurninMap? MapTable(int index)
    {
        if (ListTurninMap.Count == 0) return null;
        return ListTurninMap[Math.Clamp(index, 0, ListTurninMap.Count - 1)];
    }

    /// <summary>Sets the spawn intervals and first countdowns of the current wave.</summary>
    public void CHeckTurn()
    {
        var wave = inforTurn;
        if (wave == null) return;
        for (var i = 0; i < wave.listEnemy.Count; i++)
        {
            var entry = wave.listEnemy[i];
            if (wave.timeTurn <= 0f) wave.timeTurn = 1f;
            if (entry.numEnemy <= 0) entry.numEnemy = 1;
            while (ListTimeCooldown.Count <= i) ListTimeCooldown.Add(0f);
            while (timeCoolDowns.Count <= i) timeCoolDowns.Add(0f);
            PrepareEntry(i, wave.timeTurn, entry.numEnemy);
        }
    }

    /// <summary>Starts the current wave.</summary>
    public virtual void ClickNextTurn()
    {
        ListEnemy.Clear();
        HideChildren();
        GetTurn();
        oldTurn = turnRun;
        CHeckTurn();
    }

    /// <summary>Counts down per entry and lets enemies out; the boss comes once 0.1 s have passed.</summary>
    public void CHeckTImeCooldown()
    {
        var wave = inforTurn;
        if (wave == null) return;
        if (SpawningOver(wave.timeTurn)) return;
        var dt = Time.deltaTime;
        if (ListTimeCooldown.Count > 0)
        {
            for (var i = 0; i < wave.listEnemy.Count && i < timeCoolDowns.Count; i++)
            {
                var entry = wave.listEnemy[i];
                if (!EntryMaySpawn(i, entry)) continue;
                timeCoolDowns[i] -= dt;
                if (timeCoolDowns[i] > 0f) continue;
                timeCoolDowns[i] = ListTimeCooldown[i];
                SpawnOne(PoolFor(entry.typeEnemy), entry.Level);
                OnEnemySpawned(i);
                oldTurn = turnRun;
            }
        }
        // Time runs even for a wave of only a boss, which would otherwise never come or end.
        timeTurn += dt;

        if (timeTurn >= 0.1f && wave.isBoss && !isAddBoss)
        {
            var boss = SpawnOne(PoolFor(wave.turnBoss.typeBoss), wave.turnBoss.Level);
            boss.transform.position = RandomSpawnPosition();
            isAddBoss = true;
        }
    }

    private GameObject SpawnOne(PoolType kind, int level)
    {
        var registry = PoolSpawn.Instance ?? throw new PoolNotExistException(kind);
        var enemy = registry.Spawn(kind);
        ListEnemy.Add(enemy);
        enemy.transform.SetParent(transform);
        var position = RandomSpawnPosition();
        var ai = enemy.GetComponent<EnemyAI>();
        if (ai != null) ai.SetInforEnemy(level, position);
        else enemy.transform.position = position;
        return enemy;
    }

    private Vector3 RandomSpawnPosition()
    {
        var house = HouseEnemy != null ? HouseEnemy.transform.position : transform.position;
        var x = Rng.Range(-0.5f, 0.5f);
        var y = Rng.Range(-SpawnHalfHeight, SpawnHalfHeight);
        return house + new Vector3(x, y, 0f);
    }

    /// <summary>Ends the wave once every enemy is out and the field is clear.</summary>
    public void CheckDoneTurn()
    {
        var wave = inforTurn;
        if (wave == null || oldTurn != turnRun || transform.childCount > 0) return;
        // A wave of only a boss would otherwise count as spawned out before its boss comes.
        if (wave.isBoss && !isAddBoss) return;
        if (!WaveSpawnedOut(wave.timeTurn)) return;
        EndWave();
    }

    /// <summary>The wave is over: the next one is made ready, or the map is won.</summary>
    protected void EndWave()
    {
        if (turnRun < ListTurnEnemy.Count - 1)
        {
            Debug.Log(TurnDoneLog);
            GameControl.Current?.WaveDone();
            turnRun++;
            Timer?.SetInfor(turnRun + 1, ListTurnEnemy.Count);
            GetTurn();
            CHeckTurn();
        }
        else
        {
            Debug.Log(MapDoneLog);
            MapDone();
        }
        if (HidesEnemiesAtWaveEnd) HideListedEnemies();
    }

    private void HideListedEnemies()
    {
        foreach (var enemy in ListEnemy)
        {
            if (!Alive(enemy)) continue;
            enemy.SetActive(false);
            enemy.transform.SetParent(null);
        }
    }

    private void HideChildren()
    {
        while (transform.childCount > 0)
        {
            var child = transform.GetChild(transform.childCount - 1).gameObject;
            child.SetActive(false);
            child.transform.SetParent(null);
        }
    }

    public void RemoveEnemyOnlist(GameObject enemy) => ListEnemy.Remove(enemy);

    private static bool IsLive(GameObject? enemy) => Alive(enemy) && enemy!.activeInHierarchy;

    /// <summary>The active listed enemy with the smallest x (the earliest on equal x), or none.</summary>
    public GameObject? FindLeftmostEnemy()
    {
        GameObject? best = null;
        var bestX = float.PositiveInfinity;
        foreach (var enemy in ListEnemy)
        {
            if (!IsLive(enemy)) continue;
            var x = enemy.transform.position.X;
            if (best != null && x >= bestX) continue;
            best = enemy;
            bestX = x;
        }
        return best;
    }

    /// <summary>The active listed enemy nearest to the spawner (the earliest on equal distance), or none.</summary>
    public GameObject? FindNearestEnemy()
    {
        GameObject? best = null;
        var bestDistance = float.PositiveInfinity;
        var origin = transform.position;
        foreach (var enemy in ListEnemy)
        {
            if (!IsLive(enemy)) continue;
            var p = enemy.transform.position;
            var dx = p.X - origin.X;
            var dy = p.Y - origin.Y;
            var d = dx * dx + dy * dy;
            if (best != null && d >= bestDistance) continue;
            best = enemy;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>
    /// Up to <paramref name="count"/> active enemies: leftmost first, rightmost first, or at
    /// random, in a new list that is the caller's to keep. Per-frame callers use the overload
    /// that fills a list of their own.
    /// </summary>
    public List<GameObject> FindEnemy(bool left, bool right, int count)
    {
        var found = new List<GameObject>();
        FindEnemy(left, right, count, found);
        return found;
    }

    /// <summary>As <see cref="FindEnemy(bool, bool, int)"/>, into <paramref name="results"/> (cleared first).</summary>
    public void FindEnemy(bool left, bool right, int count, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (ListEnemy.Count == 0 || count <= 0) return;
        _candidates.Clear();
        foreach (var enemy in ListEnemy)
            if (IsLive(enemy)) _candidates.Add(enemy);
        if (_candidates.Count == 0) return;
        count = Math.Min(count, _candidates.Count);
        if (left) _candidates.Sort(ByXAscending);
        else if (right) _candidates.Sort(ByXDescending);
        else
        {
            for (var i = 0; i < _candidates.Count; i++)
            {
                var j = Rng.Range(i, _candidates.Count);
                (_candidates[i], _candidates[j]) = (_candidates[j], _candidates[i]);
            }
        }
        for (var i = 0; i < count; i++) results.Add(_candidates[i]);
        _candidates.Clear();
    }

    /// <summary>Starts over from the first wave.</summary>
    public virtual void AutoStartGame()
    {
        ListEnemy.Clear();
        turnRun = 0;
        GetTurn();
        oldTurn = 0;
        CHeckTurn();
    }

    protected static PoolType PoolFor(TypeEnemy kind) => kind switch
    {
        TypeEnemy.Melee => PoolType.EnemyDefense,
        TypeEnemy.Boomerang => PoolType.EnemyBumerang,
        TypeEnemy.ShootBullet => PoolType.EnemyGun,
        TypeEnemy.Ice => PoolType.EnemyIce,
        TypeEnemy.Punch => PoolType.EnemyPunch,
        TypeEnemy.Poison => PoolType.EnemyPoison,
        TypeEnemy.Fire => PoolType.EnemyFire,
        _ => PoolType.Null,
    };

    protected static PoolType PoolFor(TypeBoss kind) => kind switch
    {
        TypeBoss.Defense => PoolType.BossDefense,
        TypeBoss.Rocket => PoolType.BossRocket,
        TypeBoss.Lightning => PoolType.BossLightning,
        _ => PoolType.Null,
    };
}
