/*
 * Drives the board with simulated pointer input and checks where a dragged gear ends up: sold on
 * the trash, moved, swapped, merged or back in its cell. BoardFixture supplies the grid and Panel
 * adds the trash, which has to exist before a drag begins. Input is handled during host steps, so
 * a press, move or release takes effect only once a frame has run. After a drop the tests read the
 * cells without calling Refresh, because the drop itself must rebuild the connections.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Board;

public class BoardDragTests
{
    private static readonly Vector3 TrashAt = new(4, -3, 0);

    private static PanelChoiceItem Panel(BoardFixture f)
    {
        var go = new GameObject("Panel");
        var trash = BoardTemplates.Trash(null, TrashAt, out var bin, out var price);
        var panel = go.AddComponent(new PanelChoiceItem
        {
            Trash = trash, imTrash = bin, txtCoinTrash = price, trashClose = BoardArt.TrashClose, trashOpen = BoardArt.TrashOpen,
        });
        // One frame is run so that the panel has started before a test presses the pointer.
        f.Host.Step();
        return panel;
    }

    private static void Drag(BoardFixture f, BaseGear from, Vector3 to) =>
        f.Host.Drag(BoardFixture.Screen(from.transform.position), BoardFixture.Screen(to), frames: 6);

    [Fact]
    public void A_gear_released_on_the_trash_sells_for_half_its_kind_price_and_its_chain_is_recomputed()
    {
        using var f = new BoardFixture();
        var panel = Panel(f);
        // Half of 15 is 7.5, shown and paid as 7, so 10 coins become 17. The gear sold is level 3,
        // which shows that its level does not raise the price.
        f.Control.ListItemDefault.First(d => d.TypeGear == typeGear.Fire).CoinBuy = 15;
        f.Control.Coin = 10;
        var sold = f.Place(0, 1, typeGear.Fire, 3);
        var beyond = f.Place(0, 2, typeGear.Ice);
        // The Ice gear reaches the root only through the Fire gear beside it, so selling that one
        // must cut it off.
        Assert.True(beyond.isConnect);

        f.Host.PointerDown(BoardFixture.Screen(sold.transform.position));
        f.Host.Step();
        Assert.True(panel.Trash!.activeSelf);
        Assert.Equal("7", panel.txtCoinTrash!.text);
        f.Host.PointerMove(BoardFixture.Screen(TrashAt));
        f.Host.Step();
        Assert.Same(BoardArt.TrashOpen, panel.imTrash!.sprite);
        f.Host.PointerUp(BoardFixture.Screen(TrashAt));
        f.Host.Step();

        Assert.Equal(17, f.Control.Coin);
        Assert.False(sold.isActive);
        Assert.False(beyond.isConnect);
        Assert.False(panel.Trash.activeSelf);
        Assert.Same(BoardArt.TrashClose, panel.imTrash.sprite);
    }

    [Fact]
    public void Dragging_moves_to_an_empty_cell_swaps_with_a_gear_and_merges_equal_energy_gears()
    {
        using var f = new BoardFixture();
        Panel(f);
        var fire = f.Place(0, 1, typeGear.Fire, 2);
        f.Place(0, 2, typeGear.Ice);
        var empty = f.Cell(1, 1);

        // The release point is a little off the cell's centre, so a drop does not have to be exact
        // to count for that cell.
        Drag(f, fire, empty.transform.position + new Vector3(0.2f, 0.1f, 0));
        Assert.False(fire.isActive);
        Assert.Equal((true, typeGear.Fire, 2), (empty.isActive, empty.typeGear, empty.LevelGear));
        Assert.False(empty.isConnect); // its only link to the root was the cell it left
        Assert.False(f.Cell(0, 2).isConnect);
        // The dragged visual belongs to the cell and not to the gear's contents, so it must be
        // back at its own cell's origin after the contents have moved.
        Assert.Equal(Vector3.Zero, fire.ParentGear!.transform.localPosition);

        Drag(f, empty, f.Cell(0, 2).transform.position);
        Assert.Equal(typeGear.Ice, empty.typeGear);
        Assert.Equal((typeGear.Fire, 2), (f.Cell(0, 2).typeGear, f.Cell(0, 2).LevelGear));

        var a = f.Place(2, 0, typeGear.EnergyNumber, 2);
        var b = f.Place(2, 1, typeGear.EnergyNumber, 2);
        Drag(f, a, b.transform.position);
        Assert.False(a.isActive);
        // Two equal gears of level 2 become one of level 3 in the target cell, and the source cell
        // is emptied.
        Assert.Equal(3, b.LevelGear);
    }

    [Fact]
    public void An_energy_gear_dragged_onto_an_empty_cell_that_last_held_its_level_moves_there_without_merging()
    {
        using var f = new BoardFixture();
        Panel(f);
        var held = f.Place(0, 1, typeGear.EnergyNumber, 2);
        var emptied = f.Place(1, 1, typeGear.EnergyNumber, 2);
        f.Control.ClearGear(emptied); // keeps its kind and level, hidden
        f.Refresh();

        Drag(f, held, emptied.transform.position);

        // The cleared cell still matches in kind and level, so only isActive tells it from a real
        // partner. A check without it would merge the two and give level 3 where 2 is expected.
        Assert.False(held.isActive);
        Assert.Equal((true, typeGear.EnergyNumber, 2), (emptied.isActive, emptied.typeGear, emptied.LevelGear));
    }

    [Fact]
    public void A_gear_released_away_from_every_cell_glides_back_over_a_fifth_of_a_second()
    {
        using var f = new BoardFixture();
        Panel(f);
        var gear = f.Place(0, 1, typeGear.Fire);
        var between = new Vector3(-1.5f, 0.5f, 0); // about 0.71 from the four cells around it
        Drag(f, gear, between);
        var visual = gear.ParentGear!.transform;
        Assert.True(gear.isActive);
        Assert.NotEqual(gear.transform.position, visual.position);
        f.Host.RunSeconds(0.1f);
        // Halfway through the 0.2 second glide the gear must be visibly under way; the wide range
        // leaves the shape of the motion open. The further 0.15 seconds pass the end, where the
        // position must match exactly.
        Assert.InRange(Vector3.Distance(visual.position, gear.transform.position), 0.05f, 0.6f);
        f.Host.RunSeconds(0.15f);
        Assert.Equal(gear.transform.position, visual.position);
    }

    [Fact]
    public void Roots_locked_and_fighting_gears_do_not_move()
    {
        using var f = new BoardFixture();
        Panel(f);
        var fighting = f.Place(0, 1, typeGear.Fire);
        fighting.SetStatusGear(true);
        var locked = f.Place(1, 0, typeGear.Ice);
        locked.isLock = true;
        // The target cell must stay empty after each attempt, which also gives the next gear the
        // same free cell to be refused.
        foreach (var held in new[] { f.Cell(0, 0), fighting, locked })
        {
            Drag(f, held, f.Cell(2, 3).transform.position);
            Assert.True(held.isActive);
            Assert.False(f.Cell(2, 3).isActive);
        }
    }
}
