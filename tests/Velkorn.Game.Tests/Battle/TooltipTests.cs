/*
 * Rests the injected pointer on cards, gears, enemies, soldiers and support buttons, and compares
 * the tooltip with figures worked out from the same content tables. TooltipPanel.Instance is
 * shared by all the helpers: Subject is the thing described, Shown the text, and box the drawn
 * frame. A test moves the pointer, steps until Subject is the expected object, then checks the
 * text and usually that the box stands clear of its subject. The last test calls the placement
 * function directly, without a battle.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Rect = Velkorn.Engine.UI.Rect;

namespace Velkorn.Game.Tests.Battle;

/// <summary>The battle's tooltips, shown by resting the injected pointer on what they describe.</summary>
public class TooltipTests
{
    private static TooltipPanel Tip => TooltipPanel.Instance!;

    private static Vector2 Centre(GameObject ui) => KeyBindings.ScreenCentre(RectTransform.Of(ui));

    /// <summary>The tooltip box on the screen (pixels, origin top-left).</summary>
    private static Rect BoxRect()
    {
        var corners = new Vector3[4];
        Tip.box!.GetWorldCorners(corners);
        // World corners count upwards from the bottom, while the result counts down from the top,
        // so the upper edge becomes the smaller y. On a screen 720 high, corners at 500 and 650
        // give a box from 70 to 220.
        return Rect.MinMaxRect(corners[0].X, Engine.Screen.height - corners[2].Y, corners[2].X, Engine.Screen.height - corners[0].Y);
    }

    private static void AssertBesideItsSubject()
    {
        var box = BoxRect();
        Assert.False(box.Overlaps(Tip.SubjectRect), $"the tooltip {box} covers what it describes {Tip.SubjectRect}");
        // One pixel of slack allows for rounding at the edges of the screen.
        Assert.InRange(box.xMin, -1f, Engine.Screen.width + 1f - box.width);
        Assert.InRange(box.yMin, -1f, Engine.Screen.height + 1f - box.height);
        // Nothing on it takes the pointer.
        var hit = EventSystem.Raycast(box.center);
        // If the box caught the pointer, it would come between the player and the things under it.
        // A ray through its centre may hit something else or nothing, but no part of the box.
        Assert.False(hit.isValid && hit.gameObject!.transform.IsChildOf(Tip.box!.transform), "the tooltip takes the pointer");
    }

    /// <summary>
    /// Has the panel offer the wanted gear, whose card is then taken from index 1, and rests the
    /// pointer on it until the tooltip names that card. Changes to skill levels must come before
    /// this call, as the text is read right after it.
    /// </summary>
    private static GearDragItem DealAndRest(BattleFixture f, typeGear gear)
    {
        PanelChoiceItem.Instance!.SetGearTutorial(gear);
        var card = PanelChoiceItem.Instance.ListGearDragItem[1];
        f.Host.PointerMove(Centre(card.gameObject));
        f.Host.Step("the card's tooltip shows", () => Tip.Subject == card, maxFrames: 60);
        return card;
    }

    [Theory]
    [InlineData(typeGear.Fire, 0, "burn")]
    [InlineData(typeGear.Fire, 6, "burn")]
    [InlineData(typeGear.Ice, 3, "freeze (bosses are immune to freeze)")]
    [InlineData(typeGear.Brick, 9, "knock-back")]
    public void A_card_tells_its_gear_at_the_players_skill_level_beside_the_card(typeGear gear, int level, string effect)
    {
        using var f = new BattleFixture(TypeMap.MainGame);
        f.Step(20);
        var control = f.Control;
        // Replaces the player's skill list with one entry, so the level shown can come only from
        // this row.
        control.ListDataSkillGear = [new DataSkillGear { TypeGear = gear, Level = level }];
        var template = GearContent.LoadTemplates().Single(t => t.TypeGear == gear);

        var card = DealAndRest(f, gear);
        var shown = Tip.Shown!;
        Assert.Equal(template.itemName, shown.Title);
        Assert.Equal(template.information, shown.Sentence);
        // Compares the whole list, so order and number of lines count as well: an extra or missing
        // figure fails.
        Assert.Equal(
        [
            $"Level {level}",
            $"Damage {template.GetDamage(level)}",
            $"Energy per attack {control.GetInforGear(gear)!.EnergyAttack}",
            $"Effect: {effect}",
            $"Price {card.CoinBuyGear} coins",
        ], shown.Figures);
        AssertBesideItsSubject();
    }

    [Fact]
    public void The_tooltip_waits_for_a_rest_hides_in_a_drag_and_never_stops_one()
    {
        using var f = new BattleFixture(TypeMap.MainGame);
        f.Step(20);
        var card = DealAndRest(f, typeGear.Fire);
        f.Host.PointerMove(new Vector2(640, 200));
        f.Step();
        // Moving off the card must clear the tooltip by the next frame.
        Assert.Null(Tip.Shown);
        // A passing pointer shows nothing before the hover delay.
        f.Host.PointerMove(Centre(card.gameObject));
        f.Step(3);
        Assert.Null(Tip.Shown);

        // Makes sure the card can be paid for, since a drop without enough coins would leave it in
        // the panel.
        f.Control.CHangeCoin(500);
        var cell = f.Control.gears.Cast<BaseGear>().First(c => !c.isActive && !c.isLock);
        var from = Centre(card.gameObject);
        var to = Engine.Hosting.HeadlessHost.WorldToScreen(cell.transform.position);
        f.Host.PointerDown(from);
        f.Step();
        // The pointer reaches the cell on the tenth step and then rests there for thirty more.
        // That rest would bring up a tooltip if the drag did not hold it back.
        for (var i = 1; i <= 40; i++)
        {
            f.Host.PointerMove(Vector2.Lerp(from, to, Math.Min(1f, i / 10f)));
            f.Step();
            Assert.Null(Tip.Shown);
        }
        f.Host.PointerUp(to);
        f.Step();
        // The gear really landed, so the tooltip code did not swallow the press, the moves or the
        // release.
        Assert.True(cell.isActive);
        Assert.Equal(typeGear.Fire, cell.typeGear);
    }

    [Fact]
    public void A_right_click_shows_at_once_and_a_long_press_shows_after_its_time()
    {
        using var f = new BattleFixture(TypeMap.MainGame);
        f.Step(20);
        PanelChoiceItem.Instance!.SetGearTutorial(typeGear.Ice);
        var card = PanelChoiceItem.Instance.ListGearDragItem[1];
        f.Host.SecondaryClick(Centre(card.gameObject));
        // Checked with no waiting in between: a right click skips the hover delay.
        Assert.Same(card, Tip.Subject);

        f.Host.PointerMove(new Vector2(640, 200));
        f.Step();
        f.Host.PointerDown(Centre(card.gameObject));
        // With the button down, the normal hover time must pass without a tooltip, or a press
        // meant as a drag would be covered by one. Only the longer press time brings it up.
        f.Host.RunSeconds(TooltipPanel.HoverDelay + 0.05f);
        Assert.Null(Tip.Shown);
        f.Host.Step("a long press shows the tooltip", () => Tip.Subject == card, maxFrames: 30);
        f.Host.PointerUp(Centre(card.gameObject));
        f.Step();
    }

    [Fact]
    public void A_gear_on_the_board_tells_the_figures_it_fights_with()
    {
        using var f = new BattleFixture(TypeMap.MainGame);
        f.Step(20);
        var control = f.Control;
        control.ListDataSkillGear = [new DataSkillGear { TypeGear = typeGear.Poison, Level = 4 }];
        var cell = control.gears.Cast<BaseGear>().First(c => !c.isActive && !c.isLock && !c.isRoot);
        // Puts the gear on the board directly, without a card or a price. The root and locked
        // cells are left out when choosing the place.
        cell.isActive = true;
        cell.SetTypeGear(typeGear.Poison);
        f.Host.PointerMove(Engine.Hosting.HeadlessHost.WorldToScreen(cell.transform.position));
        f.Host.Step("the gear's tooltip shows", () => Tip.Subject == cell, maxFrames: 60);
        var template = GearContent.LoadTemplates().Single(t => t.TypeGear == typeGear.Poison);
        // The energy comes from the cell itself, cut to a whole number, and unlike on a card there
        // is no price line.
        Assert.Equal(["Level 4", $"Damage {template.GetDamage(4)}", $"Energy per attack {(int)cell.energyFight}", "Effect: poison"], Tip.Shown!.Figures);
        AssertBesideItsSubject();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void An_enemy_tells_its_health_damage_and_speed_at_its_level(int level, bool boss)
    {
        var wave = new ListEnemyAttack
        {
            timeTurn = 1f,
            listEnemy = [new turnEnemy { typeEnemy = TypeEnemy.Fire, numEnemy = 1, Level = level }],
            isBoss = boss,
            turnBoss = new turnBoss { typeBoss = TypeBoss.Defense, Level = level },
        };
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.MapOf(wave, BattleFixture.Wave(1f, (TypeEnemy.Melee, 1)))), standInEnemies: false);
        f.Step(20);
        f.StartWave();
        EnemyAI? enemy = null;
        f.Host.Step("the enemy's tooltip shows", () =>
        {
            enemy = f.Spawner.ListEnemy.Select(e => e.GetComponent<EnemyAI>()).FirstOrDefault(e => e != null && e.isBoss == boss && e.gameObject.activeInHierarchy);
            // The enemy walks, so the pointer is moved after it on every frame. The 0.4 upwards
            // aims above the point it stands on.
            if (enemy != null) f.Host.PointerMove(Engine.Hosting.HeadlessHost.WorldToScreen(enemy.transform.position + new Vector3(0f, 0.4f, 0f)));
            return enemy != null && Tip.Subject == enemy;
        }, maxFrames: 240);
        var stats = UnitContent.EnemyStats(boss ? PoolType.BossDefense : PoolType.EnemyFire);
        var shown = Tip.Shown!;
        Assert.Equal(boss ? "Iron boss" : "Fire thrower", shown.Title);
        Assert.Equal($"Level {level}", shown.Figures[0]);
        // The current health is read from the enemy, as it may have changed by now, while the
        // maximum comes from the table for its level.
        Assert.Equal($"Health {enemy!.curHealth} / {stats.GetHealth(level)}", shown.Figures[1]);
        // Only the beginning is compared, so the speed value that follows is left unchecked.
        Assert.StartsWith($"Damage {stats.GetDamage(level)}, speed ", shown.Figures[2]);
        Assert.Equal(boss, shown.Figures.Contains(TooltipInfo.BossFreeze));
        if (!boss) Assert.Contains("Effect: burn", shown.Figures);
        AssertBesideItsSubject();
    }

    [Fact]
    public void A_soldier_and_a_support_button_tell_what_they_are()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)));
        f.Step(20);
        var control = f.Control;
        control.NextLevel();
        var cell = control.gears.Cast<BaseGear>().First(c => !c.isActive && !c.isLock && !c.isRoot);
        cell.isActive = true;
        cell.SetTypeGear(typeGear.SolGun);
        // AddSolGun is called only after the gear has joined the active list, and exactly one
        // soldier must come of it, or Single throws.
        control.ListGearActive.Add(cell);
        control.AddSolGun();
        var soldier = control.ListSoldier.Single();
        f.Host.Step("the soldier's tooltip shows", () =>
        {
            f.Host.PointerMove(Engine.Hosting.HeadlessHost.WorldToScreen(soldier.transform.position + new Vector3(0f, 0.4f, 0f)));
            return Tip.Subject == soldier;
        }, maxFrames: 60);
        var stats = UnitContent.SoldierStats(control.packtype, SoldierType.Gun)!;
        Assert.Equal("Gunner", Tip.Shown!.Title);
        Assert.Equal($"Health {soldier.curHealth} / {stats.GetHealth(soldier.Level)}", Tip.Shown.Figures[1]);

        var button = control.pnSupport!.ListButtonSupport.Single(b => b.typeSP == TypeSupport.Parechute);
        // The panel may still be sliding in, so the pointer goes to the button's current centre on
        // every frame.
        f.Host.Step("the support button's tooltip shows", () =>
        {
            f.Host.PointerMove(Centre(button.gameObject));
            return Tip.Subject == button;
        }, maxFrames: 90);
        Assert.Equal("Parachute", Tip.Shown!.Title);
        Assert.Contains("Effect: freeze, poison", Tip.Shown.Figures);
        Assert.Contains(TooltipInfo.BossFreeze, Tip.Shown.Figures);
        AssertBesideItsSubject();
    }

    /// <summary>
    /// For a box of 360 by 150 on a 1280 by 720 screen each target leaves different room. The
    /// second has none above, the full-height ones only a side, and a box starting at the last
    /// one's x of 1250 would end at 1610.
    /// </summary>
    public static TheoryData<float, float, float, float> Targets() => new()
    {
        { 600, 400, 100, 100 },   // room above
        { 600, 0, 100, 60 },      // at the top: below
        { 0, 0, 200, 720 },       // full height on the left: right of it
        { 1080, 0, 200, 720 },    // full height on the right: left of it
        { 1250, 300, 30, 30 },    // at the right edge: above, moved onto the screen
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_box_is_placed_beside_its_target_on_the_screen(float x, float y, float w, float h)
    {
        var target = new Rect(x, y, w, h);
        var size = new Vector2(360, 150);
        var at = TooltipPanel.Place(target, size, new Vector2(1280, 720), 6f);
        var box = new Rect(at.X, at.Y, size.X, size.Y);
        Assert.False(box.Overlaps(target));
        // The left edge may be at most 1280 - 360 = 920 and the top at most 720 - 150 = 570, which
        // keeps the whole box on the screen.
        Assert.InRange(at.X, 0f, 1280f - size.X);
        Assert.InRange(at.Y, 0f, 720f - size.Y);
    }
}
