using System.Numerics;
using System.Text;

namespace Velkorn.Engine.UI;

/// <summary>Measures text for layout. The backend plugs in its font's measure; headless uses a fixed advance.</summary>
public static class TextMetrics
{
    public delegate float MeasureFunction(ReadOnlySpan<char> text, float fontSize, FontStyle style, string? font);

    /// <summary>Headless advance per character, as a fraction of the font size.</summary>
    public const float DefaultAdvance = 0.5f;

    public static readonly MeasureFunction Default = static (text, fontSize, _, _) => text.Length * fontSize * DefaultAdvance;

    private static MeasureFunction _measure = Default;

    /// <summary>Width of a single-line text at a font size; null restores the headless default.</summary>
    public static MeasureFunction Measure
    {
        get => _measure;
        set
        {
            _measure = value ?? Default;
            Version++;
        }
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public static float LineHeight { get; set; } = 1.2f;

    /// <summary>What ends a cut text.</summary>
    public static string Ellipsis { get; set; } = "...";

    /// <summary>Changes when the measure changes, so cached layouts are redone.</summary>
    internal static int Version { get; private set; }

    internal static void Reset()
    {
        _measure = Default;
        LineHeight = 1.2f;
        Ellipsis = "...";
        Version++;
    }
}

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextRun(string text, FontStyle style, Color? color);

/// <summary>
/// Parses the label markup: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a plain
/// colour name) with their closing tags, and &amp;lt; &amp;gt; &amp;amp; for literal brackets.
/// Anything else, an unknown tag or a closing tag without its opening, stays as text.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, FontStyle baseStyle = FontStyle.Normal)
    {
        var runs = new List<TextRun>();
        Parse(text, baseStyle, runs);
        return runs;
    }

    public static void Parse(string? text, FontStyle baseStyle, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Plain text (numbers, most labels) is one run of itself: nothing to build.
        if (text.AsSpan().IndexOfAny('<', '&') < 0)
        {
            runs.Add(new TextRun(text, baseStyle, null));
            return;
        }
        ParseMarkup(text, baseStyle, runs);
    }

    // Apart from Parse: the closure below would otherwise be allocated on every call, plain text too.
    private static void ParseMarkup(string text, FontStyle baseStyle, List<TextRun> runs)
    {
        var sb = new StringBuilder();
        int bold = 0, italic = 0;
        var colors = new List<Color>();
        void Flush()
        {
            if (sb.Length == 0) return;
            var style = baseStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            runs.Add(new TextRun(sb.ToString(), style, colors.Count > 0 ? colors[^1] : null));
            sb.Clear();
        }
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '&')
            {
                var decoded = Entity(text, i, out var len);
                if (decoded != '\0')
                {
                    sb.Append(decoded);
                    i += len - 1;
                    continue;
                }
            }
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, ref bold, ref italic, colors, Flush))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
        }
        Flush();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, List<Color> colors, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { flush(); italic++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            flush();
            bold--;
            return true;
        }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            if (italic == 0) return false;
            flush();
            italic--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush();
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim('"').Trim('\'');
            if (!TryColor(value.ToString(), out var c)) return false;
            flush();
            colors.Add(c);
            return true;
        }
        return false;
    }

    private static bool TryColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        color = value.ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            _ => Color.Clear,
        };
        return color != Color.Clear;
    }

    private static char Entity(string text, int at, out int length)
    {
        var rest = text.AsSpan(at);
        if (rest.StartsWith("&lt;")) { length = 4; return '<'; }
        if (rest.StartsWith("&gt;")) { length = 4; return '>'; }
        if (rest.StartsWith("&amp;")) { length = 5; return '&'; }
        length = 0;
        return '\0';
    }
}

public enum TextOverflow
{
    /// <summary>Lines past the rect are drawn anyway.</summary>
    Overflow,
    /// <summary>Lines past the rect's height are dropped.</summary>
    Truncate,
    /// <summary>Like truncate, and the last kept line (or a line too wide to wrap) ends in an ellipsis.</summary>
    Ellipsis,
}

