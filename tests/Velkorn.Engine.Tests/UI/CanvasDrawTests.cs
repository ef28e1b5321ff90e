/*
 * Checks what the UI hands to the renderer: a test builds canvases and images in code, has
 * RenderRegistry.Collect fill a DrawList, and compares the commands with the expected order,
 * place, size, colour or fill. Tests of order pass through Named and Drawn, which reduce commands
 * to sprite names, while tests of values read the commands directly. A list holds the scene as it
 * was when collected, so a new one is filled after a change.
 */
using System.Numerics;
using Velkorn.Engine.UI;
using static Velkorn.Engine.Tests.UI.UiHost;

namespace Velkorn.Engine.Tests.UI;

public sealed class CanvasDrawTests
{
    /// <summary>
    /// Collects into a fresh list on each call, so calling it again after a change shows the new
    /// order. A command without a sprite becomes "?", which is why images are passed through Named
    /// first.
    /// </summary>
    private static List<string> Drawn(bool screen)
    {
        var list = new DrawList();
        RenderRegistry.Collect(list);
        var names = new List<string>();
        foreach (var c in screen ? list.ScreenCommands : list.World)
            names.Add(c.kind == DrawKind.Text ? "text:" + c.text : c.sprite?.name ?? "?");
        return names;
    }

    private static Image Named(Image image)
    {
        image.sprite = new Sprite(image.name, Vector2.One);
        return image;
    }

    [Fact]
    public void Screen_canvases_draw_by_order_and_their_objects_by_hierarchy()
    {
        using var ui = new UiHost();
        var top = ScreenCanvas("Top", 10);
        var bottom = ScreenCanvas("Bottom", 1);
        Named(ImageBox(top, "T", 0, 0, 10, 10));
        var a = Named(ImageBox(bottom, "A", 0, 0, 10, 10));
        Named(ImageBox(a.rectTransform, "A.child", 0, 0, 5, 5));
        var b = Named(ImageBox(bottom, "B", 0, 0, 10, 10));
        // A disabled image must yield no command, so "Off" is missing from both expected lists.
        Named(ImageBox(bottom, "Off", 0, 0, 10, 10)).enabled = false;

        Assert.Equal(["A", "A.child", "B", "T"], Drawn(screen: true));
        // Moving B to the front of its siblings puts it before A, yet A.child still follows A
        // directly, as a child is drawn right after its parent.
        b.transform.SetAsFirstSibling();
        Assert.Equal(["B", "A", "A.child", "T"], Drawn(screen: true));
    }

    [Fact]
    public void World_canvas_draws_among_sprites_by_its_sorting_order()
    {
        using var ui = new UiHost();
        void SpriteAt(string name, int order) =>
            new GameObject(name).AddComponent(new SpriteRenderer { sprite = new Sprite(name, Vector2.One), sortingOrder = order });
        SpriteAt("wheel", 5);
        SpriteAt("effect", 7);
        var go = new GameObject("CardCanvas");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(1, 1);
        var canvas = go.AddComponent(new Canvas { renderMode = RenderMode.WorldSpace, sortingOrder = 6 });
        Named(ImageBox(canvas, "card", 0, 0, 1, 1));

        Assert.Equal(["wheel", "card", "effect"], Drawn(screen: false));
        // Order 6 lies between the sprites' 5 and 7; 8 passes both and moves the card to the end,
        // where the lookup by last index below finds it.
        canvas.sortingOrder = 8;
        Assert.Equal(["wheel", "effect", "card"], Drawn(screen: false));

        var list = new DrawList();
        RenderRegistry.Collect(list);
        var cmd = list.World[^1];
        Assert.False(cmd.screenSpace);
        Assert.Equal(Vector2.Zero, cmd.position); // the 1 × 1 canvas is centred on its object
        Assert.Equal(Vector2.One, cmd.size);
    }

    [Fact]
    public void Nested_canvas_with_its_own_order_draws_apart_from_its_parent()
    {
        using var ui = new UiHost();
        var root = ScreenCanvas("Root", 0);
        Named(ImageBox(root, "panel", 0, 0, 100, 100));
        var popupRt = Box(root, "Popup", 0, 0, 50, 50);
        // With its own order of 5000 the popup leaves Root (0) and passes Hud (100). Once the
        // override is off, that number no longer counts and the dialog is drawn with Root, before
        // the Hud.
        var popup = popupRt.gameObject.AddComponent(new Canvas { overrideSorting = true, sortingOrder = 5000 });
        Named(ImageBox(popupRt, "dialog", 0, 0, 10, 10));
        Named(ImageBox(ScreenCanvas("Hud", 100), "hud", 0, 0, 10, 10));

        Assert.Equal(["panel", "hud", "dialog"], Drawn(screen: true));
        popup.overrideSorting = false;
        Assert.Equal(["panel", "dialog", "hud"], Drawn(screen: true));
    }

