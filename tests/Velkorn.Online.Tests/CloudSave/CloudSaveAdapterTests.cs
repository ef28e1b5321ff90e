/*
 * Exercises VelkornCloudSaveAdapter without a server: it builds a snapshot from Prefs, merges two
 * snapshots, writes one back and turns it into JSON and back. The merge cases are rows of
 * shorthand text that Snap expands and Show prints again in a fixed order, so a whole result
 * compares as one string. The same rule runs through the tests: a key travels only if it is
 * listed, and only in the map of its own type.
 */
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.CloudSave;

/// <summary>The game's side of the cloud save: which values travel, the merge, the write-back, the wire text.</summary>
public sealed class CloudSaveAdapterTests : OnlineTest
{
    private readonly VelkornCloudSaveAdapter adapter = new();

    /// <summary>A snapshot from "Key=1,Other=2" and "Text=abc" shorthands.</summary>
    private static GameCloudSaveData Snap(long savedAt, string ints = "", string texts = "", int version = 1)
    {
        var s = new GameCloudSaveData { version = version, saved_at = savedAt };
        foreach (var (k, v) in Pairs(ints)) s.int_values[k] = int.Parse(v, System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (k, v) in Pairs(texts)) s.string_values[k] = v;
        return s;
    }

    /// <summary>
    /// "Gold=1,Gem=2" gives (Gold, 1) and (Gem, 2), and an empty text gives no pairs. A value must
    /// not hold a comma or an equals sign, since the part after it would be lost.
    /// </summary>
    private static IEnumerable<(string, string)> Pairs(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).Select(p => (p[0], p[1]));

