namespace Velkorn.Engine;

/// <summary>Where random draws come from; tests swap in a seeded or scripted source.</summary>
public interface IRandomSource
{
    /// <summary>A float in [0, 1], both ends included.</summary>
    float NextUnit();

    /// <summary>An int in [min, max); returns min when max &lt;= min.</summary>
    int NextInt(int min, int max);
}

public sealed class SeededRandom : IRandomSource
{
    private readonly System.Random _random;

    public SeededRandom(int seed) => _random = new System.Random(seed);
    public SeededRandom() => _random = new System.Random();

    public float NextUnit() => (float)(_random.Next(0, (1 << 24) + 1) / (double)(1 << 24));
    public int NextInt(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>
/// Plays back the values it was given, in order: units for float draws, ints for int draws.
/// An exhausted queue is a test fault and throws.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _units = new();
    private readonly Queue<int> _ints = new();

    public ScriptedRandom Units(params float[] values)
    {
        foreach (var v in values) _units.Enqueue(v);
        return this;
    }

    public ScriptedRandom Ints(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    public int RemainingUnits => _units.Count;
    public int RemainingInts => _ints.Count;

    public float NextUnit() => _units.Count > 0 ? Math.Clamp(_units.Dequeue(), 0f, 1f)
        : throw new InvalidOperationException("ScriptedRandom: no float draw left");

    public int NextInt(int min, int max)
    {
        if (max <= min) return min;
        if (_ints.Count == 0) throw new InvalidOperationException("ScriptedRandom: no int draw left");
        return Math.Clamp(_ints.Dequeue(), min, max - 1);
    }
}

/// <summary>Uniform random numbers for game code.</summary>
public static class Rng
{
    private static IRandomSource _source = new SeededRandom();

    public static IRandomSource Source => _source;
    public static void Use(IRandomSource source) => _source = source ?? throw new ArgumentNullException(nameof(source));
    public static void Seed(int seed) => _source = new SeededRandom(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * _source.NextUnit();

    /// <summary>An int in [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max) => _source.NextInt(min, max);

    public static float value => _source.NextUnit();

    /// <summary>Shuffles by one random key per element and a stable sort.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var keyed = new List<(float key, int index, T item)>(list.Count);
        for (var i = 0; i < list.Count; i++) keyed.Add((_source.NextUnit(), i, list[i]));
        var sorted = keyed.OrderBy(k => k.key).ToList();
        for (var i = 0; i < sorted.Count; i++) list[i] = sorted[i].item;
    }
}