    [Fact]
    public void Fade_group_fill_and_scale_reach_the_draw_commands()
    {
        using var ui = new UiHost(1280, 720); // scale 2/3
        var canvas = ScreenCanvas();
        var panel = ImageBox(canvas, "Panel", 300, 150, 600, 300);
        panel.color = new Color(1, 0, 0, 0.8f);
        // The group multiplies into the panel's own alpha: 0.8 × 0.5 = 0.4. The bar beneath it
        // ends at 0.5, so it takes the group's fade but not the alpha of the panel's colour.
        panel.gameObject.AddComponent(new CanvasGroup { alpha = 0.5f });
        var bar = ImageBox(panel.rectTransform, "Bar", 0, 0, 300, 30);
        bar.type = Image.Type.Filled;
        // Fill is clamped to 1 when set, so 1.7 reads back as 1 before the real value is given.
        bar.fillAmount = 1.7f;
        Assert.Equal(1f, bar.fillAmount);
        bar.fillAmount = 0.25f;

        var list = new DrawList();
        RenderRegistry.Collect(list);
        var cmds = list.ScreenCommands;

        Assert.Equal(2, cmds.Length);
        Assert.Equal(0.4f, cmds[0].color.a, 4);
        Assert.Equal(new Vector2(400, 200), cmds[0].size);
        // Centre (600, 300) in canvas units is (400, 720 − 200) in pixels.
        Assert.Equal(400f, cmds[0].position.X, 3);
        Assert.Equal(520f, cmds[0].position.Y, 3);
        Assert.Equal(0.25f, cmds[1].fill);
        Assert.Equal(0.5f, cmds[1].color.a, 4);
    }

    [Fact]
    public void An_outlined_label_draws_its_rim_under_each_line_and_fades_with_it()
    {
        using var ui = new UiHost(1280, 720);
        var canvas = ScreenCanvas();
        var panel = ImageBox(canvas, "Panel", 300, 150, 600, 300);
        panel.gameObject.AddComponent(new CanvasGroup { alpha = 0.5f });
        var label = Box(panel.rectTransform, "Label", 0, 0, 600, 300).gameObject.AddComponent<Text>();
        label.text = "64\n8";
        label.fontSize = 30;
        label.color = new Color(1f, 0.5f, 0f, 1f);
        var rim = new Color(0.1f, 0.05f, 0f, 0.8f);
        label.outline = rim;

        var list = new DrawList();
        RenderRegistry.Collect(list);
        // The panel's own sprite command is left out, so the slices below count text commands
        // alone.
        var texts = list.ScreenCommands.ToArray().Where(c => c.kind == DrawKind.Text).ToArray();

        // Each line: its rim's copies, then the letters on top, centred among them.
        Assert.Equal(2 * 9, texts.Length);
        // Two lines of nine commands: indices 0 to 8 belong to "64" and 9 to 17 to "8". The last
        // in each slice is the letters, the eight before it the rim.
        foreach (var line in new[] { texts[..9], texts[9..] })
        {
            var letters = line[^1];
            Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), letters.color);
            Assert.All(line[..^1], c =>
            {
                Assert.Equal(letters.text, c.text);
                // The rim keeps its own colour and takes the group's fade on its alpha: 0.8 × 0.5
                // = 0.4.
                Assert.Equal(new Color(rim.r, rim.g, rim.b, rim.a * 0.5f), c.color);
                var off = Vector2.Distance(c.position, letters.position);
                Assert.InRange(off, letters.size.Y * 0.04f, letters.size.Y * 0.12f);
            });
            // The average of the eight copies falls on the letters only if their offsets cancel
            // out, so this catches a rim that leans to one side.
            Assert.Equal(letters.position.X, line[..^1].Average(c => c.position.X), 3);
            Assert.Equal(letters.position.Y, line[..^1].Average(c => c.position.Y), 3);
        }

        // Without an outline a line of text costs one command, which leaves two for "64\n8".
        label.outline = null;
        list = new DrawList();
        RenderRegistry.Collect(list);
        Assert.Equal(2, list.ScreenCommands.ToArray().Count(c => c.kind == DrawKind.Text));
    }
}
