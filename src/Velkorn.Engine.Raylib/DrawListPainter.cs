using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// Draws a sorted draw list: world commands through the main camera (world units, y up),
/// then screen commands in pixels (origin top-left, y down).
/// <para>
/// Placement rules shared with the code that fills the list: a sprite's position is where its
/// pivot lands (the pivot a fraction of its size, measured from the bottom-left in the world and
/// from the top-left on screen). A text's position is its anchor: the block sits left of, around
/// or right of it by alignment (the block is the wrap width wide when there is one) and is
/// centred on it vertically in the world, hangs below it on screen.
/// </para>
/// </summary>
internal sealed class DrawListPainter : IDisposable
{
    private static readonly Color FallbackBackground = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>Line pitch as a multiple of the letter height; the UI lays out with the same.</summary>
    internal const float LineGap = 1.2f;
    private const float MaxCornerRadius = 18f;
    /// <summary>Corner radius as a share of the short side, as in the rounded masks.</summary>
    private const float CornerShare = 0.25f;

    private readonly FontSet _fonts = new();
    private readonly ShapeMasks _masks;
    private readonly ImageCache _images;
    private readonly List<string> _lines = new();
    private readonly Occlusion _occlusion = new();
    private readonly Backdrop _backdrop = new();
    private Vector4 _clip;
    private float _ppu;
    private Camera? _camera;
    private int _width;
    private int _height;

    public DrawListPainter(ImageCache images)
    {
        _images = images;
        _masks = new ShapeMasks(_fonts);
    }

    public FontSet Fonts => _fonts;

    /// <summary>Commands drawn last frame (culled ones not counted).</summary>
    public int Drawn { get; private set; }

    /// <summary>Off: hidden parts are found but drawn all the same (a check that hiding changes no pixel).</summary>
    public bool SkipHidden { get; set; } = true;

    /// <summary>World commands skipped last frame because opaque shapes drawn later hide them.</summary>
    public int Hidden => _occlusion.HiddenCount;

    public void Paint(DrawList list, Camera? camera, int width, int height)
    {
        _width = width;
        _height = height;
        _camera = camera;
        _ppu = camera?.PixelsPerUnit ?? 1f;
        Drawn = 0;
        var background = ToRl(camera?.backgroundColor ?? FallbackBackground);
        if (camera != null)
        {
            var world = list.World;
            var from = DrawBackdrop(world, camera, background);
            FindHidden(world, from);
            for (var i = from; i < world.Length; i++)
                if (!SkipHidden || !_occlusion.IsHidden(i)) Draw(in world[i], world: true);
        }
        else
        {
            RL.ClearBackground(background);
        }
        foreach (ref readonly var c in list.ScreenCommands) Draw(in c, world: false);
        SetClip(default);
    }

    /// <summary>
    /// Clears the window and draws the leading commands that have not changed since the last
    /// frame from the backdrop texture (drawn again when needed); returns how many it drew.
    /// </summary>
    private int DrawBackdrop(ReadOnlySpan<DrawCommand> world, Camera camera, RColor background)
    {
        var steady = _backdrop.Steady(world, camera, _width, _height);
        if (_backdrop.Held == 0)
        {
            if (steady < Backdrop.MinCommands)
            {
                RL.ClearBackground(background);
                return 0;
            }
            _backdrop.BeginDrawing(steady, _width, _height, background);
            for (var i = 0; i < steady; i++) Draw(in world[i], world: true);
            _backdrop.EndDrawing();
        }
        _backdrop.Draw();
        return _backdrop.Held;
    }

    private void Draw(in DrawCommand c, bool world)
    {
        SetClip(c.clip);
        switch (c.kind)
        {
            case DrawKind.Sprite:
                DrawSprite(in c, world);
                break;
            case DrawKind.Text:
                DrawText(in c, world);
                break;
            case DrawKind.Line:
                DrawLine(in c, world);
                break;
        }
    }

