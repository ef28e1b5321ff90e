/*
 * Moves the player's progress between the preference store and a text form that can leave the
 * device. BuildSnapshot reads the listed keys into a snapshot and Serialize writes it as JSON;
 * Deserialize turns such text back, Merge settles two copies into one, and ApplySnapshot writes
 * the result to the store. The key lists drive both reading and filtering, and a key that is
 * absent stays absent all the way through instead of becoming zero or empty.
 */
using Newtonsoft.Json;
using Velkorn.Engine;
using Velkorn.Online;

namespace Velkorn;

/// <summary>
/// Which stored values travel with the cloud save, how the device's and the cloud's copies merge,
/// and how a copy is written back. Only the listed keys are ever read from a snapshot, each with
/// its own kind of value, so a snapshot cannot write the session, the identity or anything else.
/// The sound volumes stay on the device: they belong to its speakers, not to the player.
/// </summary>
public sealed class VelkornCloudSaveAdapter : ICloudSaveAdapter
{
    /// <summary>
    /// Holds the integer keys; a key of MaxCounters must be here too, or it is neither collected
    /// nor applied.
    /// </summary>
    public static readonly IReadOnlyList<string> IntKeys =
    [
        KeySave.BulletKnight, KeySave.BulletEnemy, KeySave.DamageKnight, KeySave.DamageEnemy, KeySave.Enemy,
        KeySave.Turret, KeySave.BaseTurrets, KeySave.Soldier, KeySave.Wall, KeySave.Gem, KeySave.Gold,
        KeySave.turnEnemy, KeySave.ZoomCam, KeySave.isTutorial, KeySave.isHitEF, KeySave.DayLogin,
        KeySave.KEY_SPINS, KeySave.Tutorial,
    ];

    public static readonly IReadOnlyList<string> TextKeys =
    [
        KeySave.DataTurret, KeySave.DataHeroes, KeySave.DataItem, KeySave.DataPackS, KeySave.DataSoldier,
        KeySave.DataSkillGear, KeySave.DataIMissions, KeySave.inforRewardLogin, KeySave.KEY_LAST_TIME,
        KeySave.DataSupport, KeySave.KeyBoxGift,
    ];

    /// <summary>Values that only grow in play, so the larger of the two copies is kept whichever is newer.</summary>
    public static readonly IReadOnlyList<string> MaxCounters =
    [
        KeySave.Gold, KeySave.Gem, KeySave.turnEnemy, KeySave.Tutorial, KeySave.DayLogin, KeySave.KEY_SPINS,
    ];

    /// <summary>
    /// Static fields initialize in textual order, so both sets must stay below the lists they copy.
    /// </summary>
    private static readonly HashSet<string> IntKeySet = new(IntKeys, StringComparer.Ordinal);
    private static readonly HashSet<string> TextKeySet = new(TextKeys, StringComparer.Ordinal);

    /// <summary>
    /// Metadata names such as $type are read as plain properties, so the text cannot choose a type
    /// to create. Nesting deeper than 64 throws, which Deserialize turns into null.
    /// </summary>
    private static readonly JsonSerializerSettings Settings = new()
    {
        DateParseHandling = DateParseHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
        Formatting = Formatting.None,
    };

    public GameCloudSaveData BuildSnapshot()
    {
        var snapshot = new GameCloudSaveData { saved_at = WallClock.UnixSeconds };
        foreach (var key in IntKeys)
        {
            if (Prefs.HasKey(key)) snapshot.int_values[key] = Prefs.GetInt(key, 0);
        }
        foreach (var key in TextKeys)
        {
            if (Prefs.HasKey(key)) snapshot.string_values[key] = Prefs.GetString(key, "");
        }
        return snapshot;
    }

    /// <summary>
    /// With one side null the other is returned as the same object, unfiltered; ApplySnapshot still
    /// drops unlisted keys.
    /// </summary>
    public GameCloudSaveData? Merge(GameCloudSaveData? localData, GameCloudSaveData? remoteData)
    {
        if (localData == null) return remoteData;
        if (remoteData == null) return localData;
        var merged = new GameCloudSaveData
        {
            version = Math.Max(localData.version, remoteData.version),
            saved_at = Math.Max(localData.saved_at, remoteData.saved_at),
        };
        foreach (var key in MaxCounters)
        {
            var inLocal = localData.int_values.TryGetValue(key, out var local);
            var inRemote = remoteData.int_values.TryGetValue(key, out var remote);
            // A side lacking the key counts as 0 here; when both lack it, the key is left out.
            if (inLocal || inRemote) merged.int_values[key] = Math.Max(local, remote);
        }
        // On equal times the remote copy wins. Apart from the counters, a key found only in the
        // older copy is dropped.
        var newer = localData.saved_at > remoteData.saved_at ? localData : remoteData;
        foreach (var (key, value) in newer.int_values)
        {
            // TryAdd leaves the maxima above in place: local gold 500 saved at 10 and remote gold
            // 300 saved at 20 give 500, though remote is newer.
            if (IntKeySet.Contains(key)) merged.int_values.TryAdd(key, value);
        }
        foreach (var (key, value) in newer.string_values)
        {
            // An empty text is left out, so applying the merged copy keeps what the device already
            // stores under that key.
            if (TextKeySet.Contains(key) && !string.IsNullOrEmpty(value)) merged.string_values[key] = value;
        }
        return merged;
    }

    public void ApplySnapshot(GameCloudSaveData? snapshot)
    {
        if (snapshot == null) return;
        foreach (var (key, value) in snapshot.int_values)
        {
            if (IntKeySet.Contains(key)) Prefs.SetInt(key, value);
        }
        foreach (var (key, value) in snapshot.string_values)
        {
            if (TextKeySet.Contains(key)) Prefs.SetString(key, value ?? "");
        }
        Prefs.Save();
        // Comes after the writes so that an open menu sees the new values; without a current menu
        // nothing happens.
        MenuControl.Current?.RefreshCurrencyFromSave();
    }

    public string Serialize(GameCloudSaveData? snapshot) => JsonConvert.SerializeObject(snapshot ?? new GameCloudSaveData(), Settings);

    public GameCloudSaveData? Deserialize(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var snapshot = JsonConvert.DeserializeObject<GameCloudSaveData>(json, Settings);
            if (snapshot == null) return null;
            // Thrown inside the try on purpose: the catch below logs it and returns null, as for
            // malformed text.
            if (snapshot.version < 1) throw new JsonSerializationException($"unknown format version {snapshot.version}");
            // An explicit null in the JSON replaces the dictionary, and Merge and ApplySnapshot
            // loop over these without checking.
            snapshot.int_values ??= new();
            snapshot.float_values ??= new();
            snapshot.string_values ??= new();
            return snapshot;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or OverflowException or InvalidCastException)
        {
            Debug.LogWarning("VelkornCloudSaveAdapter: Cloud save data parse failed: " + e.Message);
            return null;
        }
    }
}
