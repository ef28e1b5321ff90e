/*
 * Turns styled runs into positioned pieces, one per run per line. Build flattens the runs into
 * three parallel arrays (character, run index, advance), breaks them greedily into half-open index
 * ranges, then trims each kept range, shortens it with an ellipsis where asked and splits it at
 * run borders. The arrays stay with the thread between calls and may be longer than the text, so
 * Build must not be entered again on the same thread, for instance from the measure delegate,
 * before it returns.
 */
namespace Velkorn.Engine.UI;

/// <summary>Greedy word wrapping over styled runs.</summary>
internal static class TextLayout
{
    /// <summary>
    /// The lines kept after maxLines, empty ones included, and the widest line's width, without
    /// trailing blanks but with its ellipsis.
    /// </summary>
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
        // Spacing is in hundredths of the font size: 10 at size 20 adds 2 to each character, a
        // line's last one included.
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
            // A space never triggers a break; it may hang past the edge and is trimmed later. The
            // idx > lineStart test lets a line's first character stay however wide it is, so the
            // loop always moves on.
            if (wrap && ch != ' ' && idx > lineStart && width + adv[idx] > wrapWidth + 1e-3f)
            {
                // With advances of 5 and a width of 20, "ab cd" overflows at d (20 + 5): the line
                // becomes [0, 2), the space is dropped and the next line starts at 3.
                if (lastSpace >= lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    var cut = idx;
                    // Moves the cut back so that a surrogate pair stays together, unless its high
                    // half is all the line holds.
                    if (char.IsLowSurrogate(chars[cut]) && cut - 1 > lineStart) cut--;
                    lines.Add((lineStart, cut));
                    lineStart = cut;
                }
                lastSpace = -1;
                width = 0;
                // Characters already passed since the break move to the new line, so its width
                // starts from them; the current character is then tried again.
                for (var j = lineStart; j < idx; j++) width += adv[j];
                continue;
            }
            if (ch == ' ') lastSpace = idx;
            width += adv[idx];
            idx++;
        }
        // Added even when empty, so text ending in a newline counts one more line.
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
                // With advances of 5, an ellipsis of 15 and a width of 30, the limit is 15 and
                // three characters stay. If not even one fits, the ellipsis stands alone. An
                // infinite width cuts nothing and the ellipsis follows the whole line.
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
        // Growth at least doubles, so 40 held and 50 needed gives 80; old contents are not copied,
        // as Build refills what it reads.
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
