using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// The grid behind overlap queries and box casts: every live collider is entered, on its
/// layer's grid, in the <see cref="cellSize"/> cells its current bounds cover, so a query tests
/// only the colliders of its mask's layers in the cells its own bounds cover (sorted back into
/// registration order) instead of every collider of the mask. A collider is placed again before the next query whenever its
/// transform or one of its parents changed, or its own shape did; transforms know whether a
/// collider sits at or below them, so other moves cost nothing. The index is built by the first
/// query. A collider spanning more than <see cref="MaxCellsPerCollider"/> cells is tested by
/// every query, and a query spanning more scans every collider as before.
/// </summary>
public static partial class Physics2D
{
    // Off: every query scans the whole registry (what tests compare the grid against).
    internal static bool useQueryIndex = true;

    private static bool _indexBuilt;
    // Per layer: cell → the colliders whose bounds cover it.
    private static readonly Dictionary<long, List<Collider2D>>?[] _layerCells = new Dictionary<long, List<Collider2D>>?[LayerMask.LayerCount];
    private static readonly List<Collider2D> _wide = new();
    private static Collider2D?[] _dirty = new Collider2D?[64];
    private static int _dirtyCount;
    private static int[] _candidates = new int[64];
    private static int _queryMark;

    private const byte Nowhere = 0;
    private const byte InCells = 1;
    private const byte Wide = 2;

    /// <summary>
    /// Registry slots of the colliders whose current bounds may meet the bounds, in
    /// registration order, in <see cref="_candidates"/>; -1 when the query should scan every collider.
    /// </summary>
    private static int Candidates(Vector2 min, Vector2 max, int layerMask)
    {
        if (!useQueryIndex) return -1;
        if (!_indexBuilt) BuildIndex();
        Refresh();
        int cx0 = Cell(min.X), cx1 = Cell(max.X), cy0 = Cell(min.Y), cy1 = Cell(max.Y);
        if ((cx1 - (long)cx0 + 1) * (cy1 - (long)cy0 + 1) > MaxCellsPerCollider) return -1;

        if (++_queryMark == 0)
        {
            // Marks wrapped: none may look like this query's.
            for (var i = 0; i < _liveCount; i++)
                if (_live[i] is { } c) c._qMark = 0;
            _queryMark = 1;
        }
        var mark = _queryMark;
        var n = 0;
        for (var layer = 0; layer < LayerMask.LayerCount; layer++)
        {
            if ((layerMask & (1 << layer)) == 0 || _layerCells[layer] is not { Count: > 0 } cells) continue;
            for (var cy = cy0; cy <= cy1; cy++)
            for (var cx = cx0; cx <= cx1; cx++)
            {
                if (!cells.TryGetValue(CellKey(cx, cy), out var list)) continue;
                for (var i = 0; i < list.Count; i++) n = AddCandidate(list[i], mark, n);
            }
        }
        for (var i = 0; i < _wide.Count; i++) n = AddCandidate(_wide[i], mark, n);
        if (n > 1) Array.Sort(_candidates, 0, n);
        return n;
    }

    private static int AddCandidate(Collider2D c, int mark, int n)
    {
        if (c._qMark == mark) return n;
        c._qMark = mark;
        if (n == _candidates.Length) Array.Resize(ref _candidates, n * 2);
        _candidates[n] = c._slot;
        return n + 1;
    }

    private static long CellKey(int cx, int cy) => ((long)cx << 32) | (uint)cy;

    private static void BuildIndex()
    {
        _indexBuilt = true;
        for (var i = 0; i < _liveCount; i++)
            if (_live[i] is { } c) Index(c);
    }

    /// <summary>Forgets the whole index (a new cell size, a reset); the next query builds it again.</summary>
    private static void DropIndex()
    {
        for (var i = 0; i < _liveCount; i++)
            if (_live[i] is { } c) Unindex(c);
        for (var i = 0; i < _dirtyCount; i++)
        {
            if (_dirty[i] is { } d) d._qDirty = false;
            _dirty[i] = null;
        }
        _dirtyCount = 0;
        foreach (var cells in _layerCells)
            if (cells != null) foreach (var list in cells.Values) list.Clear();
        _wide.Clear();
        _indexBuilt = false;
    }

