using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Board;

/// <summary>
/// A battle controller holding only the board: the gear templates from content, the stored gear
/// records, a 3 × 5 grid around the origin, a camera, a pool of inert bullets and a main-map
/// spawner whose enemies tests add. The controller is disabled, so no battle start runs and
/// beats are driven by the test.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public GameControl Control { get; }
    public AutoAddEnemy Spawner { get; }
    public PoolSpawn Pools { get; }

    public BoardFixture(int root = -1, TypeMap map = TypeMap.MainGame)
    {
        Prefs.UseMemory();
        Rng.Seed(1234);
        var cam = new GameObject("Camera");
        cam.AddComponent(new Camera());

        var pools = new GameObject("Pools");
        Pools = pools.AddComponent(new PoolSpawn());
        Pools.pools.Add(new MPool(PoolType.BulletNormal, new Template("Bullet", () => new GameObject("Bullet"))));
        Pools.pools.Add(new MPool(PoolType.bulletBumerangP, new Template("Boomerang", () => new GameObject("Boomerang"))));

        var spawner = new GameObject("Spawner");
        Spawner = spawner.AddComponent(new AutoAddEnemy());
        var house = new GameObject("HouseEnemy");
        house.transform.position = new Vector3(8, -2, 0);
        Spawner.HouseEnemy = house;

        var go = new GameObject("GameControl");
        go.SetActive(false);
        Control = go.AddComponent(new GameControl());
        Control.enabled = false;
        go.SetActive(true);
        GameControl.Instance = Control;
        Control.typeMap = map;
        Control.ListItemDefault = GearContent.LoadTemplates();
        Control.ListItem = PlayerData.BuildItems(Control.ListItemDefault);
        Control.gearPrefab = BoardTemplates.Cell();
        Control.SpawnCenteredGrid();
        if (root >= 0) Control.rootGears[0] = (root / Control.columns, root % Control.columns);
        Control.LoadRoot();
        Host.Step(); // the cells' first frame
        Control.LoadGearActive();
        Control.LoadGearConnect();
    }

    public BaseGear Cell(int r, int c) => Control.gears[r, c];

    /// <summary>Puts a gear into a cell and rebuilds the board's lists, as an edit does.</summary>
    public BaseGear Place(int r, int c, typeGear type, int level = 1)
    {
        var cell = Cell(r, c);
        Control.SpawGear(cell, type, level);
        Refresh();
        return cell;
    }

    public void Refresh()
    {
        Control.LoadGearActive();
        Control.LoadGearConnect();
    }

    /// <summary>The stored energy need of a gear kind, as the gears read it when their type is set.</summary>
    public void SetEnergyAttack(typeGear type, int energy) => PlayerData.FindItem(Control.ListItem, type)!.EnergyAttack = energy;

    public GameObject AddEnemy(float x, float y = 0)
    {
        var enemy = new GameObject("Enemy") { tag = "Enemy" };
        enemy.transform.position = new Vector3(x, y, 0);
        Spawner.ListEnemy.Add(enemy);
        return enemy;
    }

    /// <summary>Shots fired so far: bullets and boomerangs handed out by the pools.</summary>
    public int Shots => Pools.FindPool(PoolType.BulletNormal)!.objects.Count + Pools.FindPool(PoolType.bulletBumerangP)!.objects.Count;

    /// <summary>Starts a wave for the board: bonus taken, every gear fighting.</summary>
    public void StartWave()
    {
        Control.isFigfht = true;
        Control.energyBonues = Control.GetEnergyBonues();
        foreach (var g in Control.ListGearActive) g.SetStatusGear(true);
    }

    public static Vector2 Screen(Vector3 world) => HeadlessHost.WorldToScreen(world);

    public void Dispose()
    {
        GameControl.Instance = null;
        Host.Dispose();
    }
}