    /// <summary>
    /// Ordinal order puts capitals before small letters, which is why the expected texts have
    /// Tutorial before turnEnemy.
    /// </summary>
    private static string Show(IEnumerable<KeyValuePair<string, int>> ints) => string.Join(",", ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    private static string Show(IEnumerable<KeyValuePair<string, string>> texts) => string.Join(",", texts.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    /// <summary>
    /// Six counters take the larger value whichever side is newer. The other listed keys come from
    /// the side with the later saved_at, the cloud on a tie, and a key which that side lacks is
    /// dropped: with the cloud at 200 against 100, the device's DataItem is gone although the cloud
    /// has none. In the last row DataItem as a number and Gold as a text are dropped too, because
    /// each sits in the wrong map.
    /// </summary>
    public static TheoryData<string, long, string, string, long, string, string, string, string> Merges => new()
    {
        // case, local at, local ints, local texts, remote at, remote ints, remote texts, merged ints, merged texts
        { "the larger gold wins, cloud larger", 200, "Gold=100", "", 100, "Gold=500", "", "Gold=500", "" },
        { "the larger gold wins, device larger", 200, "Gold=800", "", 100, "Gold=500", "", "Gold=800", "" },
        { "a counter on one side only is kept", 200, "", "", 100, "Gem=30,turnEnemy=4,Tutorial=1", "", "Gem=30,Tutorial=1,turnEnemy=4", "" },
        { "the six counters all take the larger", 100, "Gold=1,Gem=9,turnEnemy=2,Tutorial=0,DayLogin=20240102,LuckyWheel_Spins=1", "", 200,
            "Gold=5,Gem=3,turnEnemy=7,Tutorial=1,DayLogin=20240101,LuckyWheel_Spins=3", "",
            "DayLogin=20240102,Gem=9,Gold=5,LuckyWheel_Spins=3,Tutorial=1,turnEnemy=7", "" },
        { "another integer only in an older cloud is not taken", 200, "Gold=1", "", 100, "ZoomCam=5", "", "Gold=1", "" },
        { "another integer of a newer cloud is taken", 100, "ZoomCam=1", "", 200, "ZoomCam=5", "", "ZoomCam=5", "" },
        { "texts come from the newer device only", 200, "", "DataPackS=mine", 100, "", "DataPackS=theirs,DataSoldier=theirs", "", "DataPackS=mine" },
        { "texts come from the newer cloud only", 100, "", "DataPackS=mine,DataItem=mine", 200, "", "DataPackS=theirs", "", "DataPackS=theirs" },
        { "the cloud wins a tie", 150, "ZoomCam=1", "DataItem=mine", 150, "ZoomCam=2", "DataItem=theirs", "ZoomCam=2", "DataItem=theirs" },
        { "keys the save does not carry are dropped", 100, "", "", 200, "KeySound=0,Velkorn.InstallationSecret=1,DataItem=3",
            "auth_token=stolen,Velkorn.InstallationSecret=x,Gold=9,KeySound=0", "", "" },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Merge(string @case, long localAt, string localInts, string localTexts, long remoteAt, string remoteInts, string remoteTexts, string ints, string texts)
    {
        var merged = adapter.Merge(Snap(localAt, localInts, localTexts), Snap(remoteAt, remoteInts, remoteTexts))!;
        // Compared by hand so that a failure names the case and prints both merged maps.
        Assert.True((ints, texts) == (Show(merged.int_values), Show(merged.string_values)), $"{@case}: {Show(merged.int_values)} | {Show(merged.string_values)}");
        Assert.Equal(Math.Max(localAt, remoteAt), merged.saved_at);
    }

    [Fact]
    public void Merge_with_a_side_missing_gives_the_other_and_an_empty_text_never_wins()
    {
        var local = Snap(1, "Gold=1");
        // With one side missing the other comes back as the same instance, not as a copy.
        Assert.Same(local, adapter.Merge(local, null));
        Assert.Same(local, adapter.Merge(null, local));
        // The cloud is newer, so the device's DataItem is out, and the cloud's own empty and null
        // texts are skipped: no text is left.
        var merged = adapter.Merge(Snap(1, "", "DataItem=mine"), new GameCloudSaveData { saved_at = 2, string_values = { ["DataItem"] = "", ["DataPackS"] = null! } })!;
        Assert.Empty(merged.string_values);
        // The higher version is kept even when it belongs to the older side: saved_at 0 with
        // version 2 against saved_at 1 with version 1 gives 2.
        Assert.Equal(2, adapter.Merge(Snap(1, version: 1), Snap(0, version: 2))!.version);
    }

    [Fact]
    public void The_snapshot_carries_the_stored_listed_keys_in_order_and_not_the_volumes()
    {
        Prefs.SetString(KeySave.DataPackS, "[packs]");
        Prefs.SetInt(KeySave.Gold, 5400);
        Prefs.SetInt(KeySave.Gem, 120);
        // The volumes are stored but not listed, so float_values stays empty in the expected text.
        Prefs.SetFloat(KeySave.KeySound, 0.25f);
        Prefs.SetFloat(KeySave.KeyMusic, 0.5f);
        Prefs.SetString("auth_token", "secret");
        var snapshot = adapter.BuildSnapshot();
        Assert.Equal(Now, DateTimeOffset.FromUnixTimeSeconds(snapshot.saved_at).UtcDateTime);
        // Gem comes before Gold although Gold was stored first: the order is the adapter's and not
        // that of the writes.
        Assert.Equal(
            """{"version":1,"saved_at":1700000000,"int_values":{"Gem":120,"Gold":5400},"float_values":{},"string_values":{"DataPackS":"[packs]"}}""",
            adapter.Serialize(snapshot));
        // A null snapshot serializes as an empty one with saved_at 0, not as the text "null".
        Assert.Equal("""{"version":1,"saved_at":0,"int_values":{},"float_values":{},"string_values":{}}""", adapter.Serialize(null));
    }

    [Fact]
    public void Apply_writes_the_listed_keys_flushes_and_leaves_the_rest()
    {
        // The returned persistence counts flushes, which shows below that values are pushed out
        // and not just set.
        var persistence = Prefs.UseMemory();
        Prefs.SetInt(KeySave.turnEnemy, 3);
        Prefs.SetString("auth_token", "mine");
        var snapshot = Snap(1, "Gold=500,Gem=7", "DataSoldier=[s]");
        // An unlisted key, then a listed integer key among the texts: neither may reach the store.
        snapshot.int_values["auth_token"] = 1;
        snapshot.string_values["Gold"] = "text under an integer key";
        adapter.ApplySnapshot(snapshot);
        // A null snapshot writes nothing and does not flush, so the count stays at 1 after both
        // calls.
        adapter.ApplySnapshot(null);
        // turnEnemy is a listed key that the snapshot lacks, so its stored 3 is left alone rather
        // than reset.
        Assert.Equal((500, 7, 3), (Prefs.GetInt(KeySave.Gold), Prefs.GetInt(KeySave.Gem), Prefs.GetInt(KeySave.turnEnemy)));
        Assert.Equal("[s]", Prefs.GetString(KeySave.DataSoldier));
        Assert.Equal("mine", Prefs.GetString("auth_token"));
        Assert.Equal(1, persistence.FlushCount);
    }

    /// <summary>
    /// One bad value spoils the whole snapshot instead of being skipped. 99999999999 is beyond the
    /// int limit of 2147483647, and the last row opens 200 arrays to go past the depth the reader
    /// accepts.
    /// </summary>
    public static TheoryData<string, string?> Unreadable => new()
    {
        { "empty", "" },
        { "blank", "  \n" },
        { "JSON null", "null" },
        { "not JSON", "{\"version\":1," },
        { "an array", "[1,2]" },
        { "a text", "\"snapshot\"" },
        { "a counter too big", "{\"int_values\":{\"Gold\":99999999999}}" },
        { "a counter as an object", "{\"int_values\":{\"Gold\":{}}}" },
        { "a map as a list", "{\"string_values\":[\"a\"]}" },
        { "version zero", "{\"version\":0,\"int_values\":{\"Gold\":1}}" },
        { "too deep", "{\"int_values\":" + new string('[', 200) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_snapshot_reads_as_nothing(string @case, string? json)
    {
        Assert.True(adapter.Deserialize(json) == null, @case);
    }

    [Fact]
    public void A_readable_snapshot_reads_back_with_absent_maps_empty()
    {
        // The text value is JSON itself, so its quotes must survive being escaped and read back.
        var round = adapter.Deserialize(adapter.Serialize(Snap(42, "Gold=5", "DataItem={\"Items\":[]}")))!;
        Assert.Equal((42L, 5, "{\"Items\":[]}"), (round.saved_at, round.int_values["Gold"], round.string_values["DataItem"]));
        // A map given as null and a map left out both read as empty, so callers can index without
        // a null check. Version 3 is read as well: holding back a newer format is decided after
        // reading.
        var bare = adapter.Deserialize("{\"version\":3,\"int_values\":null}")!;
        Assert.Equal(3, bare.version);
        Assert.Empty(bare.int_values);
        Assert.Empty(bare.float_values);
        Assert.Empty(bare.string_values);
        // Cleared so that the warning found below comes from the next call.
        Host.ClearLogs();
        adapter.Deserialize("{");
        Assert.Contains(Host.Logs, l => l.level == LogLevel.Warning && l.text.Contains("Cloud save data parse failed: ", StringComparison.Ordinal));
    }
}
