/*
 * Checks that the board can be read and that its marks tell the truth. The colour tests compute a
 * contrast ratio between the colours of wheels, gauges, numbers and marks and demand at least 3 :
 * 1. The marking tests hold a card or a board gear over a cell, read which gears carry the merge
 * or swap mark, then release at the same point and compare the outcome with the mark. Cards are
 * driven by calling OnDrag and OnEndDrag directly, while board gears go through the host's pointer
 * events with a frame after each, so that the game's own input handling runs. The last tests start
 * a wave in the middle of a drag, which must clear the marks.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Board;

/// <summary>What a player must be able to read on the board: each gear's number and gauge, and the gear a drop would merge into or trade places with.</summary>
public class BoardLookTests
{
    /// <summary>The least contrast of a shape against what it lies on (the usual measure for graphics, 3 : 1).</summary>
    private const double LeastContrast = 3.0;

    /// <summary>Every colour a wheel takes: connected or not, lit under a held gear or card or not.</summary>
    public static TheoryData<string> Wheels => new() { "connected", "unconnected", "connected, lit", "unconnected, lit" };

    /// <summary>
    /// Turns a case name into a colour. The prefix test works because "unconnected" does not start
    /// with "connected", and a lit wheel is the sprite's colour multiplied by the highlight tint:
    /// "unconnected, lit" gives WheelLocked times HighlightColor.
    /// </summary>
    private static Color Wheel(string wheel)
    {
        var sprite = wheel.StartsWith("connected", StringComparison.Ordinal) ? BoardArt.Wheel : BoardArt.WheelLocked;
        return sprite.color * (wheel.EndsWith("lit", StringComparison.Ordinal) ? BaseGear.HighlightColor : Color.White);
    }

    /// <summary>Contrast ratio of two colours by their relative luminance: 1 (same) to 21 (black on white).</summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, which is linear near black and a power of 2.4 above it. Luminance
        // weights are only valid on these linear values.
        static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
        var (la, lb) = (Luminance(a), Luminance(b));
        // Putting the lighter colour on top makes the order of the arguments irrelevant. Black and
        // white give (1 + 0.05) / (0 + 0.05) = 21, so the upper bound of 21 in the range checks
        // never rejects a strong contrast.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Image Charge(BaseGear gear) => gear.imProgess!.GetComponent<GearGauge>()!.charge!;

    /// <summary>
    /// The track is found as the parent of the charge image, so these tests rely on the fill being
    /// a direct child of its track.
    /// </summary>
    private static Image Track(BaseGear gear) => Charge(gear).transform.parent!.gameObject.GetComponent<Image>()!;

    /// <summary>
    /// The sprite's own colour and the image's tint multiply, so neither alone is what the player
    /// sees.
    /// </summary>
    private static Color Drawn(Image image) => image.sprite!.color * image.color;

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_gauge_track_stands_out_on_every_wheel_and_its_fill_and_rim_on_the_track(string wheel)
    {
        using var f = new BoardFixture();
        var gear = f.Place(0, 1, typeGear.Fire);
        var track = Drawn(Track(gear));
        Assert.InRange(Contrast(track, Wheel(wheel)), LeastContrast, 21);
        Assert.InRange(Contrast(Drawn(Charge(gear)), track), LeastContrast, 21);
        // The rim is compared with the track it encloses, not with the wheel, which the first
        // check covers.
        Assert.InRange(Contrast(Track(gear).sprite!.outline!.Value, track), LeastContrast, 21);
    }

    /// <summary>Every energy level with a colour of its own, and one past them (white).</summary>
    public static TheoryData<string, int> WheelsAndLevels()
    {
        // Crosses the four wheel colours with levels 1 to 7, 28 cases in all, since a colour that
        // reads on one wheel may vanish on another.
        var data = new TheoryData<string, int>();
        foreach (var wheel in Wheels)
            for (var level = 1; level <= 7; level++) data.Add(wheel, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(WheelsAndLevels))]
    public void An_energy_gears_number_reads_on_every_wheel_in_its_levels_colour(string wheel, int level)
    {
        using var f = new BoardFixture();
        var number = f.Place(0, 1, typeGear.EnergyNumber, level).txtLevel!;
        Assert.True(number.gameObject.activeInHierarchy);
        Assert.Equal(GameControl.ColorOfLevel(level), number.color);
        // The number or its rim stands out on the wheel, and the number from its rim.
        var rim = Assert.NotNull(number.outline);
        // One of the two is enough: a pale number may blend into a pale wheel as long as its rim
        // is visible there. The next check then keeps the number apart from that rim.
        Assert.InRange(Math.Max(Contrast(number.color, Wheel(wheel)), Contrast(rim, Wheel(wheel))), LeastContrast, 21);
        Assert.InRange(Contrast(number.color, rim), LeastContrast, 21);
    }

    [Fact]
    public void Energy_numbers_on_cards_and_the_drag_icon_have_the_wheels_rim()
    {
        using var f = new BoardFixture();
        var card = Card(typeGear.EnergyNumber, 6, 10);
        // The helper fills the card at level 1 and then only sets the level field, so the label
        // has to be drawn again to show level 6 as 64.
        card.SetInforBuyGear(typeGear.EnergyNumber, 6, 10);
        var icon = BoardTemplates.DragIcon(new GameObject("Canvas").transform);
        icon.SetImItem(typeGear.EnergyNumber, 6, null);
        foreach (var number in new[] { card.txtLevel!, icon.txtLevel! })
        {
            Assert.Equal(("64", GameControl.ColorOfLevel(6)), (number.text, number.color));
            // The reference is the rim of a real gear on the board, so card, drag icon and wheel
            // must change together.
            Assert.Equal(f.Place(0, 1, typeGear.EnergyNumber, 6).txtLevel!.outline, number.outline);
        }
    }

    [Fact]
    public void The_gauge_fills_as_energy_gathers_empties_at_the_attack_and_shows_only_on_fighting_gears()
    {
        using var f = new BoardFixture();
        // Forty energy for one attack makes the expected fills exact: 22 / 40 = 0.55 after the
        // first beat and 4 / 40 = 0.1 after the attack.
        f.SetEnergyAttack(typeGear.MushRoom, 40);
        var gear = f.Place(0, 1, typeGear.MushRoom);
        var energy = f.Place(1, 0, typeGear.EnergyNumber);
        var gauge = gear.imProgess!.gameObject;
        Assert.False(gauge.activeInHierarchy, "the gauge shows between waves");

        f.StartWave();
        f.Host.Step();
        // Empty from the first frame of the wave, not full and then draining.
        Assert.Equal(0f, Charge(gear).fillAmount);
        Assert.True(gauge.activeInHierarchy);
        Assert.False(energy.imProgess!.gameObject.activeInHierarchy, "an energy gear has a gauge");
        Assert.False(f.Cell(0, 0).imProgess!.gameObject.activeInHierarchy, "the root has a gauge");

        // 22 a beat (20 and the energy gear's 2) of 40: a little over half, and no target to spend it on.
        f.Control.RotateConnectedGears();
        f.Host.RunSeconds(1.5f);
        Assert.Equal(22f / 40f, Charge(gear).fillAmount, 2);
        // Without a target the full charge would have nothing to be spent on, so the enemy is
        // added before the second beat takes the energy past 40.
        f.AddEnemy(5);
        f.Control.RotateConnectedGears(); // 44: one attack, 4 left
        f.Host.RunSeconds(1.5f);
        Assert.Equal(1, f.Shots);
        Assert.Equal(4f / 40f, Charge(gear).fillAmount, 2);

        // Switching the gear off must hide its gauge even though the wave is still on.
        gear.SetStatusGear(false);
        Assert.False(gauge.activeInHierarchy);
    }

    /// <summary>
    /// Builds a card with an exact level and price. Both are written after SetInforBuyGear because
    /// that method works them out itself: it can pick a random level for energy cards, and it
    /// doubles the price per level.
    /// </summary>
    private static GearDragItem Card(typeGear type, int level, int price)
    {
        var card = GameObject.Instantiate(BoardTemplates.Card()).GetComponent<GearDragItem>()!;
        card.ResetImItem(null);
        card.SetInforBuyGear(type, 1, price);
        card.LevelGear = level;
        card.CoinBuyGear = price;
        return card;
    }

    /// <summary>
    /// Drag handlers take screen pixels, so world positions are converted the same way as for the
    /// host's pointer.
    /// </summary>
    private static PointerEventData At(Vector3 world) => new() { position = BoardFixture.Screen(world) };

    private static List<BaseGear> Marked(BoardFixture f) => f.Control.getAllGear().Where(g => g.IsMergeMarked).ToList();

    /// <summary>
    /// The first value only names the case in the test report. Each refused case differs from the
    /// first one in a single condition.
    /// </summary>
    [Theory]
    [InlineData("energy card on an energy gear of its level", typeGear.EnergyNumber, 2, "gear 2", 100, true)]
    [InlineData("a little off the gear's centre", typeGear.EnergyNumber, 2, "near gear 2", 100, true)]
    [InlineData("energy card on another level", typeGear.EnergyNumber, 1, "gear 2", 100, false)]
    [InlineData("a gear card on an energy gear", typeGear.Fire, 2, "gear 2", 100, false)]
    [InlineData("energy card on an empty cell", typeGear.EnergyNumber, 2, "empty", 100, false)]
    [InlineData("energy card on a locked energy gear", typeGear.EnergyNumber, 2, "locked 2", 100, false)]
    [InlineData("too few coins to merge", typeGear.EnergyNumber, 2, "gear 2", 10, false)]
    [InlineData("away from every cell", typeGear.EnergyNumber, 2, "away", 100, false)]
    public void A_held_card_marks_the_gear_it_would_merge_into_and_nothing_else(string _, typeGear type, int level, string over, int coins, bool marked)
    {
        using var f = new BoardFixture();
        // The card costs 20, so 100 coins are ample and 10 are too few.
        f.Control.Coin = coins;
        var target = f.Place(0, 1, typeGear.EnergyNumber, 2);
        var locked = f.Place(1, 0, typeGear.EnergyNumber, 2);
        locked.isLock = true;
        var card = Card(type, level, 20);
        // The near case is about 0.36 units from the centre (0.3 across, 0.2 up) and must still
        // count as over the gear. Any other name falls to the last arm, far outside the grid.
        var at = over switch
        {
            "gear 2" => target.transform.position,
            "near gear 2" => target.transform.position + new Vector3(0.3f, 0.2f, 0f),
            "locked 2" => locked.transform.position,
            "empty" => f.Cell(2, 3).transform.position,
            _ => new Vector3(30f, 30f, 0f),
        };

        card.OnDrag(At(at));
        // Compares the whole list of marked gears, so a mark on the locked gear or on any other
        // cell fails the test too.
        Assert.Equal(marked ? [target] : [], Marked(f));

        card.OnEndDrag(At(at));
        Assert.Empty(Marked(f));
        // Released at the same point, the card raises the level from 2 to 3 exactly when the mark
        // had shown, and the mark itself is gone.
        Assert.Equal(marked ? 3 : 2, target.LevelGear);
    }

    [Fact]
    public void A_held_board_gear_marks_only_the_energy_gear_it_would_merge_into()
    {
        using var f = new BoardFixture();
        var held = f.Place(0, 1, typeGear.EnergyNumber, 2);
        var same = f.Place(0, 3, typeGear.EnergyNumber, 2);
        var other = f.Place(2, 1, typeGear.EnergyNumber, 3);
        f.Place(0, 2, typeGear.Fire);

        f.Host.PointerDown(BoardFixture.Screen(held.transform.position));
        f.Host.Step();
        // The matching gear comes last because the pointer must rest on it for the release below.
        // The two targets before it show that no mark appears on another level or on an empty
        // cell.
        foreach (var (cell, expected) in new[] { (other, false), (f.Cell(1, 4), false), (same, true) })
        {
            f.Host.PointerMove(BoardFixture.Screen(cell.transform.position));
            f.Host.Step();
            Assert.Equal(expected ? [cell] : [], Marked(f));
        }
        f.Host.PointerUp(BoardFixture.Screen(same.transform.position));
        f.Host.Step();

        Assert.Equal(3, same.LevelGear);
        Assert.Empty(Marked(f));
    }

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_merge_ring_shows_on_every_wheel_and_under_a_held_gear(string wheel)
    {
        using var f = new BoardFixture();
        var gear = f.Place(0, 1, typeGear.EnergyNumber);
        // The argument includes inactive objects, since the ring is hidden while nothing is held
        // over the gear.
        var beads = gear.mergeMark!.GetComponentsInChildren<SpriteRenderer>(true);
        Assert.Equal(BoardArt.MergeBeads, beads.Length);
        var bead = BoardArt.MergeBead;
        // Its light body or its dark rim stands out on the wheel, and the two from each other.
        Assert.InRange(Math.Max(Contrast(bead.color, Wheel(wheel)), Contrast(bead.outline!.Value, Wheel(wheel))), LeastContrast, 21);
        Assert.InRange(Contrast(bead.color, bead.outline!.Value), LeastContrast, 21);
        // Above every wheel and picture at rest, below the wheel a player holds.
        Assert.All(beads, b => Assert.InRange(b.sortingOrder, gear.cvItem!.sortingOrder + 1, gear.sortingOrderBase + 4));
    }

    private static List<BaseGear> SwapMarked(BoardFixture f) => f.Control.getAllGear().Where(g => g.IsSwapMarked).ToList();

    // The board: root (0, 0); energy 2 at (0, 1) and (0, 3), energy 3 at (2, 1), fire at (0, 2),
    // a locked ice gear at (1, 0); (1, 4) is empty.
    [Theory]
    [InlineData("a gear on a gear of another kind", "fire", "energy 2", "swap")]
    [InlineData("an energy gear on a gear", "energy 2", "fire", "swap")]
    [InlineData("an energy gear on one of another level", "energy 2", "energy 3", "swap")]
    [InlineData("an energy gear on one of its level", "energy 2", "other energy 2", "merge")]
    [InlineData("a gear on an empty cell", "fire", "empty", "move")]
    [InlineData("a gear on a locked gear", "fire", "locked", "none")]
    [InlineData("a gear on the root", "fire", "root", "none")]
    [InlineData("a gear away from every cell", "fire", "away", "none")]
    public void A_held_board_gear_marks_the_gear_it_would_trade_places_with_and_nothing_else(string _, string held, string over, string drop)
    {
        using var f = new BoardFixture();
        // Also serves as the lookup for both ends of the drag. "away" has no entry on purpose, so
        // its target comes out as null below.
        var cells = new Dictionary<string, BaseGear>
        {
            ["energy 2"] = f.Place(0, 1, typeGear.EnergyNumber, 2),
            ["other energy 2"] = f.Place(0, 3, typeGear.EnergyNumber, 2),
            ["energy 3"] = f.Place(2, 1, typeGear.EnergyNumber, 3),
            ["fire"] = f.Place(0, 2, typeGear.Fire),
            ["locked"] = f.Place(1, 0, typeGear.Ice),
            ["root"] = f.Cell(0, 0),
            ["empty"] = f.Cell(1, 4),
        };
        cells["locked"].isLock = true;
        var source = cells[held];
        // The offset of 0.2 and 0.15 puts the pointer 0.25 units off the centre, so the drop does
        // not depend on an exact hit.
        var at = over == "away" ? new Vector3(30f, 30f, 0f) : cells[over].transform.position + new Vector3(0.2f, -0.15f, 0f);
        var target = cells.GetValueOrDefault(over);
        // Taken before the drag, because a swap overwrites the target's type and level and the
        // source must be compared with the old pair.
        var before = target == null ? default : (target.typeGear, target.LevelGear);

        f.Host.PointerDown(BoardFixture.Screen(source.transform.position));
        f.Host.Step();
        f.Host.PointerMove(BoardFixture.Screen(at));
        f.Host.Step();
        // At most one of the two marks may show: a merge leaves the swap list empty, a swap leaves
        // the merge list empty, and a plain move leaves both empty.
        Assert.Equal(drop == "swap" ? [target!] : [], SwapMarked(f));
        Assert.Equal(drop == "merge" ? [target!] : [], Marked(f));
        var (type, level) = (source.typeGear, source.LevelGear);
        f.Host.PointerUp(BoardFixture.Screen(at));
        f.Host.Step();

        Assert.Empty(SwapMarked(f));
        if (target == null) return;
        // The mark told the truth: the two gears traded places exactly when it showed.
        var traded = (target.typeGear, target.LevelGear) == (type, level) && (source.typeGear, source.LevelGear) == before;
        // The check on isActive tells a swap from a move: after a move the target also holds the
        // dragged gear, but the source is left inactive. A merge fails the comparison because the
        // target's level has risen from 2 to 3.
        Assert.Equal(drop == "swap", traded && source.isActive);
    }

    [Fact]
    public void A_held_card_never_shows_the_swap_mark()
    {
        using var f = new BoardFixture();
        // Plenty for a price of 10, so a lack of coins cannot be why the card does nothing.
        f.Control.Coin = 100;
        var gear = f.Place(0, 1, typeGear.Fire);
        var card = Card(typeGear.Ice, 1, 10);
        card.OnDrag(At(gear.transform.position));
        Assert.Empty(SwapMarked(f));
        card.OnEndDrag(At(gear.transform.position));
        // Releasing a card on an occupied cell leaves that gear as it was, which is why a swap
        // mark would promise something false.
        Assert.Equal(typeGear.Fire, gear.typeGear);
    }

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_swap_arrows_show_on_every_wheel_unlike_the_merge_ring_and_under_a_held_gear(string wheel)
    {
        using var f = new BoardFixture();
        var gear = f.Place(0, 1, typeGear.Fire);
        // Hidden parts are included here as well, because the arrows are inactive until a swap is
        // offered.
        var parts = gear.swapMark!.GetComponentsInChildren<SpriteRenderer>(true);
        Assert.Equal(4, parts.Length);
        foreach (var part in parts.Select(p => p.sprite!))
        {
            // As for the ring, body or rim must show on the wheel, and the two must differ from
            // each other.
            Assert.InRange(Math.Max(Contrast(part.color, Wheel(wheel)), Contrast(part.outline!.Value, Wheel(wheel))), LeastContrast, 21);
            Assert.InRange(Contrast(part.color, part.outline!.Value), LeastContrast, 21);
            // Warm where the ring's beads are cool: told apart by colour as well as by shape.
            Assert.True(part.color.r - part.color.b > 0.5f && BoardArt.MergeBead.color.b - BoardArt.MergeBead.color.r > 0.1f);
        }
        Assert.All(parts, p => Assert.InRange(p.sortingOrder, gear.cvItem!.sortingOrder + 1, gear.sortingOrderBase + 4));
        // Clear of the wheel (radius 0.43), where a held gear covers the middle.
        Assert.All(parts, p => Assert.InRange(MathF.Abs(p.transform.position.Y - gear.transform.position.Y), 0.5f, 0.75f));
    }

    [Fact]
    public void A_gear_held_when_the_wave_starts_goes_home_and_leaves_no_mark()
    {
        using var f = new BoardFixture();
        var held = f.Place(0, 1, typeGear.Fire);
        var other = f.Place(0, 2, typeGear.Ice);
        f.Host.PointerDown(BoardFixture.Screen(held.transform.position));
        f.Host.Step();
        f.Host.PointerMove(BoardFixture.Screen(other.transform.position));
        f.Host.Step();
        // Confirms the drag had really produced a mark, without which its absence after the wave
        // starts would prove nothing.
        Assert.True(other.IsSwapMarked);

        f.StartWave();
        f.Host.Step();
        Assert.False(other.IsSwapMarked);
        // Covers what a drag changes besides the mark: the highlight on the target, and the held
        // gear's offset and drawing order, which must all be back at rest.
        Assert.Equal(Color.White, other.imGear!.color);
        Assert.Equal(Vector3.Zero, held.ParentGear!.transform.localPosition);
        Assert.Equal(held.sortingOrderBase, held.imGear!.sortingOrder);
        // Letting go during the wave trades nothing.
        f.Host.PointerUp(BoardFixture.Screen(other.transform.position));
        f.Host.Step();
        Assert.Equal((typeGear.Fire, typeGear.Ice), (held.typeGear, other.typeGear));
    }

    [Fact]
    public void A_mark_left_by_a_card_held_when_the_wave_starts_goes_away()
    {
        using var f = new BoardFixture();
        f.Control.Coin = 100;
        var target = f.Place(0, 1, typeGear.EnergyNumber, 1);
        // OnEndDrag is never called, so the card's own release cannot be what clears the mark.
        Card(typeGear.EnergyNumber, 1, 10).OnDrag(At(target.transform.position));
        Assert.True(target.IsMergeMarked);
        // An ordinary frame must leave the mark alone; only the switch to fighting below may
        // remove it, within one frame.
        f.Host.Step();
        Assert.True(target.IsMergeMarked);

        f.Control.isFigfht = true;
        f.Host.Step();
        Assert.False(target.IsMergeMarked);
    }
}
