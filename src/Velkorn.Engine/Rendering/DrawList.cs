using System.Numerics;

namespace Velkorn.Engine;

public enum DrawKind : byte { Sprite, Text, Line }

public enum TextAlign : byte { Left, Center, Right }

[Flags]
public enum FontStyle : byte { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = Bold | Italic }

/// <summary>
/// One thing to draw. World commands are in world units (y up); screen commands (UI) in pixels
/// (origin top-left, y down). The backend draws them in sorted order and nothing else.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public bool screenSpace;
    public Sprite? sprite;
    public Vector2 position;
    /// <summary>Degrees counter-clockwise (world) or clockwise (screen).</summary>
    public float rotation;
    /// <summary>Size of the quad; for text, x is the wrap width (0: none) and y the font height.</summary>
    public Vector2 size;
    public Vector2 pivot;
    public Color color;
    /// <summary>0..1 blend toward <see cref="flashColor"/> (the hit flash).</summary>
    public float flash;
    public Color flashColor;
    public bool flipX;
    public string? text;
    /// <summary>Font by name for text (null: the default font) and its style.</summary>
    public string? font;
    public FontStyle fontStyle;
    public TextAlign align;
    /// <summary>Line end (for lines) in the same space as position; width in size.x.</summary>
    public Vector2 end;
    /// <summary>Fill amount 0..1 from the left (bars); 1 draws all.</summary>
    public float fill;
    /// <summary>Screen-space clip rectangle (x, y, w, h); zero size means none.</summary>
    public Vector4 clip;

    // Sorting, filled by the list.
    internal int sortLayer;
    internal int sortOrder;
    internal float sortAxis;
    internal int sequence;
}

/// <summary>Collects and orders a frame's draw commands. Reused frame to frame: no allocation in steady state.</summary>
public sealed class DrawList
{
    private DrawCommand[] _world = new DrawCommand[1024];
    private DrawCommand[] _screen = new DrawCommand[256];
    private int _worldCount;
    private int _screenCount;
    private int _sequence;
    private SortKey[] _keys = new SortKey[1024];
    // One spare buffer per list: a shared one would be swapped between lists of different sizes and regrown every frame.
    private DrawCommand[] _worldSpare = new DrawCommand[1024];
    private DrawCommand[] _screenSpare = new DrawCommand[256];

    /// <summary>The layer, order and axis that following commands sort by; screen commands ignore the axis.</summary>
    public int CurrentLayer;
    public int CurrentOrder;
    public float CurrentAxis;

    public ReadOnlySpan<DrawCommand> World => _world.AsSpan(0, _worldCount);
    public ReadOnlySpan<DrawCommand> ScreenCommands => _screen.AsSpan(0, _screenCount);

    public void Clear()
    {
        _worldCount = 0;
        _screenCount = 0;
        _sequence = 0;
    }

    public void Add(in DrawCommand command)
    {
        var c = command;
        c.sortLayer = CurrentLayer;
        c.sortOrder = CurrentOrder;
        c.sortAxis = c.screenSpace ? 0f : CurrentAxis;
        c.sequence = _sequence++;
        if (c.screenSpace)
        {
            if (_screenCount == _screen.Length) Array.Resize(ref _screen, _screen.Length * 2);
            _screen[_screenCount++] = c;
        }
        else
        {
            if (_worldCount == _world.Length) Array.Resize(ref _world, _world.Length * 2);
            _world[_worldCount++] = c;
        }
    }

    /// <summary>Sorts world commands by layer, order, then the sort axis (higher on screen drawn behind), then submission.</summary>
    public void Sort()
    {
        SortRange(ref _world, ref _worldSpare, _worldCount);
        SortRange(ref _screen, ref _screenSpare, _screenCount);
    }

    // Renderers add runs of commands with one sort key and consecutive sequence numbers (the
    // parts of a rig, the nodes of a canvas), so the runs are sorted, not the commands: within
    // a run only the sequence grows, and no other command's sequence falls inside a run, so
    // the order is the one sorting every command would give. Keys implement IComparable (no
    // comparer, so no delegate is allocated); the commands are then moved into that order.
    private void SortRange(ref DrawCommand[] commands, ref DrawCommand[] spare, int count)
    {
        if (count < 2) return;
        if (_keys.Length < count) _keys = new SortKey[commands.Length];
        if (spare.Length < count) spare = new DrawCommand[commands.Length];
        var runs = 0;
        for (var start = 0; start < count;)
        {
            ref var first = ref commands[start];
            var end = start + 1;
            while (end < count && SameRun(first, commands[end], end - start)) end++;
            _keys[runs++] = new SortKey(first.sortLayer, first.sortOrder, first.sortAxis, first.sequence, start, end - start);
            start = end;
        }
        if (runs == 1) return;
        Array.Sort(_keys, 0, runs);
        var at = 0;
        for (var i = 0; i < runs; i++)
        {
            var key = _keys[i];
            Array.Copy(commands, key.Index, spare, at, key.Length);
            at += key.Length;
        }
        (commands, spare) = (spare, commands);
    }

    private static bool SameRun(in DrawCommand first, in DrawCommand next, int offset) =>
        next.sequence == first.sequence + offset && next.sortLayer == first.sortLayer &&
        next.sortOrder == first.sortOrder && next.sortAxis.CompareTo(first.sortAxis) == 0;

    private readonly struct SortKey : IComparable<SortKey>
    {
        private readonly int _layer;
        private readonly int _order;
        private readonly float _axis;
        private readonly int _sequence;
        public readonly int Index;
        public readonly int Length;

        public SortKey(int layer, int order, float axis, int sequence, int index, int length)
        {
            _layer = layer;
            _order = order;
            _axis = axis;
            _sequence = sequence;
            Index = index;
            Length = length;
        }

        public int CompareTo(SortKey other)
        {
            var c = _layer.CompareTo(other._layer);
            if (c != 0) return c;
            c = _order.CompareTo(other._order);
            if (c != 0) return c;
            c = other._axis.CompareTo(_axis);
            if (c != 0) return c;
            return _sequence.CompareTo(other._sequence);
        }
    }
}
