/*
 * Runs the start-up sync against a fake transport whose stored value is a generated text, then
 * compares the preferences before and after. Each round resets the preferences to known values,
 * starts the sync on a runner component and steps the headless host until the completion callback
 * fires. The adapter then reads the same text independently, which decides whether nothing may
 * have changed or only the carried keys.
 */
using System.Collections;
using CsCheck;
using Newtonsoft.Json;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Fuzz.Tests.Support;
using Velkorn.Online;

namespace Velkorn.Fuzz.Tests;

/// <summary>The start-up sync of the cloud save fed any text as the cloud's copy.</summary>
public sealed class CloudSaveFuzzTests : IDisposable
{
    private readonly HeadlessHost host = new(captureLogs: false);
    private readonly CloudTransport transport = new();
    private readonly Behaviour runner;
    private readonly VelkornCloudSaveAdapter adapter = new();
    private readonly GoogleSdkLocalConfig config = new() { gameServerBaseUrl = "http://127.0.0.1:1", appId = "a", appSecret = "s" };

    public CloudSaveFuzzTests()
    {
        ProtectedStore.UseEphemeralKey();
        Debug.Sink = (_, _) => { };
        runner = new GameObject("runner").AddComponent<Runner>();
    }

    public void Dispose()
    {
        host.Dispose();
        Debug.Sink = null;
    }

    /// <summary>
    /// Written by the adapter itself, so the seed has the format that the sync reads.
    /// </summary>
    private static readonly string Sound = new VelkornCloudSaveAdapter().Serialize(new GameCloudSaveData
    {
        saved_at = 1_700_000_000,
        int_values = { ["Gem"] = 120, ["Gold"] = 5400, ["turnEnemy"] = 3, ["ZoomCam"] = 2 },
        string_values = { ["DataPackS"] = "{\"Items\":[]}", ["LuckyWheel_LastTime"] = "0" },
    });

    /// <summary>
    /// Beside the field names and carried keys come a sound setting, the sign-in token and the
    /// installation secret's key, so that generated copies also try to set those.
    /// </summary>
    private static readonly string[] Names =
    [
        .. MemberNames.Of(typeof(GameCloudSaveData)), .. VelkornCloudSaveAdapter.IntKeys, .. VelkornCloudSaveAdapter.TextKeys,
        "KeySound", "auth_token", InstallationIdentity.SecretKey,
    ];

    /// <summary>
    /// No text throws. An unreadable copy, or one from a newer format, leaves every stored value as
    /// it was; a readable one changes only the carried keys, keeps their kinds and never lowers a counter.
    /// </summary>
    [Fact]
    public void Any_cloud_copy_syncs_without_harm()
    {
        Fuzzing.Check(Inputs.Texts([Sound], Names), text =>
        {
            // Clears what the previous round's sync wrote; otherwise its values would leak into
            // this round's snapshot.
            Prefs.DeleteAll();
            // Both counters start below the sound copy's 5400 gold and 120 gems, so a copy can
            // raise them as well as try to lower them.
            Prefs.SetInt(KeySave.Gold, 900);
            Prefs.SetInt(KeySave.Gem, 10);
            Prefs.SetString(KeySave.DataSoldier, "{\"Items\":[{\"soldierType\":0,\"Level\":4}]}");
            Prefs.SetFloat(KeySave.KeySound, 0.5f);
            Prefs.SetString("auth_token", "mine");
            Prefs.SetString(CloudSaveService.LocalChangedAtKey, "1700000000");
            var before = Prefs.Snapshot();

            transport.Value = text;
            var service = new CloudSaveService(new GameServerApi(config, transport, new JwtSession { Token = "t", ExpiresAt = long.MaxValue }), adapter, config);
            var done = false;
            service.TryInitialSync(runner, () => done = true);
            // Five steps at most, so a sync that never calls back fails the assertion below
            // instead of hanging.
            for (var i = 0; i < 5 && !done; i++) host.Step();
            Assert.True(done, "the sync did not complete");

            var after = Prefs.Snapshot();
            var remote = adapter.Deserialize(text);
            if (remote is null || remote.version > GameCloudSaveData.CurrentVersion)
            {
                // The whole snapshot must match, so even the synced digest may not be recorded for
                // a refused copy.
                Assert.Equal(before, after);
                return;
            }
            var carried = new HashSet<string>(VelkornCloudSaveAdapter.IntKeys.Concat(VelkornCloudSaveAdapter.TextKeys), StringComparer.Ordinal);
            // The service's own record of what the cloud last had, never a value from the copy.
            if (after.TryGetValue(CloudSaveService.SyncedDigestKey, out var digest))
            {
                Assert.Equal(PrefKind.Text, digest.Kind);
                // Removed before the loops, because the digest key is new and not carried and
                // would fail the check on added keys.
                after.Remove(CloudSaveService.SyncedDigestKey);
            }
            // The indexer throws when a key is gone, so this catches a deleted value as well as a
            // changed one.
            foreach (var (key, value) in before)
                if (!carried.Contains(key)) Assert.Equal(value, after[key]);
            foreach (var (key, value) in after)
            {
                if (!before.ContainsKey(key)) Assert.Contains(key, carried);
                // Carried keys must have the kind of their list even when newly added, so a copy
                // cannot turn a number into text.
                var kind = VelkornCloudSaveAdapter.IntKeys.Contains(key) ? PrefKind.Int : VelkornCloudSaveAdapter.TextKeys.Contains(key) ? PrefKind.Text : value.Kind;
                Assert.Equal(kind, value.Kind);
            }
            Assert.True(after[KeySave.Gold].Int >= 900 && after[KeySave.Gem].Int >= 10, "a counter went down");
        });
    }

    private sealed class Runner : Behaviour { }

    /// <summary>Answers every load with the current text as the stored value.</summary>
    private sealed class CloudTransport : INetworkClient
    {
        public string Value { get; set; } = "";

        public IEnumerator Send(NetworkRequest request, Action<NetworkResponse> callback)
        {
            // Waits one step before answering, so the reply does not arrive within the first
            // advance of the coroutine.
            yield return null;
            // The text is serialised as a JSON string, so however damaged it is, the envelope
            // around it stays readable and only the inner copy is under test.
            var body = JsonConvert.SerializeObject(new { code = 0, message = "", data = new { value = Value, updated_at = "" } });
            callback(new NetworkResponse { Success = true, StatusCode = 200, Body = body });
        }
    }
}
