/*
 * Plays the passage between menu and battle and checks that upgrades, gold and mission progress
 * survive it in both directions. State crosses over through Prefs and through the static
 * MissionsLoginControl.ReportProcess, since the scenes replace one another. The first test makes
 * the full round trip, while the other two report kills with no menu open and then open one to see
 * what was kept. The fixture's clock is set by hand, which lets a day pass between two reports.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Meta;

/// <summary>The loop between the menu and a battle: what one spends or earns, the other finds.</summary>
public class MetaLoopTests
{
    [Fact]
    public void A_battle_played_from_the_menu_brings_its_kills_and_rewards_back_and_the_next_battle_uses_the_upgrades()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        MenuFixture.SetCurrency(150, 310);
        menu.BonuesCardSkill(typeGear.Fire, 5);

        // Upgrades in the menu, with the mouse.
        menu.Click2();
        f.Click(menu.ListItemSol.First(r => r.soldierType == SoldierType.Defense).btUpgrade!);
        var frost = menu.ListItemPack.First(p => p.packParent!.typePack == PackType.CritIce);
        f.Click(frost.btBuy!);
        // The row is looked up again after the purchase instead of reusing the earlier one, so the
        // test does not depend on the same row object surviving it.
        f.Click(menu.ListItemPack.First(p => p.packParent!.typePack == PackType.CritIce).btSelect!);
        menu.Click4();
        f.Click(menu.ListItemSkill.First(r => r.TypeGear == typeGear.Fire).btUpgrade!);
        // The upgrades and the pack together cost exactly what the wallets held: 100 of the 150
        // gold and all 310 gems.
        Assert.Equal((50, 0), (Prefs.GetInt(KeySave.Gold), Prefs.GetInt(KeySave.Gem)));

        f.Click(menu.listBt[MenuControl.HomeTab]);
        f.Click(menu.btAttack!);
        // The scene change takes some frames, so the host is stepped until the condition holds,
        // within the limit given.
        f.Host.Step("the main map opens", () => GameControl.Current != null, 120);
        var battle = GameControl.Current!;
        Assert.Equal(PackType.CritIce, battle.packtype);
        Assert.Equal(2, SoldierManager.Instance!.GetLevelSol(SoldierType.Defense));
        Assert.Equal(2, battle.GetLevelGear(typeGear.Fire));
        // The expected damage comes from the gear's own formula at level 2, so retuning the
        // numbers does not break the test.
        Assert.Equal(battle.ListItemDefault.First(d => d.TypeGear == typeGear.Fire).GetDamage(2), battle.GetDamageSkill(typeGear.Fire, battle.GetLevelGear(typeGear.Fire)));

        // Fight: every enemy that shows up dies, wave after wave, until a dozen have.
        battle.NextLevel();
        var kills = 0;
        var idle = 0;
        // At 60 frames a second this allows five minutes, or 18000 frames, and ends early at the
        // twelfth kill.
        for (var frame = 0; frame < 60 * 300 && kills < 12; frame++)
        {
            f.Step();
            // Counts frames outside a fight, and a fight in between does not reset the count. The
            // 241st such frame asks for the next wave and starts the count again.
            if (!battle.isFigfht && ++idle > 4 * 60)
            {
                idle = 0;
                battle.NextLevel(); // the next wave, once the cards are dealt
            }
            // Iterates over a copy, because a death may change ListEnemy during the loop.
            foreach (var enemy in battle.Spawner!.ListEnemy.ToArray())
            {
                var ai = enemy.GetComponent<EnemyAI>();
                // Bosses are left alive so that they do not blur the enemy count, and the limit is
                // checked here too because several enemies can die in one frame.
                if (ai == null || ai.isBoss || !enemy.activeInHierarchy || kills >= 12) continue;
                ai.Die();
                kills++;
            }
        }
        Assert.True(kills == 12, $"step \"a dozen enemies come and die\": only {kills} came in five minutes");

        // The base falls: the loss's rewards are paid, then home.
        battle.ColWithEnemy(battle.Life);
        // Read after the loss has paid and before going home. The menu left 50 gold, so anything
        // above that was earned in battle.
        var gold = Prefs.GetInt(KeySave.Gold);
        Assert.True(gold > 50, "the loss paid no gold");
        battle.BackHome();
        f.Host.Step("the menu opens again", () => MenuControl.Current != null, 120);
        // The earlier reference belongs to the menu that the battle replaced, so the new one must
        // be fetched.
        menu = MenuControl.Current!;

        Assert.Equal(AmountText.Of(gold), menu.txtGold!.text);
        var missions = f.Daily.ListDailyMissions;
        Assert.Equal(12, missions.First(m => m.missName == "Kill 100 Enemy.").numProcess);
        Assert.Equal(12, missions.First(m => m.missName == "Kill 2000 Enemy.").numProcess);
        Assert.Equal("12/100", f.Daily.ListItemMissions[0].txtProcess!.text);

        // A second battle reads the same upgraded soldier and pack.
        menu.ClickAttack();
        f.Host.Step("the second battle opens", () => GameControl.Current != null, 120);
        Assert.Equal(2, SoldierManager.Instance!.GetLevelSol(SoldierType.Defense));
        var soldier = SoldierManager.Instance.Spawn(GameControl.Current!.packtype, SoldierType.Defense, default)!.GetComponent<SoldierAI>()!;
        soldier.SetInforEnemy(SoldierManager.Instance.GetLevelSol(SoldierType.Defense), default);
        Assert.Equal(UnitContent.SoldierStats(PackType.CritIce, SoldierType.Defense)!.GetHealth(2), soldier.MaxHealth);
    }

    [Fact]
    public void Kills_in_a_battle_opened_before_any_menu_are_kept_for_the_first_menu()
    {
        using var f = new MenuFixture();
        SceneManager.LoadSceneNow(BattleScenes.MainTutorial);
        f.Step();
        // Confirms that no live controller exists, so the reports below have to be kept until a
        // menu opens.
        Assert.False(EngineObject.Alive(MissionsLoginControl.instance));
        MissionsLoginControl.ReportProcess(typeMission.KillEnemy, 3);
        MissionsLoginControl.ReportProcess(typeMission.KillBoss, 1);
        f.OpenMenu();
        Assert.Equal(3, f.Daily.ListDailyMissions[0].numProcess);
        Assert.Equal(1, f.Daily.ListDailyMissions[1].numProcess);
        Assert.Equal(2, f.Daily.numNotifyM + f.Daily.numNotifyL); // the boss mission and day 1
    }

    [Fact]
    public void Kills_reported_on_a_new_day_count_for_that_day()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        MissionsLoginControl.ReportProcess(typeMission.KillEnemy, 40);
        SceneManager.LoadSceneNow(BattleScenes.MainForest);
        f.Step();
        // The day changes during the battle, with no menu open to notice it. The next report must
        // therefore drop the 40 kills of the day before, leaving 2 and not 42.
        f.Clock.Advance(TimeSpan.FromDays(1));
        MissionsLoginControl.ReportProcess(typeMission.KillEnemy, 2);
        f.OpenMenu();
        Assert.Equal(2, f.Daily.ListDailyMissions[0].numProcess);
        Assert.Equal(1, MenuFixture.StoredLogin().numDay);
    }
}