/// <summary>
/// A text label laid out in its rect: word wrapping, alignment, overflow with ellipsis and the
/// markup of <see cref="RichText"/>. The canvas draws it as one plain text command per styled run
/// of each line, placed by the run's centre, so the backend draws plain runs and nothing else.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private readonly List<TextRun> _runs = new();
    private readonly List<TextPiece> _pieces = new();
    private LayoutKey _key;
    private bool _hasLayout;
    private int _lineCount;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font by name; null is the backend's default font.</summary>
    public string? font;
    public float fontSize = 14f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool enableWordWrapping = true;
    public TextOverflow overflowMode = TextOverflow.Overflow;
    public bool richText = true;
    /// <summary>Multiplies the line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>Extra advance per character in hundredths of the font size (negative tightens).</summary>
    public float characterSpacing;

    /// <summary>Widest line with no wrapping (explicit line breaks only).</summary>
    public float preferredWidth => Preferred(_text, float.PositiveInfinity).X;

    /// <summary>Height of all lines, wrapped at the rect's width when wrapping is on.</summary>
    public float preferredHeight
    {
        get
        {
            var w = enableWordWrapping ? RectTransform.Of(gameObject).rect.width : float.PositiveInfinity;
            return Preferred(_text, w).Y;
        }
    }

    /// <summary>Size of a text in this label's style: its widest line and its height when wrapped at the width.</summary>
    public Vector2 GetPreferredValues(string? value, float width = float.PositiveInfinity, float height = float.PositiveInfinity)
    {
        _ = height;
        return Preferred(value ?? "", enableWordWrapping ? width : float.PositiveInfinity);
    }

    /// <summary>Lines drawn at the last layout.</summary>
    public int lineCount
    {
        get
        {
            Layout(RectTransform.Of(gameObject).rect.size);
            return _lineCount;
        }
    }

    /// <summary>The plain text of each drawn line, after wrapping and ellipsis (for tests and tools).</summary>
    public List<string> GetLines()
    {
        Layout(RectTransform.Of(gameObject).rect.size);
        var lines = new List<string>();
        var current = -1;
        var sb = new StringBuilder();
        foreach (var p in _pieces)
        {
            if (p.line != current)
            {
                if (current >= 0) lines.Add(sb.ToString());
                sb.Clear();
                for (var skipped = current + 1; skipped < p.line; skipped++) lines.Add("");
                current = p.line;
            }
            sb.Append(p.text);
        }
        if (current >= 0) lines.Add(sb.ToString());
        for (var i = lines.Count; i < _lineCount; i++) lines.Add("");
        return lines;
    }

    /// <summary>The styled runs of the current text.</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            Layout(RectTransform.Of(gameObject).rect.size);
            return _runs;
        }
    }

    // Layout groups ask every frame; the last answer is kept while nothing it depends on changed.
    private LayoutKey _preferredKey;
    private Vector2 _preferred;
    private bool _hasPreferred;
    private readonly List<TextRun> _scratchRuns = new();
    private readonly List<TextPiece> _scratchPieces = new();

    private Vector2 Preferred(string value, float wrapWidth)
    {
        var key = new LayoutKey(value, font, fontSize, fontStyle, enableWordWrapping, TextOverflow.Overflow, richText, lineSpacing, characterSpacing,
            new Vector2(wrapWidth, 0), TextMetrics.Version);
        if (_hasPreferred && key.Equals(_preferredKey)) return _preferred;
        ParseInto(value, _scratchRuns);
        var layout = TextLayout.Build(_scratchRuns, fontSize, characterSpacing, wrapWidth, float.PositiveInfinity, TextOverflow.Overflow, _scratchPieces);
        _preferredKey = key;
        _preferred = new Vector2(layout.widest, layout.lines * LineHeightOf());
        _hasPreferred = true;
        return _preferred;
    }

    private float LineHeightOf() => fontSize * TextMetrics.LineHeight * lineSpacing;

    private void ParseInto(string value, List<TextRun> runs)
    {
        if (richText) RichText.Parse(value, fontStyle, runs);
        else
        {
            runs.Clear();
            if (value.Length > 0) runs.Add(new TextRun(value, fontStyle, null));
        }
    }

    private void Layout(Vector2 size)
    {
        var key = new LayoutKey(_text, font, fontSize, fontStyle, enableWordWrapping, overflowMode, richText, lineSpacing, characterSpacing, size, TextMetrics.Version);
        if (_hasLayout && key.Equals(_key)) return;
        _key = key;
        _hasLayout = true;
        ParseInto(_text, _runs);
        var lineHeight = LineHeightOf();
        var maxLines = overflowMode == TextOverflow.Overflow || lineHeight <= 0
            ? int.MaxValue
            : Math.Max(1, (int)MathF.Floor(size.Y / lineHeight + 1e-4f));
        var result = TextLayout.Build(_runs, fontSize, characterSpacing, enableWordWrapping ? size.X : float.PositiveInfinity,
            overflowMode == TextOverflow.Ellipsis ? size.X : float.PositiveInfinity, overflowMode, _pieces, maxLines);
        _lineCount = result.lines;
    }

    internal override void Emit(DrawList list, in CanvasSpace space, in UiNode node)
    {
        var frame = node.frame;
        var r = frame.rect;
        Layout(r.size);
        if (_pieces.Count == 0) return;
        var baseColor = DrawColor(node.alpha);
        if (baseColor.a <= 0f) return;
        var lineHeight = LineHeightOf();
        var blockHeight = _lineCount * lineHeight;
        var top = r.yMax - (r.height - blockHeight) * AnchorMath.Vertical(alignment);
        var h = AnchorMath.Horizontal(alignment);
        var clip = Clip(space, node);
        var outFont = fontSize * MathF.Abs(frame.scale.Y) * space.OutputScaleY;
        foreach (var p in _pieces)
        {
            var c = baseColor;
            if (p.color is { } rc) c = new Color(rc.r, rc.g, rc.b, rc.a * baseColor.a);
            if (c.a <= 0f) continue;
            var x = r.xMin + (r.width - p.lineWidth) * h + p.x + p.width / 2f;
            var y = top - p.line * lineHeight - lineHeight / 2f;
            list.Add(new DrawCommand
            {
                kind = DrawKind.Text,
                screenSpace = !space.world,
                text = p.text,
                font = font,
                fontStyle = p.style,
                position = space.ToOutput(frame.ToVisual(new Vector2(x, y))),
                size = new Vector2(0f, outFont),
                pivot = new Vector2(0.5f, 0.5f),
                align = TextAlign.Center,
                color = c,
                fill = 1f,
                clip = clip,
            });
        }
    }

    private readonly record struct LayoutKey(string text, string? font, float fontSize, FontStyle style, bool wrap, TextOverflow overflow,
        bool rich, float lineSpacing, float characterSpacing, Vector2 size, int metrics);
}