    private static void Index(Collider2D c)
    {
        if (c._qIndexed) return;
        c._qIndexed = true;
        c._qWhere = Nowhere;
        Transform.ShiftQueryWatch(c.transform, 1);
        MarkDirty(c);
    }

    private static void Unindex(Collider2D c)
    {
        if (!c._qIndexed) return;
        Unplace(c);
        c._qIndexed = false;
        Transform.ShiftQueryWatch(c.transform, -1);
    }

    private static void MarkDirty(Collider2D c)
    {
        if (c._qDirty) return;
        c._qDirty = true;
        if (_dirtyCount == _dirty.Length) Array.Resize(ref _dirty, _dirtyCount * 2);
        _dirty[_dirtyCount++] = c;
    }

    /// <summary>Called by a transform with indexed colliders at or below it when it changed.</summary>
    internal static void OnTransformChanged(Transform t)
    {
        var comps = t.gameObject._components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { _qIndexed: true } c) MarkDirty(c);
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child._queryWatch > 0) OnTransformChanged(child);
        }
    }

    /// <summary>Called by a collider whose own size, radius or offset changed, or whose object changed layer.</summary>
    internal static void OnShapeChanged(Collider2D c)
    {
        if (c._qIndexed) MarkDirty(c);
    }

    private static void Refresh()
    {
        for (var i = 0; i < _dirtyCount; i++)
        {
            var c = _dirty[i]!;
            _dirty[i] = null;
            c._qDirty = false;
            if (c._qIndexed) Place(c);
        }
        _dirtyCount = 0;
    }

    private static void Place(Collider2D c)
    {
        var shape = c.WorldShape();
        if (!shape.IsFinite)
        {
            // Such a collider meets no query.
            Unplace(c);
            return;
        }
        var layer = c.gameObject.layer;
        if ((uint)layer >= LayerMask.LayerCount)
        {
            // Off every layer: no mask selects it.
            Unplace(c);
            return;
        }
        var min = shape.center - shape.extent;
        var max = shape.center + shape.extent;
        int cx0 = Cell(min.X), cx1 = Cell(max.X), cy0 = Cell(min.Y), cy1 = Cell(max.Y);
        if ((cx1 - (long)cx0 + 1) * (cy1 - (long)cy0 + 1) > MaxCellsPerCollider)
        {
            if (c._qWhere == Wide) return;
            Unplace(c);
            _wide.Add(c);
            c._qWhere = Wide;
            return;
        }
        if (c._qWhere == InCells && c._qLayer == layer && c._qx0 == cx0 && c._qx1 == cx1 && c._qy0 == cy0 && c._qy1 == cy1) return;
        Unplace(c);
        var cells = _layerCells[layer] ??= new Dictionary<long, List<Collider2D>>();
        for (var cy = cy0; cy <= cy1; cy++)
        for (var cx = cx0; cx <= cx1; cx++)
        {
            var key = CellKey(cx, cy);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Collider2D>(4);
            list.Add(c);
        }
        c._qLayer = layer;
        c._qx0 = cx0;
        c._qx1 = cx1;
        c._qy0 = cy0;
        c._qy1 = cy1;
        c._qWhere = InCells;
    }

    private static void Unplace(Collider2D c)
    {
        if (c._qWhere == Wide) _wide.Remove(c);
        else if (c._qWhere == InCells)
        {
            var cells = _layerCells[c._qLayer]!;
            for (var cy = c._qy0; cy <= c._qy1; cy++)
            for (var cx = c._qx0; cx <= c._qx1; cx++)
            {
                if (!cells.TryGetValue(CellKey(cx, cy), out var list)) continue;
                // Swap-remove: a cell's order does not matter, queries sort by registration.
                var at = list.IndexOf(c);
                if (at < 0) continue;
                list[at] = list[^1];
                list.RemoveAt(list.Count - 1);
            }
        }
        c._qWhere = Nowhere;
    }
}
