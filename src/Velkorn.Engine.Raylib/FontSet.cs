using System.Reflection;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// The shipped typeface in its regular, bold and oblique styles, each rasterised once at a
/// large size and mipmapped. Text is measured and drawn from the same atlas at every size, so
/// the widths the UI lays out with are the widths that appear. Falls back to the built-in font
/// if a typeface cannot be read.
/// </summary>
internal sealed class FontSet : IDisposable
{
    internal const int AtlasSize = 64;
    private readonly Font _regular;
    private readonly Font _bold;
    private readonly Font _italic;
    private readonly bool _shipped;

    /// <summary>Letters the atlases hold: Latin text and the symbols the game draws as icons.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    public FontSet()
    {
        var regular = Load("Fonts/DejaVuSans.ttf");
        _shipped = regular != null;
        _regular = regular ?? RL.GetFontDefault();
        _bold = Load("Fonts/DejaVuSans-Bold.ttf") ?? _regular;
        _italic = Load("Fonts/DejaVuSans-Oblique.ttf") ?? _regular;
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
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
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
        if (!_shipped) return;
        RL.UnloadFont(_regular);
        if (_bold.Texture.Id != _regular.Texture.Id) RL.UnloadFont(_bold);
        if (_italic.Texture.Id != _regular.Texture.Id) RL.UnloadFont(_italic);
    }
}
