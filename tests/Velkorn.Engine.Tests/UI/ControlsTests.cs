/*
 * Drives the UI controls (slider, toggle, input field, button and scrolling list) with simulated
 * pointer, wheel and keyboard input, and checks their values, events and visuals. The Make helpers
 * assemble a control from rectangles the way a scene would, and the tests then act on it through
 * ui.Host. Input is queued first and takes effect when the host steps a frame, so a Step or
 * RunFrames stands between an input and its check unless the helper call runs frames itself.
 */
using System.Numerics;
using Velkorn.Engine.UI;
using static Velkorn.Engine.Tests.UI.UiHost;

namespace Velkorn.Engine.Tests.UI;

public sealed class ControlsTests
{
    /// <summary>A slider whose 400-unit track runs from x 100 to 500, y 100 to 120, with fill and handle.</summary>
    private static Slider MakeSlider(Canvas canvas, float min, float max, bool whole = false)
    {
        var bg = ImageBox(canvas, "Slider", 100, 100, 400, 20);
        // The fill and handle areas stretch over the whole background, so an anchor fraction
        // inside them equals the slider's fraction along the track.
        var area = Rect(bg.rectTransform, "Fill Area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = Rect(area, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>();
        var handleArea = Rect(bg.rectTransform, "Handle Area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Both x anchors start at 0 and the 20-unit width comes from the size, so moving the
        // anchors shifts the handle without resizing it.
        var handle = Rect(handleArea, "Handle", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(20, 0));
        var slider = bg.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        return slider;
    }

    /// <summary>
    /// The value follows the pointer's place on the track: x 200 is (200 − 100) / 400 = 0.25, which
    /// in the range 10 to 20 gives 12.5. For whole numbers x 290 gives 0.475 × 10 = 4.75 before
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 300f, 0.5f)]
    [InlineData(0f, 1f, false, 900f, 1f)] // dragged past the end: clamped
    [InlineData(0f, 1f, false, -50f, 0f)]
    [InlineData(10f, 20f, false, 200f, 12.5f)]
    [InlineData(0f, 10f, true, 290f, 5f)] // 4.75 rounds to a whole 5
    public void Dragging_a_slider_sets_its_value_from_the_pointer(float min, float max, bool whole, float toX, float expected)
    {
        using var ui = new UiHost();
        var slider = MakeSlider(ScreenCanvas(), min, max, whole);
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        // The press has to land on the track to take hold of the slider; only the end point may
        // lie outside it.
        ui.Host.Drag(Px(110, 110), Px(toX, 110), frames: 4);

        Assert.Equal(expected, slider.value, 4);
        Assert.Equal(expected, changes[^1], 4);
        // The visuals are measured against the final value, not the raw pointer: the rounded 5 of
        // 10 must stand at 0.5, not at 0.475.
        var n = (expected - min) / (max - min);
        Assert.Equal(n, slider.fillRect!.anchorMax.X, 4);
        Assert.Equal(n, slider.handleRect!.anchorMin.X, 4);
    }

    [Fact]
    public void Slider_value_is_clamped_and_notifies_only_on_change()
    {
        using var ui = new UiHost();
        var slider = MakeSlider(ScreenCanvas(), 0, 100);
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        // 150 is clamped to 100 and reported once; setting 100 next changes nothing, so it raises
        // no event.
        slider.value = 150;
        slider.value = 100;
        // The silent change to 20 matters for the next step: NaN is stored as 0, and that is
        // reported because it differs from 20.
        slider.SetValueWithoutNotify(20);
        slider.value = float.NaN;

        Assert.Equal([100f, 0f], changes);
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        Toggle Make(string name, float x)
        {
            var bg = ImageBox(canvas, name, x, 0, 100, 100);
            var check = ImageBox(bg.rectTransform, name + "Check", 0, 0, 50, 50);
            // The check image is the toggle's graphic, whose enabled flag is read below to see
            // whether the mark follows isOn.
            var t = bg.gameObject.AddComponent(new Toggle { graphic = check });
            t.group = group;
            return t;
        }
        var a = Make("A", 0);
        var b = Make("B", 200);
        // A is switched on before the listener is attached to B, so bChanges records only what the
        // clicks do.
        a.isOn = true;
        var bChanges = new List<bool>();
        b.onValueChanged.AddListener(bChanges.Add);

        ui.Host.Click(Px(250, 50));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.False(a.graphic!.enabled);
        Assert.True(b.graphic!.enabled);

        ui.Host.Click(Px(250, 50)); // the only one on stays on
        Assert.True(b.isOn);
        // The refused second click raises no event either, hence a single true in the list.
        Assert.Equal([true], bChanges);

        // Only with this set may the group end up with no toggle on.
        group.allowSwitchOff = true;
        ui.Host.Click(Px(250, 50));
        Assert.False(b.isOn);
    }

