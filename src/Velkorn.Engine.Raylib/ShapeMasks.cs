using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// White coverage masks of the generated sprite shapes, tinted when drawn, in one mipmapped
/// atlas together with the glyphs of the fonts and the solid white that the library's own shape
/// primitives use: a frame of mixed shapes, text and lines goes out in few draw calls, since a
/// software renderer pays for every change of texture. Edges are anti-aliased in the mask, so a
/// shape stays smooth at any size and rotation. Rounded rectangles get one mask per aspect step,
/// so their corners stay round when stretched.
/// </summary>
internal sealed class ShapeMasks : IDisposable
{
    /// <summary>Cell size in the atlas; each mask sits inside a transparent margin so that smaller mip levels do not bleed into neighbours.</summary>
    internal const int Cell = 256;
    internal const int Margin = 16;
    internal const int Inner = Cell - 2 * Margin;
    private const int Columns = 8;
    internal const int MaxAspectStep = 12;

    private readonly Dictionary<(SpriteShape, int), Rectangle> _regions = new();
    private Texture2D _atlas;
    private bool _built;

    /// <summary>Builds the atlas, moving the fonts' glyphs into it.</summary>
    public ShapeMasks(FontSet fonts) => Build(fonts);

    public Texture2D Texture => _atlas;

    /// <summary>Texels that are white at every mip level: plain rectangles and lines.</summary>
    public Rectangle White => _regions[(SpriteShape.Rect, 0)];

    /// <summary>The atlas texels that draw the shape at the given pixel size.</summary>
    public Rectangle Region(SpriteShape shape, float width, float height)
    {
        var key = shape switch
        {
            SpriteShape.RoundedRect => (shape, AspectStep(width, height)),
            SpriteShape.Circle or SpriteShape.Triangle or SpriteShape.Diamond => (shape, 0),
            _ => (SpriteShape.Rect, 0),
        };
        return _regions[key];
    }

    /// <summary>Width/height in quarter octaves, clamped to about 1:8 .. 8:1; 0 is square.</summary>
    internal static int AspectStep(float width, float height)
    {
        if (width <= 0 || height <= 0) return 0;
        var step = (int)MathF.Round(MathF.Log2(width / height) * 4f);
        return Math.Clamp(step, -MaxAspectStep, MaxAspectStep);
    }

    /// <summary>Mask size in texels for an aspect step: the long side fills the cell's inside.</summary>
    internal static (int w, int h) MaskSize(int aspectStep)
    {
        var aspect = MathF.Pow(2f, aspectStep / 4f);
        return aspect >= 1
            ? (Inner, Math.Max(16, (int)MathF.Round(Inner / aspect)))
            : (Math.Max(16, (int)MathF.Round(Inner * aspect)), Inner);
    }

