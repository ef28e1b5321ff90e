/*
 * Checks the board's rules on a small grid: where cells sit, which way they turn, which gears a
 * root reaches, how energy adds up, when beats come and what edits do to two cells. Each test
 * builds its own fixture, places gears with Place, drives f.Control and reads the cells back.
 * Connection state can be read straight after Place, but after ClearGear or LoadRoot the tests
 * call Refresh first. Cells are addressed as (row, column) on three rows and five columns, with a
 * root at (0, 0).
 */
using Velkorn.Engine;
using Velkorn.Game.Tests.Battle;

namespace Velkorn.Game.Tests.Board;

public class BoardGridTests
{
    [Fact]
    public void Grid_is_centred_on_the_controller_with_row_0_on_top_and_turns_as_a_checkerboard()
    {
        using var f = new BoardFixture();
        // Column c lies at x = c - 2 and row r at y = 1 - r, so (0, 0) gives (-2, 1) and (2, 4)
        // gives (2, -1). Checking two opposite corners pins the centring as well as the downward
        // row order.
        Assert.Equal(new System.Numerics.Vector3(-2, 1, 0), f.Cell(0, 0).transform.position);
        Assert.Equal(new System.Numerics.Vector3(2, -1, 0), f.Cell(2, 4).transform.position);
        // Orthogonal neighbours differ by one in r + c, so gears that touch side by side have
        // opposite directions.
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 5; c++)
                Assert.Equal((r + c) % 2 == 0, f.Cell(r, c).isRotateLeft);

