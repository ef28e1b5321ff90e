using System.Numerics;
using Velkorn.Engine.UI;
using static Velkorn.Engine.Tests.UI.UiHost;

namespace Velkorn.Engine.Tests.UI;

public sealed class TextTests
{
    // Runs written as text|style|colour, joined by " + ".
    [Theory]
    [InlineData("plain", "plain|Normal|-")]
    [InlineData("a<b>bold</b>c", "a|Normal|- + bold|Bold|- + c|Normal|-")]
    [InlineData("<b><i>both</i></b>", "both|BoldAndItalic|-")]
    [InlineData("<color=#1A73E8>link</color>.", "link|Normal|1A73E8 + .|Normal|-")]
    [InlineData("<color=#FF000080>half</color>", "half|Normal|FF000080")]
    [InlineData("<b>a<color=red>b</b>c</color>", "a|Bold|- + b|Bold|FF0000 + c|Normal|FF0000")]
    [InlineData("1 &lt; 2 &amp;&gt;", "1 < 2 &>|Normal|-")]
    [InlineData("</b>x<size=3>y<color=#zz>", "</b>x<size=3>y<color=#zz>|Normal|-")] // unknown or unmatched tags stay as text
    [InlineData("a < b > c", "a < b > c|Normal|-")]
    [InlineData("<b>open", "open|Bold|-")]
    public void Markup_parses_into_styled_runs(string text, string expected)
    {
        var runs = RichText.Parse(text);
        // A run with no colour of its own prints "-", which keeps it apart from one that a tag
        // coloured.
        var shown = string.Join(" + ", runs.Select(r => $"{r.text}|{r.style}|{(r.color is { } c ? Hex(c) : "-")}"));
        Assert.Equal(expected, shown);
    }

    private static string Hex(Color c)
    {
        // Rounds because v * 255 can land just under a whole number, and a plain cast would then
        // print a channel one too low.
        static int B(float v) => (int)MathF.Round(v * 255);
        var rgb = $"{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}";
        // Alpha is written only below 1, so an opaque red gives FF0000 and a half-clear one
        // FF000080.
        return c.a < 1 ? rgb + $"{B(c.a):X2}" : rgb;
    }

    /// <summary>
    /// Builds a new canvas on each call and puts the label's lower-left corner at its origin, so a
    /// UiHost must already be open.
    /// </summary>
    private static Text Label(string text, float width, float height, float fontSize = 10)
    {
        var canvas = ScreenCanvas();
        var t = Box(canvas, "Label", 0, 0, width, height).gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.text = text;
        return t;
    }

    // Headless measure: every character advances half the font size (5 units at size 10).
    [Theory]
    [InlineData("one two three", 100f, "one two three")]
    [InlineData("one two three", 40f, "one two|three")]
    [InlineData("one two three", 20f, "one|two|thre|e")] // a word wider than the line is cut
    [InlineData("a\nb c", 100f, "a|b c")]
    [InlineData("a\n\nb", 100f, "a||b")]
    [InlineData("<b>bold</b> and plain", 50f, "bold and|plain")] // markup takes no room
    [InlineData("trailing   spaces", 55f, "trailing|spaces")]
    public void Text_wraps_at_word_breaks(string text, float width, string expected)
    {
        using var ui = new UiHost();
        // A height of 500 has room for 41 lines, so only the width decides the result. At width
        // 40, "one two" takes 35 units and fits, while adding " three" would take 65.
        var label = Label(text, width, 500);

        Assert.Equal(expected, string.Join("|", label.GetLines()));
    }

    [Theory]
    [InlineData("one two three four", 40f, 24f, TextOverflow.Ellipsis, "one two|three...")]
    [InlineData("one two three four", 40f, 24f, TextOverflow.Truncate, "one two|three")]
    [InlineData("one two three four", 40f, 24f, TextOverflow.Overflow, "one two|three|four")]
    [InlineData("a long single line", 100f, 12f, TextOverflow.Ellipsis, "a long single line")] // it fits: no ellipsis
    public void Overflow_cuts_lines_past_the_rect(string text, float width, float height, TextOverflow mode, string expected)
    {
        using var ui = new UiHost();
        var label = Label(text, width, height);
        // A height of 24 holds two lines, and a width of 40 holds eight characters, so "three..."
        // just fits without losing a letter.
        label.overflowMode = mode;

        Assert.Equal(expected, string.Join("|", label.GetLines()));
    }