    private void Build(FontSet fonts)
    {
        var masks = new List<(SpriteShape shape, int step)>
        {
            (SpriteShape.Rect, 0), (SpriteShape.Circle, 0), (SpriteShape.Triangle, 0), (SpriteShape.Diamond, 0),
        };
        for (var s = -MaxAspectStep; s <= MaxAspectStep; s++) masks.Add((SpriteShape.RoundedRect, s));
        var rows = (masks.Count + Columns - 1) / Columns;
        int masksW = Columns * Cell, masksH = rows * Cell;

        // The font atlases go in a row under the masks, each at a whole cell, so that every mip
        // level of theirs is the one they would have had alone.
        var glyphs = fonts.TakeAtlasImages();
        var offsets = new Vector2[glyphs.Count];
        int x = 0, rowH = 0;
        for (var i = 0; i < glyphs.Count; i++)
        {
            offsets[i] = new Vector2(x, masksH);
            x += AlignToCell(glyphs[i].Width);
            rowH = Math.Max(rowH, glyphs[i].Height);
        }
        int atlasW = Math.Max(masksW, x), atlasH = masksH + AlignToCell(rowH);

        var image = RL.GenImageColor(atlasW, atlasH, new RColor(255, 255, 255, 0));
        unsafe
        {
            var pixels = (byte*)image.Data;
            for (var i = 0; i < masks.Count; i++)
            {
                var (shape, step) = masks[i];
                var (w, h) = shape == SpriteShape.RoundedRect ? MaskSize(step) : (Inner, Inner);
                var x0 = i % Columns * Cell + (Cell - w) / 2;
                var y0 = i / Columns * Cell + (Cell - h) / 2;
                var coverage = new float[w * h];
                if (shape == SpriteShape.Rect) Array.Fill(coverage, 1f);
                else Rasterize(shape, w, h, coverage);
                for (var y = 0; y < h; y++)
                    for (var xi = 0; xi < w; xi++)
                        pixels[((y0 + y) * atlasW + x0 + xi) * 4 + 3] = (byte)(coverage[y * w + xi] * 255f + 0.5f);
                _regions[(shape, step)] = shape == SpriteShape.Rect
                    // Plain rectangles sample the middle of a solid block: white at every mip level.
                    ? new Rectangle(x0 + w / 2f - 2, y0 + h / 2f - 2, 4, 4)
                    : new Rectangle(x0, y0, w, h);
            }
            for (var i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                var from = (byte*)g.Data;
                for (var y = 0; y < g.Height; y++)
                    Buffer.MemoryCopy(from + y * g.Width * 4, pixels + (((int)offsets[i].Y + y) * atlasW + (int)offsets[i].X) * 4,
                        g.Width * 4, g.Width * 4);
                RL.UnloadImage(g);
            }
        }
        _atlas = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.GenTextureMipmaps(ref _atlas);
        // Linear within the nearest mip level: smooth enough, and much cheaper for a software renderer.
        RL.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        RL.SetTextureWrap(_atlas, TextureWrap.Clamp);
        fonts.UseAtlas(_atlas, offsets);
        // Rounded panels drawn exactly take their white from here too.
        RL.SetShapesTexture(_atlas, White);
        _built = true;
    }

    private static int AlignToCell(int size) => (size + Cell - 1) / Cell * Cell;

    /// <summary>Fills coverage 0..1 per texel (y down) from the shape's signed distance, with a soft one-texel edge.</summary>
    internal static void Rasterize(SpriteShape shape, int w, int h, float[] coverage)
    {
        var half = new Vector2(w / 2f, h / 2f);
        Vector2[]? polygon = shape switch
        {
            SpriteShape.Triangle => [new(w / 2f, 0.5f), new(w - 0.5f, h - 0.5f), new(0.5f, h - 0.5f)],
            SpriteShape.Diamond => [new(w / 2f, 0.5f), new(w - 0.5f, h / 2f), new(w / 2f, h - 0.5f), new(0.5f, h / 2f)],
            _ => null,
        };
        var radius = Math.Min(w, h) * 0.25f;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d;
                if (shape == SpriteShape.Circle)
                {
                    // An ellipse when the mask is not square; distance scaled to texels of the short side.
                    var q = (p - half) / half;
                    d = (q.Length() - 1f) * Math.Min(half.X, half.Y);
                }
                else if (shape == SpriteShape.RoundedRect)
                {
                    var q = Vector2.Abs(p - half) - (half - new Vector2(radius + 0.5f));
                    d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
                }
                else
                {
                    d = ConvexDistance(polygon!, p);
                }
                coverage[y * w + x] = Math.Clamp(0.5f - d, 0f, 1f);
            }
        }
    }

    // Clockwise vertices in y-down texels: positive outside.
    private static float ConvexDistance(Vector2[] poly, Vector2 p)
    {
        var d = float.NegativeInfinity;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var edge = Vector2.Normalize(b - a);
            var normal = new Vector2(edge.Y, -edge.X);
            d = MathF.Max(d, Vector2.Dot(p - a, normal));
        }
        return d;
    }

    public void Dispose()
    {
        if (!_built) return;
        RL.SetShapesTexture(default, default);
        RL.UnloadTexture(_atlas);
        _built = false;
        _regions.Clear();
    }
}
