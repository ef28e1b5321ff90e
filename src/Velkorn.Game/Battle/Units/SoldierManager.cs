/*
 * Hands out soldiers for a battle and answers questions about their stats and levels. Awake
 * publishes the instance and makes one empty list per pack and kind, which Spawn relies on; Start
 * then reads the player's stored levels. Spawn reuses a hidden copy from the matching list before
 * it makes a new one from the template. Health, damage and icons come from UnitContent, with the
 * level passed in by the caller.
 */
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
    public const int PackCount = 3;
    public const int KindCount = 4;

    public static SoldierManager? Instance;

    public SoldierPrefabSet[] soldierPrefabs = new SoldierPrefabSet[PackCount];
    public List<GameObject>[,] soldierPools = new List<GameObject>[PackCount, KindCount];
    public List<DataSol> ListDataSol = new();

    public override void Awake()
    {
        Instance = this;
        // A new array holds only nulls, so the loops below must give every cell its list before
        // Spawn indexes it.
        soldierPools = new List<GameObject>[PackCount, KindCount];
        for (var p = 0; p < PackCount; p++)
            for (var k = 0; k < KindCount; k++)
                soldierPools[p, k] = new List<GameObject>();
    }

    public override void Start() => GetInforSoldier();

    /// <summary>A hidden soldier of the pool shown again at the position, or a new copy of the kind's template.</summary>
    public GameObject? Spawn(PackType pack, SoldierType type, Vector3 position)
    {
        // As unsigned numbers, negative values become very large, so one comparison per argument
        // rejects both ends: -1 turns into 4294967295, far above PackCount.
        if ((uint)pack >= PackCount || (uint)type >= KindCount) return null;
        var pool = soldierPools[(int)pack, (int)type];
        for (var i = 0; i < pool.Count; i++)
        {
            var go = pool[i];
            if (!go.IsAlive)
            {
                // Destroyed copies are dropped on the way; stepping i back keeps the entry that
                // slides into the gap from being skipped.
                pool.RemoveAt(i--);
                continue;
            }
            if (go.activeInHierarchy) continue;
            // The position is set while the soldier is still hidden, so its OnEnable already runs
            // at the new place.
            go.transform.position = position;
            go.SetActive(true);
            return go;
        }
        var template = Prefab(pack, type);
        if (template == null) return null;
        var copy = GameObject.Instantiate(template, position);
        pool.Add(copy);
        return copy;
    }

    private Template? Prefab(PackType pack, SoldierType type) =>
        (uint)pack < (uint)soldierPrefabs.Length ? soldierPrefabs[(int)pack]?.GetPrefab(type) : null;

    private static DataS? Data(PackType pack, SoldierType type) => UnitContent.SoldierStats(pack, type);

    /// <summary>The stored level of the kind; 0 when none is stored.</summary>
    public int GetLevelSol(SoldierType _type)
    {
        // The first matching entry wins, and null entries are passed over.
        for (var i = 0; i < ListDataSol.Count; i++)
            if (ListDataSol[i] != null && ListDataSol[i].soldierType == _type) return ListDataSol[i].Level;
        return 0;
    }

    public Sprite? GetIMItem(PackType _p, SoldierType _s) => Data(_p, _s)?.ICon;

    public int GetHealth(PackType _p, SoldierType _s, int _lv) => Data(_p, _s)?.GetHealth(_lv) ?? 0;

    public int GetDamage(PackType _p, SoldierType _s, int _lv) => Data(_p, _s)?.GetDamage(_lv) ?? 0;

    /// <summary>
    /// Level 3 gives 300, level 0 gives 0.
    /// </summary>
    public int GetGoldUpgrade(int _lv) => _lv * 100;

    /// <summary>Reads the player's soldier levels; without any stored (the menu never ran) all are 0.</summary>
    public void GetInforSoldier()
    {
        var text = Prefs.GetString(KeySave.DataSoldier, "noData");
        if (text == "noData")
        {
            Debug.Log("Open Scene Menu ...");
            return;
        }
        ListDataSol = JsonHelper.FromJsontoList<DataSol>(text);
    }
}
