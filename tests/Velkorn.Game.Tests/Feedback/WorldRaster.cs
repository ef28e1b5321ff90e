using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Feedback;

/// <summary>
/// A small software painter of world draw commands over a window of the world, at a given
/// number of pixels per world unit: the shapes the backend draws (rect, rounded rect as a rect,
/// circle, triangle, diamond; an outlined one as the whole shape in the
/// outline's colour with the body over its inside), tinted and flashed, blended over transparent
/// black. Text and lines are left out. Enough to tell what a unit's pixels look like under
/// what is drawn over them, without a window.
/// </summary>
public sealed class WorldRaster
{
    private readonly Vector4[] _pixels;
    private readonly Vector2 _min;
    private readonly float _ppu;

    public int Width { get; }
    public int Height { get; }

    public WorldRaster(Vector2 min, Vector2 max, float pixelsPerUnit)
    {
        _min = min;
        _ppu = pixelsPerUnit;
        Width = (int)MathF.Ceiling((max.X - min.X) * pixelsPerUnit);
        Height = (int)MathF.Ceiling((max.Y - min.Y) * pixelsPerUnit);
        _pixels = new Vector4[Width * Height];
    }

    public Vector4 this[int x, int y] => _pixels[y * Width + x];

    /// <summary>Paints the commands in their order.</summary>
    public WorldRaster Paint(ReadOnlySpan<DrawCommand> commands)
    {
        foreach (ref readonly var c in commands)
            if (c.kind == DrawKind.Sprite && c.sprite != null) PaintSprite(in c);
        return this;
    }

    /// <summary>Paints what the renderers collect, each as it would be drawn alone.</summary>
    public WorldRaster Paint(params Renderer[] renderers)
    {
        var list = new DrawList();
        foreach (var r in renderers) r.Collect(list);
        return Paint(list.World);
    }

    private void PaintSprite(in DrawCommand c)
    {
        var sprite = c.sprite!;
        var w = c.size.X;
        var h = c.size.Y;
        if (w <= 0f || h <= 0f) return;
        var body = Flash(sprite.color * c.color, in c);
        Color? line = sprite.outline is { } o ? Flash(o.WithAlpha(o.a * c.color.a), in c) : null;
        // The backend's outline: 8 % of the shorter side, 1.5 to 6 pixels.
        var t = Math.Clamp(MathF.Min(w, h) * _ppu * 0.08f, 1.5f, 6f) / _ppu;

        var (sin, cos) = MathF.SinCos(c.rotation * MathF.PI / 180f);
        var reach = w + h;
        var x0 = Math.Max(0, (int)((c.position.X - reach - _min.X) * _ppu));
        var x1 = Math.Min(Width - 1, (int)((c.position.X + reach - _min.X) * _ppu));
        var y0 = Math.Max(0, (int)((c.position.Y - reach - _min.Y) * _ppu));
        var y1 = Math.Min(Height - 1, (int)((c.position.Y + reach - _min.Y) * _ppu));
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                var d = new Vector2(_min.X + (px + 0.5f) / _ppu, _min.Y + (py + 0.5f) / _ppu) - c.position;
                // Into the quad's own frame: turned back, measured from its bottom-left corner.
                var lx = cos * d.X + sin * d.Y + c.pivot.X * w;
                var ly = -sin * d.X + cos * d.Y + c.pivot.Y * h;
                if (!Inside(sprite.shape, lx / w, ly / h)) continue;
                ref var pixel = ref _pixels[py * Width + px];
                if (line is not { } edge)
                {
                    Blend(ref pixel, body);
                    continue;
                }
                // As the backend does it: the whole shape in the outline's colour, the body over its inside.
                Blend(ref pixel, edge);
                if (w > 2 * t && h > 2 * t && Inside(sprite.shape, (lx - t) / (w - 2 * t), (ly - t) / (h - 2 * t))) Blend(ref pixel, body);
            }
        }
    }

    private static bool Inside(SpriteShape shape, float u, float v)
    {
        if (u < 0f || u > 1f || v < 0f || v > 1f) return false;
        return shape switch
        {
            SpriteShape.Circle => (u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) <= 0.25f,
            // The apex at the top.
            SpriteShape.Triangle => MathF.Abs(u - 0.5f) <= 0.5f * (1f - v),
            SpriteShape.Diamond => MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f) <= 0.5f,
            _ => true,
        };
    }

    private static Color Flash(Color colour, in DrawCommand c)
    {
        if (c.flash <= 0f) return colour;
        var f = Math.Clamp(c.flash, 0f, 1f);
        return new Color(
            colour.r + (c.flashColor.r - colour.r) * f,
            colour.g + (c.flashColor.g - colour.g) * f,
            colour.b + (c.flashColor.b - colour.b) * f,
            colour.a);
    }

    private static void Blend(ref Vector4 under, Color over)
    {
        var a = Math.Clamp(over.a, 0f, 1f);
        under = new Vector4(
            over.r * a + under.X * (1f - a),
            over.g * a + under.Y * (1f - a),
            over.b * a + under.Z * (1f - a),
            a + under.W * (1f - a));
    }

    /// <summary>
    /// Of the pixels the body covers in <paramref name="bare"/>, the share that look the same in
    /// <paramref name="dressed"/> (no colour channel off by more than <paramref name="tolerance"/>).
    /// </summary>
    public static double VisibleShare(WorldRaster bare, WorldRaster dressed, float tolerance = 0.25f)
    {
        var body = 0;
        var seen = 0;
        for (var i = 0; i < bare._pixels.Length; i++)
        {
            var b = bare._pixels[i];
            if (b.W < 0.5f) continue;
            body++;
            var d = Vector4.Abs(dressed._pixels[i] - b);
            if (MathF.Max(d.X, MathF.Max(d.Y, d.Z)) <= tolerance) seen++;
        }
        return body == 0 ? 0 : (double)seen / body;
    }
}
