using System.Reflection;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// The shipped typeface in its regular, bold and oblique styles, each rasterised once at a
/// large size; their glyphs then move into the shape atlas (<see cref="ShapeMasks"/>). Text is measured and drawn from the same atlas at every size, so
/// the widths the UI lays out with are the widths that appear. Falls back to the built-in font
/// if a typeface cannot be read.
/// </summary>
internal sealed class FontSet : IDisposable
{
    internal const int AtlasSize = 64;
    private Font _regular;
    private Font _bold;
    private Font _italic;
    private readonly bool _shipped;
    private readonly bool _boldOwn;
    private readonly bool _italicOwn;
    private bool _inAtlas;

    /// <summary>Letters the atlases hold: Latin text and the symbols the game draws as icons.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    public FontSet()
    {
        var regular = Load("Fonts/DejaVuSans.ttf");
        _shipped = regular != null;
        _regular = regular ?? RL.GetFontDefault();
        var bold = Load("Fonts/DejaVuSans-Bold.ttf");
        var italic = Load("Fonts/DejaVuSans-Oblique.ttf");
        _boldOwn = bold != null;
        _italicOwn = italic != null;
        _bold = bold ?? _regular;
        _italic = italic ?? _regular;
    }

    /// <summary>The loaded faces' glyph images (RGBA, regular, bold, oblique as loaded), for the atlas; the caller unloads them.</summary>
    public List<Image> TakeAtlasImages()
    {
        var images = new List<Image>();
        foreach (var font in OwnFaces())
        {
            var image = RL.LoadImageFromTexture(font.Texture);
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        return images;
    }

    /// <summary>Draws the loaded faces from the atlas, each at its offset there (in the order of <see cref="TakeAtlasImages"/>).</summary>
    public unsafe void UseAtlas(Texture2D atlas, IReadOnlyList<System.Numerics.Vector2> offsets)
    {
        var i = 0;
        foreach (var face in OwnFaces())
        {
            var font = face;
            RL.UnloadTexture(font.Texture);
            font.Texture = atlas;
            for (var g = 0; g < font.GlyphCount; g++)
            {
                font.Recs[g].X += offsets[i].X;
                font.Recs[g].Y += offsets[i].Y;
            }
            // The faces are values: the bold or oblique one may be the regular one again.
            if (i == 0) _regular = font;
            else if (_boldOwn && i == 1) _bold = font;
            else _italic = font;
            i++;
        }
        if (!_boldOwn) _bold = _regular;
        if (!_italicOwn) _italic = _regular;
        _inAtlas = true;
    }

    private IEnumerable<Font> OwnFaces()
    {
        if (!_shipped) yield break;
        yield return _regular;
        if (_boldOwn) yield return _bold;
        if (_italicOwn) yield return _italic;
    }

    /// <summary>Extra space between letters at a given height: the built-in font needs some.</summary>
    public float Spacing(float height) => _shipped ? 0f : height / 10f;

    /// <summary>The face for a style; the font name is not used yet: the game ships one family.</summary>
    public Font Pick(FontStyle style) =>
        (style & FontStyle.Bold) != 0 ? _bold : (style & FontStyle.Italic) != 0 ? _italic : _regular;

    /// <summary>Width in pixels of one line of text at a letter height.</summary>
    public float Measure(string text, float height, FontStyle style) =>
        text.Length == 0 || height <= 0 ? 0f : RL.MeasureTextEx(Pick(style), text, height, Spacing(height)).X;

    private static Font? Load(string resource)
    {
        var data = ReadResource(resource);
        if (data == null) return null;
        var font = RL.LoadFontFromMemory(".ttf", data, AtlasSize, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0) return null;
        unsafe
        {
            MendNoBreakSpace(new Span<GlyphInfo>(font.Glyphs, font.GlyphCount));
        }
        return font;
    }

    /// <summary>
    /// The loader gives a glyph without an outline no advance, except the plain space, so a
    /// no-break space drew as nothing and words ran together; it is as wide as a space.
    /// </summary>
    internal static void MendNoBreakSpace(Span<GlyphInfo> glyphs)
    {
        var space = -1;
        var noBreak = -1;
        for (var i = 0; i < glyphs.Length; i++)
        {
            if (glyphs[i].Value == ' ') space = i;
            else if (glyphs[i].Value == '\u00A0') noBreak = i;
        }
        if (space >= 0 && noBreak >= 0 && glyphs[noBreak].AdvanceX == 0)
            glyphs[noBreak].AdvanceX = glyphs[space].AdvanceX;
    }

    private static byte[]? ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (stream == null) return null;
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange("–—‘’“”•…€™←↑→↓↺↻−×÷∞★☆✓✔✗✘♥♦♣♠●○■□▲▼◆◇⚙⚔☠⚡❄☀✦✚✈✎☂♨✸✷✪⊕".Select(ch => (int)ch));
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        // The atlas is the shape masks' to unload.
        var faces = OwnFaces().ToList();
        _regular = _bold = _italic = default;
        foreach (var face in faces)
        {
            var font = face;
            if (_inAtlas) font.Texture = default;
            RL.UnloadFont(font);
        }
    }
}
