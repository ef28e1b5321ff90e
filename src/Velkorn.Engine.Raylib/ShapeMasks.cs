using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// White coverage masks of the generated sprite shapes, tinted when drawn, all in one mipmapped
/// atlas so that a frame of mixed shapes goes out in few draw calls. Edges are anti-aliased in
/// the mask, so a shape stays smooth at any size and rotation. Rounded rectangles get one mask
/// per aspect step, so their corners stay round when stretched.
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

    public Texture2D Texture
    {
        get
        {
            if (!_built) Build();
            return _atlas;
        }
    }

    /// <summary>The atlas texels that draw the shape at the given pixel size.</summary>
    public Rectangle Region(SpriteShape shape, float width, float height)
    {
        if (!_built) Build();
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

    private void Build()
    {
        var masks = new List<(SpriteShape shape, int step)>
        {
            (SpriteShape.Rect, 0), (SpriteShape.Circle, 0), (SpriteShape.Triangle, 0), (SpriteShape.Diamond, 0),
        };
        for (var s = -MaxAspectStep; s <= MaxAspectStep; s++) masks.Add((SpriteShape.RoundedRect, s));
        var rows = (masks.Count + Columns - 1) / Columns;
        int atlasW = Columns * Cell, atlasH = rows * Cell;

        var alpha = new byte[atlasW * atlasH];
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
                for (var x = 0; x < w; x++)
                    alpha[(y0 + y) * atlasW + x0 + x] = (byte)(coverage[y * w + x] * 255f + 0.5f);
            _regions[(shape, step)] = shape == SpriteShape.Rect
                // Plain rectangles sample the middle of a solid block: white at every mip level.
                ? new Rectangle(x0 + w / 2f - 2, y0 + h / 2f - 2, 4, 4)
                : new Rectangle(x0, y0, w, h);
        }

        var image = RL.GenImageColor(atlasW, atlasH, new RColor(255, 255, 255, 0));
        unsafe
        {
            var pixels = (byte*)image.Data;
            for (var i = 0; i < alpha.Length; i++) pixels[i * 4 + 3] = alpha[i];
        }
        _atlas = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.GenTextureMipmaps(ref _atlas);
        // Linear within the nearest mip level: smooth enough, and much cheaper for a software renderer.
        RL.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        RL.SetTextureWrap(_atlas, TextureWrap.Clamp);
        _built = true;
    }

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
        if (_built) RL.UnloadTexture(_atlas);
        _built = false;
        _regions.Clear();
    }
}
