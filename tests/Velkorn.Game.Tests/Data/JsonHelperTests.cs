/*
 * Pins the stored form of the player's records as JsonHelper writes and reads it. Lists go through
 * ToJson and FromJson inside an object with an "Items" member, while a record stored alone uses
 * ToJsonRecord and FromJsonRecord without that wrapper. The tests cover the exact text, round
 * trips, lenient reading of missing or unknown members, and damaged input, which gives an empty
 * result or null instead of an exception. Saves on devices hold this text, so a changed
 * expectation here means a changed save format. The class shares the "Prefs" collection, whose
 * tests do not run in parallel with one another.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Data;

[Collection("Prefs")]
public class JsonHelperTests
{
    /// <summary>
    /// xunit builds the class anew for each case, so each starts with an in-memory store.
    /// </summary>
    public JsonHelperTests() => Prefs.UseMemory();

    /// <summary>
    /// Each row holds a label, the text just produced and the text expected. Together they fix the
    /// member order, enums as numbers, null strings as "", no spaces, and a null list written like
    /// an empty one. The chest row takes its input from BoxGiftData.DefaultChests, so changing a
    /// default chest breaks it as well.
    /// </summary>
    public static TheoryData<string, string, string> GoldenTexts() => new()
    {
        {
            "InforItem",
            JsonHelper.ToJson(new List<InforItem>
            {
                new() { idItem = 0, TypeGear = typeGear.Fire, information = "Burns", EnergyAttack = 3, Damage = 25, Level = 1, maxLevel = 5, CoinUnlock = 10 },
                new() { idItem = 1, itemName = null!, TypeGear = typeGear.EnergyNumber, information = null!, isLock = true },
            }),
            "{\"Items\":[{\"idItem\":0,\"itemName\":\"\",\"TypeGear\":0,\"information\":\"Burns\",\"EnergyAttack\":3,\"Damage\":25,\"Level\":1,\"maxLevel\":5,\"isLock\":false,\"CoinUnlock\":10},"
            + "{\"idItem\":1,\"itemName\":\"\",\"TypeGear\":17,\"information\":\"\",\"EnergyAttack\":0,\"Damage\":0,\"Level\":0,\"maxLevel\":0,\"isLock\":true,\"CoinUnlock\":0}]}"
        },
        {
            "DataPack",
            JsonHelper.ToJson(new[]
            {
                new DataPack { typePack = PackType.CritIce, packName = "Ice", isLock = true, ColorSol = new Color(0.1f, 0.2f, 1f / 3f, 1f) },
                new DataPack { typePack = PackType.Normal, packName = "Base", ColorSol = new Color(1f, 0.5f, 0.25f, 0f), isUsed = true },
            }),
            "{\"Items\":[{\"typePack\":1,\"packName\":\"Ice\",\"isLock\":true,\"ColorSol\":{\"r\":0.1,\"g\":0.2,\"b\":0.33333334,\"a\":1},\"isUsed\":false,\"id\":0},"
            + "{\"typePack\":0,\"packName\":\"Base\",\"isLock\":false,\"ColorSol\":{\"r\":1,\"g\":0.5,\"b\":0.25,\"a\":0},\"isUsed\":true,\"id\":0}]}"
        },
        {
            "DataSol",
            JsonHelper.ToJson(new[] { new DataSol { soldierType = SoldierType.Defense, Level = 1 }, new DataSol { soldierType = SoldierType.Gun, Level = 7 } }),
            "{\"Items\":[{\"soldierType\":0,\"Level\":1},{\"soldierType\":3,\"Level\":7}]}"
        },
        {
            "DataSkillGear",
            JsonHelper.ToJson(new[] { new DataSkillGear { TypeGear = typeGear.Boom, Name = "Boom", Level = 2, numCard = 3, CardUpgrade = 10 } }),
            "{\"Items\":[{\"TypeGear\":5,\"Name\":\"Boom\",\"Level\":2,\"numCard\":3,\"CardUpgrade\":10}]}"
        },
        {
            "DataSupport",
            JsonHelper.ToJson(new[] { new DataSupport { typeSupport = TypeSupport.Parechute, NameItem = "Parachute", numItem = 4 } }),
            "{\"Items\":[{\"typeSupport\":2,\"NameItem\":\"Parachute\",\"numItem\":4}]}"
        },
        {
            "DailyMission",
            JsonHelper.ToJson(new[] { new DailyMission { missName = "Kill \"10\" enemies", numProcess = 3, numTarget = 10, numGemBonues = 5, typeMissions = typeMission.OpenLuckyBox, isClaimed = true } }),
            "{\"Items\":[{\"missName\":\"Kill \\\"10\\\" enemies\",\"numProcess\":3,\"numTarget\":10,\"numGemBonues\":5,\"typeMissions\":7,\"isClaimed\":true}]}"
        },
        {
            "InforBoxGift",
            JsonHelper.ToJson(BoxGiftData.DefaultChests()),
            "{\"Items\":[{\"typeBox\":0,\"Name\":\"Base Chest\",\"numBox\":0,\"Cost\":100,\"MiniGear\":10},"
            + "{\"typeBox\":1,\"Name\":\"Epic Chest\",\"numBox\":0,\"Cost\":500,\"MiniGear\":60},"
            + "{\"typeBox\":2,\"Name\":\"Special Chest\",\"numBox\":0,\"Cost\":1500,\"MiniGear\":200}]}"
        },
        {
            "InforRewardLogin (alone)",
            JsonHelper.ToJsonRecord(new InforRewardLogin { numDay = 3, isReward = true }),
            "{\"numDay\":3,\"isReward\":true}"
        },
        { "empty list", JsonHelper.ToJson(new List<DataSol>()), "{\"Items\":[]}" },
        { "null list", JsonHelper.ToJson((DataSol[]?)null), "{\"Items\":[]}" },
    };

    [Theory]
    [MemberData(nameof(GoldenTexts))]
    public void Stored_text_is_exact(string record, string actual, string expected)
    {
        // The message prints both texts in full on separate lines, so that a difference deep in a
        // long record can be found.
        Assert.True(expected == actual, $"{record}:\n expected {expected}\n actual   {actual}");
    }

    /// <summary>
    /// The texts are the shortest that read back to the same float, such as 0.1 and not
    /// 0.100000001. Negative zero is written as "0", and the read-back check still holds because
    /// -0f equals 0f.
    /// </summary>
    [Theory]
    [InlineData(1f, "1")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(-0f, "0")]
    [InlineData(16777216f, "16777216")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.Epsilon, "1E-45")]
    public void Floats_are_written_as_the_shortest_invariant_text(float value, string text)
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German formatting uses a decimal comma, so a writer that followed the thread's culture
        // would produce 0,1 and break the JSON.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var json = JsonHelper.ToJson(new[] { new DataPack { ColorSol = new Color(value, 0, 0, 0) } });
            // The text is matched together with the start of the next member. Without that, the
            // expected "1" would also match the beginning of 16777216.
            Assert.Contains("\"ColorSol\":{\"r\":" + text + ",\"g\":0,", json);
            Assert.Equal(value, JsonHelper.FromJson<DataPack>(json)[0].ColorSol.r);
        }
        finally
        {
            // Test threads are reused, so the culture has to be put back even when an assert
            // fails.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Tests a large sample: 4000 packs with three random bit patterns each, or 12,000 floats
    /// across the whole range, including very small and very large ones.
    /// </summary>
    [Fact]
    public void Every_finite_float_reads_back_the_same_value_and_text()
    {
        // The fixed seed draws the same values on each run, so a failure can be repeated.
        var random = new Random(1234);
        var packs = new DataPack[4000];
        for (var i = 0; i < packs.Length; i++)
        {
            float Next()
            {
                float f;
                // Random bits can form NaN or an infinity, which JSON numbers cannot express, so
                // those are drawn again. That happens about once in 256 draws, when all eight
                // exponent bits are set.
                do f = BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue)); while (!float.IsFinite(f));
                return f;
            }
            packs[i] = new DataPack { ColorSol = new Color(Next(), Next(), Next(), random.NextSingle()) };
        }
        var text = JsonHelper.ToJson(packs);
        var back = JsonHelper.FromJson<DataPack>(text);
        Assert.Equal(packs.Select(p => p.ColorSol), back.Select(p => p.ColorSol));
        // Writing the values read back must give the same text, so loading and saving repeatedly
        // does not make a save drift.
        Assert.Equal(text, JsonHelper.ToJson(back));
    }

    /// <summary>
    /// The record is filled with awkward values: the int limits, accented letters, a symbol, a
    /// backslash, a line break and a tab.
    /// </summary>
    [Fact]
    public void Round_trip_keeps_every_member_and_texts_whole()
    {
        var items = new List<InforItem>
        {
            new() { idItem = 4, itemName = "2024-01-02T03:04:05Z", TypeGear = typeGear.SolFly, information = "Ünïcødé \u2603 \\ / \n\t", EnergyAttack = -1, Damage = int.MaxValue, Level = int.MinValue, maxLevel = 9, isLock = true, CoinUnlock = 7 },
        };
        var back = JsonHelper.FromJsontoList<InforItem>(JsonHelper.ToJson(items));
        Assert.Equivalent(items, back, strict: true);
        // The name looks like an ISO date, which Json.NET can turn into a date value by default;
        // the text must come back character for character.
        Assert.Equal("2024-01-02T03:04:05Z", back[0].itemName);
    }

    /// <summary>
    /// Lets saves from a version with fewer or more members load. The first text has members out of
    /// order, a nested unknown one, an empty record and an extra member beside "Items".
    /// </summary>
    [Fact]
    public void Missing_members_read_as_zero_and_unknown_ones_are_ignored()
    {
        var text = "{\"Items\":[{\"Level\":4,\"extra\":{\"x\":[1,{\"y\":null}]},\"soldierType\":2},{}],\"More\":1}";
        var sols = JsonHelper.FromJson<DataSol>(text);
        Assert.Equal(2, sols.Length);
        Assert.Equal((SoldierType.Boomerang, 4), (sols[0].soldierType, sols[0].Level));
        Assert.Equal((SoldierType.Defense, 0), (sols[1].soldierType, sols[1].Level));

        var pack = JsonHelper.FromJson<DataPack>("{\"Items\":[{\"packName\":null,\"ColorSol\":{\"g\":0.5},\"isUsed\":null},null]}");
        Assert.Equal("", pack[0].packName);
        // Colour parts that are missing read as 0, and that includes alpha: only g is given, so a
        // is 0 and not 1.
        Assert.Equal(new Color(0, 0.5f, 0, 0), pack[0].ColorSol);
        Assert.False(pack[0].isUsed);
        // An element written as null reads as a record with every member missing.
        Assert.NotNull(pack[1]);
        Assert.Equal("", pack[1].packName);

        var item = JsonHelper.FromJson<InforItem>("{\"Items\":[{\"idItem\":3}]}")[0];
        Assert.Equal("", item.itemName);
        Assert.Equal("", item.information);
    }

    /// <summary>
    /// Reading is all or nothing. The cut-off text holds one complete record, yet it gives none,
    /// and so does a good list followed by extra text. Other rows have no "Items" wrapper, a wrong
    /// type, or 99999999999, which does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("noData")]
    [InlineData("{")]
    [InlineData("{\"Items\":[{\"Level\":1}")]
    [InlineData("{\"Items\":5}")]
    [InlineData("{\"Items\":null}")]
    [InlineData("[{\"Level\":1}]")]
    [InlineData("null")]
    [InlineData("42")]
    [InlineData("{\"Items\":[{\"Level\":\"high\"}]}")]
    [InlineData("{\"Items\":[{\"Level\":99999999999}]}")]
    [InlineData("{\"Items\":[{\"Level\":1}]} trailing")]
    public void Unreadable_text_yields_no_records_without_throwing(string? text)
    {
        Assert.Empty(JsonHelper.FromJson<DataSol>(text));
        Assert.Empty(JsonHelper.FromJsontoList<DataSol>(text));
    }

    /// <summary>
    /// A fault inside one member discards the whole list as well. The 30-digit number would be
    /// within a float's range, but as a whole number of that length it is not accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[{\"ColorSol\":{\"r\":123456789012345678901234567890}}]}")]
    [InlineData("{\"Items\":[{\"ColorSol\":{\"r\":\"red\"}}]}")]
    [InlineData("{\"Items\":[{\"ColorSol\":[1,2]}]}")]
    [InlineData("{\"Items\":[{\"typePack\":\"Gold\"}]}")]
    public void Unreadable_members_yield_no_records_without_throwing(string text)
    {
        Assert.Empty(JsonHelper.FromJson<DataPack>(text));
    }

    /// <summary>
    /// JsonConvert.DefaultSettings applies to the whole process. If JsonHelper picked it up, this
    /// text would be indented and hold "Gun" in place of 3, and stored saves would change form.
    /// </summary>
    [Fact]
    public void Global_serializer_defaults_do_not_change_the_stored_text()
    {
        var previous = Newtonsoft.Json.JsonConvert.DefaultSettings;
        Newtonsoft.Json.JsonConvert.DefaultSettings = () => new Newtonsoft.Json.JsonSerializerSettings
        {
            Formatting = Newtonsoft.Json.Formatting.Indented,
            Converters = { new Newtonsoft.Json.Converters.StringEnumConverter() },
        };
        try
        {
            Assert.Equal("{\"Items\":[{\"soldierType\":3,\"Level\":2}]}", JsonHelper.ToJson(new[] { new DataSol { soldierType = SoldierType.Gun, Level = 2 } }));
        }
        finally
        {
            // The setting is restored even after a failed assert, since other tests in the process
            // would otherwise inherit it.
            Newtonsoft.Json.JsonConvert.DefaultSettings = previous;
        }
    }

    /// <summary>
    /// The same leniency as for lists: a member that is left out takes its default and an unknown
    /// one is skipped.
    /// </summary>
    [Theory]
    [InlineData("{\"numDay\":5}", 5, false)]
    [InlineData("{\"isReward\":true,\"other\":[]}", 0, true)]
    public void A_record_stored_alone_reads_back(string text, int numDay, bool isReward)
    {
        var record = JsonHelper.FromJsonRecord<InforRewardLogin>(text);
        Assert.NotNull(record);
        Assert.Equal((numDay, isReward), (record.numDay, record.isReward));
    }

    /// <summary>
    /// A lone record signals damage with null, unlike the list readers, which return an empty list.
    /// A caller can therefore tell "no record" from a record whose members are all zero. "[]" is
    /// valid JSON but not an object, so it counts as damaged too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("nodata")]
    [InlineData("null")]
    [InlineData("{\"numDay\":")]
    [InlineData("[]")]
    public void A_damaged_record_stored_alone_reads_as_none(string? text)
    {
        Assert.Null(JsonHelper.FromJsonRecord<InforRewardLogin>(text));
    }
}
