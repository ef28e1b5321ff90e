using System.Numerics;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;
using static Velkorn.Engine.Tests.UI.UiHost;

namespace Velkorn.Engine.Tests.UI;

/// <summary>
/// The caret and editing of the one-line input field, driven by injected keys, text and pointer.
/// Headless text advances half the font size per character: at size 20 every character is 10
/// units wide, and on the 1920 × 1080 test screen canvas units are pixels.
/// </summary>
public sealed class InputFieldTests
{
    private const float Left = 100;
    private const float Bottom = 100;

    private sealed class Fixture : IDisposable
    {
        private readonly UiHost _ui;
        public readonly InputField Field;
        public readonly Text Label;
        public readonly List<string> Changes = new();
        public readonly List<string> Ended = new();
        public readonly List<string> Submitted = new();

        public Fixture(float width = 600, TextAnchor alignment = TextAnchor.MiddleLeft, string text = "")
        {
            _ui = new UiHost();
            var canvas = ScreenCanvas();
            var box = ImageBox(canvas, "Field", Left, Bottom, width, 40);
            Label = Rect(box.rectTransform, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent(new Text
            {
                fontSize = 20,
                alignment = alignment,
                enableWordWrapping = false,
                color = new Color(0.1f, 0.2f, 0.3f, 1f),
            });
            Field = box.gameObject.AddComponent(new InputField { textComponent = Label });
            Field.text = text;
            Field.onValueChanged.AddListener(Changes.Add);
            Field.onEndEdit.AddListener(Ended.Add);
            Field.onSubmit.AddListener(Submitted.Add);
            Host.Step();
        }

        public HeadlessHost Host => _ui.Host;

        /// <summary>Screen point at x units from the field's left edge, on its middle line.</summary>
        public static Vector2 At(float x) => Px(Left + x, Bottom + 20);

        public void Tap(Key key)
        {
            Host.TapKey(key);
            Host.Step();
        }

        public void Type(string typed)
        {
            Host.TypeText(typed);
            Host.Step();
        }

        public void Paste(string? clipboard)
        {
            Clipboard.Reader = () => clipboard;
            Host.TapWithControl(Key.V);
            Host.Step();
        }

        /// <summary>
        /// Runs a script of space-separated steps: L R H E (Left, Right, Home, End), B D (Backspace,
        /// Delete), a digit after a key letter repeats it by that many backend repeats while held
        /// (L3), "q:B" taps Backspace within one frame and "q:B2" twice within one frame, "t:xyz"
        /// types xyz, "p:xyz" pastes xyz (\n and \r for line breaks), "c:X" clicks X units in, "a"
        /// is Ctrl+A.
        /// </summary>
        public void Run(string script)
        {
            foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (step == "a")
                {
                    Host.TapWithControl(Key.A);
                    Host.Step();
                }
                else if (step.StartsWith("t:", StringComparison.Ordinal)) Type(step[2..]);
                else if (step.StartsWith("p:", StringComparison.Ordinal)) Paste(step[2..].Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\r", "\r", StringComparison.Ordinal));
                else if (step.StartsWith("c:", StringComparison.Ordinal)) Host.Click(At(float.Parse(step[2..], System.Globalization.CultureInfo.InvariantCulture)));
                else if (step.StartsWith("q:", StringComparison.Ordinal))
                {
                    var taps = Count(step[3..], 1);
                    Host.TapKeyWithinFrame(KeyOf(step[2]), taps);
                    // Each press and each release reaches a frame of its own.
                    for (var i = 0; i < 2 * taps; i++) Host.Step();
                }
                else
                {
                    var key = KeyOf(step[0]);
                    var repeats = Count(step[1..], 0);
                    Host.HoldKey(key);
                    Host.Step();
                    for (var i = 0; i < repeats; i++)
                    {
                        Host.RepeatKey(key);
                        Host.Step();
                    }
                    Host.HoldKey(key, false);
                    Host.Step();
                }
            }
        }

        private static Key KeyOf(char letter) => letter switch
        {
            'L' => Key.Left,
            'R' => Key.Right,
            'H' => Key.Home,
            'E' => Key.End,
            'B' => Key.Backspace,
            'D' => Key.Delete,
            _ => throw new ArgumentException($"unknown key letter {letter}"),
        };

        private static int Count(string digits, int none) =>
            digits.Length > 0 ? int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) : none;

