/*
 * Checks the unit tables behind UnitContent from two sides. One test reads them through the
 * lookups and wants usable numbers for the values of the enums; the two theories hand small JSON
 * texts to ParseEnemies and ParseSoldiers and expect an InvalidDataException that names the
 * resource, the JSON path and the reason. The shared constants supply the sound fields, so that a
 * row differs from a good entry in one place.
 */
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Units;

public class UnitContentTests
{
    /// <summary>
    /// Leaves out forceYBL, so a row that adds nothing for it is an entry lacking that one field;
    /// the first enemy row depends on this.
    /// </summary>
    private const string Tuning = "\"TypeAttack\": 0, \"moveSpeed\": 1, \"attackRange\": 1, \"attackCooldown\": 1, \"DelayAttack\": 0.2, \"MaxHit\": 1, \"speedBl\": 8";
    private const string Stats = "\"HealthDefeault\": 10, \"DamageDefault\": 1, \"increaseHealthPercentage\": 2, \"increaseDamage\": 1";

    [Fact]
    public void The_shipped_tables_cover_every_enemy_kind_and_every_pack_and_soldier_kind()
    {
        using var host = new HeadlessHost();
        // PoolType also names pools that hold no enemies, hence the filter. A new enemy kind is
        // picked up here from the enum and fails until it has its numbers.
        foreach (var kind in Enum.GetValues<PoolType>().Where(UnitTemplates.IsEnemyKind))
        {
            Assert.True(UnitContent.EnemyStats(kind).HealthDefeault > 0, $"{kind} has no health");
            Assert.True(UnitContent.EnemyTuning(kind).moveSpeed > 0, $"{kind} does not move");
        }
        // A pair without a row gives null, and null > 0 is false, so the assertion fails with the
        // pack and kind in its text instead of a null reference.
        foreach (var pack in Enum.GetValues<PackType>())
            foreach (var type in Enum.GetValues<SoldierType>())
                Assert.True(UnitContent.SoldierStats(pack, type)?.HealthDefeault > 0, $"pack {pack} kind {type} has no stats");
    }

    [Theory]
    [InlineData("{\"enemies\": [{\"kind\": \"EnemyGun\", " + Tuning + ", \"stats\": {" + Stats + "}}]}", "at $.enemies[0]", "'forceYBL'")]
    [InlineData("{\"enemies\": [{\"kind\": \"EnemyGun\", " + Tuning + ", \"forceYBL\": \"high\", \"stats\": {" + Stats + "}}]}", "at $.enemies[0].forceYBL", "could not be converted")]
    [InlineData("{\"enemies\": [{\"kind\": \"Dragon\", " + Tuning + ", \"forceYBL\": 2, \"stats\": {" + Stats + "}}]}", "at $.enemies[0].kind", "unknown PoolType \"Dragon\"")]
    [InlineData("{\"enemies\": [{\"kind\": \"EnemyGun\", " + Tuning + ", \"forceYBL\": 2, \"stats\": {\"HealthDefeault\": 10}}]}", "at $.enemies[0].stats", "'DamageDefault'")]
    [InlineData("{\"enemies\": [null]}", "at $.enemies[0]", "the entry is null")]
    public void A_damaged_enemy_table_fails_naming_the_resource_and_the_path(string json, string path, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => UnitContent.ParseEnemies(json));
        // Resource and path must open the message in this order, while the reason may stand
        // anywhere after them.
        Assert.StartsWith($"Content \"{UnitContent.EnemyPath}\" {path}", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Indexes count from zero: with soldierType 0 given twice, the path names kinds[1], the
    /// repeat, and not the first entry.
    /// </summary>
    [Theory]
    [InlineData("{\"kinds\": [{\"soldierType\": 7, " + Tuning + ", \"forceYBL\": 2}], \"stats\": []}", "at $.kinds[0].soldierType", "unknown SoldierType 7")]
    [InlineData("{\"kinds\": [{\"soldierType\": 0, " + Tuning + ", \"forceYBL\": 2}, {\"soldierType\": 0, " + Tuning + ", \"forceYBL\": 2}], \"stats\": []}", "at $.kinds[1].soldierType", "listed twice")]
    [InlineData("{\"kinds\": []}", "at $", "'stats'")]
    [InlineData("{\"kinds\": [], \"stats\": [null]}", "at $.stats[0]", "the entry is null")]
    [InlineData("{\"kinds\": [], \"stats\": [{\"typePack\": 0, \"soldierType\": 0, " + Stats + ", \"CritIce\": 0, \"CritPunch\": 0, \"ColorSol\": \"blue\"}]}", "at $.stats[0].ColorSol", "is not a #RRGGBB colour")]
    [InlineData("{\"kinds\": [], \"stats\": [{\"typePack\": 0, \"soldierType\": 0, " + Stats + ", \"CritIce\": 0, \"CritPunch\": 0, \"ColorSol\": null}]}", "at $.stats[0].ColorSol", "null")]
    public void A_damaged_soldier_table_fails_naming_the_resource_and_the_path(string json, string path, string reason)
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<InvalidDataException>(() => UnitContent.ParseSoldiers(json));
        Assert.StartsWith($"Content \"{UnitContent.SoldierPath}\" {path}", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
