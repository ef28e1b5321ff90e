using System.Numerics;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// A coarse map of the screen pixels that opaque shapes already cover, filled front to back, so
/// that what lies entirely under them is not drawn at all. Only whole cells of fully covered
/// pixels are marked and a shape is hidden only when every cell it touches is marked, so the
/// picture stays exactly the same. This pays in a crowd: a software renderer rasterises a
/// screen tile's triangles one after another, and a crowd stacks hundreds on a few tiles.
/// </summary>
internal sealed class Occlusion
{
    /// <summary>Cell side in pixels: small enough for rig parts to cover whole cells.</summary>
    internal const int Cell = 4;
    private bool[] _covered = [];
    private bool[] _hidden = new bool[1024];
    private int _columns;
    private int _rows;
    private float _width;
    private float _height;

    /// <summary>Commands found hidden this frame.</summary>
    public int HiddenCount { get; private set; }

    /// <summary>Starts a frame of the given screen size and number of commands.</summary>
    public void Begin(int width, int height, int commands)
    {
        _width = width;
        _height = height;
        _columns = Math.Max(1, (width + Cell - 1) / Cell);
        _rows = Math.Max(1, (height + Cell - 1) / Cell);
        if (_covered.Length < _columns * _rows) _covered = new bool[_columns * _rows];
        else Array.Clear(_covered, 0, _columns * _rows);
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

    /// <summary>
    /// Whether every pixel of a turned box (centre, half sizes along its own axes, turn) is
    /// already covered: the cells of its upright bounds that it may touch must all be marked.
    /// </summary>
    public bool IsCovered(Vector2 centre, float halfX, float halfY, float cos, float sin)
    {
        float ac = MathF.Abs(cos), asn = MathF.Abs(sin);
        var reachX = halfX * ac + halfY * asn;
        var reachY = halfX * asn + halfY * ac;
        float minX = MathF.Max(centre.X - reachX, 0f), maxX = MathF.Min(centre.X + reachX, _width);
        float minY = MathF.Max(centre.Y - reachY, 0f), maxY = MathF.Min(centre.Y + reachY, _height);
        if (minX >= maxX || minY >= maxY) return true;
        int x0 = (int)(minX / Cell), x1 = Math.Min(_columns - 1, (int)(maxX / Cell));
        int y0 = (int)(minY / Cell), y1 = Math.Min(_rows - 1, (int)(maxY / Cell));
        // A cell can touch the box only if its centre lies within half its diagonal of it.
        const float halfDiagonal = Cell * 0.7072f;
        float limitX = halfX + halfDiagonal, limitY = halfY + halfDiagonal;
        for (var y = y0; y <= y1; y++)
        {
            var row = y * _columns;
            var dy = (y + 0.5f) * Cell - centre.Y;
            for (var x = x0; x <= x1; x++)
            {
                if (_covered[row + x]) continue;
                var dx = (x + 0.5f) * Cell - centre.X;
                // The cell centre in the box's own axes (screen y down, turned clockwise).
                var u = dx * cos + dy * sin;
                var v = -dx * sin + dy * cos;
                if (MathF.Abs(u) <= limitX && MathF.Abs(v) <= limitY) return false;
            }
        }
        return true;
    }

    /// <summary>Marks the cells lying wholly inside a box of opaque pixels.</summary>
    public void Cover(float minX, float minY, float maxX, float maxY)
    {
        int x0 = Math.Max(0, (int)MathF.Ceiling(minX / Cell)), x1 = Math.Min(_columns, (int)MathF.Floor(maxX / Cell));
        int y0 = Math.Max(0, (int)MathF.Ceiling(minY / Cell)), y1 = Math.Min(_rows, (int)MathF.Floor(maxY / Cell));
        for (var y = y0; y < y1; y++)
            Array.Fill(_covered, true, y * _columns + x0, Math.Max(0, x1 - x0));
    }
}
