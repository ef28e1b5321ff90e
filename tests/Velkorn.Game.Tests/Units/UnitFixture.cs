using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Units;

/// <summary>
/// A battle field without the battle's screens: a headless host, the pools of units, attacks
/// and effects, and a controller and spawners that only keep score (they never wake, so no
/// board or wave runs unless a test asks for one).
/// </summary>
public sealed class UnitFixture : IDisposable
{
    public readonly HeadlessHost Host = new(frameTime: 0.02f);
    public readonly GameControl Game;
    public readonly AutoAddEnemy MainSpawner;
    public readonly AutoAddEnemyForest ForestSpawner;
    public readonly SoldierManager Soldiers;
    public readonly GameObject House;

    public UnitFixture(TypeMap map = TypeMap.MainGame, bool tutorialEnemies = false)
    {
        Rng.Seed(7);
        var pools = new GameObject("PoolSpawn").AddComponent(new PoolSpawn());
        foreach (var kind in UnitTemplates.Kinds)
        {
            var template = tutorialEnemies && UnitTemplates.IsEnemyKind(kind) ? UnitTemplates.ForTutorial(kind) : UnitTemplates.For(kind);
            pools.pools.Add(new MPool(kind, template));
        }
        foreach (var kind in EffectTemplates.Kinds) pools.pools.Add(new MPool(kind, EffectTemplates.For(kind)));
        foreach (var kind in ProjectileTemplates.Kinds) pools.pools.Add(new MPool(kind, ProjectileTemplates.For(kind)));

        var sleeping = new GameObject("Sleeping");
        sleeping.SetActive(false);
        House = new GameObject("HousePlayer");
        Game = Asleep(sleeping, new GameControl { typeMap = map, isFigfht = true, HousePlayer = House, Life = 12 });
        GameControl.Instance = Game;
        MainSpawner = Asleep(sleeping, new AutoAddEnemy());
        AutoAddEnemy.Instance = MainSpawner;
        ForestSpawner = Asleep(sleeping, new AutoAddEnemyForest());
        AutoAddEnemyForest.Instance = ForestSpawner;

        Soldiers = new GameObject("SoldierManager").AddComponent(new SoldierManager { soldierPrefabs = UnitTemplates.SoldierSets() });
        Host.Step();
    }

    private static T Asleep<T>(GameObject parent, T behaviour) where T : Behaviour
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent(behaviour);
    }

    /// <summary>An enemy of the kind from its pool, set up at a level and place; its stats may be replaced first.</summary>
    public EnemyAI Enemy(PoolType kind, Vector3 at, int level = 0, DataE? stats = null)
    {
        var go = PoolSpawn.Instance!.Spawn(kind);
        var enemy = go.GetComponent<EnemyAI>()!;
        if (stats != null) enemy.datadefault = stats;
        MainSpawner.ListEnemy.Add(go);
        ForestSpawner.ListEnemy.Add(go);
        enemy.SetInforEnemy(level, at);
        return enemy;
    }

    /// <summary>A tough enemy that never dies of the test's hits.</summary>
    public EnemyAI Dummy(PoolType kind, Vector3 at) => Enemy(kind, at, stats: new DataE { HealthDefeault = 10_000 });

    public SoldierAI Soldier(SoldierType type, Vector3 at, int level = 0, PackType pack = PackType.Normal)
    {
        var go = Soldiers.Spawn(pack, type, at)!;
        var soldier = go.GetComponent<SoldierAI>()!;
        soldier.SetInforEnemy(level, at);
        return soldier;
    }

    /// <summary>Puts gears of the type on the board, as far as the soldier cap is concerned.</summary>
    public void AddGears(typeGear type, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("Gear");
            go.SetActive(false);
            Game.ListGearActive.Add(go.AddComponent(new BaseGear { typeGear = type }));
        }
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    public void Dispose() => Host.Dispose();
}
