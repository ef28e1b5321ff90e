/*
 * Pins down the geometry beneath the UI: how anchors, pivot, position, size and scale become a
 * rectangle, and how a canvas maps its units to the screen or the world. Rects are built with the
 * UiHost helpers and read back through Corners, which yields the lower-left and upper-right
 * corners. No layout pass or host step comes between setting a value and reading it, so these
 * tests also require the properties to be current at once. Canvas y grows upwards.
 */
using System.Numerics;
using Velkorn.Engine.UI;
using static Velkorn.Engine.Tests.UI.UiHost;

namespace Velkorn.Engine.Tests.UI;

public sealed class RectTransformTests
{
    // Parent: a 400 × 200 box with its lower-left corner at (100, 50) of a 1920 × 1080 canvas.
    [Theory]
    [InlineData("centre anchor, centre pivot", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 40f, 250f, 130f, 350f, 170f)]
    [InlineData("centre anchor, offset", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 20f, -10f, 100f, 40f, 270f, 120f, 370f, 160f)]
    [InlineData("top-left anchor, top-left pivot", 0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 50f, 20f, 110f, 220f, 160f, 240f)]
    [InlineData("bottom-right anchor, bottom-right pivot", 1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 30f, 30f, 465f, 55f, 495f, 85f)]
    [InlineData("stretched, no offsets", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 500f, 250f)]
    [InlineData("stretched, inset 10 each side", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 110f, 60f, 490f, 240f)]
    [InlineData("top strip, pivot at its top", 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, 100f, 220f, 500f, 250f)]
    [InlineData("right half, pivot left", 0.5f, 0f, 1f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 300f, 50f, 500f, 250f)]
    public void Rect_from_anchors_pivot_position_and_size(string _, float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var parent = Box(canvas, "Parent", 100, 50, 400, 200);
        // In the offset row the anchor is the parent's centre (300, 150), the position moves the
        // pivot to (320, 140), and half of 100 × 40 on each side gives (270, 120) to (370, 160).
        // With stretched anchors the size is added to the anchored span instead: 400 - 20 = 380
        // wide.
        var child = Rect(parent, "Child", new(aMinX, aMinY), new(aMaxX, aMaxY), new(x, y), new(w, h), new(px, py));

        var (min, max) = Corners(child);
        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
        Assert.Equal(new Vector2(maxX - minX, maxY - minY), child.rect.size);
        // The rect's own space puts the pivot at the origin.
        Assert.Equal(new Vector2(-(maxX - minX) * px, -(maxY - minY) * py), child.rect.position);
    }

    [Fact]
    public void Offsets_move_edges_and_keep_the_other_corner()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        // The off-centre pivot matters: resizing about it would shift both edges, so an offset
        // setter has to adjust position as well as size to hold the opposite corner still.
        var rt = Rect(canvas, "R", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.25f, 0.75f));

        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);

        var (min, max) = Corners(rt);
        Assert.Equal(new Vector2(10, 20), min);
        Assert.Equal(new Vector2(1920 - 30, 1080 - 40), max);
        // Reading offsetMin after offsetMax was set shows that the second setter left the first
        // corner alone.
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void Scale_grows_a_rect_and_its_children_about_its_pivot()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var box = Rect(canvas, "Box", Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100), new Vector2(0, 0));
        // Anchor and pivot both sit at the upper-right corner, so the kid shows whether scale
        // reaches its anchor point as well as its size: the corner moves to 400 and 10 units
        // become 20, giving 380 to 400.
        var kid = Rect(box, "Kid", Vector2.One, Vector2.One, Vector2.Zero, new Vector2(10, 10), Vector2.One);
        box.transform.localScale = new Vector3(2, 2, 1);

        Assert.Equal((new Vector2(200, 200), new Vector2(400, 400)), Corners(box));
        Assert.Equal((new Vector2(380, 380), new Vector2(400, 400)), Corners(kid));
        // Layout size is unscaled.
        Assert.Equal(new Vector2(100, 100), box.rect.size);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(1920, 540, 0.70710677f)] // width ratio 1, height ratio 0.5: their geometric mean
    [InlineData(960, 1080, 0.70710677f)]
    public void Screen_canvas_scales_from_the_reference_resolution(int w, int h, float expected)
    {
        using var ui = new UiHost(w, h);
        var canvas = ScreenCanvas();
        var full = Rect(canvas, "Full", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas measures the screen in its own units, so a stretched rect is screen size
        // divided by scale: 1280 / (2/3) = 1920.
        Assert.Equal(w / expected, full.rect.width, 2);
        Assert.Equal(h / expected, full.rect.height, 2);
        // A rect of reference size 100 covers 100 × scale pixels on screen.
        var box = Rect(canvas, "Box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        // Screen points count y downwards, so h - 1 is the bottom pixel row, where this box sits.
        // Testing 99 and 101 units either side of its right edge catches a scale that is off by
        // more than about one percent.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(99 * expected, h - 1)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(101 * expected, h - 1)));
    }

    [Theory]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0f, 1280f / 1920f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1f, 1024f / 1080f)]
    [InlineData(CanvasScaler.ScaleMode.ConstantPixelSize, 0.5f, 1.5f)]
    public void A_scaler_overrides_the_default_scale(CanvasScaler.ScaleMode mode, float match, float expected)
    {
        using var ui = new UiHost(1280, 1024);
        var canvas = ScreenCanvas();
        // A scaleFactor of 1.5 is set in all rows but may count only for ConstantPixelSize. In the
        // other mode a match of 0 takes the width ratio and 1 the height ratio, and the 1280 ×
        // 1024 screen keeps those two apart.
        canvas.gameObject.AddComponent(new CanvasScaler { uiScaleMode = mode, matchWidthOrHeight = match, scaleFactor = 1.5f });

        Assert.Equal(expected, canvas.scaleFactor, 4);
    }

    [Fact]
    public void World_canvas_rect_is_in_world_units_around_its_position()
    {
        using var ui = new UiHost();
        var holder = new GameObject("Gear");
        holder.transform.position = new Vector3(3, -2, 0);
        var go = new GameObject("CardCanvas");
        // Passing false keeps the local position at zero, so the canvas lands on the holder at (3,
        // -2) rather than staying at the world origin.
        go.transform.SetParent(holder.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(2, 1);
        go.AddComponent(new Canvas { renderMode = RenderMode.WorldSpace });
        var icon = Rect(rt, "Icon", Vector2.One, Vector2.One, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.One);

        // One canvas unit is one world unit here: the 2 × 1 rect is centred on (3, -2), so x runs
        // from 2 to 4 and y from -2.5 to -1.5.
        Assert.Equal((new Vector2(2, -2.5f), new Vector2(4, -1.5f)), Corners(rt));
        Assert.Equal((new Vector2(3.5f, -2f), new Vector2(4, -1.5f)), Corners(icon));
        // The icon's pivot is its upper-right corner, so that world point must map to its local
        // origin.
        Assert.Equal(Vector2.Zero, icon.InverseTransformPoint(new Vector3(4, -1.5f, 0)));
    }
}
