using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// Renderers add runs of commands under one key, some change the key midway, and screen
    /// commands come in between: the world order must be the one of sorting every command by
    /// layer, order, height (higher behind, NaN included) and then submission.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Sorting_matches_sorting_every_command_by_its_key(int seed)
    {
        var rng = new System.Random(seed);
        var axes = new[] { 0f, 1.5f, -2f, float.NaN, -0f };
        var list = new DrawList();
        var added = new List<(int layer, int order, float axis, int n)>();
        for (var frame = 0; frame < 3; frame++)
        {
            list.Clear();
            added.Clear();
            var n = 0;
            for (var r = 0; r < 300; r++)
            {
                list.CurrentLayer = rng.Next(0, 2);
                list.CurrentOrder = rng.Next(0, 4);
                list.CurrentAxis = axes[rng.Next(axes.Length)];
                var parts = rng.Next(1, 6);
                for (var p = 0; p < parts; p++)
                {
                    if (p == 3) list.CurrentOrder += 1; // a renderer that draws a part above itself
                    if (rng.Next(10) == 0) list.Add(new DrawCommand { screenSpace = true });
                    list.Add(new DrawCommand { position = new Vector2(n, 0) });
                    added.Add((list.CurrentLayer, list.CurrentOrder, list.CurrentAxis, n++));
                }
            }
            list.Sort();

            var expected = added
                .OrderBy(c => c.layer).ThenBy(c => c.order)
                .ThenBy(c => c.axis, Comparer<float>.Create((a, b) => b.CompareTo(a)))
                .ThenBy(c => c.n)
                .Select(c => c.n);
            Assert.Equal(expected, list.World.ToArray().Select(c => (int)c.position.X));
        }
    }
}
