/*
 * Checks what the battle screen draws by driving the real scene and reading sprites, alphas, texts
 * and active flags. Most tests build a BattleFixture, bring the board into a state through
 * GameControl or a card's drag handlers, and step a frame or more before reading, because much of
 * the display follows the state on a later frame. The soldier card test needs no battle and
 * compares generated pictures with the gear templates. The enemy count test replaces the shared
 * text measurer and has to put it back.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Battle;

/// <summary>What the battle screen shows a player: sockets to drop cards into, the drop cell lit, the end panels' hero, pictures told apart.</summary>
public class BattleScreenTests
{
    /// <summary>
    /// Each cell carries its socket as a child named Slot, and the tests find it by that name, so
    /// renaming the child breaks them.
    /// </summary>
    private static SpriteRenderer SlotOf(BaseGear cell) => cell.transform.Find("Slot")!.gameObject.GetComponent<SpriteRenderer>()!;

    private static IEnumerable<BaseGear> Cells(GameControl control) => control.gears.Cast<BaseGear>();

    [Fact]
    public void Empty_cells_show_a_socket_and_the_one_under_a_dragged_card_lights_up()
    {
        using var battle = new BattleFixture(TypeMap.MainGame);
        battle.Step(30);
        var control = battle.Control;
        // Socket and gear exclude each other: a cell with an active gear must have its socket
        // switched off, and an empty one must show it.
        Assert.All(Cells(control), c => Assert.Equal(!c.isActive, SlotOf(c).enabled));

        var card = PanelChoiceItem.Instance!.ListGearDragItem[0];
        var target = Cells(control).First(c => !c.isActive);
        // One pointer serves the whole drag, already placed over the target, so picking up,
        // hovering and dropping all happen at that cell.
        var pointer = new PointerEventData { position = Camera.main!.WorldToScreenPoint(target.transform.position) };
        card.OnBeginDrag(pointer);
        card.OnDrag(pointer);
        battle.Step();
        // Compares sprite instances, not looks: exactly the cell under the card has the lit
        // picture, and every other empty cell keeps the plain one.
        Assert.All(Cells(control).Where(c => !c.isActive),
            c => Assert.Same(c == target ? BoardArt.SlotLit : BoardArt.Slot, SlotOf(c).sprite));

        card.OnEndDrag(pointer);
        battle.Step();
        Assert.True(target.isActive);
        Assert.False(SlotOf(target).enabled);
        // After the drop no cell may stay lit, or the highlight would outlive the drag.
        Assert.All(Cells(control).Where(c => !c.isActive), c => Assert.Same(BoardArt.Slot, SlotOf(c).sprite));
    }

    [Fact]
    public void Autoplay_builds_a_connected_chain_from_the_root_then_starts_the_wave()
    {
        using var battle = new BattleFixture(TypeMap.MainGame);
        var control = battle.Control;
        control.gameObject.AddComponent<DevAutoplay>();
        // Gives the autoplay at most 1200 frames to buy, place and start the wave by itself.
        battle.Host.Step("autoplay starts the wave", () => control.isFigfht, 60 * 20);
        Assert.True(control.ListGearActive.Count > 1, "nothing was bought");
        // Equal counts mean that no active gear lies outside the connected chain. A single gear
        // bought and placed apart would make the first list longer.
        Assert.Equal(control.ListGearActive.Count, control.ListGearConnect.Count);
        Assert.True(control.Coin < GameControl.StartingValues(TypeMap.MainGame).coin);
    }

    [Fact]
    public void Cards_and_reroll_the_player_cannot_pay_for_look_disabled_and_say_why_when_tried()
    {
        using var battle = new BattleFixture(TypeMap.MainGame);
        battle.Step(30);
        var control = battle.Control;
        var panel = PanelChoiceItem.Instance!;
        var cards = panel.ListGearDragItem;
        // Joins every text of the floating message into one string, which is empty while no
        // message object exists, so Contains can be used at any moment.
        string Notice() => string.Join("|", FloatingMessage.instance?.OverlayRoot?.GetComponentsInChildren<Text>().Select(t => t.text) ?? []);
        var cheapest = cards.Min(c => c.CoinBuyGear);

        // CHangeCoin takes a difference, so subtracting the present coins leaves exactly the price
        // of the cheapest card.
        control.CHangeCoin(cheapest - control.Coin);
        battle.Step();
        // With exactly that many coins only the cards at the lowest price look affordable. A price
        // equal to the coins must count as payable.
        Assert.All(cards, c => Assert.Equal(c.CoinBuyGear <= cheapest ? 1f : GearDragItem.UnaffordableAlpha, c.ParentItem!.GetComponent<CanvasGroup>()!.alpha));
        Assert.Equal(cheapest >= GameControl.RerollPrice, panel.btReroll!.targetGraphic!.color.a == 1f);

        // Leaves one coin less than a reroll costs. The next check also relies on no card being
        // cheaper than a reroll.
        control.CHangeCoin(-control.Coin + GameControl.RerollPrice - 1);
        battle.Step();
        Assert.All(cards, c => Assert.Equal(GearDragItem.UnaffordableAlpha, c.ParentItem!.GetComponent<CanvasGroup>()!.alpha));
        Assert.True(panel.btReroll.targetGraphic.color.a < 1f);
        // The faded button still takes the click. It must answer with the reason and leave the
        // coins alone.
        panel.btReroll.onClick.Invoke();
        battle.Step();
        Assert.Equal(GameControl.RerollPrice - 1, control.Coin);
        Assert.Contains($"Reroll costs {GameControl.RerollPrice}", Notice());

        // A card dropped on an empty cell with too few coins stays in the panel and says its price.
        var card = cards.First(c => c.CoinBuyGear > control.Coin);
        var cell = control.gears.Cast<BaseGear>().First(c => !c.isActive && !c.isLock);
        var pointer = new PointerEventData { position = Camera.main!.WorldToScreenPoint(cell.transform.position) };
        card.OnBeginDrag(pointer);
        card.OnDrag(pointer);
        card.OnEndDrag(pointer);
        // Runs past one message's display time, so that the reroll notice can make way for the
        // card's price before the text is read.
        battle.RunSeconds(FloatingMessage.DisplayDuration + 0.1f);
        Assert.False(cell.isActive);
        Assert.Contains(GearDragItem.NotEnoughCoins(card.CoinBuyGear), Notice());
    }

    /// <summary>
    /// A main map pays gold even for a loss in the first wave (1000 at wave 0), so its row expects
    /// no such text. Tutorial and Forest grant nothing for wave 0 and must say so.
    /// </summary>
    [Theory]
    [InlineData(TypeMap.MainGame, true, false)]
    [InlineData(TypeMap.MainGame, false, false)]
    [InlineData(TypeMap.Tutorial, false, true)]  // lost in the first wave: nothing won
    [InlineData(TypeMap.Forest, false, true)]
    public void End_panel_puts_the_fight_controls_away_and_says_when_nothing_was_won(TypeMap map, bool win, bool nothingWon)
    {
        using var battle = new BattleFixture(map);
        var control = battle.Control;
        control.NextLevel();
        battle.Step(5);
        // Assert.All passes on an empty list, so without this the check that the controls are
        // hidden could succeed with no controls at all.
        Assert.NotEmpty(control.battleHud);
        // The loss takes exactly the remaining life in one hit, which must be enough to end the
        // battle.
        if (win) control.ShowWin();
        else control.ColWithEnemy(control.Life);
        battle.Step();
        Assert.All(control.battleHud, hud => Assert.False(hud.activeInHierarchy, hud.name));
        Assert.True(control.panelReward!.activeInHierarchy);
        Assert.Equal(nothingWon, control.txtNoReward!.gameObject.activeInHierarchy);
        Assert.Equal(GameControl.NoRewardText, control.txtNoReward.text);
        Assert.Equal(1f, control.panelReward.GetComponent<Image>()!.color.a);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void End_panel_shows_the_hero_playing_its_outcome_once_and_hides_it_with_the_panel(bool win)
    {
        using var battle = new BattleFixture(TypeMap.MainGame);
        var control = battle.Control;
        control.NextLevel();
        battle.Step();
        // Win and loss have a hero of their own, and it must stay hidden until the outcome is
        // known.
        var rig = win ? control.skeletonAnimationWin! : control.skeletonAnimationLose!;
        Assert.False(rig.gameObject.activeInHierarchy);

        if (win) control.ShowWin();
        else control.ShowLose();
        battle.Step(10);
        var played = rig.AnimationState.GetCurrent(0)!;
        Assert.True(rig.gameObject.activeInHierarchy);
        Assert.Equal(win ? EndStage.Win : EndStage.Lose, played.AnimationName);
        // A looping animation would replay the outcome for as long as the panel is open.
        Assert.False(played.Loop);

        (win ? control.panelWin : control.panelLose)!.SetActive(false);
        // Read without stepping a frame: the hero has to disappear together with its panel, not on
        // a later update.
        Assert.False(rig.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Soldier_cards_differ_in_shape_and_mark_and_match_their_gear_pictures()
    {
        var gears = GearContent.LoadTemplates();
        var kinds = new[] { (SoldierType.Defense, typeGear.SolDefense), (SoldierType.Gun, typeGear.SolGun), (SoldierType.Boomerang, typeGear.SolBumerang), (SoldierType.Fly, typeGear.SolFly) };
        // Single throws unless exactly one template has the kind, so a missing or doubled gear
        // fails here. The colour does not matter, as only shape and glyph are compared.
        var icons = kinds.Select(k => (icon: UnitArt.SoldierIcon(k.Item1, new Color(0.3f, 0.5f, 0.9f, 1f)), gear: gears.Single(g => g.TypeGear == k.Item2).ImItem!)).ToList();

        // As many distinct shapes as kinds means that no two soldiers share one. The glyphs are
        // held to the same rule.
        Assert.Equal(kinds.Length, icons.Select(i => i.icon.shape).Distinct().Count());
        Assert.Equal(kinds.Length, icons.Select(i => i.icon.glyph).Distinct().Count());
        Assert.All(icons, i => Assert.Equal((i.gear.shape, i.gear.glyph), (i.icon.shape, i.icon.glyph)));
        // Every gear kind has a mark of its own; only the energy number shows its value instead.
        var marks = gears.Where(g => g.TypeGear != typeGear.EnergyNumber).Select(g => g.ImItem!.glyph).ToList();
        Assert.Equal(marks.Count, marks.Distinct().Count());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(99)]
    [InlineData(999)]
    [InlineData(9999)]
    [InlineData(6_999_977)] // more than any wave has: it shrinks rather than wraps
    public void The_enemy_count_stays_on_one_line_beside_its_caption(int count)
    {
        using var battle = new BattleFixture(TypeMap.MainGame);
        // Wider than the drawn bold font (about 0.55 of the size a letter), so the layout has room to spare.
        TextMetrics.Measure = (text, size, _, _) => text.Length * size * 0.7f;
        try
        {
            var control = battle.Control;
            control.SetNumE(count);
            control.ShowNumE();
            battle.Step();

            var number = control.txtNumE!;
            Assert.Equal([count.ToString(System.Globalization.CultureInfo.InvariantCulture)], number.GetLines());
            Assert.True(number.preferredWidth <= number.rectTransform.rect.width + 0.01f, $"{count} is wider than its box");
            // Up to five digits must keep the full font size. The seven digits of 6999977 may only
            // fit by shrinking, so there the size must differ.
            Assert.Equal(count <= 99_999, number.fontSize == BattleScenes.EnemyCountSize);
            // Right-aligned digits start after the left-aligned caption ends.
            var caption = control.pnNumEnemy!.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
            var panel = RectTransform.Of(control.pnNumEnemy);
            var captionEnd = Left(caption, panel) + caption.preferredWidth;
            // The digits end at the right edge of their box, so the free space, box width less
            // text width, lies in front of the first one.
            var numberStart = Left(number, panel) + number.rectTransform.rect.width - number.preferredWidth;
            Assert.True(numberStart > captionEnd, $"{count} runs into the caption ({numberStart} < {captionEnd})");
        }
        finally
        {
            // The measurer is static, so it is reset even when an assertion fails. Otherwise later
            // tests would lay out their text with this one.
            TextMetrics.Measure = null!;
        }
    }

    /// <summary>A label's left edge from its panel's, in the panel's units.</summary>
    private static float Left(Text label, RectTransform panel)
    {
        var (own, outer) = (new Vector3[4], new Vector3[4]);
        label.rectTransform.GetWorldCorners(own);
        panel.GetWorldCorners(outer);
        // Scales the world distance between the left edges into panel units. If a panel 200 units
        // wide spans 400 in the world, an offset of 80 becomes 40.
        return (own[0].X - outer[0].X) * panel.rect.width / (outer[2].X - outer[0].X);
    }
}