        /// <summary>The text with the caret drawn as '|' and a selection in brackets.</summary>
        public string WithCaret
        {
            get
            {
                var (start, end) = Field.selection;
                var marks = new List<(int at, string mark)> { (Field.caretPosition, "|") };
                if (end > start) marks.AddRange([(end, "]"), (start, "[")]);
                var s = Field.text;
                // From the right, so earlier indexes stay put; at one index "]" goes before "|".
                foreach (var (at, mark) in marks.OrderByDescending(m => m.at).ThenBy(m => m.mark == "|" ? 0 : 1))
                    s = s.Insert(at, mark);
                return s;
            }
        }

        /// <summary>The selection band drawn this frame, if any, and whether it comes before the label's text.</summary>
        public (DrawCommand band, bool behindText)? Selection()
        {
            var list = new DrawList();
            RenderRegistry.Collect(list);
            var commands = list.ScreenCommands.ToArray().ToList();
            var band = commands.FindIndex(c => c.kind == DrawKind.Sprite && c.sprite?.name == "UI/Selection");
            if (band < 0) return null;
            var text = commands.FindIndex(c => c.kind == DrawKind.Text);
            return (commands[band], text < 0 || band < text);
        }

        /// <summary>The caret bar drawn this frame, if any.</summary>
        public DrawCommand? Caret()
        {
            var list = new DrawList();
            RenderRegistry.Collect(list);
            DrawCommand? found = null;
            foreach (var c in list.ScreenCommands)
            {
                if (c.kind != DrawKind.Sprite || c.sprite?.name != "UI/Caret") continue;
                Assert.Null(found); // one caret
                found = c;
            }
            return found;
        }

