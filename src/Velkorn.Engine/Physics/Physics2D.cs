using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// 2D trigger physics: contact begins once per frame, overlap queries and box casts, and
/// pointer routing to colliders.
/// <para>
/// Contacts. Once per frame, after updates, routines and late updates, every pair of live
/// colliders on colliding layers, at least one of them a trigger and not both on the same
/// object, is tested along the motion of both since the last check: each collider's centre
/// moves in a straight line from where it was at the last check to where it is now, keeping
/// its current size and rotation. A collider's first check after it goes live tests only its
/// current place, so a pooled object shown somewhere new does not sweep from where it was hidden.
/// A pair that touches at any moment of that motion, and did not overlap where the last check
/// left both, begins contact: both objects' live behaviours get
/// <see cref="Behaviour.OnTriggerEnter2D"/>. A continuing overlap does not begin again; a pair
/// that comes apart and touches again does, and so does a pair that passes through each other
/// within one frame.
/// </para>
/// <para>
/// Order: new contacts are delivered by the moment of first touch along the frame's motion
/// (earliest first), then by the earlier-registered collider of the pair, then by the other.
/// For each pair, the behaviours of the earlier-registered collider's object go first (in
/// component order, told the other collider), then those of the other object. Registration
/// order is the order in which colliders last went live. Once either collider of a pair is no
/// longer live, or its object (or a parent) is queued for destruction, by an earlier callback,
/// that pair gets no more callbacks. A collider that goes live again counts as a new collider:
/// its contacts begin anew.
/// </para>
/// <para>
/// Broad phase: a uniform grid of <see cref="cellSize"/> cells hashed into a reused table;
/// each collider is entered in the cells its swept bounds cover (a collider covering more than
/// <see cref="MaxCellsPerCollider"/> cells is tested against every other one instead). Buffers
/// grow to the largest frame seen and are reused, so a steady frame allocates nothing.
/// Queries keep a grid of their own, of colliders where they are now (Physics2D.QueryIndex.cs).
/// </para>
/// </summary>
public static partial class Physics2D
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Colliders whose swept bounds span more cells than this skip the grid.</summary>
    public const int MaxCellsPerCollider = 256;

    private const float DefaultCellSize = 2f;

    // Live colliders in registration order; holes are null until the next compaction.
    private static Collider2D?[] _live = new Collider2D?[256];
    // The layer bit of each live collider's object (0 for a hole or a layer outside 0..31),
    // so that queries skip other layers without touching the colliders.
    private static int[] _liveBits = new int[256];
    private static int _liveCount;
    private static int _holes;
    private static int _nextId;

    // Row a, bit b: layers a and b collide.
    private static readonly uint[] LayerCollisions = CreateMatrix();

    private static float _cellSize = DefaultCellSize;
    private static float _invCellSize = 1f / DefaultCellSize;

    // Per-check state, reused.
    private static Body[] _bodies = new Body[256];
    private static int _bodyCount;
    private static Hit[] _hits = new Hit[256];
    private static int _hitCount;
    private static Pending[] _pending = new Pending[64];
    private static int _pendingCount;
    private static Entry[] _entries = new Entry[1024];
    private static int _entryCount;
    private static Entry[] _sorted = new Entry[1024];
    private static int[] _bucketStart = new int[2049];
    private static int[] _bucketFill = new int[2048];
    private static int[] _oversized = new int[16];
    private static int _oversizedCount;
    private static PairSet _previous = new();
    private static PairSet _current = new();
    private static bool _stepping;

    private struct Body
    {
        public Collider2D collider;
        public GameObject gameObject;
        public Shape2D shape;
        public Vector2 start;
        public Vector2 min;
        public Vector2 max;
        public int id;
        public int layer;
        public bool trigger;
        public bool valid;
        public bool oversized;
    }

    internal struct Hit
    {
        public int a;
        public int b;
        public float t;
    }

    private struct Pending
    {
        public Collider2D a;
        public Collider2D b;
        public int idA;
        public int idB;
        public float t;
    }

    private struct Entry
    {
        public int cx;
        public int cy;
        public int body;
        public int bucket;
        // The body's layer bit and the layers it meets, so a cell's pairs of layers that never
        // meet (a crowd of one side's units) are passed over without reading the bodies.
        public uint bit;
        public uint meets;
    }

    private static bool Before(in Pending x, in Pending y)
    {
        if (x.t != y.t) return x.t < y.t;
        return x.idA != y.idA ? x.idA < y.idA : x.idB < y.idB;
    }

    // Heap sort: the library sorts wrap a comparer in a new delegate on every call.
    private static void SortPending()
    {
        var a = _pending;
        var n = _pendingCount;
        if (n < 2) return;
        for (var i = n / 2 - 1; i >= 0; i--) SiftDown(a, i, n);
        for (var end = n - 1; end > 0; end--)
        {
            (a[0], a[end]) = (a[end], a[0]);
            SiftDown(a, 0, end);
        }
    }

    private static void SiftDown(Pending[] a, int root, int n)
    {
        while (true)
        {
            var child = 2 * root + 1;
            if (child >= n) return;
            if (child + 1 < n && Before(a[child], a[child + 1])) child++;
            if (!Before(a[root], a[child])) return;
            (a[root], a[child]) = (a[child], a[root]);
            root = child;
        }
    }

    // ---- settings ----

    /// <summary>Side of a broad-phase grid cell in world units (default 2): about the size of the common collider.</summary>
    public static float cellSize
    {
        get => _cellSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size is a positive, finite number of world units");
            if (_indexBuilt && value != _cellSize) DropIndex();
            _cellSize = value;
            _invCellSize = 1f / value;
        }
    }

    /// <summary>Makes two layers ignore (or again meet) each other in contacts. Queries are not affected.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        LayerMask.CheckLayer(layer1, nameof(layer1));
        LayerMask.CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            LayerCollisions[layer1] &= ~(1u << layer2);
            LayerCollisions[layer2] &= ~(1u << layer1);
        }
        else
        {
            LayerCollisions[layer1] |= 1u << layer2;
            LayerCollisions[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        LayerMask.CheckLayer(layer1, nameof(layer1));
        LayerMask.CheckLayer(layer2, nameof(layer2));
        return (LayerCollisions[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that a layer meets in contacts, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        LayerMask.CheckLayer(layer);
        return (int)LayerCollisions[layer];
    }

    /// <summary>How many colliders are live.</summary>
    public static int colliderCount => _liveCount - _holes;

    private static uint[] CreateMatrix()
    {
        var m = new uint[LayerMask.LayerCount];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    // ---- registry ----

    /// <summary>Called by the world when a collider becomes live or stops being live.</summary>
    internal static void SetLive(Collider2D c, bool live)
    {
        if (live)
        {
            if (c._slot >= 0) return;
            if (_liveCount == _live.Length)
            {
                Array.Resize(ref _live, _live.Length * 2);
                Array.Resize(ref _liveBits, _live.Length);
            }
            c._slot = _liveCount;
            c._id = ++_nextId;
            c._hasPrev = false;
            _liveBits[_liveCount] = LayerBit(c.gameObject.layer);
            _live[_liveCount++] = c;
            if (_indexBuilt) Index(c);
            var layer = c.gameObject.layer;
            if ((uint)layer >= LayerMask.LayerCount)
                Debug.LogWarning($"Physics2D: '{c.gameObject.name}' is on layer {layer}; layers are 0..31, so its collider meets nothing");
        }
        else
        {
            if (c._slot < 0) return;
            Unindex(c);
            _live[c._slot] = null;
            _liveBits[c._slot] = 0;
            c._slot = -1;
            _holes++;
        }
    }

    private static int LayerBit(int layer) => (uint)layer < LayerMask.LayerCount ? 1 << layer : 0;

    /// <summary>Called by an object whose layer changed.</summary>
    internal static void OnLayerChanged(GameObject go)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { _slot: >= 0 } c)
            {
                _liveBits[c._slot] = LayerBit(go.layer);
                OnShapeChanged(c);
            }
    }

    private static void Compact()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < _liveCount; read++)
        {
            var c = _live[read];
            if (c is null) continue;
            c._slot = write;
            _liveBits[write] = _liveBits[read];
            _live[write++] = c;
        }
        Array.Clear(_live, write, _liveCount - write);
        Array.Clear(_liveBits, write, _liveCount - write);
        _liveCount = write;
        _holes = 0;
    }

    internal static void Reset()
    {
        DropIndex();
        for (var i = 0; i < _liveCount; i++)
            if (_live[i] is { } c) c._slot = -1;
        Array.Clear(_live);
        Array.Clear(_liveBits);
        _liveCount = _holes = _nextId = 0;
        Array.Fill(LayerCollisions, uint.MaxValue);
        cellSize = DefaultCellSize;
        Array.Clear(_bodies);
        _bodyCount = _hitCount = _pendingCount = _entryCount = _oversizedCount = 0;
        Array.Clear(_pending);
        _previous.Clear();
        _current.Clear();
        _stepping = false;
        ResetPointer();
    }

    // ---- contacts ----

    /// <summary>Finds new contacts and calls OnTriggerEnter2D; runs after updates and routines.</summary>
    internal static void StepContacts()
    {
        if (_stepping) return;
        _stepping = true;
        try
        {
            Gather();
            FindPairs();
            _current.Clear();
            _pendingCount = 0;
            for (var i = 0; i < _hitCount; i++)
            {
                ref var h = ref _hits[i];
                ref var a = ref _bodies[h.a];
                ref var b = ref _bodies[h.b];
                var key = PairSet.Key(a.id, b.id);
                // Continuing contact means overlapping where the last check ended, so leaving and
                // coming back begins again even when each check's path touched.
                if (Sweep.Overlaps(a.shape, b.shape)) _current.Add(key);
                if (_previous.Contains(key)) continue;
                if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
                _pending[_pendingCount++] = new Pending { a = a.collider, b = b.collider, idA = a.id, idB = b.id, t = h.t };
            }
            // The pairs overlapping now are what the next check compares against.
            (_previous, _current) = (_current, _previous);
            SortPending();
            Deliver();
        }
        finally
        {
            Array.Clear(_pending, 0, _pendingCount);
            _pendingCount = 0;
            _stepping = false;
        }
    }

    /// <summary>Snapshots every live collider's shape and motion since the last check.</summary>
    internal static void Gather()
    {
        Compact();
        if (_bodies.Length < _liveCount) Array.Resize(ref _bodies, Math.Max(_liveCount, _bodies.Length * 2));
        _bodyCount = _liveCount;
        for (var i = 0; i < _liveCount; i++)
        {
            var c = _live[i]!;
            ref var body = ref _bodies[i];
            var shape = c.WorldShape();
            var start = c._hasPrev ? c._prevCenter : shape.center;
            var layer = c.gameObject.layer;
            body.collider = c;
            body.gameObject = c.gameObject;
            body.shape = shape;
            body.start = start;
            body.id = c._id;
            body.layer = layer;
            body.trigger = c.isTrigger;
            body.oversized = false;
            body.valid = shape.IsFinite && float.IsFinite(start.X) && float.IsFinite(start.Y) && (uint)layer < LayerMask.LayerCount;
            if (!body.valid)
            {
                // Left out until it is somewhere real again; it then starts afresh.
                c._hasPrev = false;
                continue;
            }
            body.min = Vector2.Min(start, shape.center) - shape.extent;
            body.max = Vector2.Max(start, shape.center) + shape.extent;
            c._prevCenter = shape.center;
            c._hasPrev = true;
        }
    }

    /// <summary>Number of colliders in the last snapshot.</summary>
    internal static int BodyCount => _bodyCount;

    /// <summary>The pairs found by the last <see cref="FindPairs"/>: body indices, lower first, and time of touch.</summary>
    internal static ReadOnlySpan<Hit> Hits => _hits.AsSpan(0, _hitCount);

    /// <summary>
    /// Whether two bodies of the snapshot (a before b) are in contact during the motion, and
    /// when they first touch: the whole filter and narrow phase, without the broad phase.
    /// </summary>
    internal static bool TestPair(int a, int b, out float t)
    {
        t = 0f;
        ref var A = ref _bodies[a];
        ref var B = ref _bodies[b];
        if (!A.valid || !B.valid || (!A.trigger && !B.trigger)) return false;
        if ((LayerCollisions[A.layer] & (1u << B.layer)) == 0) return false;
        if (A.max.X < B.min.X || B.max.X < A.min.X || A.max.Y < B.min.Y || B.max.Y < A.min.Y) return false;
        if (ReferenceEquals(A.gameObject, B.gameObject)) return false;
        var rel = A.start - B.start;
        var d = (A.shape.center - A.start) - (B.shape.center - B.start);
        return Sweep.Test(A.shape, B.shape, rel, d, out t);
    }

    /// <summary>Broad phase over the snapshot, then <see cref="TestPair"/> on each candidate; fills <see cref="Hits"/>.</summary>
    internal static int FindPairs()
    {
        _hitCount = 0;
        _entryCount = 0;
        _oversizedCount = 0;
        for (var i = 0; i < _bodyCount; i++)
        {
            ref var body = ref _bodies[i];
            if (!body.valid) continue;
            var cx0 = Cell(body.min.X);
            var cx1 = Cell(body.max.X);
            var cy0 = Cell(body.min.Y);
            var cy1 = Cell(body.max.Y);
            if ((long)(cx1 - (long)cx0 + 1) * (cy1 - (long)cy0 + 1) > MaxCellsPerCollider)
            {
                body.oversized = true;
                if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversized.Length * 2);
                _oversized[_oversizedCount++] = i;
                continue;
            }
            var bit = 1u << body.layer;
            var meets = LayerCollisions[body.layer];
            for (var cy = cy0; cy <= cy1; cy++)
            for (var cx = cx0; cx <= cx1; cx++)
            {
                if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
                _entries[_entryCount++] = new Entry { cx = cx, cy = cy, body = i, bit = bit, meets = meets };
            }
        }

        // Counting sort of the entries into hash buckets.
        var buckets = _bucketFill.Length;
        if (buckets < _entryCount * 2)
        {
            while (buckets < _entryCount * 2) buckets <<= 1;
            _bucketFill = new int[buckets];
            _bucketStart = new int[buckets + 1];
        }
        if (_sorted.Length < _entryCount) _sorted = new Entry[_entries.Length];
        var mask = buckets - 1;
        Array.Clear(_bucketStart);
        for (var i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            e.bucket = (int)(((uint)e.cx * 73856093u) ^ ((uint)e.cy * 19349663u)) & mask;
            _bucketStart[e.bucket + 1]++;
        }
        for (var b = 0; b < buckets; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
            _bucketFill[b] = _bucketStart[b];
        }
        for (var i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            _sorted[_bucketFill[e.bucket]++] = e;
        }

        for (var b = 0; b < buckets; b++)
        {
            var from = _bucketStart[b];
            var to = _bucketStart[b + 1];
            if (to - from > CrowdedBucket)
            {
                CrowdedPairs(from, to);
                continue;
            }
            for (var j = from; j < to - 1; j++)
                for (var k = j + 1; k < to; k++)
                    Candidate(in _sorted[j], in _sorted[k]);
        }

        for (var o = 0; o < _oversizedCount; o++)
        {
            var big = _oversized[o];
            for (var i = 0; i < _bodyCount; i++)
            {
                if (i == big) continue;
                ref var other = ref _bodies[i];
                if (!other.valid || (other.oversized && i < big)) continue;
                int lo = Math.Min(i, big), hi = Math.Max(i, big);
                if (TestPair(lo, hi, out var t)) AddHit(lo, hi, t);
            }
        }
        return _hitCount;
    }

    /// <summary>A bucket with more entries than this is taken layer by layer.</summary>
    private const int CrowdedBucket = 16;
    private static Entry[] _grouped = new Entry[64];
    private static readonly int[] _layerStart = new int[LayerMask.LayerCount + 1];
    private static readonly int[] _layerFill = new int[LayerMask.LayerCount];

    /// <summary>
    /// The pairs of a crowded bucket (the front of a wave, where one side's units stand in a
    /// few cells): its entries grouped by layer, and only groups whose layers meet paired, so
    /// a crowd of units that never meet one another costs its size, not its square.
    /// </summary>
    private static void CrowdedPairs(int from, int to)
    {
        var n = to - from;
        if (_grouped.Length < n) _grouped = new Entry[Math.Max(n, _grouped.Length * 2)];
        Array.Clear(_layerStart);
        for (var j = from; j < to; j++) _layerStart[BitOperations.TrailingZeroCount(_sorted[j].bit) + 1]++;
        for (var l = 0; l < LayerMask.LayerCount; l++)
        {
            _layerStart[l + 1] += _layerStart[l];
            _layerFill[l] = _layerStart[l];
        }
        for (var j = from; j < to; j++)
            _grouped[_layerFill[BitOperations.TrailingZeroCount(_sorted[j].bit)]++] = _sorted[j];

        for (var p = 0; p < LayerMask.LayerCount; p++)
        {
            int p0 = _layerStart[p], p1 = _layerStart[p + 1];
            if (p0 == p1) continue;
            var meets = _grouped[p0].meets;
            for (var q = p; q < LayerMask.LayerCount; q++)
            {
                int q0 = _layerStart[q], q1 = _layerStart[q + 1];
                if (q0 == q1 || (meets & (1u << q)) == 0) continue;
                for (var j = p0; j < p1; j++)
                    for (var k = p == q ? j + 1 : q0; k < q1; k++)
                        Candidate(in _grouped[j], in _grouped[k]);
            }
        }
    }

    /// <summary>Two entries of one bucket: tested when they share a cell, their layers meet, and the cell is the pair's own.</summary>
    private static void Candidate(in Entry ej, in Entry ek)
    {
        if (ej.cx != ek.cx || ej.cy != ek.cy) return; // another cell in the same bucket
        if ((ej.meets & ek.bit) == 0) return; // TestPair would say no
        int lo = ej.body, hi = ek.body;
        if (lo > hi) (lo, hi) = (hi, lo);
        // A pair shares several cells; count it only in the cell of its overlap's lower corner.
        ref var A = ref _bodies[lo];
        ref var B = ref _bodies[hi];
        if (Cell(MathF.Max(A.min.X, B.min.X)) != ej.cx || Cell(MathF.Max(A.min.Y, B.min.Y)) != ej.cy) return;
        if (TestPair(lo, hi, out var t)) AddHit(lo, hi, t);
    }

    private static void AddHit(int a, int b, float t)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = new Hit { a = a, b = b, t = t };
    }

    private static int Cell(float v)
    {
        var c = MathF.Floor(v * _invCellSize);
        return c < -1e9f ? -1_000_000_000 : c > 1e9f ? 1_000_000_000 : (int)c;
    }

    private static bool Still(Collider2D c, int id) =>
        !c._destroyed && c._live && c._slot >= 0 && c._id == id && !DestroyPending(c.gameObject);

    // Destroy waits for the end of the frame; an object already told to go gets no more contacts.
    private static bool DestroyPending(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject._destroyQueued) return true;
        return false;
    }

    private static void Deliver()
    {
        for (var i = 0; i < _pendingCount; i++)
        {
            ref var p = ref _pending[i];
            if (!Still(p.a, p.idA) || !Still(p.b, p.idB)) continue;
            SendTrigger(p.a, p.idA, p.b, p.idB);
            SendTrigger(p.b, p.idB, p.a, p.idA);
        }
    }

    private static void SendTrigger(Collider2D self, int selfId, Collider2D other, int otherId)
    {
        var comps = self.gameObject._components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (!Still(self, selfId) || !Still(other, otherId)) return;
            var c = comps[i];
            if (!c._live) continue;
            try
            {
                c.OnTriggerEnter2D(other);
            }
            catch (Exception e)
            {
                World.ReportException(e);
            }
        }
    }
}
