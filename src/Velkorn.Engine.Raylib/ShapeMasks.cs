using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// White coverage masks of the generated sprite shapes, tinted when drawn. Edges are
/// anti-aliased in the mask and mipmapped, so a shape stays smooth at any size and rotation;
/// one texture per shape (per aspect step for rounded rectangles, whose corners must stay round).
/// </summary>
internal sealed unsafe class ShapeMasks : IDisposable
{
    private const int Side = 256;
    private readonly Dictionary<(SpriteShape, int), Texture2D> _masks = new();
    private Texture2D _white;
    private bool _haveWhite;

    /// <summary>A mask for the shape drawn at the given pixel size.</summary>
    public Texture2D Get(SpriteShape shape, float width, float height)
    {
        if (shape is SpriteShape.Rect or SpriteShape.Image) return White;
        var aspectStep = shape == SpriteShape.RoundedRect ? AspectStep(width, height) : 0;
        if (_masks.TryGetValue((shape, aspectStep), out var tex)) return tex;
        tex = Generate(shape, aspectStep);
        _masks[(shape, aspectStep)] = tex;
        return tex;
    }

    /// <summary>A plain white texture: rectangles and the stand-in for a missing image.</summary>
    public Texture2D White
    {
        get
        {
            if (_haveWhite) return _white;
            var image = RL.GenImageColor(4, 4, RColor.White);
            _white = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            _haveWhite = true;
            return _white;
        }
    }

    /// <summary>Width/height in eighths on a log scale, clamped to 1:8 .. 8:1; 0 is square.</summary>
    internal static int AspectStep(float width, float height)
    {
        if (width <= 0 || height <= 0) return 0;
        var step = (int)MathF.Round(MathF.Log2(width / height) * 4f);
        return Math.Clamp(step, -12, 12);
    }

    private static Texture2D Generate(SpriteShape shape, int aspectStep)
    {
        var aspect = MathF.Pow(2f, aspectStep / 4f);
        int w = Side, h = Side;
        if (aspect > 1) h = Math.Max(16, (int)(Side / aspect));
        else if (aspect < 1) w = Math.Max(16, (int)(Side * aspect));

        var coverage = new float[w * h];
        Rasterize(shape, w, h, coverage);

        var image = RL.GenImageColor(w, h, new RColor(255, 255, 255, 0));
        var pixels = (byte*)image.Data;
        for (var i = 0; i < coverage.Length; i++) pixels[i * 4 + 3] = (byte)(coverage[i] * 255f + 0.5f);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Repeat would blend the far edge into this one: a hairline along the quad's border.
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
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
                    // An ellipse when the texture is not square; distance scaled to texels of the short side.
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
        foreach (var t in _masks.Values) RL.UnloadTexture(t);
        _masks.Clear();
        if (_haveWhite) RL.UnloadTexture(_white);
        _haveWhite = false;
    }
}
