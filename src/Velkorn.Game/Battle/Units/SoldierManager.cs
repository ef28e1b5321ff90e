using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>The four soldier templates of one pack.</summary>
public class SoldierPrefabSet
{
    public Template? defensePrefab;
    public Template? flyPrefab;
    public Template? boomerangPrefab;
    public Template? gunPrefab;

    public Template? GetPrefab(SoldierType type) => type switch
    {
        SoldierType.Defense => defensePrefab,
        SoldierType.Fly => flyPrefab,
        SoldierType.Boomerang => boomerangPrefab,
        SoldierType.Gun => gunPrefab,
        _ => null,
    };
}

/// <summary>The battle's soldier templates per pack, their pools, and the player's soldier levels.</summary>
public class SoldierManager : Behaviour
{
    public static SoldierManager? Instance;

    public SoldierPrefabSet[] soldierPrefabs = new SoldierPrefabSet[3];
    public List<GameObject>[,] soldierPools = new List<GameObject>[3, 4];
    public List<DataSol> ListDataSol = new();

    public override void Awake() => Instance = this;

    public GameObject? Spawn(PackType pack, SoldierType type, Vector3 position) => null;

    public int GetLevelSol(SoldierType _type) => 0;

    public Sprite? GetIMItem(PackType _p, SoldierType _s) => null;

    public int GetHealth(PackType _p, SoldierType _s, int _lv) => 0;

    public int GetDamage(PackType _p, SoldierType _s, int _lv) => 0;

    public int GetGoldUpgrade(int _lv) => _lv * 100;

    public void GetInforSoldier()
    {
    }
}
