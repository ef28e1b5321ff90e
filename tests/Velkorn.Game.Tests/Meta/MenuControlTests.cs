/*
 * Exercises the main menu through its controller: first-run defaults, card draws, upgrades, pack
 * purchases, currency changes, tabs, clearing the progress and leaving for a battle. Each test
 * owns a MenuFixture, writes the stored state it needs, opens the menu, then clicks real buttons
 * or calls the controller. Results are read on both sides, in the stored lists and in the labels,
 * since a change has to reach both. Rows are often looked up again after a change, so the checks
 * read what the menu shows at that point.
 */
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Meta;

public class MenuControlTests
{
    [Fact]
    public void First_frame_stores_the_three_lists_from_defaults_and_shows_tab_three_and_the_level()
    {
        using var f = new MenuFixture();
        // The label shows the stored turn plus one, so 4 reads as Level 5.
        Prefs.SetInt(KeySave.turnEnemy, 4);
        var menu = f.OpenMenu();

        var packs = JsonHelper.FromJsontoList<DataPack>(Prefs.GetString(KeySave.DataPackS, "noData"));
        var soldiers = JsonHelper.FromJsontoList<DataSol>(Prefs.GetString(KeySave.DataSoldier, "noData"));
        var skills = JsonHelper.FromJsontoList<DataSkillGear>(Prefs.GetString(KeySave.DataSkillGear, "noData"));
        Assert.Equal(menu.ListPackDefault.Select(p => p.typePack), packs.Select(p => p.typePack));
        Assert.Equal(Enum.GetValues<SoldierType>(), soldiers.Select(s => s.soldierType));
        Assert.All(soldiers, s => Assert.Equal(1, s.Level));
        Assert.True(skills.Count >= 12);
        // A new skill owns no cards and needs five per level for its next upgrade.
        Assert.All(skills, s => Assert.Equal((0, 5 * s.Level), (s.numCard, s.CardUpgrade)));
        Assert.NotNull(f.Store.LastSnapshot); // flushed
        Assert.Equal(MenuControl.HomeTab, menu.CurrentTab);
        Assert.Equal(MenuControl.TabOn, menu.listBt[2].targetGraphic!.color);
        // Button 2 belongs to the home tab, so any other button, here the first, must have the off
        // colour.
        Assert.Equal(MenuControl.TabOff, menu.listBt[0].targetGraphic!.color);
        Assert.Equal("Level 5", menu.txtLevel!.text);
        Assert.Equal(menu.ListDataSkillGear.Count, menu.ListItemSkill.Count);
    }

