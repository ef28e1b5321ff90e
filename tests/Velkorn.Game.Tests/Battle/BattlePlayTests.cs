/*
 * Plays full maps with real enemies and soldiers, where the outcome depends only on the board.
 * Build places gears around the root, then Play starts each wave and steps until the win or lose
 * panel shows. A fixed seed keeps the random draws repeatable. The tests then check the life left
 * and what was stored.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Battle;

/// <summary>Whole battles of the authored first map with the real units.</summary>
public class BattlePlayTests
{
    private static void Play(BattleFixture f, float maxSeconds = 900f)
    {
        // 900 s at 60 frames a second gives 54,000 frames before the battle counts as stuck.
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames; i++)
        {
            var c = f.Control;
            if (c.panelWin!.activeSelf || c.panelLose!.activeSelf) return;
            // Both conditions matter: after a wave the fight is over, but the interlude still runs
            // until the card panel is back.
            if (!c.isFigfht && c.PnChoiceItem!.activeSelf) c.NextLevel();
            f.Step();
        }
        throw new TimeoutException("the battle did not end");
    }

    /// <summary>Fills the cells nearest the root, in order of distance, with the given gears.</summary>
    private static void Build(GameControl c, params typeGear[] gears)
    {
        // Distance is counted in rows plus columns from the first root. A cell's index gives its
        // place: with 5 columns, index 7 is row 1, column 2. OrderBy is stable, so equally distant
        // cells keep their index order. More gears than free cells would throw.
        var (rr, rc) = c.rootGears[0];
        var cells = c.getAllGear()
            .Select((g, i) => (g, r: i / c.columns, col: i % c.columns))
            .Where(x => !x.g.isRoot)
            .OrderBy(x => Math.Abs(x.r - rr) + Math.Abs(x.col - rc))
            .ToList();
        for (var i = 0; i < gears.Length; i++) c.SpawGear(cells[i].g, gears[i], 1);
        // Called once all gears are placed, so that activation and connections see the finished
        // board.
        c.LoadGearActive();
        c.LoadGearConnect();
    }

    [Fact]
    public void The_first_map_is_lost_without_a_board()
    {
        using var f = new BattleFixture(TypeMap.MainGame, standInEnemies: false, seed: 7);
        Play(f);
        Assert.True(f.Control.panelLose!.activeSelf);
        Assert.Equal(0, Prefs.GetInt(KeySave.turnEnemy));
        Assert.True(Prefs.GetInt(KeySave.Gold) >= 1000);
    }

    [Fact]
    public void The_first_map_is_won_with_a_sensible_board()
    {
        using var f = new BattleFixture(TypeMap.MainGame, standInEnemies: false, seed: 7);
        // What the starting 50 coins buy, chained to the root.
        Build(f.Control, typeGear.Fire, typeGear.MushRoom, typeGear.SolDefense);
        // Keeps the board honest: if gear prices change, it may no longer be what the starting
        // coins buy.
        Assert.Equal(50, new[] { typeGear.Fire, typeGear.MushRoom, typeGear.SolDefense }.Sum(f.Control.GetCoinGear));
        Play(f);
        // All 12 life are left, so no enemy reached the base.
        Assert.Equal(12, f.Control.Life);
        Assert.True(f.Control.panelWin!.activeSelf, $"lost at wave {f.Spawner.turnRun} with life {f.Control.Life}");
        Assert.Equal(1, Prefs.GetInt(KeySave.turnEnemy));
        Assert.Equal(1, f.StoredKeys(typeBoxGift.Epic));
    }

    [Fact]
    public void The_forest_is_lost_at_the_first_enemy_through_and_won_with_a_board()
    {
        // The inner block disposes the lost battle before the second is built, since both would
        // use the static controller, scene and preferences.
        using (var careless = new BattleFixture(TypeMap.Forest, standInEnemies: false, seed: 7))
        {
            Play(careless);
            Assert.True(careless.Control.panelLose!.activeSelf);
            Assert.Equal(0, careless.Spawner.turnRun);
            // A forest lost in its first wave shows no reward icons.
            Assert.Equal(0, careless.Control.parentRWEnd!.childCount);
        }

        using var f = new BattleFixture(TypeMap.Forest, standInEnemies: false, seed: 7);
        Build(f.Control, typeGear.Fire, typeGear.MushRoom, typeGear.SolDefense, typeGear.Ice, typeGear.Poison, typeGear.Boom);
        Play(f);
        Assert.True(f.Control.panelWin!.activeSelf);
        Assert.Equal(1, f.StoredKeys(typeBoxGift.Special));
        // Winning the forest must not touch the main map's progress, so the key is not even
        // created.
        Assert.False(Prefs.HasKey(KeySave.turnEnemy));
    }
}
