using System.Reflection;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// The shipped typeface, rasterised at a few sizes; text picks the smallest atlas at least as
/// tall as it is drawn, so small labels stay crisp and big titles stay smooth. Falls back to the
/// built-in font if the typeface cannot be read.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = [20, 40, 80];
    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly bool _shipped;

    /// <summary>Letters the atlases hold: Latin text and the symbols the game draws as icons.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    public FontSet()
    {
        var regular = ReadResource("Fonts/DejaVuSans.ttf");
        var bold = ReadResource("Fonts/DejaVuSans-Bold.ttf");
        _shipped = regular != null;
        _regular = new Font[Sizes.Length];
        _bold = new Font[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++)
        {
            _regular[i] = regular != null ? Load(regular, Sizes[i]) : RL.GetFontDefault();
            _bold[i] = bold != null ? Load(bold, Sizes[i]) : _regular[i];
        }
    }

    /// <summary>Extra space between letters at a given height: the built-in font needs some.</summary>
    public float Spacing(float height) => _shipped ? 0f : height / 10f;

    public Font Pick(float height, bool bold = false)
    {
        var set = bold ? _bold : _regular;
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= height) return set[i];
        return set[^1];
    }

    private static Font Load(byte[] data, int size)
    {
        var font = RL.LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0) return RL.GetFontDefault();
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
        list.AddRange("–—‘’“”•…€™←↑→↓↺↻−×÷∞★☆✓✔✗✘♥♦♣♠●○■□▲▼◆◇⚙⚔☠⚡❄☀✦✚".Select(ch => (int)ch));
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        if (!_shipped) return;
        for (var i = 0; i < Sizes.Length; i++)
        {
            RL.UnloadFont(_regular[i]);
            if (_bold[i].Texture.Id != _regular[i].Texture.Id) RL.UnloadFont(_bold[i]);
        }
    }
}