    /// <summary>
    /// Label and placeholder both stretch over the 600 × 80 field. They are handed out because the
    /// tests check which of them is shown and with what text.
    /// </summary>
    private static InputField MakeField(Canvas canvas, out Text label, out Text placeholder)
    {
        var bg = ImageBox(canvas, "Field", 0, 0, 600, 80);
        label = Rect(bg.rectTransform, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        placeholder = Rect(bg.rectTransform, "Placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        placeholder.text = "Enter gift code";
        return bg.gameObject.AddComponent(new InputField { textComponent = label, placeholder = placeholder });
    }

    [Fact]
    public void Input_field_takes_typing_only_while_focused()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var field = MakeField(canvas, out var label, out var placeholder);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        var h = ui.Host;

        // Typed with nothing focused. The Step lets this text be spent before the field gains
        // focus, so it must be lost and not turn up later.
        h.TypeText("lost");
        h.Step();
        Assert.Equal("", field.text);

        h.Click(Px(100, 40));
        Assert.True(field.isFocused);
        h.TypeText("AB<b>1");
        h.Step();
        // Backspace removes one character, the "1", and leaves the tag-like "<b>" whole.
        h.TapKey(Key.Backspace);
        Assert.Equal("AB<b>", field.text);
        // The label is compared after one more frame, while field.text is read at once.
        h.Step();
        Assert.Equal("AB<b>", label.text);
        Assert.False(label.richText); // typed brackets are shown, not parsed
        Assert.False(placeholder.enabled);

        h.Click(Px(1500, 900)); // pressing elsewhere ends the edit
        Assert.False(field.isFocused);
        Assert.Equal(["AB<b>"], ended);
        h.TypeText("x");
        h.Step();
        Assert.Equal("AB<b>", field.text);
    }

    /// <summary>
    /// A limit of 4 keeps the first four characters, the space included; a limit of 0 means no
    /// limit, not an empty field. Integers accept a minus only at the start, so "-12a3-" loses the
    /// letter and the last sign.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, 4, "ab c-9!", "ab c")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "ab c-9!", "abc9")]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a3-", "-123")]
    public void Input_field_filters_what_it_keeps(InputField.ContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiHost();
        var field = MakeField(ScreenCanvas(), out _, out _);
        field.contentType = type;
        field.characterLimit = limit;
        // Gives focus from code, so these cases do not depend on a click.
        field.ActivateInputField();

        ui.Host.TypeText(typed);
        ui.Host.Step();

        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Enter_submits_and_drops_the_focus()
    {
        using var ui = new UiHost();
        var field = MakeField(ScreenCanvas(), out _, out _);
        var submitted = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        field.ActivateInputField();
        ui.Host.TypeText("GIFT");
        ui.Host.Step();

        ui.Host.TapKey(Key.Enter);

        Assert.Equal(["GIFT"], submitted);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Button_tints_its_image_by_state()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var image = ImageBox(canvas, "B", 0, 0, 200, 100);
        var colors = ColorBlock.defaultColorBlock;
        colors.normalColor = Color.White;
        colors.highlightedColor = new Color(0.9f, 0.9f, 0.9f);
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        colors.selectedColor = new Color(0.8f, 0.8f, 0.8f);
        colors.disabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        // With no fade the tint reaches its target within the single Step that follows each
        // change.
        colors.fadeDuration = 0;
        var button = image.gameObject.AddComponent(new Button { colors = colors });
        var h = ui.Host;

        h.Step();
        Assert.Equal(colors.normalColor, image.tint);
        h.PointerMove(Px(50, 50));
        h.Step();
        Assert.Equal(colors.highlightedColor, image.tint);
        h.PointerDown(Px(50, 50));
        h.Step();
        Assert.Equal(colors.pressedColor, image.tint);
        // The press selected the button, and letting go elsewhere does not undo that, so the
        // colour is the selected one rather than the normal one.
        h.PointerUp(Px(900, 900));
        h.Step();
        Assert.Equal(colors.selectedColor, image.tint);
        // The group sits on the canvas, above the button. It disables the button from there,
        // although button.interactable itself is never touched.
        canvas.gameObject.AddComponent(new CanvasGroup { interactable = false });
        h.Step();
        Assert.Equal(colors.disabledColor, image.tint);
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void State_tint_fades_over_its_duration_in_real_time()
    {
        using var ui = new UiHost();
        var image = ImageBox(ScreenCanvas(), "B", 0, 0, 200, 100);
        var colors = ColorBlock.defaultColorBlock;
        colors.disabledColor = Color.Black;
        colors.fadeDuration = 0.2f;
        var button = image.gameObject.AddComponent(new Button { colors = colors });
        // At 0.05 s a frame, two frames are half of the 0.2 s fade, so red has gone from 1 to 0.5;
        // two more complete it. The Step before the change settles the normal tint first.
        ui.Host.FrameTime = 0.05f;
        ui.Host.Step();
        Time.timeScale = 0; // a paused game still fades its buttons

        button.interactable = false;
        ui.Host.RunFrames(2);
        Assert.Equal(0.5f, image.tint.r, 3);
        ui.Host.RunFrames(2);
        Assert.Equal(Color.Black, image.tint);
    }

    private static (ScrollRect scroll, RectTransform content) MakeList(Canvas canvas, float contentHeight)
    {
        var view = ImageBox(canvas, "View", 0, 0, 300, 300);
        var scroll = view.gameObject.AddComponent(new ScrollRect { scrollSensitivity = 18 });
        // Content is anchored and pivoted at the view's top edge, so an anchored y of 0 shows the
        // top of the list and a growing y moves it up. The furthest y is contentHeight − 300.
        var content = Rect(view.rectTransform, "Content", new(0, 1), new(1, 1), Vector2.Zero, new Vector2(0, contentHeight), new(0.5f, 1));
        scroll.content = content;
        return (scroll, content);
    }

    /// <summary>
    /// Offset is the wheel step times the sensitivity of 18, sign reversed: −1 gives 18, −100 would
    /// give 1800 but stops at 900 − 300 = 600, and 1 would give −18 but stops at 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 18f)] // wheel down: the content moves up, showing what is below
    [InlineData(-100f, 600f)] // not past the bottom of a 900-unit list in a 300-unit view
    [InlineData(1f, 0f)] // not above the top
    public void Wheel_scrolls_the_list_within_its_bounds(float wheel, float expectedY)
    {
        using var ui = new UiHost();
        var (_, content) = MakeList(ScreenCanvas(), 900);
        ui.Host.PointerMove(Px(150, 150));
        // The wheel goes into the input for the coming frame, and the pointer must already be over
        // the view for the list to receive it.
        Input.Next.ScrollDelta = wheel;

        ui.Host.Step();

        Assert.Equal(expectedY, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Normalised_position_maps_top_to_one_and_bottom_to_zero()
    {
        using var ui = new UiHost();
        var (scroll, content) = MakeList(ScreenCanvas(), 900);

        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(600f, content.anchoredPosition.Y, 3);
        // The scale runs upwards from the bottom, so 0.25 is (1 − 0.25) × 600 = 450 units down the
        // list.
        scroll.verticalNormalizedPosition = 0.25f;
        Assert.Equal(450f, content.anchoredPosition.Y, 3);
        Assert.Equal(0.25f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void List_content_outside_the_view_is_clipped_for_drawing_and_pointer()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var (_, content) = MakeList(canvas, 900);
        // The row starts 400 units under the content's top, which is at canvas y 300, so it spans
        // −100 down to −200.
        var below = Rect(content, "Below", new(0, 1), new(0, 1), new Vector2(0, -400), new Vector2(300, 100), new(0, 1)).gameObject.AddComponent<Image>();
        var log = below.gameObject.AddComponent<HandlerLog>();
        ui.Host.Step();

        // The row lies at y -200..-100: below the view (0..300), so the pointer there misses it.
        Assert.NotSame(below.gameObject, EventSystem.Raycast(Px(150, -150)).gameObject);
        var list = new DrawList();
        RenderRegistry.Collect(list);
        // Pixel y runs down from the top of a 1080-pixel screen, so canvas y −150 becomes 1080 +
        // 150. The command is still emitted there, but carries the view's rectangle as its clip:
        // top 1080 − 300 = 780, then width and height 300.
        var row = FindSprite(list, new Vector2(150, 1080 + 150));
        Assert.Equal(new Vector4(0, 780, 300, 300), row.clip);
        Assert.Empty(log.Log);
    }

    /// <summary>
    /// Finds a sprite by its centre in pixels, within 0.01, and throws when there is none, so a
    /// missing row fails with a clear message.
    /// </summary>
    private static DrawCommand FindSprite(DrawList list, Vector2 centre)
    {
        foreach (var c in list.ScreenCommands)
            if (c.kind == DrawKind.Sprite && Vector2.Distance(c.position, centre) < 0.01f) return c;
        throw new Xunit.Sdk.XunitException($"no sprite drawn at {centre}");
    }
}
