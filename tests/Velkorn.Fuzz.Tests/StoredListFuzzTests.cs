/*
 * Feeds damaged, random and well-formed texts to the readers of stored records and checks that
 * what they return is sound. For lists, ReadsSafely takes its texts from ListTexts and runs the
 * property through Fuzzing.Check; a record stored alone has its own property. The last test works
 * on the preference store itself and compares a snapshot from before three readers run with one
 * from after. The store and the log sink are static, so the constructor sets both before a test
 * and Dispose clears the sink afterwards.
 */
using CsCheck;
using Velkorn.Engine;
using Velkorn.Fuzz.Tests.Support;

namespace Velkorn.Fuzz.Tests;

/// <summary>The record lists and records kept as text in the preference store, read back by JsonHelper.</summary>
public sealed class StoredListFuzzTests : IDisposable
{
    public StoredListFuzzTests()
    {
        Prefs.UseMemory();
        // The readers log what they drop; thousands of lines would only slow the run.
        Debug.Sink = (_, _) => { };
    }

    public void Dispose() => Debug.Sink = null;

    /// <summary>
    /// Reflection gives the public field names of T. "Items", the member that wraps a stored list,
    /// is added so that random documents can get as far as the records inside it.
    /// </summary>
    private static string[] Names<T>() => typeof(T).GetFields().Select(f => f.Name).Append("Items").ToArray();

    /// <summary>
    /// Mutations start from three seeds: a filled list, an empty list, and a list whose single
    /// record has no members, so edits also begin where fields are missing.
    /// </summary>
    private static Gen<string> ListTexts<T>(List<T> sound) =>
        Inputs.Texts([JsonHelper.ToJson(sound), JsonHelper.ToJson(new List<T>()), "{\"Items\":[{}]}"], Names<T>());

    /// <summary>Any text reads as a list without null records, and what it reads writes and reads back the same.</summary>
    private static void ReadsSafely<T>(List<T> sound)
    {
        Fuzzing.Check(ListTexts(sound), text =>
        {
            var records = JsonHelper.FromJson<T>(text);
            Assert.NotNull(records);
            Assert.All(records, r => Assert.NotNull(r));
            // The input itself is no yardstick, since reading a damaged text may drop parts of it.
            // The list is therefore written once, and that text must survive another read and
            // write unchanged.
            var again = JsonHelper.ToJson(records);
            Assert.Equal(again, JsonHelper.ToJson(JsonHelper.FromJson<T>(again)));
        });
    }

    [Fact]
    public void Gear_records_read_safely() => ReadsSafely(new List<InforItem>
    {
        new() { idItem = 1, itemName = "Fire", TypeGear = typeGear.Fire, information = "hot", EnergyAttack = 3, Damage = 25, Level = 1, maxLevel = 5, CoinUnlock = 10 },
        new() { idItem = 2, TypeGear = typeGear.Ice, isLock = true },
    });

    [Fact]
    public void Pack_records_read_safely() => ReadsSafely(new List<DataPack>
    {
        new() { typePack = PackType.Normal, packName = "Normal", ColorSol = new Color(0.5f, 0.25f, 1f, 1f), isUsed = true, id = 1 },
    });

    [Fact]
    public void Soldier_skill_and_support_records_read_safely()
    {
        ReadsSafely(new List<DataSol> { new() { soldierType = SoldierType.Fly, Level = 4 } });
        ReadsSafely(new List<DataSkillGear> { new() { TypeGear = typeGear.Fire, Name = "Fire", Level = 2, numCard = 7, CardUpgrade = 10 } });
        ReadsSafely(new List<DataSupport> { new() { typeSupport = TypeSupport.Plane, NameItem = "Bomb", numItem = 3 } });
    }

    [Fact]
    public void Mission_and_chest_records_read_safely()
    {
        ReadsSafely(new List<DailyMission> { new() { missName = "Kill", numProcess = 3, numTarget = 10, numGemBonues = 5, isClaimed = true } });
        ReadsSafely(BoxGiftData.DefaultChests());
    }

    [Fact]
    public void Records_stored_alone_read_as_a_record_or_nothing()
    {
        var login = new InforRewardLogin { numDay = 3, isReward = true };
        Fuzzing.Check(Inputs.Texts([JsonHelper.ToJsonRecord(login)], Names<InforRewardLogin>()), text =>
        {
            var record = JsonHelper.FromJsonRecord<InforRewardLogin>(text);
            // Null is an accepted answer here; only a record that was read has to come back the
            // same.
            if (record is not null) Assert.Equal(JsonHelper.ToJsonRecord(record), JsonHelper.ToJsonRecord(JsonHelper.FromJsonRecord<InforRewardLogin>(JsonHelper.ToJsonRecord(record))!));
        });
    }

    /// <summary>
    /// Reading a damaged list leaves every other key as it was; only the menu's reader, which
    /// creates, replaces a text it cannot read with the defaults.
    /// </summary>
    [Fact]
    public void Reading_a_bad_list_changes_nothing_stored_but_a_list_made_again()
    {
        var sound = new List<DataSol> { new() { soldierType = SoldierType.Fly, Level = 4 } };
        Fuzzing.Check(ListTexts(sound), text =>
        {
            // The body runs once per input on the same static store, so it has to start by
            // emptying it.
            Prefs.DeleteAll();
            Prefs.SetString(KeySave.DataSoldier, text);
            Prefs.SetString(KeySave.DataSupport, text);
            Prefs.SetString(KeySave.DataIMissions, text);
            Prefs.SetInt("Gold", 120);
            // Taken after the four writes and before the first reader, so that a difference can
            // only come from the readers.
            var before = Prefs.Snapshot();

            PlayerData.LoadOrCreate(KeySave.DataSoldier, new List<DataSol>(), () => sound);
            PlayerData.ReadOnly(KeySave.DataSupport, new List<DataSupport>());
            PlayerData.ReadStoredList<DailyMission>(KeySave.DataIMissions);

            var after = Prefs.Snapshot();
            // Equal counts, together with the loop over the old keys, rule out a key that a reader
            // added.
            Assert.Equal(before.Count, after.Count);
            foreach (var (key, value) in before)
            {
                // A text that TryFromJson rejects must be replaced by the one-record default under
                // DataSoldier, while the same text stays as it was under DataSupport and
                // DataIMissions. A text it accepts must stay under all three.
                if (key == KeySave.DataSoldier && !JsonHelper.TryFromJson<DataSol>(text, out _))
                    Assert.Equal(JsonHelper.ToJson(sound), Prefs.GetString(key));
                else
                    Assert.Equal(value, after[key]);
            }
        });
    }
}
