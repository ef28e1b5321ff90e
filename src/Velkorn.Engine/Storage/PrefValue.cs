namespace Velkorn.Engine;

public enum PrefKind : byte { Int = 1, Float = 2, Text = 3 }

/// <summary>One stored preference: an int, a float or a text under a key.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text)
{
    public static PrefValue FromInt(int value) => new(PrefKind.Int, value, 0f, null);
    public static PrefValue FromFloat(float value) => new(PrefKind.Float, 0, value, null);
    public static PrefValue FromText(string value) => new(PrefKind.Text, 0, 0f, value);
}

/// <summary>
/// Where the preference store keeps its values between runs. The store itself is in memory;
/// a persistence only loads once and takes snapshots on flush.
/// </summary>
public interface IPrefsPersistence
{
    /// <summary>Reads whatever can be read; never throws for a missing or damaged file.</summary>
    Dictionary<string, PrefValue> Load();

    /// <summary>Takes a snapshot to write; must not block on disk.</summary>
    void Flush(IReadOnlyDictionary<string, PrefValue> snapshot);

    /// <summary>Blocks until every snapshot handed to <see cref="Flush"/> is durable.</summary>
    void WaitForPendingWrites();
}

/// <summary>Keeps nothing between runs (tests, headless runs without a data folder).</summary>
public sealed class MemoryPrefsPersistence : IPrefsPersistence
{
    public Dictionary<string, PrefValue> Initial { get; } = new();
    public int FlushCount { get; private set; }
    public IReadOnlyDictionary<string, PrefValue>? LastSnapshot { get; private set; }

    public Dictionary<string, PrefValue> Load() => new(Initial);

    public void Flush(IReadOnlyDictionary<string, PrefValue> snapshot)
    {
        FlushCount++;
        LastSnapshot = snapshot;
    }

    public void WaitForPendingWrites() { }
}
