using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// Decides when the stored progress goes to the server and when the server's copy comes back:
/// once at start-up (merged into the store), 2 s of real time after the last of a burst of
/// changes, and at once when asked. Failures are logged and leave the save marked for the next try.
/// </summary>
public sealed class CloudSaveService
{
    public const float DelaySeconds = 2f;

    /// <summary>When this installation last changed its progress (Unix seconds, as text); absent on a fresh one.</summary>
    public const string LocalChangedAtKey = "Velkorn.CloudSave.LocalChangedAt";

    /// <summary>A digest of the carried values as the cloud last had them: after a save, or after taking its newer copy.</summary>
    public const string SyncedDigestKey = "Velkorn.CloudSave.SyncedDigest";

    private readonly GameServerApi? api;
    private readonly ICloudSaveAdapter? adapter;
    private readonly GoogleSdkLocalConfig? config;

    private bool isDirty;
    // Counts marks, so a save clears the mark only when nothing was marked after its snapshot.
    private long marks;
    private Coroutine? delayedSave;
    private bool saving;
    private bool saveAgain;
    private bool cloudIsNewer;

    public CloudSaveService(GameServerApi? api, ICloudSaveAdapter? adapter, GoogleSdkLocalConfig? config)
    {
        this.api = api;
        this.adapter = adapter;
        this.config = config;
    }

    public bool IsDirty => isDirty;

    /// <summary>A save is being sent, or waits for its turn after the one being sent.</summary>
    public bool IsSaving => saving;

    public void TryInitialSync(Behaviour runner, Action? onCompleted)
    {
        if (runner == null)
        {
            onCompleted?.Invoke();
            return;
        }
        runner.StartCoroutine(InitialSyncRoutine(runner, onCompleted));
    }

    public void MarkDirty(Behaviour? runner, string reason)
    {
        isDirty = true;
        marks++;
        Prefs.SetString(LocalChangedAtKey, WallClock.UnixSeconds.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        if (runner == null) return;
        runner.StopCoroutine(delayedSave);
        delayedSave = runner.StartCoroutine(DelayedSaveRoutine(runner, reason));
    }

    public void SaveNow(Behaviour? runner, string reason)
    {
        if (runner == null) return;
        runner.StopCoroutine(delayedSave);
        delayedSave = null;
        // A change marked while a save is in flight is not in that save: send once more after it.
        if (saving) saveAgain = true;
        else runner.StartCoroutine(SaveRoutine(runner));
    }

    private IEnumerator DelayedSaveRoutine(Behaviour runner, string reason)
    {
        yield return new WaitForSecondsRealtime(DelaySeconds);
        delayedSave = null;
        SaveNow(runner, reason);
    }

    private IEnumerator InitialSyncRoutine(Behaviour runner, Action? onCompleted)
    {
        try
        {
            if (api == null || adapter == null || config == null) yield break;
            ServiceResult<CloudSaveLoadData>? answer = null;
            api.LoadCloudData(runner, config.GetCloudSaveKey(), r => answer = r);
            while (answer == null) yield return null;
            if (!answer.Success)
            {
                Debug.LogWarning("CloudSaveService: cloud load failed: " + answer.ErrorMessage);
                yield break;
            }
            var value = answer.Data?.value;
            if (string.IsNullOrEmpty(value)) yield break;
            Sync(value);
        }
        finally
        {
            onCompleted?.Invoke();
        }
    }

    private void Sync(string value)
    {
        var local = adapter!.BuildSnapshot();
        // Stamped with the last local change, not the build: a fresh installation has none and takes the cloud's.
        // Not every change marks the save (a chest opened with a key, a pack chosen): values unlike the
        // cloud's last copy were changed since, so they are as new as now and the cloud's older lists lose.
        local.saved_at = ChangedSinceSynced(local) ? WallClock.UnixSeconds : LastLocalChange();
        var remote = adapter.Deserialize(value);
        if (remote is { version: > GameCloudSaveData.CurrentVersion })
        {
            // Written by a newer build: reading it could lose what we do not know, and so could replacing it.
            cloudIsNewer = true;
            Debug.LogWarning($"CloudSaveService: the cloud copy has format {remote.version.ToString(CultureInfo.InvariantCulture)}, newer than {GameCloudSaveData.CurrentVersion.ToString(CultureInfo.InvariantCulture)}; it is neither applied nor replaced in this run");
            return;
        }
        adapter.ApplySnapshot(adapter.Merge(local, remote));
        isDirty = true;
        // Took the cloud's lists: until something changes here, a later copy from elsewhere wins again.
        if (remote != null && remote.saved_at >= local.saved_at) RememberSynced(adapter.BuildSnapshot());
    }

    private bool ChangedSinceSynced(GameCloudSaveData local)
    {
        var synced = Prefs.GetString(SyncedDigestKey, "");
        return synced.Length > 0 && synced != Digest(local);
    }

    private void RememberSynced(GameCloudSaveData snapshot)
    {
        Prefs.SetString(SyncedDigestKey, Digest(snapshot));
        Prefs.Save();
    }

    /// <summary>The values alone, without the stamp.</summary>
    private string Digest(GameCloudSaveData snapshot)
    {
        var values = adapter!.Serialize(new GameCloudSaveData { int_values = snapshot.int_values, string_values = snapshot.string_values });
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(values)));
    }

    private static long LastLocalChange() =>
        long.TryParse(Prefs.GetString(LocalChangedAtKey, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var at) ? at : 0;

    private IEnumerator SaveRoutine(Behaviour runner)
    {
        saving = true;
        try
        {
            do
            {
                saveAgain = false;
                if (!isDirty || api == null || adapter == null || config == null) yield break;
                if (cloudIsNewer)
                {
                    Debug.Log("CloudSaveService: save skipped, the cloud copy is from a newer version");
                    yield break;
                }
                var marked = marks;
                var snapshot = adapter.BuildSnapshot();
                var request = new CloudSaveRequest { key = config.GetCloudSaveKey(), value = adapter.Serialize(snapshot) };
                ServiceResult<JToken>? answer = null;
                api.SaveCloudData(runner, request, r => answer = r);
                while (answer == null) yield return null;
                if (!answer.Success)
                {
                    var why = string.IsNullOrEmpty(answer.ErrorMessage) ? "No response" : answer.ErrorMessage;
                    Debug.LogWarning("CloudSaveService: Cloud save failed: " + why);
                    yield break;
                }
                RememberSynced(snapshot);
                if (marks == marked) isDirty = false;
            } while (saveAgain && isDirty);
        }
        finally
        {
            saving = false;
            saveAgain = false;
        }
    }
}
