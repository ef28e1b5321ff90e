using Velkorn.Engine;

namespace Velkorn.Game.Tests.Data;

/// <summary>A fresh in-memory preference store, and what was last flushed to it.</summary>
internal sealed class StoreFixture
{
    public MemoryPrefsPersistence Memory { get; } = Prefs.UseMemory();

    /// <summary>The text under a key in the last flushed snapshot; null when not flushed.</summary>
    public string? Flushed(string key) =>
        Memory.LastSnapshot != null && Memory.LastSnapshot.TryGetValue(key, out var v) ? v.Text : null;

    public static DataItemDefault Gear(string name, typeGear type, int coin, int damage, int level = 1) => new()
    {
        name = name,
        itemName = name + " gear",
        TypeGear = type,
        information = "About " + name,
        CoinBuy = coin,
        EnergyAttack = 3,
        Damage = damage,
        Level = level,
        maxLevel = 5,
        isLock = type == typeGear.Boom,
    };

    public static List<DataItemDefault> Gears() =>
    [
        Gear("Fire", typeGear.Fire, 10, 25),
        Gear("Ice", typeGear.Ice, 12, 20, level: 2),
        Gear("Boom", typeGear.Boom, 30, 60),
    ];
}