    [Theory]
    [InlineData(20, 5, 5)]
    [InlineData(3, 5, 5)]
    [InlineData(60, 5, 5)]
    [InlineData(20, 8, 8)]
    [InlineData(5, 40, 12)] // more kinds asked for than there are skills
    [InlineData(0, 3, 3)]
    public void The_card_draw_gives_distinct_kinds_each_at_least_one_summing_to_the_cards(int cards, int kinds, int expectedKinds)
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        // The case that asks for 40 kinds expects 12 because of this count.
        Assert.Equal(12, menu.ListSkillDefault.Count);
        for (var seed = 0; seed < 20; seed++)
        {
            // Fixed seeds make a failing draw repeatable, while twenty of them vary the split of
            // the cards.
            Rng.Seed(seed);
            var draw = menu.RandomCardSkill(cards, kinds);
            Assert.Equal(expectedKinds, draw.Select(d => d.type).Distinct().Count());
            // As many entries as distinct kinds: a kind comes once with its count and is not split
            // over several entries.
            Assert.Equal(expectedKinds, draw.Count);
            Assert.All(draw, d => Assert.True(d.count >= 1));
            // Each kind needs at least one card, so the kinds win when the cards are too few: 3
            // cards over 5 kinds give 5, and 5 cards over all 12 kinds give 12.
            Assert.Equal(Math.Max(cards, expectedKinds), draw.Sum(d => d.count));
            Assert.All(draw, d => Assert.Contains(menu.ListSkillDefault, s => s.TypeGear == d.type));
        }
    }

    [Fact]
    public void The_card_draw_reaches_every_kind_over_many_draws()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        var seen = new HashSet<typeGear>();
        // One card of one kind per draw. If the draw is even, the chance of missing some kind of
        // the twelve is about 12 × (11/12)^200, less than one in a million.
        for (var i = 0; i < 200; i++) seen.UnionWith(menu.RandomCardSkill(1, 1).Select(d => d.type));
        Assert.Equal(menu.ListSkillDefault.Select(s => s.TypeGear).ToHashSet(), seen);
    }

    /// <summary>
    /// Stars are 1 + level / 20 in whole numbers, held at 5: level 79 gives 1 + 3 = 4 and level 80
    /// gives 5. The largest int checks that the sum does not overflow before the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(39, 2)]
    [InlineData(40, 3)]
    [InlineData(79, 4)]
    [InlineData(80, 5)]
    [InlineData(200, 5)]
    [InlineData(int.MaxValue, 5)]
    public void Soldier_stars_grow_every_twenty_levels_from_one_to_five(int level, int stars) =>
        Assert.Equal(stars, ItemSolControl.Stars(level));

    [Fact]
    public void A_soldier_row_shows_its_stars_stats_in_the_selected_pack_and_its_cost()
    {
        using var f = new MenuFixture();
        // Only this soldier is stored, so the first row is known to be its own.
        PlayerData.WriteList(KeySave.DataSoldier, new List<DataSol> { new() { soldierType = SoldierType.Defense, Level = 40 } });
        var menu = f.OpenMenu();
        var row = menu.ListItemSol[0];
        Assert.Equal(3, row.ListStar.Count(s => s.activeSelf));
        // The cost is 100 gold per level, 40 × 100.
        Assert.Equal(4000, row.GoldUpgrade);
        // The expected stats are looked up for the pack the menu has selected, so the row must use
        // that same pack and not a fixed one.
        var stats = UnitContent.SoldierStats(menu.packType, SoldierType.Defense)!;
        Assert.Equal(AmountText.Of(stats.GetHealth(40)), row.txtHealth!.text);
        Assert.Equal(AmountText.Of(stats.GetDamage(40)), row.txtDamage!.text);
        Assert.Equal("Level 40", row.txtLevel!.text);
    }

    [Theory]
    [InlineData(25, 0, 25)]
    [InlineData(25, 3, 32)] // 25 + trunc(7.5)
    [InlineData(12, 10, 24)]
    [InlineData(7, 1, 7)] // 7 + trunc(0.7)
    public void Skill_damage_is_the_base_plus_a_tenth_per_level(int damage, int level, int expected)
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        // The default's damage is replaced in memory, so the expected values do not move when the
        // game's content is tuned. The added part is damage × level / 10, cut to a whole number:
        // 12 at level 10 gives 12 + 12 = 24.
        menu.ListSkillDefault[0].Damage = damage;
        Assert.Equal(expected, menu.GetDamageSkillGear(menu.ListSkillDefault[0].TypeGear, level));
        // A kind without a default gives zero, null or an empty text instead of throwing.
        Assert.Equal(0, menu.GetDamageSkillGear(typeGear.EnergyNumber, level)); // no default
        Assert.Null(menu.GetSpriteSkillGear(typeGear.EnergyNumber));
        Assert.Equal("", menu.GetNoteSkillGear(typeGear.EnergyNumber));
    }

    [Fact]
    public void A_skill_upgrade_with_the_mouse_spends_its_cards_and_diamonds_and_counts_for_the_mission()
    {
        using var f = new MenuFixture();
        // Level 2 costs 20 diamonds, which leaves 5 of the 25.
        MenuFixture.SetCurrency(0, 25);
        var skills = new List<DataSkillGear> { new() { TypeGear = typeGear.Fire, Name = "GearFire", Level = 2, numCard = 12, CardUpgrade = 10 } };
        PlayerData.WriteList(KeySave.DataSkillGear, skills);
        var menu = f.OpenMenu();
        menu.Click4();
        f.Step();
        var row = menu.ListItemSkill[0];
        Assert.Equal("12/10", row.txtCard!.text);
        // The bar stops at full although 12 / 10 is above 1.
        Assert.Equal(1f, row.sliderCard!.value, 3);
        f.Click(row.btUpgrade!);

        var stored = JsonHelper.FromJsontoList<DataSkillGear>(Prefs.GetString(KeySave.DataSkillGear))[0];
        // Level 3 keeps 12 - 10 = 2 cards, since the surplus is carried over, and next needs 3 × 5
        // = 15.
        Assert.Equal((3, 2, 15), (stored.Level, stored.numCard, stored.CardUpgrade));
        Assert.Equal(5, Prefs.GetInt(KeySave.Gem));
        Assert.Equal("Level 3", menu.ListItemSkill[0].txtLevel!.text);
        Assert.Equal(1, MenuFixture.StoredMissions().First(m => m.typeMissions == typeMission.UpgradeGearSkill).numProcess);

        // Now 2 cards of 15: nothing happens, whatever the diamonds.
        MenuFixture.SetCurrency(0, 1000);
        f.Click(menu.ListItemSkill[0].btUpgrade!);
        // Cards and diamonds are both required: level and diamonds stay as they were when the
        // cards fall short.
        Assert.Equal(3, JsonHelper.FromJsontoList<DataSkillGear>(Prefs.GetString(KeySave.DataSkillGear))[0].Level);
        Assert.Equal(1000, Prefs.GetInt(KeySave.Gem));
    }

    [Fact]
    public void A_soldier_upgrade_needs_the_stored_gold_and_raises_the_level_the_battle_reads()
    {
        using var f = new MenuFixture();
        // One gold short of the 100 that level 1 costs.
        MenuFixture.SetCurrency(99, 0);
        var menu = f.OpenMenu();
        menu.Click2();
        f.Step();
        var row = menu.ListItemSol.First(r => r.soldierType == SoldierType.Gun);
        f.Click(row.btUpgrade!);
        Assert.Equal(1, menu.ListDataSol.First(s => s.soldierType == SoldierType.Gun).Level);
        Assert.Equal(99, Prefs.GetInt(KeySave.Gold));

        // The gold changes while the menu is open, so the purchase has to go by the stored amount:
        // 250 - 100 = 150.
        MenuFixture.SetCurrency(250, 0);
        f.Click(row.btUpgrade!);
        var stored = JsonHelper.FromJsontoList<DataSol>(Prefs.GetString(KeySave.DataSoldier));
        Assert.Equal(2, stored.First(s => s.soldierType == SoldierType.Gun).Level);
        Assert.Equal(150, Prefs.GetInt(KeySave.Gold));
        Assert.Equal("150", menu.txtGold!.text);
        // The row now asks for the next step, level 2 × 100.
        Assert.Equal(200, menu.ListItemSol.First(r => r.soldierType == SoldierType.Gun).GoldUpgrade);
        Assert.Equal(1, MenuFixture.StoredMissions().First(m => m.typeMissions == typeMission.UpgradeSol).numProcess);
    }

    [Fact]
    public void A_pack_is_bought_with_diamonds_then_selected_and_the_decoration_and_stats_follow()
    {
        using var f = new MenuFixture();
        // One diamond short of the pack's price of 300.
        MenuFixture.SetCurrency(0, 299);
        var menu = f.OpenMenu();
        menu.Click2();
        f.Step();
        var frost = menu.ListItemPack.First(p => p.packParent!.typePack == PackType.CritIce);
        Assert.True(frost.btBuy!.gameObject.activeSelf);
        Assert.False(frost.btSelect!.gameObject.activeSelf); // a locked pack is bought first
        f.Click(frost.btBuy);
        // The refused purchase leaves the pack locked.
        Assert.True(menu.ListDataPack.First(p => p.typePack == PackType.CritIce).isLock);

        MenuFixture.SetCurrency(0, 300);
        f.Click(frost.btBuy);
        Assert.Equal(0, Prefs.GetInt(KeySave.Gem));
        // Looked up again, so the checks hold whether or not the purchase rebuilt the rows.
        frost = menu.ListItemPack.First(p => p.packParent!.typePack == PackType.CritIce);
        Assert.False(frost.btBuy!.gameObject.activeSelf);
        Assert.Equal(PackType.Normal, menu.packType); // buying does not select

        f.Click(frost.btSelect!);
        var stored = JsonHelper.FromJsontoList<DataPack>(Prefs.GetString(KeySave.DataPackS));
        // Selecting one pack clears the mark on the others, so exactly one is in use; the
        // decorations below follow the same order.
        Assert.Equal([false, true, false], stored.Select(p => p.isUsed));
        Assert.Equal(PackType.CritIce, menu.packType);
        Assert.Equal([false, true, false], menu.ListSolDeco.Select(d => d.activeSelf));
        var row = menu.ListItemSol[0];
        // The soldier's health must now come from the new pack's stats at an unchanged level.
        Assert.Equal(AmountText.Of(UnitContent.SoldierStats(PackType.CritIce, row.soldierType)!.GetHealth(row.Level)), row.txtHealth!.text);
    }

    [Fact]
    public void With_no_pack_marked_in_use_the_first_pack_is_the_selected_one()
    {
        using var f = new MenuFixture();
        // Normal is stored second, so a fallback to Normal instead of to the first entry would
        // fail here.
        PlayerData.WriteList(KeySave.DataPackS, new List<DataPack>
        {
            new() { typePack = PackType.CritPunch },
            new() { typePack = PackType.Normal },
        });
        var menu = f.OpenMenu();
        Assert.Equal(PackType.CritPunch, menu.packType);
    }

    [Fact]
    public void Every_change_marks_the_cloud_copy_and_only_gains_are_announced()
    {
        using var f = new MenuFixture();
        MenuFixture.SetCurrency(0, 200);
        var menu = f.OpenMenu();
        // Cleared so that the log checks can only match lines written by the change that follows.
        f.Host.ClearLogs();
        menu.CHangeGem(-100);
        Assert.Equal(100, Prefs.GetInt(KeySave.Gem));
        // The message object may not exist before the first announcement, so null counts as
        // nothing pending.
        Assert.Equal(0, FloatingMessage.instance?.PendingCount ?? 0);
        // The cloud keeps the larger count, so an unmarked spend would come back at the next start.
        Assert.True(f.Host.Logged("GoogleSdkRuntime: MarkCloudSaveDirty(diamond_changed) with no live flow"));
        f.Host.ClearLogs();

        menu.CHangeGem(50);
        menu.CHangeGold(70);
        // 200 - 100 + 50 leaves 150 diamonds.
        Assert.Equal((70, 150), (Prefs.GetInt(KeySave.Gold), Prefs.GetInt(KeySave.Gem)));
        Assert.Equal(("70", "150"), (menu.txtGold!.text, menu.txtGem!.text));
        Assert.True(f.Host.Logged("GoogleSdkRuntime: MarkCloudSaveDirty(diamond_changed) with no live flow"));
        Assert.True(f.Host.Logged("GoogleSdkRuntime: MarkCloudSaveDirty(gold_changed) with no live flow"));
        // The first message may have left the queue for the screen already, so the one showing is
        // counted along with those waiting.
        Assert.True(FloatingMessage.instance!.PendingCount + (FloatingMessage.instance.IsShowing ? 1 : 0) >= 2);

        // Written behind the menu's back, so the label follows only once the refresh reads the
        // store.
        Prefs.SetInt(KeySave.Gold, 5000);
        menu.RefreshCurrencyFromSave();
        Assert.Equal("5,000", menu.txtGold.text);
    }

    [Fact]
    public void The_shop_opens_scrolled_to_its_gold_or_its_diamond_section()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        f.Click(MenuFixture.ButtonIn("PnGem", "BtAddGem"));
        f.Step(2);
        Assert.Equal(MenuControl.ShopTab, menu.CurrentTab);
        // the diamond section sits below the gold one, with its tiles under it
        Assert.InRange(menu.shopScrollRect!.verticalNormalizedPosition, 0f, 0.5f);
        Assert.True(MenuFixture.Named<Text>("TxtStoreNote").gameObject.activeInHierarchy);

        f.Click(MenuFixture.ButtonIn("PnGold", "BtAddGold"));
        f.Step(2);
        // Position 1 is the top of the scroll, where the gold section sits.
        Assert.True(menu.shopScrollRect.verticalNormalizedPosition > 0.9f);
    }

    [Fact]
    public void Shop_navigation_without_its_references_only_warns()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        // Without this reference the shop tab still opens; only the scrolling is given up, with a
        // warning.
        menu.goldShopSection = null;
        menu.OpenGoldShop();
        Assert.Equal(MenuControl.ShopTab, menu.CurrentTab);
        Assert.Contains(f.Host.Logs, l => l.level == LogLevel.Warning && l.text.EndsWith("Shop navigation references are not assigned.", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_tab_button_shows_its_own_panel_only()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        for (var i = 0; i < 5; i++)
        {
            f.Click(menu.listBt[i]);
            Assert.Equal(i, menu.CurrentTab);
            // Single fails on two panels as well as on none, so opening a tab has to close the one
            // before it.
            Assert.Single(menu.ListPanelBt, p => p.activeSelf);
        }
    }

    [Fact]
    public void An_information_button_shows_the_pack_or_skill_text()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        menu.Click4();
        f.Step();
        var skill = menu.ListItemSkill[0];
        f.Click(skill.btInfor!);
        Assert.True(menu.panelInforPack!.activeSelf);
        // The name comes from the stored skill and the text from its default; both lists hold the
        // same skill at index 0.
        Assert.Equal(menu.ListDataSkillGear[0].Name, menu.txtInforNamePack!.text);
        Assert.Equal(menu.ListSkillDefault[0].information, menu.txtInforPack!.text);
        Assert.True(f.Host.Logged("ItemSkillControl: ShowInfor GearSkill"));
    }

    [Fact]
    public void Clearing_the_progress_asks_first_and_only_the_yes_wipes_the_store()
    {
        using var f = new MenuFixture();
        MenuFixture.SetCurrency(500, 40);
        // Set before anything is written to the protected store, so the value below is kept under
        // a key made for the test.
        ProtectedStore.UseEphemeralKey();
        ProtectedStore.SetString("device_identity", "a sign-in secret");
        var menu = f.OpenMenu();
        menu.ShowSettings();
        f.Step();
        f.Click(MenuFixture.Named<Button>("BtClearCache"));
        Assert.True(menu.panelClearCache!.activeSelf);
        Assert.Contains("cannot be undone", MenuFixture.Named<Text>("TxtQuestion").text, StringComparison.Ordinal);
        f.Click(MenuFixture.Named<Button>("BtCancel"));
        // Cancel must leave the store untouched; the dialog alone wipes nothing.
        Assert.Equal(500, Prefs.GetInt(KeySave.Gold));

        f.Click(MenuFixture.Named<Button>("BtClearCache"));
        f.Click(MenuFixture.Named<Button>("BtConfirm"));
        Assert.False(Prefs.HasKey(KeySave.Gold)); // wiped at once, not only once the next scene is up
        // The old menu runs on until the load activates; what it writes back from memory meanwhile goes too.
        menu.CHangeGold(7);
        f.Host.Step("the game starts again at the loading scene", () => SceneManager.activeSceneName == LoadingScene.Name, 120);
        Assert.False(Prefs.HasKey(KeySave.Gold));
        Assert.False(ProtectedStore.HasKey("device_identity")); // the start is a new player's
        // The static reference has to go with the old menu, or later callers would reach a menu
        // that is no longer there.
        Assert.Null(MenuControl.Current);
    }

    [Fact]
    public void Both_battle_maps_open_from_the_menu_with_the_mouse()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        f.Click(menu.btAttack!);
        Assert.Equal(1, menu.AnimNextScene!.GetInteger(MenuControl.StatusAnim));
        // The click only starts the transition, marked by the animator value 1; the scene changes
        // within these 0.7 seconds.
        f.Host.RunSeconds(0.7f);
        Assert.Equal(BattleScenes.MainGame, SceneManager.activeSceneName);

        // The battle replaced the menu scene, so a new menu is opened and the old reference is
        // dropped.
        menu = f.OpenMenu();
        f.Click(menu.btBossForest!);
        Assert.True(menu.panelBoss!.activeSelf);
        // The forest battle takes two clicks: the first opens a panel and this button in it starts
        // the battle.
        f.Click(MenuFixture.Named<Button>("BtForest"));
        f.Host.RunSeconds(0.7f);
        Assert.Equal(BattleScenes.MainForest, SceneManager.activeSceneName);
    }
}
