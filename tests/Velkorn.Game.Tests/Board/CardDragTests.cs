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
        card.CoinBuyGear = coin * GameControl.PowerOfTwo(level - 1);
        return card;
    }

    private static PointerEventData At(Vector3 world) => new() { position = BoardFixture.Screen(world) };

    [Theory]
    [InlineData(typeGear.Fire, 2, 20)]
    [InlineData(typeGear.EnergyNumber, 1, 10)]
    [InlineData(typeGear.EnergyNumber, 2, 10)] // the random level starts from the third wave
    public void Card_price_is_the_stored_price_times_two_to_the_level_below(typeGear type, int turnRun, int coin)
    {
        using var f = new BoardFixture();
        f.Spawner.turnRun = turnRun;
        var levels = new HashSet<int>();
        for (var i = 0; i < 60; i++)
        {
            var card = Card(f, type, 1, coin);
            card.SetInforBuyGear(type, 1, coin);
            levels.Add(card.LevelGear);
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
        Assert.True(cell.isConnect);
        Assert.False(card.isDrag);
        Assert.False(card.ParentItem!.activeSelf);
        card.OnEndDrag(At(f.Cell(0, 2).transform.position)); // a spent card does nothing
        Assert.Equal(30, f.Control.Coin);
    }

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
        foreach (var world in new[] { f.Cell(0, 0).transform.position, fire.transform.position, locked.transform.position, new Vector3(0.5f, 0.5f, 0) })
        {
            card.OnEndDrag(At(world));
            Assert.Equal(100, f.Control.Coin);
            Assert.True(card.isDrag);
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
        Assert.Equal(0.5f, BaseGear.Distance2D(Camera.main!.ScreenToWorldPoint(edge.position), target.transform.position));
        card.OnDrag(edge);
        Assert.Equal(BaseGear.HighlightColor, target.imGear!.color);
        card.OnEndDrag(edge);
        Assert.Equal(1, target.LevelGear);
        Assert.Equal(100, f.Control.Coin);
        Assert.Equal(Color.White, target.imGear.color);
    }
}
