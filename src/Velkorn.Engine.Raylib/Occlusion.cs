using System.Numerics;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// A map of the screen pixels that opaque shapes already cover, one bit a pixel, filled front
/// to back, so that what lies entirely under them is not drawn at all. A pixel is marked only
/// when its centre lies inside a region the shape paints at full opacity, and a shape is hidden
/// only when every pixel whose centre it may reach is marked, so the picture stays exactly the
/// same. This pays in a crowd: a software renderer rasterises a screen tile's triangles one
/// after another, and a crowd stacks hundreds on a few tiles. Pixels, not coarser cells, since
/// the parts of a rig are only a few pixels wide.
/// </summary>
internal sealed class Occlusion
{
    private ulong[] _bits = [];
    private bool[] _hidden = new bool[1024];
    private float[] _left = [];
    private float[] _right = [];
    private int _words;
    private int _width;
    private int _height;

    /// <summary>Commands found hidden this frame.</summary>
    public int HiddenCount { get; private set; }

    /// <summary>Starts a frame of the given screen size and number of commands.</summary>
    public void Begin(int width, int height, int commands)
    {
        _width = Math.Max(0, width);
        _height = Math.Max(0, height);
        _words = (_width + 63) >> 6;
        var size = _words * _height;
        if (_bits.Length < size) _bits = new ulong[size];
        else Array.Clear(_bits, 0, size);
        if (_hidden.Length < commands) _hidden = new bool[Math.Max(commands, _hidden.Length * 2)];
        else Array.Clear(_hidden, 0, commands);
        HiddenCount = 0;
    }

    public bool IsHidden(int command) => _hidden[command];

    public void Hide(int command)
    {
        _hidden[command] = true;
        HiddenCount++;
    }

    /// <summary>Whether every on-screen pixel whose centre lies inside the convex polygon is marked.</summary>
    public bool IsCovered(ReadOnlySpan<Vector2> polygon)
    {
        if (!Rows(polygon, out var y0, out var y1)) return true;
        if (Upright(polygon))
        {
            // The same span on every row.
            if (!Columns(MathF.Min(polygon[0].X, polygon[2].X), MathF.Max(polygon[0].X, polygon[2].X), out var x0, out var x1)) return true;
            for (var y = y0; y <= y1; y++)
                if (!RowMarked(y, x0, x1)) return false;
            return true;
        }
        // Row by row, so that a shape in plain view (most of them) is done with at its first gap.
        Span<Edge> edges = stackalloc Edge[polygon.Length];
        var count = Edges(polygon, edges);
        for (var y = y0; y <= y1; y++)
        {
            var centre = y + 0.5f;
            float left = float.PositiveInfinity, right = float.NegativeInfinity;
            for (var k = 0; k < count; k++)
            {
                ref readonly var e = ref edges[k];
                if (centre < e.LowY || centre > e.HighY) continue;
                var x = e.LowX + (centre - e.LowY) * e.Slope;
                left = MathF.Min(left, x);
                right = MathF.Max(right, x);
            }
            if (left <= right && Columns(left, right, out var x0, out var x1) && !RowMarked(y, x0, x1)) return false;
        }
        return true;
    }

    private bool RowMarked(int y, int x0, int x1)
    {
        var row = y * _words;
        int w0 = x0 >> 6, w1 = x1 >> 6;
        for (var w = w0; w <= w1; w++)
        {
            var mask = Mask(w, w0, w1, x0, x1);
            if ((_bits[row + w] & mask) != mask) return false;
        }
        return true;
    }

    /// <summary>A box with level and plumb sides, corners in order.</summary>
    private static bool Upright(ReadOnlySpan<Vector2> p) =>
        p.Length == 4 && p[0].Y == p[1].Y && p[2].Y == p[3].Y && p[1].X == p[2].X && p[3].X == p[0].X;

    /// <summary>The on-screen pixel columns whose centres lie from left to right.</summary>
    private bool Columns(float left, float right, out int x0, out int x1)
    {
        x0 = (int)MathF.Max(0f, MathF.Ceiling(left - 0.5f));
        x1 = (int)MathF.Min(_width - 1, MathF.Floor(right - 0.5f));
        return x0 <= x1;
    }

