/*
 * Checks how PlayerData and BoxGiftData load the player's progress from Prefs, create it when it
 * is missing or unreadable, and write it back. The Load methods fill a list passed in by the
 * caller, replacing its contents, and store a default list when they had to make one. ReadOnly,
 * ReadStoredList and CurrentPack serve callers that must not create anything. StoreFixture
 * supplies the in-memory store: Flushed shows the text that was really written out, and FlushCount
 * shows whether a write happened at all. Prefs is static, so the class belongs to the "Prefs"
 * collection, whose tests do not run in parallel with one another.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Data;

[Collection("Prefs")]
public class PlayerDataTests
{
    /// <summary>
    /// xunit creates the class once per case, so each case gets its own fixture and no stored text
    /// carries over.
    /// </summary>
    private readonly StoreFixture _store = new();

    [Fact]
    public void An_empty_store_reads_as_the_defaults()
    {
        Assert.Equal(0, Prefs.GetInt(KeySave.Gold));
        Assert.Equal(0, Prefs.GetInt(KeySave.Gem));
        Assert.Equal(0, Prefs.GetInt(KeySave.turnEnemy));
        Assert.Equal(0, Prefs.GetInt(KeySave.Tutorial));
        // The volumes are read with a default of 1, so a new player hears sound although nothing
        // is stored; the counters above fall back to 0.
        Assert.Equal(1f, Prefs.GetFloat(KeySave.KeySound, 1f));
        Assert.Equal(1f, Prefs.GetFloat(KeySave.KeyMusic, 1f));
        Assert.Null(LastSpinTime.Read());
    }

    [Fact]
    public void First_battle_creates_one_gear_record_per_template_in_order()
    {
        // The entry with id 99 is a leftover that must be gone after loading, since the list is
        // replaced and not appended to.
        var items = new List<InforItem> { new() { idItem = 99 } };
        PlayerData.LoadItems(items, StoreFixture.Gears());

        Assert.Equal([0, 1, 2], items.Select(i => i.idItem));
        Assert.All(items, i => Assert.Equal("", i.itemName));
        Assert.Equal([typeGear.Fire, typeGear.Ice, typeGear.Boom], items.Select(i => i.TypeGear));
        Assert.Equal([10, 12, 30], items.Select(i => i.CoinUnlock));
        Assert.Equal(("About Ice", 3, 20, 2, 5, false), (items[1].information, items[1].EnergyAttack, items[1].Damage, items[1].Level, items[1].maxLevel, items[1].isLock));
        Assert.True(items[2].isLock);

        var stored = Prefs.GetString(KeySave.DataItem);
        Assert.StartsWith("{\"Items\":[{\"idItem\":0,\"itemName\":\"\",\"TypeGear\":0,", stored);
        // Comparing with the flushed text shows that the new list was written out at once and does
        // not wait for a later save.
        Assert.Equal(stored, _store.Flushed(KeySave.DataItem));
    }

    /// <summary>
    /// An unchanged set of templates must cause no write, so the flush count stays level on the
    /// second load. A new price of 40 must then reach both the caller's list and the store.
    /// </summary>
    [Fact]
    public void Gear_records_are_rebuilt_only_when_the_templates_changed()
    {
        var templates = StoreFixture.Gears();
        PlayerData.LoadItems(new List<InforItem>(), templates);
        var flushes = _store.Memory.FlushCount;

        PlayerData.LoadItems(new List<InforItem>(), templates);
        Assert.Equal(flushes, _store.Memory.FlushCount);

        templates[1].CoinBuy = 40;
        var items = new List<InforItem>();
        PlayerData.LoadItems(items, templates);
        Assert.Equal(40, items[1].CoinUnlock);
        Assert.Contains("\"CoinUnlock\":40", _store.Flushed(KeySave.DataItem)); // rebuilt in the store, not only in memory
        Assert.Equal(Prefs.GetString(KeySave.DataItem), _store.Flushed(KeySave.DataItem));
    }

    /// <summary>
    /// Covers packs, soldiers, skills and supports: each list starts out empty, is built from its
    /// templates or fixed defaults, and is stored. A second load then has to use what is stored.
    /// </summary>
    [Fact]
    public void Menu_lists_are_created_from_their_templates_once()
    {
        var packs = new List<DataPack>();
        PlayerData.LoadPacks(packs,
        [
            new InforPack { typePack = PackType.Normal, packName = "Base", Infor = "not stored", isUsed = true, ColorSol = Color.White },
            new InforPack { typePack = PackType.CritPunch, packName = "Punch", isLock = true, GemUnlock = 50 },
        ]);
        Assert.Equal([(PackType.Normal, "Base", false, true), (PackType.CritPunch, "Punch", true, false)],
            packs.Select(p => (p.typePack, p.packName, p.isLock, p.isUsed)));
        Assert.Equal(Color.White, packs[0].ColorSol);
        // The description belongs to the template and is left out of the save, so its wording can
        // change without touching stored data.
        Assert.DoesNotContain("not stored", Prefs.GetString(KeySave.DataPackS));

        var soldiers = new List<DataSol>();
        PlayerData.LoadSoldiers(soldiers);
        Assert.Equal([(SoldierType.Defense, 1), (SoldierType.Fly, 1), (SoldierType.Boomerang, 1), (SoldierType.Gun, 1)],
            soldiers.Select(s => (s.soldierType, s.Level)));

        var skills = new List<DataSkillGear>();
        PlayerData.LoadSkillGears(skills, StoreFixture.Gears());
        // The third value, the number of cards held, starts at 0. The last one, the cards needed
        // for an upgrade, goes with the starting level: 5 at level 1 and 10 at level 2.
        Assert.Equal([("Fire", 1, 0, 5), ("Ice", 2, 0, 10), ("Boom", 1, 0, 5)],
            skills.Select(s => (s.Name, s.Level, s.numCard, s.CardUpgrade)));

        var supports = new List<DataSupport>();
        PlayerData.LoadSupports(supports, [new InforSupport { typeSupport = TypeSupport.FastRun, name = "Fast run", num = 2, skeletonUI = "support_ui" }]);
        Assert.Equal((TypeSupport.FastRun, "Fast run", 2), (supports[0].typeSupport, supports[0].NameItem, supports[0].numItem));

        foreach (var key in new[] { KeySave.DataPackS, KeySave.DataSoldier, KeySave.DataSkillGear, KeySave.DataSupport })
            Assert.Equal(Prefs.GetString(key), _store.Flushed(key));

        // Progress already stored is used as it is, not rebuilt.
        soldiers[2].Level = 8;
        PlayerData.WriteList(KeySave.DataSoldier, soldiers);
        // The list starts with one blank soldier, so a result of exactly four also shows that old
        // entries are cleared.
        var again = new List<DataSol> { new() };
        PlayerData.LoadSoldiers(again);
        Assert.Equal([1, 1, 8, 1], again.Select(s => s.Level));
    }

    /// <summary>
    /// What decides is whether the text can be read as a list, not whether it equals a certain
    /// marker. Differences in case or a trailing space therefore do no harm: the four default
    /// soldiers are made again. An empty but readable list stays empty and its text is left as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData("nodata", true)] // the other sentinel: not this key's, and unreadable as a list
    [InlineData("NoData", true)]
    [InlineData("noData ", true)]
    [InlineData("{\"Items\":[", true)]
    [InlineData("garbage", true)]
    [InlineData("{\"Items\":[]}", false)] // a readable list, if empty, is the player's
    public void An_unreadable_list_is_made_again_a_readable_one_is_kept(string stored, bool madeAgain)
    {
        Prefs.SetString(KeySave.DataSoldier, stored);
        var soldiers = new List<DataSol> { new() };
        PlayerData.LoadSoldiers(soldiers);
        Assert.Equal(madeAgain ? 4 : 0, soldiers.Count);
        Assert.Equal(madeAgain ? JsonHelper.ToJson(soldiers) : stored, Prefs.GetString(KeySave.DataSoldier));

        // The battle's reader never creates: a damaged text leaves what it holds.
        Prefs.SetString(KeySave.DataSoldier, stored);
        var held = new List<DataSol> { new() { soldierType = SoldierType.Gun, Level = 3 } };
        // ReadOnly reports whether it could read a list. For the readable empty one it returns
        // true and empties the held list; for the others it returns false and the Gun soldier
        // stays.
        Assert.Equal(!madeAgain, PlayerData.ReadOnly(KeySave.DataSoldier, held));
        Assert.Equal(madeAgain ? 1 : 0, held.Count);
    }

    /// <summary>
    /// Chests differ from soldiers in that an empty list is also rebuilt. A key grant changes the
    /// chests it finds in the list and stores the result, so with an empty list the key would be
    /// lost.
    /// </summary>
    [Theory]
    [InlineData("noData")] // the other sentinel: not this key's, and unreadable as a list
    [InlineData("{\"Items\":[")]
    [InlineData("{\"Items\":[]}")]
    public void An_unreadable_or_empty_chest_list_is_made_again_so_a_key_grant_cannot_wipe_it(string stored)
    {
        Prefs.SetString(KeySave.KeyBoxGift, stored);
        var boxes = new List<InforBoxGift>();
        BoxGiftData.Load(boxes);
        BoxGiftData.ChangeValuesBoxGift(boxes, typeBoxGift.Epic, 1);

        // Loading into a second list shows that the granted key reached the store and not just the
        // list in memory.
        var reread = new List<InforBoxGift>();
        BoxGiftData.Load(reread);
        Assert.Equal([(typeBoxGift.Base, 0), (typeBoxGift.Epic, 1), (typeBoxGift.Special, 0)], reread.Select(b => (b.typeBox, b.numBox)));
    }

    /// <summary>
    /// Reset writes the marker text itself, which cannot be read as a list, so the next load builds
    /// the four defaults.
    /// </summary>
    [Fact]
    public void Writing_the_sentinel_resets_a_list()
    {
        PlayerData.LoadSoldiers(new List<DataSol>());
        PlayerData.Reset(KeySave.DataSoldier, PlayerData.NoData);
        Assert.Equal("noData", _store.Flushed(KeySave.DataSoldier));
        var soldiers = new List<DataSol>();
        PlayerData.LoadSoldiers(soldiers);
        Assert.Equal(4, soldiers.Count);
    }

    [Fact]
    public void Read_only_readers_leave_their_list_alone_until_a_list_is_stored()
    {
        var logs = new List<string>();
        var previous = Debug.Sink;
        // The sink is static, so it is swapped to collect the log lines and put back in the
        // finally block.
        Debug.Sink = (_, text) => logs.Add(text);
        try
        {
            var skills = new List<DataSkillGear> { new() { TypeGear = typeGear.Ice, Level = 3 } };
            Assert.False(PlayerData.ReadOnly(KeySave.DataSkillGear, skills));
            Assert.Single(skills);
            // The failed read must not have stored anything, or a later Load would find a list and
            // skip creating the proper defaults.
            Assert.False(Prefs.HasKey(KeySave.DataSkillGear));
            Assert.Contains(logs, l => l.StartsWith("PlayerData:", StringComparison.Ordinal) && l.Contains("DataSkillGear"));

            Prefs.SetString(KeySave.DataSkillGear, JsonHelper.ToJson(new[] { new DataSkillGear { TypeGear = typeGear.Fire, Level = 2 } }));
            Assert.True(PlayerData.ReadOnly(KeySave.DataSkillGear, skills));
            Assert.Equal(2, PlayerData.SkillLevel(skills, typeGear.Fire));
            // Ice was in the list at level 3 before the read. Level 0 shows that the stored list
            // replaced it, and that a kind without a record counts as level 0.
            Assert.Equal(0, PlayerData.SkillLevel(skills, typeGear.Ice));
        }
        finally
        {
            Debug.Sink = previous;
        }
    }

    /// <summary>
    /// Here null covers a missing key, unreadable text and an empty list alike, so the caller has a
    /// single test for "make new missions". ReadOnly treats the empty list differently and accepts
    /// it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("nodata")]
    [InlineData("{\"Items\":[]}")]
    [InlineData("{\"Items\":")]
    public void Missions_that_are_missing_or_empty_read_as_fresh(string? stored)
    {
        if (stored != null) Prefs.SetString(KeySave.DataIMissions, stored);
        Assert.Null(PlayerData.ReadStoredList<DailyMission>(KeySave.DataIMissions));
    }

    /// <summary>
    /// The counterpart to the null cases: a non-empty list written by WriteList comes back with its
    /// members intact.
    /// </summary>
    [Fact]
    public void Stored_missions_are_read_back()
    {
        PlayerData.WriteList(KeySave.DataIMissions, new List<DailyMission> { new() { missName = "Spin", typeMissions = typeMission.RotateWheel, numTarget = 2 } });
        var missions = PlayerData.ReadStoredList<DailyMission>(KeySave.DataIMissions);
        Assert.NotNull(missions);
        Assert.Equal(("Spin", typeMission.RotateWheel, 2), (missions[0].missName, missions[0].typeMissions, missions[0].numTarget));
    }

    /// <summary>
    /// The factory supplies the record when none can be read, and the result is flushed in the same
    /// call, so the next start finds it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("nodata")]
    [InlineData("{broken")]
    public void A_missing_login_record_is_made_and_written_at_once(string? stored)
    {
        if (stored != null) Prefs.SetString(KeySave.inforRewardLogin, stored);
        var record = PlayerData.LoadOrCreateRecord(KeySave.inforRewardLogin, () => new InforRewardLogin());
        Assert.Equal((0, false), (record.numDay, record.isReward));
        Assert.Equal("{\"numDay\":0,\"isReward\":false}", _store.Flushed(KeySave.inforRewardLogin));
    }

    [Fact]
    public void A_stored_login_record_is_read_without_writing()
    {
        Prefs.SetString(KeySave.inforRewardLogin, "{\"numDay\":6,\"isReward\":true}");
        var record = PlayerData.LoadOrCreateRecord(KeySave.inforRewardLogin, () => new InforRewardLogin());
        Assert.Equal((6, true), (record.numDay, record.isReward));
        // Prefs.SetString by itself does not flush, so a count of 0 shows that loading an existing
        // record wrote nothing.
        Assert.Equal(0, _store.Memory.FlushCount);
    }

    /// <summary>
    /// The tuples give kind, name, keys held, cost and mini gears. These numbers end up in the
    /// player's save, so changing a default later does not alter lists that are already stored.
    /// </summary>
    [Fact]
    public void A_fresh_chest_list_gets_the_three_default_chests()
    {
        var boxes = new List<InforBoxGift>();
        BoxGiftData.Load(boxes);
        Assert.Equal([(typeBoxGift.Base, "Base Chest", 0, 100, 10), (typeBoxGift.Epic, "Epic Chest", 0, 500, 60), (typeBoxGift.Special, "Special Chest", 0, 1500, 200)],
            boxes.Select(b => (b.typeBox, b.Name, b.numBox, b.Cost, b.MiniGear)));
        Assert.Equal(JsonHelper.ToJson(boxes), _store.Flushed(KeySave.KeyBoxGift));
    }

    /// <summary>
    /// The list passed in holds the three default chests, and the stored one has a single chest
    /// with other values. Loading must neither merge the two nor restore the missing kinds nor
    /// correct the name and cost.
    /// </summary>
    [Fact]
    public void A_chest_list_from_another_device_is_used_unchanged()
    {
        var text = "{\"Items\":[{\"typeBox\":2,\"Name\":\"Gold Crate\",\"numBox\":4,\"Cost\":999,\"MiniGear\":7}]}";
        Prefs.SetString(KeySave.KeyBoxGift, text);
        var boxes = BoxGiftData.DefaultChests();
        BoxGiftData.Load(boxes);
        Assert.Equal([(typeBoxGift.Special, "Gold Crate", 4, 999, 7)], boxes.Select(b => (b.typeBox, b.Name, b.numBox, b.Cost, b.MiniGear)));
        Assert.Equal(text, Prefs.GetString(KeySave.KeyBoxGift));
        Assert.Equal(0, _store.Memory.FlushCount);
    }

    /// <summary>
    /// The result is held between 0 and int.MaxValue: 2 - 5 gives 0, and int.MaxValue - 1 + 5 stops
    /// at the maximum. The int.MinValue row covers the largest possible removal.
    /// </summary>
    [Theory]
    [InlineData(2, -5, 0)]
    [InlineData(2, -2, 0)]
    [InlineData(2, 3, 5)]
    [InlineData(0, int.MinValue, 0)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)] // a gift never wraps to a negative count
    public void Key_counts_change_and_never_go_below_zero(int before, int amount, int after)
    {
        var boxes = BoxGiftData.DefaultChests();
        // A second chest of the same kind shows that the change applies to both matches and does
        // not stop at the first. The Epic chest with 9 keys must stay as it is.
        boxes.Add(new InforBoxGift { typeBox = typeBoxGift.Base, Name = "Second base" });
        boxes[0].numBox = before;
        boxes[3].numBox = before;
        boxes[1].numBox = 9;

        BoxGiftData.ChangeValuesBoxGift(boxes, typeBoxGift.Base, amount);

        Assert.Equal([after, 9, 0, after], boxes.Select(b => b.numBox));
        Assert.Equal(JsonHelper.ToJson(boxes), _store.Flushed(KeySave.KeyBoxGift));
    }

    /// <summary>
    /// Three cases in order: two packs marked as used, where the earlier wins; none marked, where
    /// the first entry is taken; and an empty list, where the fallback argument is returned.
    /// </summary>
    [Fact]
    public void The_current_pack_is_the_first_used_one_else_the_first()
    {
        DataPack Pack(PackType t, bool used) => new() { typePack = t, isUsed = used };
        Assert.Equal(PackType.CritPunch, PlayerData.CurrentPack([Pack(PackType.Normal, false), Pack(PackType.CritPunch, true), Pack(PackType.CritIce, true)]));
        Assert.Equal(PackType.CritIce, PlayerData.CurrentPack([Pack(PackType.CritIce, false), Pack(PackType.Normal, false)]));
        Assert.Equal(PackType.CritIce, PlayerData.CurrentPack([], PackType.CritIce));
    }

    /// <summary>
    /// Two records share the Fire kind, and the one with id 1 comes first in the list, so it is
    /// returned. A kind without a record gives null, which the caller has to expect.
    /// </summary>
    [Fact]
    public void Gear_records_are_found_by_kind_first_match_first()
    {
        var items = new List<InforItem> { new() { idItem = 0, TypeGear = typeGear.Ice }, new() { idItem = 1, TypeGear = typeGear.Fire }, new() { idItem = 2, TypeGear = typeGear.Fire } };
        Assert.Equal(1, PlayerData.FindItem(items, typeGear.Fire)?.idItem);
        Assert.Null(PlayerData.FindItem(items, typeGear.Pizza));
    }
}
