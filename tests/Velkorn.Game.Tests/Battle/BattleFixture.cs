using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Battle;

/// <summary>
/// A whole battle scene built headless (the scene builder of the map kind) and stepped frame by
/// frame at 1/60 s. Wave tables may be given; by default enemies are inert stand-ins (tagged,
/// pooled, never walking), so a test decides when they die. Preferences may be set before the
/// scene starts. The start frame has run when the constructor returns.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MemoryPrefsPersistence Store { get; } = new();
    public TypeMap Map { get; }

    public BattleFixture(TypeMap map, List<ListTurninMap>? waves = null, bool standInEnemies = true, Action? beforeStart = null, int seed = 1)
    {
        Map = map;
        Host = new HeadlessHost(prefs: Store);
        Rng.Seed(seed);
        beforeStart?.Invoke();
        Resources.AddTextProvider(Resources.EmbeddedProvider(typeof(GameControl).Assembly));
        var options = new BattleSceneOptions
        {
            Waves = waves,
            PoolTemplate = standInEnemies ? kind => UnitTemplates.IsEnemyKind(kind) ? StandIn(kind) : null : null,
        };
        SceneManager.Register(BattleScenes.SceneName(map), () => BattleScenes.Build(map, options));
        MenuScene.Register();
        SceneManager.LoadSceneNow(BattleScenes.SceneName(map));
        Host.Step();
    }

    public GameControl Control => GameControl.Current ?? throw new InvalidOperationException("no battle controller");
    public WaveSpawner Spawner => Control.Spawner ?? throw new InvalidOperationException("no spawner");

    /// <summary>Enemies alive on the field (the spawner's children).</summary>
    public int Alive => Spawner.transform.childCount;

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    public void StartWave() => Control.NextLevel();

    /// <summary>An enemy dies as a main-map enemy does: off the list, a coin, the counter, hidden and detached.</summary>
    public void Kill(GameObject enemy)
    {
        var ai = enemy.GetComponent<EnemyAI>();
        if (ai != null)
        {
            ai.Die();
            return;
        }
        Spawner.RemoveEnemyOnlist(enemy);
        if (Map == TypeMap.MainGame) Control.CHangeCoin(1);
        Control.ChangeNumE(1);
        enemy.SetActive(false);
        enemy.transform.SetParent(null);
    }

    public void KillAll()
    {
        foreach (var enemy in Spawner.ListEnemy.ToArray())
            if (EngineObject.Alive(enemy) && enemy.activeInHierarchy) Kill(enemy);
    }

    /// <summary>Kills every enemy as it appears until the battle is no longer fought.</summary>
    public void FightToTheEnd(float maxSeconds = 600f)
    {
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames && Control.isFigfht; i++)
        {
            Step();
            KillAll();
        }
        if (Control.isFigfht) throw new TimeoutException("the battle was still fought at the end");
    }

    /// <summary>Plays every wave of the map: starts each one when the card panel is back, kills what comes.</summary>
    public void PlayMap(float maxSeconds = 1200f)
    {
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames; i++)
        {
            if (!Control.isFigfht)
            {
                if (Control.panelWin!.activeSelf || Control.panelLose!.activeSelf) return;
                if (Control.PnChoiceItem!.activeSelf) StartWave();
            }
            Step();
            KillAll();
        }
        throw new TimeoutException("the map did not end");
    }

    public int StoredKeys(typeBoxGift chest)
    {
        var text = Prefs.GetString(KeySave.KeyBoxGift, PlayerData.NoDataLower);
        if (PlayerData.IsSentinel(text, PlayerData.NoDataLower)) return 0;
        return JsonHelper.FromJsontoList<InforBoxGift>(text).Where(b => b.typeBox == chest).Select(b => b.numBox).FirstOrDefault();
    }

    /// <summary>The value under a key in the last flushed snapshot; null when it was never flushed.</summary>
    public PrefValue? Flushed(string key) =>
        Store.LastSnapshot != null && Store.LastSnapshot.TryGetValue(key, out var v) ? v : null;

    // ---- wave tables ----

    public static List<ListTurninMap> Maps(params ListTurninMap[] maps) => maps.ToList();

    public static ListTurninMap MapOf(params ListEnemyAttack[] waves) => new() { listTurnEnemy = waves.ToList() };

    public static ListEnemyAttack Wave(float time, params (TypeEnemy kind, int count)[] entries) => new()
    {
        timeTurn = time,
        listEnemy = entries.Select(e => new turnEnemy { typeEnemy = e.kind, numEnemy = e.count }).ToList(),
    };

    public static ListEnemyAttack BossWave(float time, TypeBoss boss, params (TypeEnemy kind, int count)[] entries)
    {
        var wave = Wave(time, entries);
        wave.isBoss = true;
        wave.turnBoss = new turnBoss { typeBoss = boss };
        return wave;
    }

    /// <summary>A map of <paramref name="waves"/> waves of one melee enemy each.</summary>
    public static ListTurninMap SimpleMap(int waves) => MapOf(Enumerable.Range(0, waves).Select(_ => Wave(1f, (TypeEnemy.Melee, 1))).ToArray());

    /// <summary>An enemy that stands where it is put and does nothing.</summary>
    public static Template StandIn(PoolType kind) => new("StandIn" + kind, () => new GameObject(kind.ToString()) { tag = KeySave.Enemy });

    public void Dispose() => Host.Dispose();
}
