/*
 * Turns a marked-up label into an ordered list of styled runs in one left-to-right pass. Text
 * without '<' or '&' becomes a single run at once; otherwise characters gather in a buffer. Each
 * accepted tag flushes that buffer under the style still in force, and only then changes the bold
 * or italic depth or the colour stack. Whatever isn't recognised goes into the buffer as typed, so
 * malformed markup shows up in the label.
 */
using System.Text;

namespace Velkorn.Engine.UI;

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

    /// <summary>
    /// Clears the caller's list first, so one list can be reused between calls, and null or empty
    /// text leaves it empty.
    /// </summary>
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
        // Depths, not flags: in <b><b>x</b>y</b> the y is still bold, because one level remains
        // open.
        int bold = 0, italic = 0;
        var colors = new List<Color>();
        void Flush()
        {
            // Adjacent tags such as <b><i> would otherwise add empty runs.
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
                    // The loop's i++ takes the last step: &lt; at 10 has len 4, so i becomes 13,
                    // then 14. The decoded bracket is never rescanned as a tag.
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
            // After a refused tag only the '<' is kept, so in "a < b <i>x" the later <i> is still
            // found.
            sb.Append(ch);
        }
        Flush();
    }

    /// <summary>
    /// Returning false must leave the state untouched, so each check comes before flush. Bold,
    /// italic and colour close independently; tags need not nest.
    /// </summary>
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
        // Clear doubles as "unknown name", which keeps the tag as text. Hex values have returned
        // before this test.
        return color != Color.Clear;
    }

    /// <summary>
    /// Length covers the whole entity, '&amp;' and ';' included; '\0' means no match. Matching is
    /// case-sensitive, unlike tags.
    /// </summary>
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