/// <summary>One styled run of one line, relative to the line's start.</summary>
internal readonly record struct TextPiece(string text, int line, float x, float width, float lineWidth, FontStyle style, Color? color);

/// <summary>Greedy word wrapping over styled runs.</summary>
internal static class TextLayout
{
    public readonly record struct Result(int lines, float widest);

    public static Result Build(List<TextRun> runs, float fontSize, float characterSpacing, float wrapWidth, float ellipsisWidth,
        TextOverflow overflow, List<TextPiece> pieces, int maxLines = int.MaxValue)
    {
        pieces.Clear();
        if (runs.Count == 0) return new Result(0, 0);
        // Flatten to characters with their run and advance.
        var total = 0;
        foreach (var r in runs) total += r.text.Length;
        if (total == 0) return new Result(0, 0);
        // Labels change every frame in a battle (coins, hit numbers): the working arrays are kept.
        var chars = Scratch(ref _chars, total);
        var runOf = Scratch(ref _runOf, total);
        var adv = Scratch(ref _adv, total);
        var k = 0;
        var spacing = characterSpacing * fontSize / 100f;
        var measure = TextMetrics.Measure;
        for (var ri = 0; ri < runs.Count; ri++)
        {
            var t = runs[ri].text;
            for (var i = 0; i < t.Length; i++, k++)
            {
                chars[k] = t[i];
                runOf[k] = ri;
                adv[k] = t[i] == '\n' ? 0 : measure(t.AsSpan(i, 1), fontSize, runs[ri].style, null) + spacing;
            }
        }
        var wrap = wrapWidth > 0 && !float.IsInfinity(wrapWidth);
        var lines = _lines ??= new List<(int start, int end)>();
        lines.Clear();
        int lineStart = 0, lastSpace = -1, n = total, idx = 0;
        float width = 0;
        while (idx < n)
        {
            var ch = chars[idx];
            if (ch == '\n')
            {
                lines.Add((lineStart, idx));
                lineStart = ++idx;
                width = 0;
                lastSpace = -1;
                continue;
            }
            if (wrap && ch != ' ' && idx > lineStart && width + adv[idx] > wrapWidth + 1e-3f)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    var cut = idx;
                    if (char.IsLowSurrogate(chars[cut]) && cut - 1 > lineStart) cut--;
                    lines.Add((lineStart, cut));
                    lineStart = cut;
                }
                lastSpace = -1;
                width = 0;
                for (var j = lineStart; j < idx; j++) width += adv[j];
                continue;
            }
            if (ch == ' ') lastSpace = idx;
            width += adv[idx];
            idx++;
        }
        lines.Add((lineStart, n));

        var kept = Math.Min(lines.Count, maxLines);
        var cutLines = kept < lines.Count;
        float widest = 0;
        for (var li = 0; li < kept; li++)
        {
            var (s, e) = lines[li];
            // Trailing blanks do not count toward the line's width.
            while (e > s && chars[e - 1] == ' ') e--;
            var ellipsis = false;
            var lineWidth = Sum(adv, s, e);
            var needsEllipsis = overflow == TextOverflow.Ellipsis &&
                ((cutLines && li == kept - 1) || (!float.IsInfinity(ellipsisWidth) && lineWidth > ellipsisWidth + 1e-3f));
            float ellipsisAdvance = 0;
            if (needsEllipsis)
            {
                var style = runs[runOf[Last(s, e, n)]].style;
                ellipsisAdvance = measure(TextMetrics.Ellipsis, fontSize, style, null) + spacing * TextMetrics.Ellipsis.Length;
                var limit = float.IsInfinity(ellipsisWidth) ? lineWidth : ellipsisWidth - ellipsisAdvance;
                while (e > s && Sum(adv, s, e) > limit + 1e-3f) e--;
                while (e > s && chars[e - 1] == ' ') e--;
                ellipsis = true;
                lineWidth = Sum(adv, s, e) + ellipsisAdvance;
            }
            widest = MathF.Max(widest, lineWidth);
            float x = 0;
            var p = s;
            while (p < e)
            {
                var ri = runOf[p];
                var q = p;
                float w = 0;
                while (q < e && runOf[q] == ri) w += adv[q++];
                pieces.Add(new TextPiece(Piece(runs, ri, chars, p, q), li, x, w, lineWidth, runs[ri].style, runs[ri].color));
                x += w;
                p = q;
            }
            if (ellipsis)
            {
                var ri = runOf[Last(s, e, n)];
                pieces.Add(new TextPiece(TextMetrics.Ellipsis, li, x, ellipsisAdvance, lineWidth, runs[ri].style, runs[ri].color));
            }
        }
        return new Result(kept, widest);
    }

    [ThreadStatic] private static char[]? _chars;
    [ThreadStatic] private static int[]? _runOf;
    [ThreadStatic] private static float[]? _adv;
    [ThreadStatic] private static List<(int start, int end)>? _lines;

    private static T[] Scratch<T>(ref T[]? array, int length)
    {
        if (array == null || array.Length < length) array = new T[Math.Max(length, Math.Max(32, (array?.Length ?? 0) * 2))];
        return array;
    }

    /// <summary>The text of chars [p, q) of run ri: the run's own string when the piece is all of it.</summary>
    private static string Piece(List<TextRun> runs, int ri, char[] chars, int p, int q)
    {
        var text = runs[ri].text;
        if (q - p == text.Length)
        {
            var start = 0;
            for (var r = 0; r < ri; r++) start += runs[r].text.Length;
            if (start == p) return text;
        }
        return new string(chars, p, q - p);
    }

    /// <summary>The character whose style an ellipsis takes: the line's last, or the nearest one.</summary>
    private static int Last(int s, int e, int n) => Math.Clamp(e > s ? e - 1 : s, 0, n - 1);

    private static float Sum(float[] adv, int s, int e)
    {
        float w = 0;
        for (var i = s; i < e; i++) w += adv[i];
        return w;
    }
}
