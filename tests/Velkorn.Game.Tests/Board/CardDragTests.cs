/*
 * Checks what happens when a shop card is priced, dragged and dropped. Some tests call OnDrag and
 * OnEndDrag with a made-up pointer position to pin the buying and merging rules; others send
 * pointer events through the host to a panel on a canvas, which also covers hit testing and events
 * that arrive within one frame. A drop either succeeds, taking the coins and spending the card, or
 * is refused and leaves coins, card and cell unchanged.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Board;

public class CardDragTests
{
    private static GearDragItem Card(BoardFixture f, typeGear type, int level, int coin)
    {
        var go = GameObject.Instantiate(BoardTemplates.Card());
        var card = go.GetComponent<GearDragItem>()!;
        card.ResetImItem(null);
        card.SetInforBuyGear(type, 1, coin);
        card.LevelGear = level;
        // Applies the card's own price rule after the level is forced: a stored price of 10 at
        // level 2 becomes 10 x 2 = 20.
        card.CoinBuyGear = coin * GameControl.PowerOfTwo(level - 1);
        return card;
    }

    private static PointerEventData At(Vector3 world) => new() { position = BoardFixture.Screen(world) };

    /// <summary>The battle's card panel on a screen canvas, dealt once.</summary>
    private static PanelChoiceItem Panel(BoardFixture f)
    {
        var canvas = new GameObject("Canvas");
        RectTransform.Of(canvas);
        // The order matters: build, run a frame, deal, then run another frame. Without the last
        // one the cards would have no final place on screen for the pointer to hit.
        var panel = BoardSceneKit.Build(f.Control, canvas.AddComponent<Canvas>(), new Vector3(6, -3, 0));
        f.Host.Step();
        panel.RandomItem();
        f.Host.Step(); // lays the cards out
        return panel;
    }

    /// <summary>The screen pixel at the centre of a UI rect on a screen canvas.</summary>
    private static Vector2 ScreenCentre(Behaviour ui)
    {
        var corners = new Vector3[4];
        RectTransform.Of(ui.gameObject).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their mean is the centre. The height is then
        // flipped, because UI corners count upwards and pointer positions count down from the top.
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, Engine.Screen.height - centre.Y);
    }

    [Theory]
    [InlineData(typeGear.Fire, 2, 20)]
    [InlineData(typeGear.EnergyNumber, 1, 10)]
    [InlineData(typeGear.EnergyNumber, 2, 10)] // the random level starts from the third wave
    public void Card_price_is_the_stored_price_times_two_to_the_level_below(typeGear type, int turnRun, int coin)
    {
        using var f = new BoardFixture();
        f.Spawner.turnRun = turnRun;
        var levels = new HashSet<int>();
        // Repeated because the level can be random; the set collects each level seen, and all
        // three must turn up for late energy cards.
        for (var i = 0; i < 60; i++)
        {
            var card = Card(f, type, 1, coin);
            card.SetInforBuyGear(type, 1, coin);
            levels.Add(card.LevelGear);
            // The shift doubles the price for each level above the first: at 10 coins, level 3
            // costs 10 x 4 = 40.
            Assert.Equal(coin * (1 << (card.LevelGear - 1)), card.CoinBuyGear);
            Assert.Equal(card.CoinBuyGear.ToString(), card.txtCoinBuyGear!.text);
            Assert.Equal(type == typeGear.EnergyNumber, card.txtLevel!.gameObject.activeSelf);
        }
        int[] expected = type == typeGear.EnergyNumber && turnRun >= 2 ? [1, 2, 3] : [1];
        Assert.Equal(expected, levels.Order());
    }

    [Fact]
    public void A_card_dropped_on_an_empty_cell_buys_the_gear_and_is_spent()
    {
        using var f = new BoardFixture();
        f.Control.Coin = 50;
        var card = Card(f, typeGear.Fire, 1, 20);
        var cell = f.Cell(0, 1);
        card.OnEndDrag(At(cell.transform.position + new Vector3(0.3f, 0, 0)));
        Assert.Equal(30, f.Control.Coin);
        Assert.True(cell.isActive);
        Assert.Equal(typeGear.Fire, cell.typeGear);
        // The cell is next to the root, so the bought gear must be connected at once, with no
        // refresh by the test.
        Assert.True(cell.isConnect);
        Assert.False(card.isDrag);
        Assert.False(card.ParentItem!.activeSelf);
        card.OnEndDrag(At(f.Cell(0, 2).transform.position)); // a spent card does nothing
        Assert.Equal(30, f.Control.Coin);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)] // pressed, moved and released before the next frame
    public void A_card_dragged_from_the_panel_by_the_pointer_onto_an_empty_cell_buys_the_gear(int frames)
    {
        using var f = new BoardFixture();
        f.Control.Coin = 50;
        var card = Panel(f).ListGearDragItem[0];
        // Replaces whatever the random deal put in the first card, so that the kind and the
        // remaining 50 - 20 = 30 coins are known.
        card.SetInforBuyGear(typeGear.Fire, 1, 20);
        var cell = f.Cell(0, 1);
        var from = ScreenCentre(card);
        var to = BoardFixture.Screen(cell.transform.position);

        if (frames > 0)
        {
            f.Host.Drag(from, to, frames);
        }
        else
        {
            // All three events are sent before any frame runs, so the game must handle each in
            // turn and not just the pointer's last state.
            f.Host.PointerDown(from);
            f.Host.PointerMove(to);
            f.Host.PointerUp(to);
            f.Host.RunFrames(2);
        }

        Assert.Equal(30, f.Control.Coin);
        Assert.True(cell.isActive);
        Assert.Equal(typeGear.Fire, cell.typeGear);
        Assert.False(card.isDrag);
    }

    [Fact]
    public void A_tap_on_the_reroll_button_released_before_the_next_frame_pays_for_a_new_deal()
    {
        using var f = new BoardFixture();
        f.Control.Coin = 50;
        var panel = Panel(f);
        var at = ScreenCentre(panel.btReroll!);
        f.Host.PointerDown(at);
        f.Host.PointerUp(at);
        // The tap is over before these frames run, so the button has to react to the recorded
        // press and release.
        f.Host.RunFrames(2);
        Assert.Equal(50 - GameControl.RerollPrice, f.Control.Coin);
    }

    /// <summary>
    /// The stored price is 10, so a level 2 card costs 20: 50 coins leave 30, and 19 fall one
    /// short.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 50, 30, 3)] // same level: merged, the card price paid
    [InlineData(2, 1, 50, 50, 2)] // another level: refused
    [InlineData(2, 2, 19, 19, 2)] // too few coins: refused
    public void Energy_cards_merge_only_into_an_energy_gear_of_their_level(int gearLevel, int cardLevel, int coins, int coinsAfter, int levelAfter)
    {
        using var f = new BoardFixture();
        f.Control.Coin = coins;
        var gear = f.Place(0, 1, typeGear.EnergyNumber, gearLevel);
        var card = Card(f, typeGear.EnergyNumber, cardLevel, 10);
        card.OnEndDrag(At(gear.transform.position));
        Assert.Equal(coinsAfter, f.Control.Coin);
        Assert.Equal(levelAfter, gear.LevelGear);
        // Unchanged coins stand for a refusal here, in which case the card must stay visible and
        // draggable.
        Assert.Equal(coinsAfter == coins, card.isDrag);
        Assert.Equal(coinsAfter == coins, card.ParentItem!.activeSelf);
    }

    [Fact]
    public void Drops_on_roots_occupied_cells_locked_cells_or_away_from_cells_cost_nothing()
    {
        using var f = new BoardFixture();
        f.Control.Coin = 100;
        var fire = f.Place(0, 1, typeGear.Fire);
        var locked = f.Cell(2, 2);
        locked.isLock = true;
        var card = Card(f, typeGear.Ice, 1, 20);
        var sound = SoundControl.Create();
        var audio = (NullAudioBackend)AudioBackend.Current;
        // The last point is the corner shared by four cells, about 0.71 units from each centre and
        // so out of reach of all.
        foreach (var world in new[] { f.Cell(0, 0).transform.position, fire.transform.position, locked.transform.position, new Vector3(0.5f, 0.5f, 0) })
        {
            f.Host.RunSeconds(1f); // past the warning's repeat guard
            // Earlier plays are wiped so that each refused drop must sound its own warning.
            audio.ClearCalls();
            card.OnEndDrag(At(world));
            Assert.Equal(100, f.Control.Coin);
            Assert.True(card.isDrag);
            Assert.Contains(audio.Plays, p => p.clip == sound.Aud_Waring);
        }
        Assert.Equal(typeGear.Fire, fire.typeGear);
        Assert.False(locked.isActive);
    }

    [Fact]
    public void At_exactly_the_reach_a_cell_is_highlighted_but_not_dropped_on()
    {
        using var f = new BoardFixture();
        f.Control.Coin = 100;
        var target = f.Place(1, 2, typeGear.EnergyNumber, 1);
        var card = Card(f, typeGear.EnergyNumber, 1, 10);
        // A reach of half a unit is 36 whole pixels at 72 pixels per unit: the distance is exact.
        card.snapDistance = 0.5f;
        var edge = At(target.transform.position + new Vector3(0, 0.5f, 0));
        // Guards the setup: if the conversion through the camera were not exact, the checks below
        // would no longer test the boundary.
        Assert.Equal(0.5f, BaseGear.Distance2D(Camera.main!.ScreenToWorldPoint(edge.position), target.transform.position));
        // The highlight accepts a distance equal to the reach, while the drop needs a smaller one.
        // At 0.5 the wheel lights up, yet the release changes neither level nor coins and only
        // removes the tint.
        card.OnDrag(edge);
        Assert.Equal(BaseGear.HighlightColor, target.imGear!.color);
        card.OnEndDrag(edge);
        Assert.Equal(1, target.LevelGear);
        Assert.Equal(100, f.Control.Coin);
        Assert.Equal(Color.White, target.imGear.color);
    }
}