        // On a beat the root and its diagonal neighbour turn one way, its right neighbour the other.
        f.Place(0, 1, typeGear.EnergyNumber);
        // (1, 1) touches the root only at a corner; this gear at (0, 1) is what links it, so that
        // all three cells are connected when the beat turns them.
        f.Place(1, 1, typeGear.EnergyNumber);
        f.Control.RotateConnectedGears();
        Assert.Equal(BoardArt.StateRotateLeft, f.Cell(0, 0)._anim!.currentStateName);
        Assert.Equal(BoardArt.StateRotateRight, f.Cell(0, 1)._anim!.currentStateName);
        Assert.Equal(BoardArt.StateRotateLeft, f.Cell(1, 1)._anim!.currentStateName);
    }

    [Theory]
    [InlineData(TypeMap.MainGame)]
    [InlineData(TypeMap.Forest)]
    public void A_battle_starts_with_one_connected_root_and_deals_its_first_cards_a_fifth_of_a_second_in(TypeMap map)
    {
        using var f = new BattleFixture(map);
        var roots = f.Control.getAllGear().Where(g => g.isRoot).ToList();
        var root = Assert.Single(roots);
        // Ties the two records of a root together: the isRoot flag on the gear and the coordinates
        // in rootGears must name the same cell.
        Assert.Equal(root, f.Control.gears[f.Control.rootGears[0].row, f.Control.rootGears[0].column]);
        Assert.Equal((true, true, typeGear.Lightning), (root.isActive, root.isConnect, root.typeGear));
        Assert.Equal([root], f.Control.ListGearActive);
        Assert.Equal([root], f.Control.ListGearConnect);

        var panel = PanelChoiceItem.Instance!;
        // The deal is delayed, not part of setup: the panel is still empty here and must hold its
        // three cards after a quarter of a second.
        Assert.Empty(panel.ListGearDragItem);
        f.RunSeconds(0.25f);
        Assert.Equal(3, panel.ListGearDragItem.Count);
        Assert.All(panel.ListGearDragItem, c => Assert.True(c.isDrag));
        Assert.Contains(typeGear.EnergyNumber, panel.ListGearDragItem.Select(c => c.typeGear));
    }

    [Fact]
    public void Only_orthogonal_chains_connect_and_a_removed_bridge_disconnects_what_lies_beyond()
    {
        using var f = new BoardFixture();
        var right = f.Place(0, 1, typeGear.Fire);
        var diagonal = f.Place(1, 2, typeGear.Ice); // touches (0, 1) only at a corner
        Assert.True(f.Cell(0, 0).isRoot);
        Assert.True(right.isConnect);
        Assert.False(diagonal.isConnect);
        Assert.Same(BoardArt.WheelLocked, diagonal.imGear!.sprite);
        // The comparison includes order: the root comes first, then the gear reached from it.
        Assert.Equal([f.Cell(0, 0), right], f.Control.ListGearConnect);

        // The bridge at (0, 2) touches (0, 1), the gear below it at (1, 2) and the one to its
        // right at (0, 3), so one placement connects both loose gears.
        var bridge = f.Place(0, 2, typeGear.Brick);
        var beyond = f.Place(0, 3, typeGear.Pencil);
        Assert.True(diagonal.isConnect);
        Assert.True(beyond.isConnect);
        Assert.Same(BoardArt.Wheel, beyond.imGear!.sprite);

        f.Control.ClearGear(bridge);
        f.Refresh();
        Assert.True(right.isConnect);
        Assert.False(diagonal.isConnect);
        Assert.False(beyond.isConnect);
        // Active means placed, not connected: the root, right, diagonal and beyond remain after
        // the bridge goes, while only two of them are still reached from the root.
        Assert.Equal(4, f.Control.ListGearActive.Count);
        Assert.Equal([f.Cell(0, 0), right], f.Control.ListGearConnect);
    }

    [Fact]
    public void Roots_outside_the_grid_are_skipped_and_each_reaching_root_counts()
    {
        using var f = new BoardFixture();
        f.Place(0, 1, typeGear.Fire);
        // (0, 1) lies between the roots at (0, 0) and (0, 2), so it counts two. The pair (7, 9) is
        // outside the grid and must not make LoadRoot fail.
        f.Control.rootGears.Add((0, 2));
        f.Control.rootGears.Add((7, 9));
        f.Control.LoadRoot();
        f.Refresh();
        Assert.Equal(2, f.Control.BFS_FromRoots(0, 1));
        Assert.Equal(0, f.Control.BFS_FromRoots(2, 4));
        // A start outside the grid gives 0, the same answer as a cell no root reaches.
        Assert.Equal(0, f.Control.BFS_FromRoots(-1, 0));
    }

    [Fact]
    public void Random_toggle_draws_from_the_game_random_source_so_a_seed_repeats_it()
    {
        using var f = new BoardFixture();
        // One draw for every cell but the root: a seeded run toggles the same cells again.
        var script = new ScriptedRandom().Units(Enumerable.Repeat(0.9f, 14).ToArray());
        // Installed after the fixture is built, so that the 14 values (3 x 5 cells less the root)
        // are left for the toggle alone.
        Rng.Use(script);
        f.Control.RandomToggleGears();
        Assert.Equal(0, script.RemainingUnits);
    }

    /// <summary>
    /// The base is 20 and a connected energy gear of level n adds 2 to the power n: levels 1 and 2
    /// give 20 + 2 + 4 = 26, level 3 gives 20 + 8 = 28.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], 20f)]
    [InlineData(new[] { 1, 2 }, new int[0], 26f)]
    [InlineData(new[] { 3 }, new int[0], 28f)]
    [InlineData(new[] { 1 }, new[] { 4 }, 22f)] // an unconnected energy gear adds nothing
    public void Energy_bonus_adds_two_to_the_level_of_each_connected_energy_gear(int[] connected, int[] loose, float expected)
    {
        using var f = new BoardFixture();
        // These gears run right from the root in an unbroken row, so all are connected; the loose
        // one at (2, 4) has no neighbour.
        for (var i = 0; i < connected.Length; i++) f.Place(0, 1 + i, typeGear.EnergyNumber, connected[i]);
        foreach (var level in loose) f.Place(2, 4, typeGear.EnergyNumber, level);
        Assert.Equal(expected, f.Control.GetEnergyBonues());
    }

    [Fact]
    public void Beats_come_on_the_second_fighting_frame_and_then_every_half_second()
    {
        using var f = new BoardFixture();
        f.Control.AutoRotateConnectGear();
        Assert.Equal(0f, f.Control.runTimeRotate); // no countdown while not fighting
        f.Control.isFigfht = true;
        var beats = 0;
        for (var frame = 0; frame < 61; frame++)
        {
            // The countdown falls between beats and is set back up by a beat, so a rise across one
            // call is how a beat is seen from outside.
            var before = f.Control.runTimeRotate;
            f.Control.AutoRotateConnectGear();
            if (f.Control.runTimeRotate > before) beats++;
            if (frame == 1) Assert.Equal(1, beats);
            f.Host.Step();
        }
        Assert.Equal(2, beats); // then one per 0.5 s plus a frame
    }

    [Fact]
    public void Edits_move_swap_and_merge_types_and_levels()
    {
        using var f = new BoardFixture();
        var a = f.Place(0, 1, typeGear.Fire, 2);
        var empty = f.Cell(1, 1);
        f.Control.ClearGear(empty);
        // Moving onto an empty cell carries type and level over, then leaves the source inactive
        // with its level back at 1.
        f.Control.ChangePlace(a, empty);
        Assert.False(a.isActive);
        Assert.Equal(1, a.LevelGear);
        Assert.True(empty.isActive);
        Assert.Equal((typeGear.Fire, 2), (empty.typeGear, empty.LevelGear));

        var b = f.Place(0, 2, typeGear.Ice, 3);
        // With both cells occupied the same call trades type and level, and nothing is lost.
        f.Control.ChangePlace(empty, b);
        Assert.Equal((typeGear.Ice, 3), (empty.typeGear, empty.LevelGear));
        Assert.Equal((typeGear.Fire, 2), (b.typeGear, b.LevelGear));

        var e1 = f.Place(2, 0, typeGear.EnergyNumber, 2);
        var e2 = f.Place(2, 1, typeGear.EnergyNumber, 2);
        // The first gear is used up and the second gains one level: 2 and 2 give 3, shown as 2 to
        // the power 3, or 8.
        f.Control.MergeGear(e1, e2);
        Assert.False(e1.isActive);
        Assert.Equal(3, e2.LevelGear);
        Assert.Equal("8", e2.txtLevel!.text);
    }

    /// <summary>
    /// The label is 2 to the power of the level. Level 7 has no colour of its own and falls back to
    /// white, the colour of level 1.
    /// </summary>
    [Theory]
    [InlineData(1, "2", 1f, 1f, 1f)]
    [InlineData(2, "4", 1f, 0.9215686f, 0.0156863f)]
    [InlineData(4, "16", 1f, 0f, 1f)]
    [InlineData(5, "32", 1f, 0f, 0f)]
    [InlineData(6, "64", 1f, 0.5f, 0f)]
    [InlineData(7, "128", 1f, 1f, 1f)]
    public void Energy_gears_show_their_value_in_the_colour_of_their_level(int level, string label, float r, float g, float b)
    {
        using var f = new BoardFixture();
        var gear = f.Place(1, 0, typeGear.EnergyNumber, level);
        Assert.Equal(label, gear.txtLevel!.text);
        Assert.Equal(new Color(r, g, b, 1f), gear.txtLevel.color);
        Assert.False(gear.imItem!.gameObject.activeSelf);
    }

    [Fact]
    public void Lookups_use_the_templates_and_skill_levels_with_their_fallbacks()
    {
        using var f = new BoardFixture();
        var fire = f.Control.ListItemDefault.First(d => d.TypeGear == typeGear.Fire);
        // The template in the list is changed in place, so the lookups below see 12. Level 3 then
        // gives 15 and level 0 the bare 12.
        fire.Damage = 12;
        Assert.Equal(15, f.Control.GetDamageSkill(typeGear.Fire, 3));
        Assert.Equal(12, f.Control.GetDamageSkill(typeGear.Fire, 0));
        Assert.Equal(0, f.Control.GetLevelGear(typeGear.Fire)); // no skill records yet
        f.Control.ListDataSkillGear.Add(new DataSkillGear { TypeGear = typeGear.Fire, Level = 4 });
        Assert.Equal(4, f.Control.GetLevelGear(typeGear.Fire));

        // Without a template, coin price and damage fall back to 0 and the picture to null, even
        // though a skill record for the type still exists.
        f.Control.ListItemDefault.Remove(fire);
        Assert.Equal(0, f.Control.GetCoinGear(typeGear.Fire));
        Assert.Equal(0, f.Control.GetDamageSkill(typeGear.Fire, 3));
        Assert.Null(f.Control.GetImItem(typeGear.Fire));
    }
}
