/*
 * Checks which cards the choice panel offers and what a new deal costs. Panel builds a live panel
 * on the fixture's host, RandomItem or SetGearTutorial deals three cards into it, and Offers reads
 * their kinds in order. Randomness is handled by dealing hundreds of times and judging the totals,
 * with turnRun and the map deciding whether the first deal's narrower choice applies.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Board;

public class CardDealTests
{
    private static PanelChoiceItem Panel(BoardFixture f)
    {
        var container = new GameObject("Cards");
        // The prefab and the container are set on the instance before it is attached, and one
        // frame runs before a test deals.
        var panel = new GameObject("Panel").AddComponent(new PanelChoiceItem { prefabItemGear = BoardTemplates.Card(), ParentItem = container });
        f.Host.Step();
        return panel;
    }

    private static typeGear[] Offers(PanelChoiceItem panel) => panel.ListGearDragItem.Select(c => c.typeGear).ToArray();

    [Fact]
    public void Every_deal_holds_an_energy_card_and_two_other_distinct_kinds()
    {
        using var f = new BoardFixture();
        var panel = Panel(f);
        // Moves past the opening deal, whose choice is limited on the main map and would spoil the
        // count of doubles.
        f.Spawner.turnRun = 1;
        var doubles = 0;
        for (var deal = 0; deal < 900; deal++)
        {
            panel.RandomItem();
            var offers = Offers(panel);
            Assert.Equal(3, offers.Length);
            Assert.Contains(typeGear.EnergyNumber, offers);
            // One card is energy by rule, so a second appears only when the two random kinds
            // include it: 2 / 18 of 900 deals, about 100. The accepted range of 60 to 140 is some
            // four standard deviations either way.
            if (offers.Count(o => o == typeGear.EnergyNumber) == 2) doubles++;
        }
        // Two random kinds out of 18 include the energy number one deal in nine.
        Assert.InRange(doubles, 60, 140);
        Assert.Equal(3, panel.ListGearDragItem.Count); // the cards are reused
    }

    [Theory]
    [InlineData(TypeMap.MainGame, true)]
    [InlineData(TypeMap.Forest, false)]
    public void The_first_main_map_deal_offers_only_soldiers_and_energy(TypeMap map, bool onlySoldiers)
    {
        using var f = new BoardFixture(map: map);
        var panel = Panel(f);
        typeGear[] first = [typeGear.EnergyNumber, typeGear.SolGun, typeGear.SolFly, typeGear.SolDefense, typeGear.SolBumerang];
        var sawOther = false;
        for (var deal = 0; deal < 200; deal++)
        {
            panel.RandomItem();
            var offers = Offers(panel);
            Assert.Contains(typeGear.EnergyNumber, offers);
            // Gathers over all deals: one other kind is enough to show the choice is open, while
            // the limited map must show none in 200.
            sawOther |= offers.Any(o => !first.Contains(o));
        }
        Assert.Equal(onlySoldiers, !sawOther);
    }

    [Fact]
    public void A_deal_after_cards_were_used_shows_all_three_again_and_the_tutorial_deal_is_fixed()
    {
        using var f = new BoardFixture();
        var panel = Panel(f);
        panel.RandomItem();
        // Spends two cards and leaves the third, so the next deal has to bring back used cards
        // beside an unused one.
        foreach (var card in panel.ListGearDragItem.Take(2)) card.FinishDragSuccess();
        panel.SetGearTutorial(typeGear.SolBumerang);
        Assert.Equal([typeGear.EnergyNumber, typeGear.SolBumerang, typeGear.EnergyNumber], Offers(panel));
        Assert.All(panel.ListGearDragItem, c => Assert.True(c.isDrag && c.ParentItem!.activeSelf));
        Assert.Equal(f.Control.ListItemDefault.First(d => d.TypeGear == typeGear.SolBumerang).CoinBuy, panel.ListGearDragItem[1].CoinBuyGear);
    }

    [Fact]
    public void Asking_for_more_distinct_kinds_than_exist_fails_with_its_message()
    {
        using var f = new BoardFixture();
        var panel = Panel(f);
        // Asking for all 18 kinds is the largest request that works; one more must throw. The
        // message is compared word for word.
        Assert.Equal(18, panel.GetRandomDistinctEnumValues<typeGear>(18).Distinct().Count());
        var error = Assert.Throws<ArgumentException>(() => panel.GetRandomDistinctEnumValues<typeGear>(19));
        Assert.Equal("Số lượng yêu cầu vượt quá số giá trị enum.", error.Message);
    }

    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(4, 4, false)]
    public void A_paid_reroll_costs_five_coins_and_is_refused_below(int coins, int after, bool dealt)
    {
        using var f = new BoardFixture();
        var panel = Panel(f);
        f.Control.Coin = coins;
        f.Control.BuyReRoll();
        Assert.Equal(after, f.Control.Coin);
        // Nothing was dealt before, so three cards can only come from the paid deal.
        Assert.Equal(dealt, panel.ListGearDragItem.Count == 3);
    }
}
