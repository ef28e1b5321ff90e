using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Physics;

public class BroadPhaseTests
{
    /// <summary>The grid must find exactly the pairs that testing every pair finds, each once.</summary>
    [Theory]
    [InlineData(0.25f)] // big colliders span more cells than the grid takes: tested against all
    [InlineData(2f)]
    [InlineData(40f)] // everything in a few cells
    public void The_grid_finds_the_same_pairs_as_testing_every_pair(float cell)
    {
        using var host = new HeadlessHost();
        Physics2D.cellSize = cell;
        var rng = new System.Random(7);
        for (var i = 0; i < 400; i++)
        {
            var x = (float)(rng.NextDouble() * 60 - 30); // both sides of zero
            var y = (float)(rng.NextDouble() * 30 - 15);
            var go = i % 3 == 0
                ? Make.Circle($"c{i}", x, y, (float)(rng.NextDouble() * 0.8 + 0.05), trigger: i % 4 != 0, layer: i % 5)
                : Make.Box($"b{i}", x, y, (float)(rng.NextDouble() * 2 + 0.1), (float)(rng.NextDouble() * 1 + 0.1), trigger: i % 4 != 0, layer: i % 5, angle: (float)(rng.NextDouble() * 40 - 20));
            if (i % 7 == 0) go.Moving((float)(rng.NextDouble() * 10 - 5), (float)(rng.NextDouble() * 4 - 2));
            if (i % 50 == 0) go.transform.localScale = new Vector3(12, 8, 1);
        }
        Physics2D.IgnoreLayerCollision(1, 2);
        Physics2D.IgnoreLayerCollision(3, 3); // a crowd of one side never meets itself

        for (var frame = 0; frame < 4; frame++)
        {
            host.Step();
            Physics2D.FindPairs(); // on the snapshot the frame's check took
            var grid = new HashSet<(int, int)>();
            foreach (var h in Physics2D.Hits) Assert.True(grid.Add((h.a, h.b)), $"pair {h.a},{h.b} found twice");
            var all = new HashSet<(int, int)>();
            for (var a = 0; a < Physics2D.BodyCount; a++)
            for (var b = a + 1; b < Physics2D.BodyCount; b++)
                if (Physics2D.TestPair(a, b, out _)) all.Add((a, b));
            Assert.True(all.Count > 50, "the scene should have plenty of contacts");
            Assert.Equal(all.OrderBy(p => p), grid.OrderBy(p => p));
        }
    }

    [Fact]
    public void Colliders_at_non_finite_places_are_left_out_until_they_are_back()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Make.Box("enemy", 0, 0).Log(log);
        var lost = Make.Circle("lost", float.NaN, 0);
        lost.Log(log);
        host.Step();
        Assert.Empty(log);
        lost.transform.position = Vector3.Zero;
        host.Step();
        Assert.Equal(new[] { "enemy<-lost", "lost<-enemy" }, log);
    }
}
