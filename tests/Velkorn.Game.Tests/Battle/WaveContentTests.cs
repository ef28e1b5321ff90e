/*
 * Checks the authored wave tables against rules of size and difficulty, and checks that a table
 * which cannot be read fails with a message telling where and why. The authored tables are read
 * through Load while a HeadlessHost is alive; hand-written JSON goes straight to Parse, which runs
 * here without a host. Parsing rejects wrong shapes, unknown kinds and missing parts, but lets
 * zero or negative times and counts through, because the spawner corrects those later in the
 * loaded objects. That in-place correction is also why two loads must not share objects.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Battle;

public class WaveContentTests
{
    /// <summary>
    /// The host is disposed as soon as the maps are returned, so callers may only read them as
    /// plain data and must not expect a running engine behind them.
    /// </summary>
    private static List<ListTurninMap> Authored(string path)
    {
        using var host = new HeadlessHost();
        return WaveContent.Load(path);
    }

    // Health on the field: each enemy weighs 1 + 20 % per level (the authored stat growth).
    private static double Weight(ListEnemyAttack wave) =>
        wave.listEnemy.Sum(e => Math.Max(1, e.numEnemy) * (1 + 0.2 * e.Level));

    [Fact]
    public void The_main_maps_are_at_least_ten_of_five_to_seven_waves_that_grow_harder()
    {
        var maps = Authored(WaveContent.MainPath);
        Assert.True(maps.Count >= 10);
        Assert.All(maps, m => Assert.InRange(m.listTurnEnemy.Count, 5, 7));
        // Within a map each wave outweighs the one before. From map to map the kinds change, and
        // their reach and damage weigh as much as health, so the maps' order of difficulty is
        // measured by the balance simulator; by weight the last map still outweighs the first.
        for (var i = 0; i < maps.Count; i++)
        {
            var waves = maps[i].listTurnEnemy;
            // Weight sums only the listed enemies, so a boss adds nothing and a boss wave must
            // outweigh its predecessor by its ordinary enemies alone. Three enemies of level 2
            // weigh 3 × 1.4 = 4.2, and an entry with count 0 weighs as one enemy. The comparison
            // is strict, so equal waves fail.
            for (var j = 1; j < waves.Count; j++)
                Assert.True(Weight(waves[j]) > Weight(waves[j - 1]), $"map {i} wave {j} is not harder than its wave {j - 1}");
        }
        // Maps may differ in length (five to seven waves), so waves are paired by index only as
        // far as the shorter map reaches.
        for (var j = 0; j < Math.Min(maps[0].listTurnEnemy.Count, maps[^1].listTurnEnemy.Count); j++)
            Assert.True(Weight(maps[^1].listTurnEnemy[j]) > 2 * Weight(maps[0].listTurnEnemy[j]), $"the last map's wave {j} is not well above the first map's");
        Assert.All(maps, m => Assert.True(m.listTurnEnemy[^1].isBoss));
        var kinds = maps.SelectMany(m => m.listTurnEnemy).SelectMany(w => w.listEnemy).Select(e => e.typeEnemy).Distinct();
        // Comparing counts is enough to show that no kind is left out, because the parser refuses
        // numbers outside the enum. Adding a TypeEnemy value therefore fails here until some main
        // map uses it.
        Assert.Equal(Enum.GetValues<TypeEnemy>().Length, kinds.Count());
        // The isBoss filter comes before turnBoss is read, since a table must supply turnBoss only
        // for waves marked as having a boss.
        var bosses = maps.SelectMany(m => m.listTurnEnemy).Where(w => w.isBoss).Select(w => w.turnBoss.typeBoss).Distinct();
        Assert.Equal(Enum.GetValues<TypeBoss>().Length, bosses.Count());
    }

    [Theory]
    [InlineData(WaveContent.ForestPath)]
    [InlineData(WaveContent.TutorialPath)]
    public void The_forest_and_the_tutorial_have_one_map_of_three_waves(string path)
    {
        var map = Assert.Single(Authored(path));
        Assert.Equal(3, map.listTurnEnemy.Count);
        Assert.All(map.listTurnEnemy, w => Assert.True(w.timeTurn > 0));
    }

    [Fact]
    public void Each_load_gives_fresh_tables_because_spawners_correct_them_in_place()
    {
        using var host = new HeadlessHost();
        var first = WaveContent.Load(WaveContent.MainPath);
        // The value -5 stands for a spawner's correction. If Load handed out a cached table, the
        // second load would show it, and a replayed map would start from already altered waves.
        first[0].listTurnEnemy[0].timeTurn = -5;
        Assert.NotEqual(-5, WaveContent.Load(WaveContent.MainPath)[0].listTurnEnemy[0].timeTurn);
    }

    /// <summary>
    /// Each row holds the JSON, the path that must follow the resource name at the start of the
    /// message, and a fragment of the reason. Indexes in the path count from zero, so a null second
    /// enemy is reported at listEnemy[1]. The misspelt "isBos" row shows that unknown properties
    /// are errors and are not skipped.
    /// </summary>
    [Theory]
    [InlineData("not json", "at $ (line 1)", "invalid JSON")]
    [InlineData("""{"maps":[]}""", "at $.maps", "at least one map")]
    [InlineData("""{"maps":[{"listTurnEnemy":[]}]}""", "at $.maps[0].listTurnEnemy", "at least one wave")]
    [InlineData("""{"maps":[{"listTurnEnemy":[{"timeTurn":5,"listEnemy":[{"typeEnemy":"Dragon","numEnemy":2}]}]}]}""", "at $.maps[0].listTurnEnemy[0].listEnemy[0].typeEnemy", "unknown TypeEnemy \"Dragon\"")]
    [InlineData("""{"maps":[{"listTurnEnemy":[{"timeTurn":5,"listEnemy":[{"typeEnemy":9,"numEnemy":2}]}]}]}""", "at $.maps[0].listTurnEnemy[0].listEnemy[0].typeEnemy", "unknown TypeEnemy 9")]
    [InlineData("""{"maps":[{"listTurnEnemy":[{"timeTurn":5,"listEnemy":[{"typeEnemy":"Ice","numEnemy":2.5}]}]}]}""", "at $.maps[0].listTurnEnemy[0].listEnemy[0].numEnemy", "could not be converted")]
    [InlineData("""{"maps":[{"listTurnEnemy":[{"timeTurn":5,"listEnemy":[{"typeEnemy":"Ice","Level":0}]}]}]}""", "at $.maps[0].listTurnEnemy[0].listEnemy[0]", "'numEnemy'")]
    [InlineData("""{"maps":[{"listTurnEnemy":[{"timeTurn":5,"listEnemy":[]}]}]}""", "at $.maps[0].listTurnEnemy[0]", "neither enemies nor a boss")]
    [InlineData("""{"maps":[null]}""", "at $.maps[0]", "the entry is null")]
    [InlineData("""{"maps":[{"listTurnEnemy":[{"timeTurn":5,"listEnemy":[{"typeEnemy":"Ice","numEnemy":2,"Level":1},null]}]}]}""", "at $.maps[0].listTurnEnemy[0].listEnemy[1]", "the entry is null")]
    [InlineData("""{"maps":[{"listTurnEnemy":[{"timeTurn":5,"isBoss":true}]}]}""", "at $.maps[0].listTurnEnemy[0]", "has a boss but no \"turnBoss\"")]
    [InlineData("""{"maps":[{"listTurnEnemy":[{"timeTurn":5,"isBos":true}]}]}""", "at $.maps[0].listTurnEnemy[0].isBos", "could not be mapped")]
    [InlineData("""{"maps":[{"listTurnEnemy":[{"timeTurn":"soon","listEnemy":[{"typeEnemy":"Ice"}]}]}]}""", "at $.maps[0].listTurnEnemy[0].timeTurn", "could not be converted")]
    public void A_damaged_table_fails_naming_the_resource_and_the_path(string json, string path, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WaveContent.Parse(json, "test"));
        Assert.StartsWith($"Content \"test\" {path}", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_missing_resource_fails_naming_it()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<InvalidDataException>(() => WaveContent.Load("Content/Waves/nowhere"));
        // With no document to point into, the path is the bare root $.
        Assert.Equal("Content \"Content/Waves/nowhere\" at $: the resource is missing", e.Message);
    }

    [Fact]
    public void Kinds_may_be_written_by_name_or_number_and_corrections_are_left_to_the_spawner()
    {
        // The number 4 and the name "Melee" are both accepted as kinds. Time 0 and counts 0 and -2
        // must come back exactly as written, and the second entry leaves out Color to show that it
        // then reads as Brass.
        var maps = WaveContent.Parse("""{"maps":[{"listTurnEnemy":[{"timeTurn":0,"isBoss":true,"turnBoss":{"typeBoss":"Rocket","Level":2},"listEnemy":[{"typeEnemy":4,"numEnemy":0,"Level":3,"Color":"Green"},{"typeEnemy":"Melee","numEnemy":-2,"Level":0}]}]}]}""");
        var wave = maps[0].listTurnEnemy[0];
        Assert.Equal(0f, wave.timeTurn);
        Assert.Equal(TypeBoss.Rocket, wave.turnBoss.typeBoss);
        Assert.Equal(2, wave.turnBoss.Level);
        Assert.Equal(TypeEnemy.Punch, wave.listEnemy[0].typeEnemy);
        Assert.Equal(0, wave.listEnemy[0].numEnemy);
        Assert.Equal(ColorEnemy.Green, wave.listEnemy[0].Color);
        Assert.Equal(-2, wave.listEnemy[1].numEnemy);
        Assert.Equal(ColorEnemy.Brass, wave.listEnemy[1].Color);
    }
}
