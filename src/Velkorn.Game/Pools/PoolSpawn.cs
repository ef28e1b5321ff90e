using Velkorn.Engine;

namespace Velkorn;

/// <summary>A battle scene's registry of object pools, asked for by kind.</summary>
public sealed class PoolSpawn : Behaviour
{
    public const string PoolNotExist = "Pool not exist!";

    public static PoolSpawn? Instance;

    public List<MPool> pools = new();

    public override void Awake() => Instance = this;

    public MPool? FindPool(PoolType type)
    {
        for (var i = 0; i < pools.Count; i++)
            if (pools[i].type == type) return pools[i];
        return null;
    }

    /// <summary>Hands out an object of that kind; a kind with no pool is a scene fault and throws.</summary>
    public GameObject Spawn(PoolType type)
    {
        var pool = FindPool(type) ?? throw new PoolNotExistException(type);
        return pool.Spawn();
    }

    public void DeSpawn(PoolType type, GameObject obj)
    {
        var pool = FindPool(type) ?? throw new PoolNotExistException(type);
        pool.DeSpawn(obj);
    }
}

/// <summary>Raised for a pool kind the scene does not list.</summary>
public sealed class PoolNotExistException : InvalidOperationException
{
    public PoolNotExistException(PoolType type) : base(PoolSpawn.PoolNotExist) => Type = type;

    public PoolType Type { get; }
}

public static class PoolSpawnExtension
{
    /// <summary>Takes an object of the kind from the scene's registry and moves it to the position.</summary>
    public static GameObject Spawn(this Behaviour _, PoolType type, System.Numerics.Vector3 position)
    {
        var registry = PoolSpawn.Instance ?? throw new PoolNotExistException(type);
        var go = registry.Spawn(type);
        go.transform.position = position;
        return go;
    }

    /// <summary>Returns the behaviour's own object to the pool of that kind.</summary>
    public static void DeSpawn(this Behaviour behaviour, PoolType type)
    {
        var registry = PoolSpawn.Instance ?? throw new PoolNotExistException(type);
        registry.DeSpawn(type, behaviour.gameObject);
    }
}
