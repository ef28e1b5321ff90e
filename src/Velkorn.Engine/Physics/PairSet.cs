namespace Velkorn.Engine;

/// <summary>
/// A set of collider pairs as (lower id, higher id) longs: open addressing, preallocated, and
/// cleared in O(1) by bumping a generation stamp. Grows only when it fills past half.
/// </summary>
internal sealed class PairSet
{
    private long[] _keys;
    private int[] _stamps;
    private int _generation = 1;
    private int _mask;

    public PairSet(int capacity = 4096)
    {
        var size = 16;
        while (size < capacity * 2) size <<= 1;
        _keys = new long[size];
        _stamps = new int[size];
        _mask = size - 1;
    }

    public int Count { get; private set; }

    public static long Key(int idA, int idB) =>
        idA < idB ? ((long)idA << 32) | (uint)idB : ((long)idB << 32) | (uint)idA;

    public void Clear()
    {
        Count = 0;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamps);
            _generation = 1;
        }
    }

    public bool Contains(long key)
    {
        for (var i = Slot(key); ; i = (i + 1) & _mask)
        {
            if (_stamps[i] != _generation) return false;
            if (_keys[i] == key) return true;
        }
    }

    /// <summary>Adds the pair; false when it was already there.</summary>
    public bool Add(long key)
    {
        if ((Count + 1) * 2 > _keys.Length) Grow();
        for (var i = Slot(key); ; i = (i + 1) & _mask)
        {
            if (_stamps[i] != _generation)
            {
                _stamps[i] = _generation;
                _keys[i] = key;
                Count++;
                return true;
            }
            if (_keys[i] == key) return false;
        }
    }

    private int Slot(long key)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(uint)(h >> 32) & _mask;
    }

    private void Grow()
    {
        var oldKeys = _keys;
        var oldStamps = _stamps;
        var gen = _generation;
        _keys = new long[oldKeys.Length * 2];
        _stamps = new int[oldKeys.Length * 2];
        _mask = _keys.Length - 1;
        _generation = 1;
        Count = 0;
        for (var i = 0; i < oldKeys.Length; i++)
            if (oldStamps[i] == gen) Add(oldKeys[i]);
    }
}