    private readonly struct Edge(float lowY, float highY, float lowX, float slope)
    {
        public readonly float LowY = lowY;
        public readonly float HighY = highY;
        public readonly float LowX = lowX;
        public readonly float Slope = slope;
    }

    /// <summary>The polygon's edges that are not level (a level edge adds nothing its neighbours do not).</summary>
    private static int Edges(ReadOnlySpan<Vector2> polygon, Span<Edge> edges)
    {
        var count = 0;
        var a = polygon[^1];
        foreach (var b in polygon)
        {
            if (a.Y != b.Y)
            {
                var (lo, hi) = a.Y < b.Y ? (a, b) : (b, a);
                edges[count++] = new Edge(lo.Y, hi.Y, lo.X, (hi.X - lo.X) / (hi.Y - lo.Y));
            }
            a = b;
        }
        return count;
    }

    /// <summary>Marks the pixels whose centres lie inside the convex polygon (a region painted opaque).</summary>
    public void Cover(ReadOnlySpan<Vector2> polygon)
    {
        if (!Spans(polygon, out var y0, out var y1)) return;
        for (var y = y0; y <= y1; y++)
        {
            if (!Pixels(y - y0, out var x0, out var x1)) continue;
            var row = y * _words;
            int w0 = x0 >> 6, w1 = x1 >> 6;
            for (var w = w0; w <= w1; w++) _bits[row + w] |= Mask(w, w0, w1, x0, x1);
        }
    }

    /// <summary>Whether the pixel is marked (tests).</summary>
    internal bool IsMarked(int x, int y) =>
        x >= 0 && y >= 0 && x < _width && y < _height && (_bits[y * _words + (x >> 6)] & (1UL << (x & 63))) != 0;

    private static ulong Mask(int w, int w0, int w1, int x0, int x1)
    {
        var mask = ulong.MaxValue;
        if (w == w0) mask &= ulong.MaxValue << (x0 & 63);
        if (w == w1) mask &= ulong.MaxValue >> (63 - (x1 & 63));
        return mask;
    }

    /// <summary>
    /// Finds, for each on-screen pixel row whose centre the polygon's height spans, where the
    /// row's centre line enters and leaves the polygon: each edge is walked once over its rows
    /// (a level edge adds nothing its neighbours do not).
    /// </summary>
    private bool Spans(ReadOnlySpan<Vector2> polygon, out int y0, out int y1)
    {
        if (!Rows(polygon, out y0, out y1)) return false;
        var rows = y1 - y0 + 1;
        if (_left.Length < rows)
        {
            _left = new float[Math.Max(rows, _height)];
            _right = new float[_left.Length];
        }
        _left.AsSpan(0, rows).Fill(float.PositiveInfinity);
        _right.AsSpan(0, rows).Fill(float.NegativeInfinity);
        var a = polygon[^1];
        foreach (var b in polygon)
        {
            var (lo, hi) = a.Y < b.Y ? (a, b) : (b, a);
            var from = (int)MathF.Max(y0, MathF.Ceiling(lo.Y - 0.5f));
            var to = (int)MathF.Min(y1, MathF.Floor(hi.Y - 0.5f));
            if (lo.Y < hi.Y && from <= to)
            {
                var slope = (hi.X - lo.X) / (hi.Y - lo.Y);
                for (var y = from; y <= to; y++)
                {
                    var x = lo.X + (y + 0.5f - lo.Y) * slope;
                    var i = y - y0;
                    if (x < _left[i]) _left[i] = x;
                    if (x > _right[i]) _right[i] = x;
                }
            }
            a = b;
        }
        return true;
    }

    /// <summary>The on-screen pixel rows whose centres the polygon's height spans.</summary>
    private bool Rows(ReadOnlySpan<Vector2> polygon, out int y0, out int y1)
    {
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        foreach (var p in polygon)
        {
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        y0 = (int)MathF.Max(0f, MathF.Ceiling(minY - 0.5f));
        y1 = (int)MathF.Min(_height - 1, MathF.Floor(maxY - 0.5f));
        return y0 <= y1;
    }

    /// <summary>The on-screen pixels of a row found by <see cref="Spans"/> whose centres lie inside.</summary>
    private bool Pixels(int row, out int x0, out int x1)
    {
        x0 = x1 = 0;
        return _left[row] <= _right[row] && Columns(_left[row], _right[row], out x0, out x1);
    }
}
