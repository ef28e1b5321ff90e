/*
 * Tests the occlusion map, which marks the screen pixels covered by convex shapes and tells
 * whether a later shape lies wholly behind them. Calls run in a fixed order: Begin starts a frame
 * with its size, Cover marks pixels, then IsCovered, IsMarked and the hidden-command members
 * answer for that frame. A pixel belongs to a shape when its centre, at +0.5 in both directions,
 * lies inside, and the expected results rest on that rule.
 */
using System.Numerics;
using Velkorn.Engine.Raylib;

namespace Velkorn.Desktop.Tests;

public class OcclusionTests
{
    /// <summary>
    /// With 64 pixels to a word, a row of 150 takes two full words and 22 bits of a third, so spans
    /// can cross words and end inside one.
    /// </summary>
    private const int Width = 150;
    private const int Height = 80;

    /// <summary>
    /// The corners go round the outline in order; a crossed order would not describe a box.
    /// </summary>
    private static Vector2[] Box(float minX, float minY, float maxX, float maxY) =>
        [new(minX, minY), new(maxX, minY), new(maxX, maxY), new(minX, maxY)];

    private static Occlusion Fresh()
    {
        var map = new Occlusion();
        map.Begin(Width, Height, 8);
        return map;
    }

    /// <summary>
    /// In the gap case column 25 (centre 25.5) stays unmarked between covers ending at 25 and
    /// starting at 26; the hole in the second word is column 100. A shape off screen reaches no
    /// pixel and so counts as covered even with no covers. The turned square holds the points with
    /// |x - 60| + |y - 40| up to 20: corner (55, 35) gives 10 and is inside, (45, 25) gives 30 and
    /// is not.
    /// </summary>
    public static TheoryData<string, Vector2[][], Vector2[], bool> Cases() => new()
    {
        { "inside one cover", [Box(10, 10, 40, 30)], Box(12, 12, 38, 28), true },
        { "one pixel column past the cover", [Box(10, 10, 40, 30)], Box(12, 12, 41, 28), false },
        // Pixel centres decide: 40.4 reaches no centre beyond 39.5.
        { "edge short of the next pixel centre", [Box(10, 10, 40, 30)], Box(12, 12, 40.4f, 28), true },
        { "two covers side by side, no gap", [Box(10, 10, 25, 30), Box(25, 10, 40, 30)], Box(12, 12, 38, 28), true },
        { "two covers with a pixel gap between", [Box(10, 10, 25, 30), Box(26, 10, 40, 30)], Box(12, 12, 38, 28), false },
        // Spans across the 64-bit words of a row, and up to the screen's last column.
        { "across word boundaries", [Box(50, 5, 140, 9)], Box(55, 6, 135, 8), true },
        { "a hole in the second word", [Box(50, 5, 100, 9), Box(101, 5, 150, 9)], Box(55, 6, 135, 8), false },
        { "cut off by the right edge", [Box(120, 20, 150, 40)], Box(130, 22, 200, 38), true },
        { "entirely off screen", [], Box(-50, -50, -10, -10), true },
        { "nothing covered yet", [], Box(0, 0, 4, 4), false },
        // A square turned 45°, corners on the axes: its inside is covered, its corner cells are not.
        { "inside a turned square", [[new(60, 20), new(80, 40), new(60, 60), new(40, 40)]], Box(55, 35, 65, 45), true },
        { "box reaching a turned square's corner", [[new(60, 20), new(80, 40), new(60, 60), new(40, 40)]], Box(45, 25, 75, 55), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shape_is_covered_only_when_every_pixel_it_reaches_is_marked(string name, Vector2[][] covers, Vector2[] shape, bool covered)
    {
        var map = Fresh();
        foreach (var c in covers) map.Cover(c);
        Assert.True(map.IsCovered(shape) == covered, name);
    }

    [Fact]
    public void Marks_exactly_the_pixels_whose_centres_lie_inside()
    {
        var map = Fresh();
        // Centres exactly on the slanted edge count as inside: pixel (10, 29) has 10.5 + 29.5 = 40
        // and is marked, while (10, 30) gives 41 and is not.
        map.Cover([new(10, 10), new(30, 10), new(10, 30)]);
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 40; x++)
            {
                // Inside the triangle x ≥ 10, y ≥ 10, x + y ≤ 40, at the pixel's centre.
                float cx = x + 0.5f, cy = y + 0.5f;
                var inside = cx >= 10 && cy >= 10 && cx + cy <= 40;
                Assert.True(inside == map.IsMarked(x, y), $"pixel {x},{y}");
            }
    }

    [Fact]
    public void A_new_frame_forgets_the_marks_and_hidden_commands_of_the_last()
    {
        var map = Fresh();
        map.Cover(Box(0, 0, Width, Height));
        map.Hide(3);
        // The new frame is twice as wide, so the map must be both emptied and resized; the last
        // check reaches the added columns.
        map.Begin(Width * 2, Height, 8);
        Assert.False(map.IsCovered(Box(1, 1, 5, 5)));
        Assert.False(map.IsHidden(3));
        Assert.Equal(0, map.HiddenCount);
        map.Cover(Box(0, 0, Width * 2, Height));
        Assert.True(map.IsCovered(Box(0, 0, Width * 2, Height)));
    }
}
