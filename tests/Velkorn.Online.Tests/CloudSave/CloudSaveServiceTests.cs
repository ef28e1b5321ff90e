/*
 * Follows CloudSaveService through marking, delayed and immediate saves, and the sync at start-up,
 * with server answers scripted on the transport and time moved by hand. MarkDirty records a
 * change, SaveNow sends if something is marked, and TryInitialSync loads the cloud copy, merges it
 * into Prefs and leaves the result marked for the next save. An answer has to be scripted before
 * the call that sends the request. Several tests also depend on the stored time of the last local
 * change, which decides whether the device or the cloud counts as newer.
 */
using Newtonsoft.Json;
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.CloudSave;

/// <summary>When the cloud save loads and saves, over a scripted transport on the fixed clock.</summary>
public sealed class CloudSaveServiceTests : OnlineTest
{
    private readonly VelkornCloudSaveAdapter adapter = new();
    private readonly CloudSaveService service;

    public CloudSaveServiceTests() => service = new CloudSaveService(Api, adapter, Config);

    /// <summary>
    /// Evaluated anew at each use, so it reflects what has been sent up to that point.
    /// </summary>
    private List<NetworkRequest> Saves => Transport.Sent.Where(r => r.Url.EndsWith("/gamedata/save", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The body holds two layers: a JSON request whose value is itself the JSON text of the
    /// snapshot.
    /// </summary>
    private static GameCloudSaveData SentSnapshot(NetworkRequest save) =>
        new VelkornCloudSaveAdapter().Deserialize(JsonConvert.DeserializeObject<CloudSaveRequest>(save.Body)!.value)!;

    /// <summary>
    /// The server's envelope around a stored value; a null value stands for a key that holds
    /// nothing.
    /// </summary>
    private static string Loaded(string? value) => JsonConvert.SerializeObject(new { code = 0, message = "", data = new { value, updated_at = "2023-11-14T22:13:20Z" } });

    private void Sync(string? value) => Sync(service, value);

    /// <summary>
    /// Scripts the load's answer first, then steps frames until the callback runs; it fails if that
    /// takes more than 30.
    /// </summary>
    private void Sync(CloudSaveService with, string? value)
    {
        Transport.Answer(200, Loaded(value));
        var done = false;
        with.TryInitialSync(Runner, () => done = true);
        Host.Step("the initial sync completes", () => done, maxFrames: 30);
    }

    /// <summary>
    /// Stores the time of the last local change as Unix seconds in text. With Now, 1700000000, the
    /// device counts as newer than a cloud copy saved at 1600000000.
    /// </summary>
    private void Stamp(DateTime at) => Prefs.SetString(CloudSaveService.LocalChangedAtKey, new DateTimeOffset(at).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Lets a test write just the maps it needs; saved_at is set from the argument, whatever the
    /// JSON says.
    /// </summary>
    private string CloudCopy(long savedAt, string json) => adapter.Serialize(JsonConvert.DeserializeObject<GameCloudSaveData>(json) is { } s ? Stamped(s, savedAt) : null);

    private static GameCloudSaveData Stamped(GameCloudSaveData s, long at)
    {
        s.saved_at = at;
        return s;
    }

    [Fact]
    public void Ten_changes_within_a_second_send_one_save_two_seconds_after_the_last()
    {
        // The marks fall at 0.0 to 0.9 s and each one restarts the 2 s delay, so the save is due
        // at 2.9 s. The loop ends at 1.0 s; 1.8 s more reaches 2.8 s with nothing sent, and 0.2 s
        // more passes the due time.
        for (var i = 0; i < 10; i++)
        {
            Prefs.SetInt(KeySave.Gold, i);
            service.MarkDirty(Runner, "gold_changed");
            Host.RunSeconds(0.1f);
        }
        Host.RunSeconds(1.8f);
        Assert.Empty(Saves);
        Host.RunSeconds(0.2f);
        var save = Assert.Single(Saves);
        Assert.Equal(9, SentSnapshot(save).int_values["Gold"]);
        Assert.Equal(Config.GetCloudSaveKey(), JsonConvert.DeserializeObject<CloudSaveRequest>(save.Body)!.key);
        // Longer than the delay, so a save left over from one of the earlier marks would show
        // here.
        Host.RunSeconds(3);
        Assert.Single(Saves);
        Assert.False(service.IsDirty);
    }

    [Fact]
    public void A_failed_save_stays_marked_and_the_next_save_sends_again_a_clean_one_sends_nothing()
    {
        // Nothing is marked yet, so this must not send.
        service.SaveNow(Runner, "back_home");
        Host.RunFrames(5);
        Assert.Empty(Transport.Sent);

        Prefs.SetInt(KeySave.Gem, 10);
        // No runner is passed, so the test relies on SaveNow alone to send.
        service.MarkDirty(null, "diamond_changed");
        // Holds for one request; the second save below succeeds without a new script.
        Transport.Answer(500, "", error: "HTTP/1.1 500 Internal Server Error");
        service.SaveNow(Runner, "back_home");
        Host.Step("the failed save ends", () => !service.IsSaving, maxFrames: 10);
        Assert.True(service.IsDirty);
        Assert.Contains(LogLines, l => l.StartsWith("CloudSaveService: Cloud save failed: ", StringComparison.Ordinal));

        service.SaveNow(Runner, "back_home");
        Host.Step("the second save ends", () => !service.IsSaving, maxFrames: 10);
        Assert.Equal(2, Saves.Count);
        Assert.False(service.IsDirty);
        service.SaveNow(Runner, "back_home");
        Host.RunFrames(5);
        Assert.Equal(2, Saves.Count);
    }

    [Fact]
    public void A_change_marked_while_a_save_is_in_flight_stays_marked_and_is_sent_after_it()
    {
        // Keeps the first save in flight long enough for the second change to land after its
        // snapshot was taken.
        Transport.FramesBeforeAnswer = 5;
        Prefs.SetInt(KeySave.Gem, 300);
        service.MarkDirty(null, "diamond_changed");
        service.SaveNow(Runner, "back_home");
        Host.RunFrames(2);
        Assert.True(service.IsSaving);

        Prefs.SetInt(KeySave.Gem, 200); // spent while the first save was on its way
        service.MarkDirty(null, "diamond_changed");
        // The count of 1 also shows that the change made meanwhile did not start a second request
        // by itself.
        Host.Step("the first save ends", () => Transport.Sent.Count == 1 && !service.IsSaving, maxFrames: 20);
        Assert.True(service.IsDirty, "the change made during the save was cleared with it");

        service.SaveNow(Runner, "application_quit");
        Host.RunFrames(2);
        service.SaveNow(Runner, "application_quit"); // asked again while sending: once more after it, if still marked
        Host.Step("the second save ends", () => !service.IsSaving, maxFrames: 40);
        // Two saves and not three: the second one carried the last change and cleared the mark, so
        // the request repeated during it had nothing left to send.
        Assert.Equal([300, 200], Saves.Select(s => SentSnapshot(s).int_values["Gem"]));
        Assert.False(service.IsDirty);
    }

    /// <summary>
    /// Device gold, cloud gold, expected gold: the larger wins from either side.
    /// </summary>
    public static TheoryData<int, int, int> Counters => new() { { 100, 500, 500 }, { 800, 500, 800 } };

    [Theory]
    [MemberData(nameof(Counters))]
    public void The_initial_sync_keeps_the_larger_gold_and_marks_the_merged_state(int local, int cloud, int expected)
    {
        Prefs.SetInt(KeySave.Gold, local);
        Stamp(Now);
        // The cloud copy is older than the stamp, yet its 500 still beats a local 100, because
        // gold is merged as a counter and not by age.
        Sync(CloudCopy(1_600_000_000, "{\"int_values\":{\"Gold\":" + cloud + "}}"));
        Assert.Equal(expected, Prefs.GetInt(KeySave.Gold));
        Assert.True(service.IsDirty);
        Assert.Empty(Saves); // the next save uploads it
    }

    [Fact]
    public void A_fresh_installation_takes_the_clouds_lists_a_device_changed_later_keeps_its_own()
    {
        var cloud = CloudCopy(1_600_000_000, """{"int_values":{"Gold":50,"ZoomCam":4},"string_values":{"DataPackS":"theirs","KeyBoxGift":"their chests"}}""");
        // No local change is stamped, so the cloud's lists and its ZoomCam are taken whole.
        Sync(cloud);
        Assert.Equal(("theirs", "their chests", 4), (Prefs.GetString(KeySave.DataPackS), Prefs.GetString(KeySave.KeyBoxGift), Prefs.GetInt(KeySave.ZoomCam)));

        Prefs.DeleteAll();
        Prefs.SetString(KeySave.DataPackS, "mine");
        Stamp(Now);
        // Now the device is newer. KeyBoxGift and ZoomCam are not taken even though the device
        // lacks them, while Gold still rises to 50 as a counter.
        Sync(cloud);
        Assert.Equal("mine", Prefs.GetString(KeySave.DataPackS));
        Assert.False(Prefs.HasKey(KeySave.KeyBoxGift));
        Assert.False(Prefs.HasKey(KeySave.ZoomCam));
        Assert.Equal(50, Prefs.GetInt(KeySave.Gold));
    }

    /// <summary>
    /// Opening a chest with a key or choosing a pack changes stored lists without marking the save:
    /// the cloud copy of the last save, stamped after the last mark, must not undo them at the next start.
    /// </summary>
    [Fact]
    public void A_change_that_marked_nothing_since_the_last_save_survives_the_next_start()
    {
        Prefs.SetInt(KeySave.Gold, 100);
        Prefs.SetString(KeySave.KeyBoxGift, "two keys");
        service.MarkDirty(null, "gold_changed");
        service.SaveNow(Runner, "back_home");
        Host.Step("the save ends", () => !service.IsSaving, maxFrames: 10);
        // The exact text just saved is served back at the next start, as a real server would do.
        var cloud = JsonConvert.DeserializeObject<CloudSaveRequest>(Assert.Single(Saves).Body)!.value;
        Assert.False(service.IsDirty);

        Clock.UtcNow = Now.AddMinutes(5);
        Prefs.SetString(KeySave.KeyBoxGift, "one key");
        Prefs.SetString(KeySave.DataSkillGear, "cards from the chest");

        Clock.UtcNow = Now.AddDays(1);
        // A new service over the same Prefs plays the next start: what it knows of the last save
        // can only come from the store.
        var restarted = new CloudSaveService(Api, adapter, Config);
        Transport.Answer(200, Loaded(cloud));
        var done = false;
        restarted.TryInitialSync(Runner, () => done = true);
        Host.Step("the next start's sync completes", () => done, maxFrames: 30);
        Assert.Equal(("one key", "cards from the chest", 100),
            (Prefs.GetString(KeySave.KeyBoxGift), Prefs.GetString(KeySave.DataSkillGear), Prefs.GetInt(KeySave.Gold)));
        // The lists kept here differ from the cloud copy, so the merged state has to be uploaded.
        Assert.True(restarted.IsDirty);

        // Nothing changed since that start's merge was saved: a later copy from another computer wins again.
        restarted.SaveNow(Runner, "back_home");
        Host.Step("the merged state is saved", () => !restarted.IsSaving, maxFrames: 10);
        Clock.UtcNow = Now.AddDays(2);
        var again = new CloudSaveService(Api, adapter, Config);
        // Stamped two days on, later than the save of day one, and with no local change since, so
        // the cloud's list is taken.
        Sync(again, CloudCopy(WallClock.UnixSeconds, """{"string_values":{"KeyBoxGift":"played elsewhere"}}"""));
        Assert.Equal("played elsewhere", Prefs.GetString(KeySave.KeyBoxGift));
    }

    public static TheoryData<string, string?> Untouching => new()
    {
        { "nothing stored", null },
        { "an empty value", "" },
    };

    [Theory]
    [MemberData(nameof(Untouching))]
    public void An_empty_cloud_leaves_the_store_and_the_mark_as_they_were(string @case, string? value)
    {
        Prefs.SetInt(KeySave.Gold, 7);
        var before = Prefs.Snapshot();
        Sync(value);
        // Compares the whole store, so a time stamp or other bookkeeping value written by the sync
        // would fail it too.
        Assert.True(before.SequenceEqual(Prefs.Snapshot()), @case);
        Assert.False(service.IsDirty);
    }

    [Fact]
    public void A_failed_load_leaves_everything_and_still_completes()
    {
        Prefs.SetInt(KeySave.Gold, 7);
        var before = Prefs.Snapshot();
        Transport.Answer(new NetworkResponse { Success = false, StatusCode = 0, ErrorMessage = "Request timeout" });
        // A counter rather than a flag: the extra frames below would reveal a callback that runs
        // twice.
        var done = 0;
        service.TryInitialSync(Runner, () => done++);
        Host.Step("the failed sync completes", () => done > 0, maxFrames: 30);
        Host.RunFrames(3);
        Assert.Equal(1, done);
        Assert.True(before.SequenceEqual(Prefs.Snapshot()));
        Assert.False(service.IsDirty);
    }

    [Fact]
    public void An_unreadable_cloud_copy_changes_nothing_here_and_is_replaced_by_the_next_save()
    {
        Prefs.SetInt(KeySave.Gold, 7);
        Prefs.SetString(KeySave.DataItem, "mine");
        var before = Prefs.Snapshot();
        // "lots" is no integer, so the whole copy is unreadable. Nothing is applied, but the state
        // is marked so that the next save overwrites the copy.
        Sync("{\"version\":1,\"int_values\":{\"Gold\":\"lots\"}}");
        Assert.True(before.SequenceEqual(Prefs.Snapshot()));
        Assert.True(service.IsDirty);
        service.SaveNow(Runner, "back_home");
        Host.Step("the replacing save ends", () => !service.IsSaving, maxFrames: 10);
        Assert.Equal(7, SentSnapshot(Assert.Single(Saves)).int_values["Gold"]);
    }

    [Fact]
    public void A_cloud_copy_from_a_newer_version_is_neither_applied_nor_replaced()
    {
        Prefs.SetInt(KeySave.Gold, 7);
        var before = Prefs.Snapshot();
        // This copy is later than Now and has more gold, 900 against 7, so by the merge rules it
        // would win. Its version is what keeps it out.
        Sync(CloudCopy(1_800_000_000, """{"version":2,"int_values":{"Gold":900},"string_values":{"DataItem":"new format"}}"""));
        Assert.True(before.SequenceEqual(Prefs.Snapshot()));
        Assert.Contains(LogLines, l => l.Contains("newer than 1", StringComparison.Ordinal));

        Prefs.SetInt(KeySave.Gold, 8);
        service.MarkDirty(Runner, "gold_changed");
        service.SaveNow(Runner, "back_home");
        // Passes the 2 s delay as well, so neither the immediate nor the delayed save may
        // overwrite the newer copy; the mark stays set.
        Host.RunSeconds(3);
        Assert.Empty(Saves);
        Assert.True(service.IsDirty);
    }
}