    [Fact]
    public void Unwrapped_line_too_wide_ends_in_an_ellipsis_that_fits()
    {
        using var ui = new UiHost();
        var label = Label("Sign in with Google", 60, 20);
        // Unwrapped, the 19 characters need 95 units but only 60 are there. Twelve characters fit:
        // nine of the text and three dots.
        label.enableWordWrapping = false;
        label.overflowMode = TextOverflow.Ellipsis;

        var line = Assert.Single(label.GetLines());
        Assert.Equal("Sign in w...", line);
        Assert.True(line.Length * 5 <= 60);
    }

    [Fact]
    public void Preferred_size_follows_the_text_and_the_width()
    {
        using var ui = new UiHost();
        var label = Label("aaaa bb\ncccccc", 30, 10);

        Assert.Equal(35f, label.preferredWidth); // widest line "aaaa bb", 7 × 5
        Assert.Equal(3 * 12f, label.preferredHeight); // wrapped at 30: "aaaa", "bb", "cccccc"; line height 1.2 × 10
        // Without a width the text is measured unwrapped, as one line of 7 × 5 by 12.
        var free = label.GetPreferredValues("aaaa bb");
        Assert.Equal(new Vector2(35, 12), free);
        // A width of 25 holds five characters, so the text breaks after "aaaa" into two lines of
        // 12.
        Assert.Equal(24f, label.GetPreferredValues("aaaa bb", 25).Y);
    }

    [Fact]
    public void A_plugged_measure_changes_layout_of_existing_labels()
    {
        using var ui = new UiHost();
        var label = Label("ab ab", 30, 100);
        // Five characters take 25 of the 30 units. Asking here also lays the label out with the
        // old measure, so the later check fails if that result is reused.
        Assert.Single(label.GetLines());

        // Each character now takes the full font size, and twice that in bold. "ab ab" grows to 50
        // units and must break, and one bold "a" is 20 wide.
        TextMetrics.Measure = (text, size, style, _) => text.Length * size * ((style & FontStyle.Bold) != 0 ? 2f : 1f);

        Assert.Equal(["ab", "ab"], label.GetLines());
        label.text = "<b>a</b>";
        Assert.Equal(20f, label.preferredWidth);
    }

    [Fact]
    public void Each_styled_run_of_each_line_is_one_text_command_placed_by_its_centre()
    {
        using var ui = new UiHost();
        var label = Label("ab <color=#FF0000>cd</color>\n<b>ef</b>", 200, 100);
        label.alignment = TextAnchor.UpperRight;
        label.color = new Color(1, 1, 1, 0.5f);
        var list = new DrawList();

        RenderRegistry.Collect(list);

        var texts = new List<DrawCommand>();
        foreach (var c in list.ScreenCommands)
            if (c.kind == DrawKind.Text) texts.Add(c);
        // The colour tag splits the first line into two commands, and the space before the tag
        // stays with the first.
        Assert.Equal(["ab ", "cd", "ef"], texts.Select(t => t.text));
        // Line 1 is 25 wide, right-aligned in a 200-wide rect at the screen's bottom-left.
        Assert.Equal(new Vector2(175 + 7.5f, 1080 - 100 + 6), texts[0].position);
        // "cd" starts after the 15 units of "ab ", and its centre is half its own width of 10
        // further on.
        Assert.Equal(new Vector2(175 + 15 + 5, 1080 - 100 + 6), texts[1].position);
        // Red comes from the tag, the half alpha from the label's own colour.
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), new Vector4(texts[1].color.r, texts[1].color.g, texts[1].color.b, texts[1].color.a));
        Assert.Equal(FontStyle.Bold, texts[2].fontStyle);
        // The second line is aligned on its own width of 10, and its centre lies 12 + 6 below the
        // rect's top.
        Assert.Equal(new Vector2(200 - 5, 1080 - 100 + 18), texts[2].position);
        // The command's height is the font size, not the line height of 12.
        Assert.All(texts, t => Assert.Equal(10f, t.size.Y));
    }
}