        public void Dispose() => _ui.Dispose();
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 600f, 23f, 2)] // boundaries at 0, 10, 20, ...: 23 is nearest 20
    [InlineData(TextAnchor.MiddleLeft, 600f, 26f, 3)]
    [InlineData(TextAnchor.MiddleCenter, 200f, 10f, 0)] // on the background left of the text
    [InlineData(TextAnchor.MiddleLeft, 600f, 500f, 6)] // past the end
    [InlineData(TextAnchor.MiddleCenter, 200f, 86f, 2)] // 60 wide centred in 200: starts at 70
    [InlineData(TextAnchor.MiddleRight, 200f, 141f, 0)] // ends at 200, starts at 140
    [InlineData(TextAnchor.MiddleRight, 200f, 196f, 6)]
    public void A_click_puts_the_caret_at_the_nearest_character_boundary(TextAnchor alignment, float width, float clickX, int expected)
    {
        using var f = new Fixture(width, alignment, "ABCDEF");

        f.Host.Click(Fixture.At(clickX));
        Assert.True(f.Field.isFocused);
        Assert.Equal(expected, f.Field.caretPosition);

        f.Type("x");
        Assert.Equal("ABCDEF".Insert(expected, "x"), f.Field.text);
    }

    [Fact]
    public void A_click_never_lands_inside_a_surrogate_pair_and_a_password_places_like_its_text()
    {
        using var f = new Fixture(text: "a\U0001F600b");
        f.Host.Click(Fixture.At(14)); // boundaries by unit at 0, 10, 20, 30: 10 and 30 are the pair's ends
        Assert.Equal(1, f.Field.caretPosition);
        f.Host.Click(Fixture.At(21)); // nearest unit boundary 20 is inside the pair
        Assert.Equal(3, f.Field.caretPosition);

        f.Field.contentType = InputField.ContentType.Password;
        f.Field.text = "secret";
        f.Host.Click(Fixture.At(31));
        Assert.Equal(3, f.Field.caretPosition);
        Assert.Equal("******", f.Label.text);
    }

    // Each script starts from the text with the caret at its end (the focus puts it there).
    [Theory]
    [InlineData("ABCD", "L L t:x", "ABx|CD", "ABxCD")]
    [InlineData("ABCD", "H t:xy", "xy|ABCD", "xyABCD")]
    [InlineData("ABCD", "L L B", "A|CD", "ACD")]
    [InlineData("ABCD", "H R D D", "A|D", "ACD AD")]
    [InlineData("ABCD", "H B E D", "ABCD|", "")] // nothing to delete at either end: no change heard
    [InlineData("ABCD", "L9 t:z", "z|ABCD", "zABCD")] // a held Left repeats, and stops at the start
    [InlineData("ABCDEF", "H B D2", "|DEF", "BCDEF CDEF DEF")] // one change per repeat
    [InlineData("ABCD", "H R3 R", "ABCD|", "")]
    [InlineData("ABCD", "c:17 t:- c:0 B", "|AB-CD", "AB-CD")]
    [InlineData("a\U0001F600b", "L L t:x", "ax|\U0001F600b", "ax\U0001F600b")] // the pair is one step
    [InlineData("a\U0001F600b", "L B", "a|b", "ab")] // and is deleted whole
    [InlineData("ABCD", "q:B", "ABC|", "ABC")] // a tap over before the next frame still deletes, once
    [InlineData("ABCD", "q:B2", "AB|", "ABC AB")]
    [InlineData("ABCD", "q:L2 q:D q:H q:D", "|BD", "ABD BD")]
    public void Keys_move_the_caret_and_edit_at_it(string start, string script, string expected, string changes)
    {
        using var f = new Fixture(text: start);
        f.Field.ActivateInputField();
        f.Host.Step();

        f.Run(script);

        Assert.Equal(expected, f.WithCaret);
        Assert.Equal(changes.Split(' ', StringSplitOptions.RemoveEmptyEntries), f.Changes);
        Assert.True(f.Field.isFocused);
        Assert.Empty(f.Ended);
    }

    // Each script starts from the text with the caret at its end; the last column counts the changes heard.
    [Theory]
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "a", "[ABCD]|", 0)]
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "a t:xy", "xy|", 1)] // typing replaces it, one change
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "a B", "|", 1)]
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "H a D t:z", "z|", 2)]
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "a p:1\\n2", "12|", 1)]
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "a p:", "[ABCD]|", 0)] // nothing to paste: kept
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "a L t:x", "x|ABCD", 1)] // Left drops it at its start
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "L L a R t:x", "ABCDx|", 1)]
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "a H B", "|ABCD", 0)]
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "H a E D", "ABCD|", 0)]
    [InlineData(InputField.ContentType.Standard, 0, "ABCD", "a c:10 t:x", "Ax|BCD", 1)] // a press drops it
    [InlineData(InputField.ContentType.Standard, 0, "", "a t:x", "x|", 1)]
    [InlineData(InputField.ContentType.Standard, 4, "abcd", "a t:wxyz", "wxyz|", 1)] // the limit counts what stays
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab", "a t:-", "[ab]|", 0)] // refused: the selection stays
    [InlineData(InputField.ContentType.Standard, 0, "a\U0001F600b", "a B t:q", "q|", 2)]
    public void Ctrl_A_selects_the_whole_text_and_the_next_key_replaces_or_drops_it(InputField.ContentType type, int limit, string start, string script, string expected, int changes)
    {
        using var f = new Fixture(text: start);
        f.Field.contentType = type;
        f.Field.characterLimit = limit;
        f.Field.ActivateInputField();
        f.Host.Step();

        f.Run(script);

        Assert.Equal(expected, f.WithCaret);
        Assert.Equal(changes, f.Changes.Count);
    }

    [Fact]
    public void The_selection_is_drawn_behind_the_text_and_goes_with_the_focus()
    {
        using var f = new Fixture(text: "ABCD");
        f.Field.ActivateInputField();
        f.Host.Step();
        Assert.Null(f.Selection());

        f.Run("a");
        var (band, behind) = f.Selection() ?? throw new Xunit.Sdk.XunitException("no selection drawn after Ctrl+A");
        Assert.True(behind, "the selection is drawn over the text");
        Assert.Equal(Left + 20, band.position.X, 0.5f); // over the four characters, 10 units each
        Assert.Equal(40, band.size.X, 0.5f);
        Assert.Equal(f.Field.selectionColor, band.color);
        Assert.Null(f.Caret()); // the band stands for it

        f.Tap(Key.Enter);
        Assert.False(f.Field.hasSelectedText);
        Assert.Null(f.Selection());
        f.Field.ActivateInputField(); // focus again: caret at the end, nothing selected
        f.Host.Step();
        Assert.Equal("ABCD|", f.WithCaret);

        f.Run("a");
        f.Field.text = "NEW"; // set from code
        f.Host.Step();
        Assert.Equal("NEW|", f.WithCaret);

        f.Field.readOnly = true;
        f.Run("a B t:x");
        Assert.Equal("[NEW]|", f.WithCaret);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "123", "H t:-", "-|123")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12", "H t:5", "|-12")] // nothing before the sign
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12", "L t:-4", "-14|2")] // one sign only
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab", "L t:1-2", "a12|b")]
    [InlineData(InputField.ContentType.Standard, 4, "abc", "H t:xyz", "x|abc")]
    [InlineData(InputField.ContentType.Standard, 5, "abc", "L p:1\\n2\\r\\n34", "ab12|c")] // paste drops line breaks, then the limit cuts
    [InlineData(InputField.ContentType.Standard, 5, "abcd", "H p:\U0001F600", "|abcd")] // a pair that does not fit is not split
    [InlineData(InputField.ContentType.Standard, 0, "ab", "L p:x\ty", "axy|b")]
    [InlineData(InputField.ContentType.IntegerNumber, 6, "12", "H p:-3a4\\n5", "-345|12")]
    public void Limit_and_content_type_hold_for_typing_and_pasting_in_the_middle(InputField.ContentType type, int limit, string start, string script, string expected)
    {
        using var f = new Fixture(text: start);
        f.Field.contentType = type;
        f.Field.characterLimit = limit;
        f.Field.ActivateInputField();
        f.Host.Step();

        f.Run(script);

        Assert.Equal(expected, f.WithCaret);
        Assert.True(limit == 0 || f.Field.text.Length <= limit);
    }

    [Fact]
    public void Paste_is_one_edit_and_nothing_when_the_clipboard_is_empty_or_missing()
    {
        using var f = new Fixture(text: "AB");
        f.Field.characterLimit = 6;
        f.Field.ActivateInputField();
        f.Host.Step();

        f.Paste("1234567");
        Assert.Equal("AB1234|", f.WithCaret);
        f.Run("H");
        f.Paste("9"); // full
        f.Paste("");
        f.Paste(null);
        Clipboard.Reader = null; // the headless backend has no clipboard
        f.Host.TapWithControl(Key.V);
        f.Host.Step();
        f.Host.TapKey(Key.V); // V without Ctrl pastes nothing either
        f.Host.Step();

        Assert.Equal(["AB1234"], f.Changes);
        Assert.Equal("|AB1234", f.WithCaret);
    }

    [Fact]
    public void Events_are_raised_once_per_edit_as_before()
    {
        using var f = new Fixture(text: "GIFT");
        f.Field.ActivateInputField();
        f.Host.Step();

        f.Type("ABC"); // one burst of typing is one change
        f.Run("L R H E");
        f.Host.TypeText("D");
        f.Host.TapKey(Key.Backspace); // typing and a delete in one frame: two changes
        f.Host.Step();
        f.Field.SetTextWithoutNotify("QUIET");
        f.Field.text = "LOUD";
        f.Field.text = "LOUD";

        Assert.Equal(["GIFTABC", "GIFTABCD", "GIFTABC", "LOUD"], f.Changes);
        Assert.Empty(f.Ended);

        f.Tap(Key.Enter);
        Assert.Equal(["LOUD"], f.Submitted);
        Assert.Equal(["LOUD"], f.Ended);
        Assert.False(f.Field.isFocused);
        f.Type("x");
        f.Run("B");
        Assert.Equal("LOUD", f.Field.text);

        f.Host.Click(Fixture.At(10));
        f.Host.Click(Px(1500, 900)); // pressing elsewhere ends the edit once
        Assert.Equal(["LOUD", "LOUD"], f.Ended);
        Assert.Equal(4, f.Changes.Count);
    }

    [Fact]
    public void Read_only_moves_the_caret_but_keeps_the_text()
    {
        using var f = new Fixture(text: "ABC");
        f.Field.readOnly = true;
        f.Field.ActivateInputField();
        f.Host.Step();

        f.Run("L t:x B D p:y H");

        Assert.Equal("|ABC", f.WithCaret);
        Assert.Empty(f.Changes);
    }

    /// <summary>The caret's x on screen must lie within the label's box, and the label show only what fits.</summary>
    private static void AssertCaretInside(Fixture f, float width, string step)
    {
        var caret = f.Caret() ?? throw new Xunit.Sdk.XunitException($"no caret drawn after {step}");
        Assert.InRange(caret.position.X, Left - 1, Left + width + 1);
        Assert.True(f.Label.text.Length * 10 <= width, $"after {step} the label shows \"{f.Label.text}\", wider than the field");
        var (start, end) = f.Field.shownRange;
        Assert.InRange(f.Field.caretPosition, start, end);
        Assert.Equal(f.Field.text[start..end], f.Label.text);
        Assert.Equal(Left + (f.Field.caretPosition - start) * 10, caret.position.X, 0.5f);
    }

    [Theory]
    [InlineData("t:ABCDEFGHIJKLMNOPQRST H R9 R R E L12 B5 H D3 E B20")]
    [InlineData("t:0123456789abcdefghij L5 t:XYZ H p:0123456789012345 E L3 B B B")]
    public void Text_wider_than_the_field_scrolls_so_the_caret_stays_inside(string script)
    {
        const float width = 100; // ten characters
        using var f = new Fixture(width);
        f.Field.ActivateInputField();
        f.Host.Step();

        foreach (var step in script.Split(' '))
        {
            f.Run(step);
            AssertCaretInside(f, width, step);
        }
    }

    [Fact]
    public void Scrolling_shows_the_end_typed_and_pulls_hidden_text_back_when_deleting()
    {
        using var f = new Fixture(100);
        f.Field.ActivateInputField();
        f.Host.Step();

        f.Type("ABCDEFGHIJKLMNO");
        Assert.Equal("FGHIJKLMNO", f.Label.text);
        f.Run("H");
        Assert.Equal("ABCDEFGHIJ", f.Label.text);
        f.Run("R9 R"); // the caret walks to the right edge, then one past it scrolls by one
        Assert.Equal("BCDEFGHIJK", f.Label.text);
        f.Run("E B B B");
        Assert.Equal("CDEFGHIJKL", f.Label.text); // the end stays in view, the start comes back

        // A narrower box (the window shrank) shows less, the caret still in it.
        f.Field.textComponent!.rectTransform.offsetMax = new Vector2(-50, 0);
        f.Host.Step();
        AssertCaretInside(f, 50, "the box shrank");
        Assert.Equal("HIJKL", f.Label.text);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_shows_steady_after_a_key()
    {
        using var f = new Fixture(text: "AB");
        var h = f.Host;
        Assert.Null(f.Caret()); // not focused

        f.Field.ActivateInputField();
        h.Step();
        var shownAt = Time.unscaledTime;
        Assert.NotNull(f.Caret());
        h.Step("the caret hides", () => !f.Field.isCaretShown, 60);
        Assert.Equal(InputField.CaretBlinkSeconds, Time.unscaledTime - shownAt, 0.05f);
        Assert.Null(f.Caret());
        h.Step("the caret shows again", () => f.Field.isCaretShown, 60);
        Assert.Equal(2 * InputField.CaretBlinkSeconds, Time.unscaledTime - shownAt, 0.05f);

        h.Step("the caret hides a second time", () => !f.Field.isCaretShown, 60);
        h.TapKey(Key.Left); // a key shows it at once, for a whole on-time
        Assert.True(f.Field.isCaretShown);
        var keyedAt = Time.unscaledTime;
        h.Step("the caret hides after the key", () => !f.Field.isCaretShown, 60);
        Assert.Equal(InputField.CaretBlinkSeconds, Time.unscaledTime - keyedAt, 0.05f);

        Time.timeScale = 0; // a paused game still blinks
        h.Step("the caret shows while paused", () => f.Field.isCaretShown, 60);

        f.Field.interactable = false;
        h.Step();
        Assert.False(f.Field.isCaretShown);
        f.Field.interactable = true;
        f.Field.DeactivateInputField();
        h.Step();
        Assert.Null(f.Caret());
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void The_caret_is_drawn_in_the_text_colour_on_whole_pixels(int screenWidth, int screenHeight)
    {
        using var f = new Fixture(text: "ABC");
        Screen.SetSize(screenWidth, screenHeight);
        f.Label.color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        f.Field.ActivateInputField();
        f.Host.Step();

        var caret = f.Caret() ?? throw new Xunit.Sdk.XunitException("no caret drawn");

        Assert.Equal(f.Label.color, caret.color);
        var scale = CanvasScaler.ComputeScale(new Vector2(screenWidth, screenHeight), new Vector2(1920, 1080), 0.5f);
        Assert.Equal(MathF.Round(20 * scale), caret.size.Y);
        Assert.True(caret.size.X >= 1 && caret.size.X == MathF.Round(caret.size.X), $"caret width {caret.size.X}");
        var leftEdge = caret.position.X - caret.size.X / 2;
        var topEdge = caret.position.Y - caret.size.Y / 2;
        Assert.Equal(MathF.Round(leftEdge), leftEdge, 3);
        Assert.Equal(MathF.Round(topEdge), topEdge, 3);
        Assert.Equal((Left + 30) * scale, caret.position.X, 1.5f); // after the third character
        Assert.Equal(screenHeight - (Bottom + 20) * scale, caret.position.Y, 1.5f);
    }
}
