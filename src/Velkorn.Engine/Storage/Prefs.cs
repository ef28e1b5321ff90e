namespace Velkorn.Engine;

/// <summary>
/// The preference store: ints, floats and texts under text keys. Reads and writes are in
/// memory; <see cref="Save"/> hands a snapshot to the persistence. A value read with the wrong
/// kind reads as the default, as it would from a missing key.
/// </summary>
public static class Prefs
{
    private static readonly object Gate = new();
    private static Dictionary<string, PrefValue> _values = new();
    private static IPrefsPersistence _persistence = new MemoryPrefsPersistence();

    public static IPrefsPersistence Persistence => _persistence;

    /// <summary>Replaces the backing persistence and loads its values.</summary>
    public static void Use(IPrefsPersistence persistence)
    {
        lock (Gate)
        {
            _persistence = persistence;
            _values = persistence.Load();
        }
    }

    /// <summary>Starts over with an empty in-memory store (tests).</summary>
    public static MemoryPrefsPersistence UseMemory()
    {
        var memory = new MemoryPrefsPersistence();
        Use(memory);
        return memory;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Text ? v.Text ?? "" : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, PrefValue.FromInt(value));
    public static void SetFloat(string key, float value) => Set(key, PrefValue.FromFloat(value));
    public static void SetString(string key, string value) => Set(key, PrefValue.FromText(value ?? ""));

    public static bool HasKey(string key)
    {
        lock (Gate) return _values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) _values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (Gate) _values.Clear();
        DeletedAll?.Invoke();
    }

    /// <summary>Raised after <see cref="DeleteAll"/>, so stores kept beside the prefs clear too.</summary>
    public static event Action? DeletedAll;

    /// <summary>Flushes: a snapshot goes to the persistence's writer; returns at once.</summary>
    public static void Save()
    {
        Dictionary<string, PrefValue> snapshot;
        lock (Gate) snapshot = new Dictionary<string, PrefValue>(_values);
        _persistence.Flush(snapshot);
    }

    /// <summary>Waits until every flushed snapshot is on disk (pause, quit, scene change).</summary>
    public static void WaitForWrites() => _persistence.WaitForPendingWrites();

    /// <summary>A copy of every key and value (cloud save, diagnostics).</summary>
    public static Dictionary<string, PrefValue> Snapshot()
    {
        lock (Gate) return new Dictionary<string, PrefValue>(_values);
    }

    private static void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) _values[key] = value;
    }
}