    private void SetClip(Vector4 clip)
    {
        if (clip == _clip) return;
        if (_clip.Z > 0 && _clip.W > 0) RL.EndScissorMode();
        _clip = clip;
        if (clip.Z > 0 && clip.W > 0) RL.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Z, (int)clip.W);
    }

    private Vector2 ToScreen(Vector2 p, bool world) =>
        world ? _camera!.WorldToScreenPoint(new Vector3(p, 0)) : p;

    // ---- sprites ----

    /// <summary>Where a sprite lands on screen: false when it draws nothing.</summary>
    private bool Place(in DrawCommand c, bool world, out Vector2 pos, out float w, out float h, out Vector2 origin, out float rotation)
    {
        var scale = world ? _ppu : 1f;
        w = c.size.X * scale;
        h = c.size.Y * scale;
        pos = default;
        origin = default;
        rotation = 0f;
        if (w <= 0 || h <= 0) return false;
        pos = ToScreen(c.position, world);
        origin = new Vector2(c.pivot.X * w, (world ? 1f - c.pivot.Y : c.pivot.Y) * h);
        rotation = world ? -c.rotation : c.rotation;
        return true;
    }

    private static float Fill(in DrawCommand c) => float.IsNaN(c.fill) ? 1f : Math.Clamp(c.fill, 0f, 1f);

    private void DrawSprite(in DrawCommand c, bool world)
    {
        var sprite = c.sprite;
        if (sprite == null) return;
        var fill = Fill(in c);
        if (fill <= 0f) return;
        if (!Place(in c, world, out var pos, out var w, out var h, out var origin, out var rotation)) return;

        // Cull what cannot touch the screen whatever its rotation.
        var reach = MathF.Max(origin.X, w - origin.X) + MathF.Max(origin.Y, h - origin.Y);
        if (pos.X + reach < 0 || pos.Y + reach < 0 || pos.X - reach > _width || pos.Y - reach > _height) return;
        Drawn++;

        var tint = c.color;
        var body = Flash(sprite.color * tint, in c);
        Texture2D texture;
        Rectangle region;
        if (sprite.shape == SpriteShape.Image && _images.Get(sprite.texture) is { } image)
        {
            texture = image;
            region = new Rectangle(0, 0, image.Width, image.Height);
        }
        else
        {
            // A missing image draws as a block of its colour.
            texture = _masks.Texture;
            region = _masks.Region(sprite.shape, w, h);
        }

        if (Exact(sprite.shape, w, h, rotation, fill))
        {
            // Upright panels and buttons whose corners stop growing, and partly filled bars:
            // drawn exactly, with corners of a fixed radius. Smaller ones (rig parts) have the
            // mask's corners anyway, and a mask quad is two triangles where the exact shape is
            // dozens, which is what a software renderer pays for.
            DrawUprightRounded(pos - origin, w, h, fill, sprite.outline is { } o ? Flash(o.WithAlpha(o.a * tint.a), in c) : null, body);
        }
        else if (sprite.outline is { } outlineColor && sprite.shape != SpriteShape.Image)
        {
            var line = Flash(outlineColor.WithAlpha(outlineColor.a * tint.a), in c);
            var t = OutlineWidth(w, h);
            Quad(texture, region, pos, w, h, origin, rotation, fill, c.flipX, line);
            var innerFill = Math.Clamp((w * fill - t) / (w - 2 * t), 0f, 1f);
            if (w > 2 * t && h > 2 * t && innerFill > 0)
            {
                var innerRegion = _masks.Region(sprite.shape, w - 2 * t, h - 2 * t);
                Quad(texture, innerRegion, pos, w - 2 * t, h - 2 * t, origin - new Vector2(t), rotation, innerFill, c.flipX, body);
            }
        }
        else
        {
            Quad(texture, region, pos, w, h, origin, rotation, fill, c.flipX, body);
        }

        if (!string.IsNullOrEmpty(sprite.glyph))
        {
            // The glyph sits on the shape's centre, which turns with the shape around the pivot.
            var centre = new Vector2(w / 2f, h / 2f) - origin;
            var rad = rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(rad);
            var at = pos + new Vector2(centre.X * cos - centre.Y * sin, centre.X * sin + centre.Y * cos);
            var glyphColor = Luminance(body) > 0.5f ? new Color(0.08f, 0.09f, 0.12f, 1f) : new Color(0.96f, 0.95f, 0.92f, 1f);
            glyphColor = glyphColor.WithAlpha(glyphColor.a * tint.a);
            DrawTextBlock(sprite.glyph, at, MathF.Min(w, h) * 0.6f, 0f, TextAlign.Center, rotation, glyphColor, FontStyle.Bold);
        }
    }

    // ---- hidden parts ----

    /// <summary>
    /// Walks the world front to back: a sprite under opaque shapes drawn later is hidden, an
    /// opaque one marks the pixels it surely paints at full opacity. The backdrop's commands
    /// (those before <paramref name="from"/>) lie behind everything and are drawn from its texture.
    /// </summary>
    private void FindHidden(ReadOnlySpan<DrawCommand> world, int from)
    {
        _occlusion.Begin(_width, _height, world.Length);
        Span<Vector2> polygon = stackalloc Vector2[8];
        for (var i = world.Length - 1; i >= from; i--)
        {
            ref readonly var c = ref world[i];
            if (c.kind != DrawKind.Sprite || c.sprite is not { } sprite || c.clip.Z > 0 || c.clip.W > 0) continue;
            if (!Place(in c, true, out var pos, out var w, out var h, out var origin, out var rotation)) continue;
            var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
            var at = pos + Turn(new Vector2(w / 2f, h / 2f) - origin, cos, sin);
            // The quad, a little wider all round; a glyph may reach past it.
            if (string.IsNullOrEmpty(sprite.glyph)
                && _occlusion.IsCovered(Box(polygon, at, w / 2f + QuadReach, h / 2f + QuadReach, cos, sin)))
            {
                _occlusion.Hide(i);
                continue;
            }
            if (Opaque(sprite, in c)) CoverInside(sprite.shape, Exact(sprite.shape, w, h, rotation, Fill(in c)), at, w, h, cos, sin, polygon);
        }
    }

    /// <summary>Whether every pixel inside the shape's edge is painted at full opacity.</summary>
    private static bool Opaque(Sprite sprite, in DrawCommand c)
    {
        if (sprite.shape == SpriteShape.Image || Fill(in c) < 1f) return false;
        if (ToRl(sprite.color * c.color).A != 255) return false;
        return sprite.outline is not { } o || ToRl(o.WithAlpha(o.a * c.color.a)).A == 255;
    }

    /// <summary>Whether a rounded rectangle is drawn exactly (corners of a fixed radius) rather than from its mask.</summary>
    private static bool Exact(SpriteShape shape, float w, float h, float rotation, float fill) =>
        shape == SpriteShape.RoundedRect && MathF.Abs(rotation % 360f) < 0.01f
        && (fill < 1f || MathF.Min(w, h) * CornerShare > MaxCornerRadius);

    // A mask's edge is soft over about a texel, blurred further at smaller mip levels, and
    // bilinear sampling reaches a texel beyond the point sampled: a pixel is surely opaque only
    // this far inside the edge (more when the mask is magnified and its texels are large). A
    // plain rectangle samples solid white up to its edge.
    private const float EdgeMargin = 2f;
    private const float RectMargin = 0.25f;
    // A pixel is drawn when its centre lies inside the quad; this much wider takes in the
    // rounding of the quad's corners on their way to the screen, with room to spare.
    private const float QuadReach = 0.25f;
    private static readonly Vector2[] Octagon = [.. Enumerable.Range(0, 8).Select(k => new Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f)))];

    /// <summary>Marks what the shape paints opaque: a convex polygon inside its edge, turned with it.</summary>
    private void CoverInside(SpriteShape shape, bool exact, Vector2 at, float w, float h, float cos, float sin, Span<Vector2> polygon)
    {
        float hx = w / 2f, hy = h / 2f;
        var texel = MathF.Max(w, h) / ShapeMasks.Inner;
        var margin = MathF.Max(EdgeMargin, 2f * texel) + 0.5f * texel;
        switch (shape)
        {
            case SpriteShape.Rect:
                if (hx > RectMargin && hy > RectMargin)
                    _occlusion.Cover(Box(polygon, at, hx - RectMargin, hy - RectMargin, cos, sin));
                break;
            case SpriteShape.RoundedRect:
            {
                var shortSide = MathF.Min(w, h);
                var radius = exact ? MathF.Min(shortSide * CornerShare, MaxCornerRadius) : shortSide * CornerShare;
                // Mask corners stretch by up to a ninth when the aspect falls between steps; a
                // cut of at least the radius lies inside the rounding.
                if (Chamfered(polygon, hx - margin, hy - margin, radius * 1.12f)) Cover(polygon, at, cos, sin);
                break;
            }
            case SpriteShape.Circle:
            {
                float rx = hx - margin, ry = hy - margin;
                if (rx <= 0 || ry <= 0) break;
                // An octagon with its corners on the ellipse lies inside it.
                for (var k = 0; k < 8; k++) polygon[k] = Octagon[k] * new Vector2(rx, ry);
                Cover(polygon, at, cos, sin);
                break;
            }
            case SpriteShape.Diamond:
            {
                var shrink = 1f - margin * MathF.Sqrt(hx * hx + hy * hy) / (hx * hy);
                if (shrink <= 0) break;
                polygon[0] = new Vector2(0f, -hy * shrink);
                polygon[1] = new Vector2(hx * shrink, 0f);
                polygon[2] = new Vector2(0f, hy * shrink);
                polygon[3] = new Vector2(-hx * shrink, 0f);
                Cover(polygon[..4], at, cos, sin);
                break;
            }
            case SpriteShape.Triangle:
            {
                // Apex at the top; shrunk towards the centre of its inscribed circle.
                var inradius = 2f * hx * hy / (hx + MathF.Sqrt(hx * hx + 4f * hy * hy));
                var shrink = 1f - margin / inradius;
                if (shrink <= 0) break;
                var centre = new Vector2(0f, hy - inradius);
                polygon[0] = centre + (new Vector2(0f, -hy) - centre) * shrink;
                polygon[1] = centre + (new Vector2(hx, hy) - centre) * shrink;
                polygon[2] = centre + (new Vector2(-hx, hy) - centre) * shrink;
                Cover(polygon[..3], at, cos, sin);
                break;
            }
        }
    }

    /// <summary>A box of the given half sizes with its corners cut: local points, clockwise.</summary>
    private static bool Chamfered(Span<Vector2> polygon, float hx, float hy, float cut)
    {
        if (hx <= 0 || hy <= 0) return false;
        cut = MathF.Min(cut, MathF.Min(hx, hy));
        polygon[0] = new Vector2(-hx + cut, -hy);
        polygon[1] = new Vector2(hx - cut, -hy);
        polygon[2] = new Vector2(hx, -hy + cut);
        polygon[3] = new Vector2(hx, hy - cut);
        polygon[4] = new Vector2(hx - cut, hy);
        polygon[5] = new Vector2(-hx + cut, hy);
        polygon[6] = new Vector2(-hx, hy - cut);
        polygon[7] = new Vector2(-hx, -hy + cut);
        return true;
    }

    /// <summary>Turns local points about the centre and marks them.</summary>
    private void Cover(Span<Vector2> polygon, Vector2 at, float cos, float sin)
    {
        for (var k = 0; k < polygon.Length; k++) polygon[k] = at + Turn(polygon[k], cos, sin);
        _occlusion.Cover(polygon);
    }

    /// <summary>The corners of a box of the given half sizes turned about its centre.</summary>
    private static ReadOnlySpan<Vector2> Box(Span<Vector2> polygon, Vector2 at, float hx, float hy, float cos, float sin)
    {
        polygon[0] = at + Turn(new Vector2(-hx, -hy), cos, sin);
        polygon[1] = at + Turn(new Vector2(hx, -hy), cos, sin);
        polygon[2] = at + Turn(new Vector2(hx, hy), cos, sin);
        polygon[3] = at + Turn(new Vector2(-hx, hy), cos, sin);
        return polygon[..4];
    }

    /// <summary>A local point (x along the quad's top edge, y down its side) on screen, turned clockwise.</summary>
    private static Vector2 Turn(Vector2 p, float cos, float sin) => new(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);

    private static void DrawUprightRounded(Vector2 topLeft, float w, float h, float fill, Color? outline, Color body)
    {
        var radius = MathF.Min(MathF.Min(w, h) * CornerShare, MaxCornerRadius);
        var width = w * fill;
        if (outline is { } line)
        {
            var t = OutlineWidth(w, h);
            RL.DrawRectangleRounded(new Rectangle(topLeft.X, topLeft.Y, width, h), Roundness(radius, width, h), 0, ToRl(line));
            var innerWidth = MathF.Min(width - t, w - t) - t;
            if (innerWidth <= 0 || h <= 2 * t) return;
            var inner = MathF.Max(0f, radius - t * 0.6f);
            RL.DrawRectangleRounded(new Rectangle(topLeft.X + t, topLeft.Y + t, innerWidth, h - 2 * t), Roundness(inner, innerWidth, h - 2 * t), 0, ToRl(body));
        }
        else
        {
            RL.DrawRectangleRounded(new Rectangle(topLeft.X, topLeft.Y, width, h), Roundness(radius, width, h), 0, ToRl(body));
        }
    }

    // The primitive takes the corner radius as a fraction of half the short side.
    private static float Roundness(float radius, float w, float h) =>
        Math.Clamp(radius / (MathF.Min(w, h) / 2f), 0f, 1f);

    private static float OutlineWidth(float w, float h) => Math.Clamp(MathF.Min(w, h) * 0.08f, 1.5f, 6f);

    private static void Quad(Texture2D texture, Rectangle region, Vector2 pos, float w, float h, Vector2 origin, float rotation, float fill, bool flipX, Color color)
    {
        var tw = region.Width;
        // Fill keeps the left part as seen, so a flipped quad keeps the region's right part.
        var source = flipX
            ? new Rectangle(region.X + tw - tw * fill, region.Y, -tw * fill, region.Height)
            : new Rectangle(region.X, region.Y, tw * fill, region.Height);
        var dest = new Rectangle(pos.X, pos.Y, w * fill, h);
        RL.DrawTexturePro(texture, source, dest, origin, rotation, ToRl(color));
    }

    private static Color Flash(Color color, in DrawCommand c)
    {
        if (c.flash <= 0f) return color;
        var f = Color.Lerp(color, c.flashColor, c.flash);
        return f.WithAlpha(color.a);
    }

    private static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    // ---- text ----

    private void DrawText(in DrawCommand c, bool world)
    {
        if (string.IsNullOrEmpty(c.text) || c.color.a <= 0f) return;
        var scale = world ? _ppu : 1f;
        var height = c.size.Y * scale;
        if (height < 1f) return;
        var anchor = ToScreen(c.position, world);
        if (anchor.Y + height * 40 < 0 || anchor.Y - height * 40 > _height) return;
        Drawn++;
        var rotation = world ? -c.rotation : c.rotation;
        DrawTextBlock(c.text, anchor, height, c.size.X * scale, c.align, rotation, Flash(c.color, in c), c.fontStyle);
    }

    private void DrawTextBlock(string text, Vector2 anchor, float height, float wrap, TextAlign align, float rotation, Color color, FontStyle style)
    {
        var font = _fonts.Pick(style);
        var spacing = _fonts.Spacing(height);
        var lines = Wrap(text, font, height, spacing, wrap);
        var blockWidth = wrap;
        if (blockWidth <= 0)
        {
            foreach (var line in lines) blockWidth = MathF.Max(blockWidth, RL.MeasureTextEx(font, line, height, spacing).X);
        }
        var lineHeight = height * LineGap;
        var blockHeight = height + lineHeight * (lines.Count - 1);
        var left = align switch
        {
            TextAlign.Center => -blockWidth / 2f,
            TextAlign.Right => -blockWidth,
            _ => 0f,
        };
        var top = -blockHeight / 2f;
        var tint = ToRl(color);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var lineWidth = RL.MeasureTextEx(font, line, height, spacing).X;
            var x = left + align switch
            {
                TextAlign.Center => (blockWidth - lineWidth) / 2f,
                TextAlign.Right => blockWidth - lineWidth,
                _ => 0f,
            };
            var y = top + i * lineHeight;
            // The origin is the anchor seen from the line's top-left, so every line turns about the anchor.
            RL.DrawTextPro(font, line, anchor, new Vector2(-x, -y), rotation, height, spacing, tint);
        }
    }

    /// <summary>Splits at line breaks, and at spaces where a line would pass the wrap width.</summary>
    private List<string> Wrap(string text, Font font, float height, float spacing, float wrap)
    {
        _lines.Clear();
        if (wrap <= 0 && text.IndexOf('\n') < 0)
        {
            _lines.Add(text);
            return _lines;
        }
        foreach (var paragraph in text.Split('\n'))
        {
            if (wrap <= 0)
            {
                _lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && RL.MeasureTextEx(font, candidate, height, spacing).X > wrap)
                {
                    _lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            _lines.Add(line);
        }
        return _lines;
    }

    // ---- lines ----

    private void DrawLine(in DrawCommand c, bool world)
    {
        var scale = world ? _ppu : 1f;
        var a = ToScreen(c.position, world);
        var b = ToScreen(c.end, world);
        var thick = MathF.Max(1f, c.size.X * scale);
        Drawn++;
        var along = b - a;
        var length = along.Length();
        if (length <= 0f) return;
        // The band a thick line covers, as a quad of the atlas's white: no change of texture or primitive.
        var degrees = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI;
        RL.DrawTexturePro(_masks.Texture, _masks.White, new Rectangle(a.X, a.Y, length, thick), new Vector2(0f, thick / 2f), degrees,
            ToRl(Flash(c.color, in c)));
    }

    internal static RColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        _backdrop.Dispose();
        _masks.Dispose();
        _fonts.Dispose();
    }
}
