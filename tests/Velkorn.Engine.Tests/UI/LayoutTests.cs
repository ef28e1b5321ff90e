/*
 * Checks the layout groups, size fitters and layout elements by comparing computed rectangles with
 * numbers worked out by hand. A test holds a UiHost, builds a small tree under a screen canvas,
 * lets layout run, and then reads corners or sizes. Layout has to run between a change and the
 * assertion, through Canvas.ForceUpdateCanvases or, in the label test, an ordinary host step.
 * Coordinates grow upwards from the canvas's lower-left corner, so a child stacked lower has a
 * smaller y.
 */
using System.Numerics;
using Velkorn.Engine.UI;
using static Velkorn.Engine.Tests.UI.UiHost;

namespace Velkorn.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Gives the rect and its LayoutElement the same size, so a child has its preferred size before
    /// any group touches it. The centred anchors are only a starting place; a group that lays the
    /// child out decides its position.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float w, float h)
    {
        var rt = Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        rt.gameObject.AddComponent(new LayoutElement { preferredWidth = w, preferredHeight = h });
        return rt;
    }

    // A 300 × 400 column at the canvas origin with padding 10 (left, right, top) and 20 (bottom),
    // spacing 5, and children of 100 × 50 and 60 × 30 that keep their preferred sizes.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 340f, 10f, 305f)]
    [InlineData(TextAnchor.UpperCenter, 100f, 340f, 120f, 305f)]
    [InlineData(TextAnchor.MiddleRight, 190f, 197.5f, 230f, 162.5f)]
    [InlineData(TextAnchor.LowerLeft, 10f, 55f, 10f, 20f)]
    public void Vertical_group_stacks_children_from_the_top(TextAnchor align, float ax, float ay, float bx, float by)
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var column = Box(canvas, "Column", 0, 0, 300, 400);
        column.gameObject.AddComponent(new VerticalLayoutGroup
        {
            padding = new RectOffset(10, 10, 10, 20),
            spacing = 5,
            childAlignment = align,
            childForceExpandWidth = false,
            childForceExpandHeight = false,
        });
        var a = Child(column, "A", 100, 50);
        var b = Child(column, "B", 60, 30);
        // Larger than the column and inactive. If the group counted it, the stack's height would
        // change and the Middle and Lower rows would move.
        var hidden = Child(column, "Hidden", 500, 500);
        hidden.gameObject.SetActive(false);

        Canvas.ForceUpdateCanvases();

        // MiddleRight, for example: the padding leaves 370 of the 400 height and the stack takes
        // 50 + 5 + 30 = 85, so half the spare 285, or 142.5, goes above. A then runs from 247.5
        // down to 197.5, and its x is 300 - 10 - 100 = 190.
        Assert.Equal((new Vector2(ax, ay), new Vector2(ax + 100, ay + 50)), Corners(a));
        Assert.Equal((new Vector2(bx, by), new Vector2(bx + 60, by + 30)), Corners(b));
    }

    [Fact]
    public void Horizontal_group_shares_spare_room_when_children_expand()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var row = Box(canvas, "Row", 0, 0, 420, 100);
        row.gameObject.AddComponent(new HorizontalLayoutGroup { spacing = 20 });
        var a = Child(row, "A", 100, 40);
        var b = Child(row, "B", 100, 40);
        var fixedOne = Child(row, "Fixed", 60, 40);
        // Takes this child out of the sharing: it neither claims a third of the width nor costs a
        // second spacing, and it keeps its 60 × 40.
        fixedOne.GetComponent<LayoutElement>()!.ignoreLayout = true;

        Canvas.ForceUpdateCanvases();

        // 420 − 20 spacing = 400 for two children: 200 each, full height.
        Assert.Equal((new Vector2(0, 0), new Vector2(200, 100)), Corners(a));
        Assert.Equal((new Vector2(220, 0), new Vector2(420, 100)), Corners(b));
        Assert.Equal(new Vector2(60, 40), fixedOne.rect.size);
    }

    [Fact]
    public void Fitted_list_of_wrapped_paragraphs_grows_with_its_text()
    {
        // Like a document view: a content rect under a top-stretched list, each paragraph wrapping at the width.
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var view = Box(canvas, "View", 0, 0, 50, 300);
        // Anchored to the view's top edge with the pivot at its own top, so a growing height
        // extends downwards and the first paragraph stays in place.
        var content = Rect(view, "Content", new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        content.gameObject.AddComponent(new VerticalLayoutGroup { spacing = 4, childControlHeight = true, childForceExpandHeight = false });
        // The group reports the paragraphs' heights plus spacing as the preferred height, and this
        // fitter turns that into the content's real height.
        content.gameObject.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        Text Paragraph(string text, float minHeight)
        {
            var rt = Rect(content, "TextBlock", new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
            rt.gameObject.AddComponent(new LayoutElement { minHeight = minHeight });
            rt.gameObject.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
            var t = rt.gameObject.AddComponent<Text>();
            t.fontSize = 10;
            t.text = text;
            return t;
        }
        var first = Paragraph("aaaa bbbb cccc dddd", 0);
        // One line of text needs only 12, so the LayoutElement's minimum of 30 decides the height.
        var second = Paragraph("x", 30);

        Canvas.ForceUpdateCanvases();

        // Width 50 fits "aaaa bbbb" (45): two lines of 12; the second keeps its 30 minimum.
        Assert.Equal(new Vector2(50, 24), first.rectTransform.rect.size);
        Assert.Equal(new Vector2(50, 30), second.rectTransform.rect.size);
        Assert.Equal(24 + 4 + 30, content.rect.height, 3);
        Assert.Equal((new Vector2(0, 300 - 24 - 4 - 30), new Vector2(50, 300 - 24 - 4)), Corners(second.rectTransform));

        // Adds a third line of nine characters, 45 wide, so the paragraph grows from 24 to 36 and
        // the content must follow from 58 to 70.
        first.text += " eeee ffff";
        Canvas.ForceUpdateCanvases();
        Assert.Equal(36 + 4 + 30, content.rect.height, 3);
    }

    [Fact]
    public void Size_fitter_sizes_a_label_to_its_text()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var label = Box(canvas, "Label", 0, 0, 10, 10).gameObject.AddComponent<Text>();
        label.fontSize = 20;
        label.text = "Buy $4.99";
        label.gameObject.AddComponent(new ContentSizeFitter
        {
            horizontalFit = ContentSizeFitter.FitMode.PreferredSize,
            verticalFit = ContentSizeFitter.FitMode.PreferredSize,
        });

        ui.Host.Step();

        // Nine characters at half of font size 20 give 90, and one line is 1.2 × 20 = 24 high; the
        // initial 10 × 10 box must not survive.
        Assert.Equal(new Vector2(90, 24), label.rectTransform.rect.size);
    }
}
