/*
 * Covers the engine's replaceable sources of chance and time, and how transforms combine. Rng and
 * WallClock are static, so a test that installs a scripted source or a fixed clock puts an
 * ordinary one back at its end. The transform test works out a child's world position by hand and
 * checks that detaching keeps it.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Core;

public class ClockAndRandomTests
{
    [Fact]
    public void Seeded_random_repeats_and_stays_in_range()
    {
        Rng.Seed(7);
        // Float and integer draws alternate, so the repeat only matches if both kinds follow the
        // seed in the same order.
        var a = Enumerable.Range(0, 200).Select(_ => (Rng.Range(2f, 3f), Rng.Range(0, 5))).ToList();
        Rng.Seed(7);
        var b = Enumerable.Range(0, 200).Select(_ => (Rng.Range(2f, 3f), Rng.Range(0, 5))).ToList();
        Assert.Equal(a, b);
        Assert.All(a, x => Assert.InRange(x.Item1, 2f, 3f));
        // InRange includes both ends: 4 is the highest integer because the maximum of 5 is
        // excluded, and the next line checks that 4 does come up.
        Assert.All(a, x => Assert.InRange(x.Item2, 0, 4));
        Assert.Contains(a, x => x.Item2 == 4);
        Assert.Equal(3, Rng.Range(3, 3)); // empty range gives its minimum
    }

    [Fact]
    public void Scripted_random_plays_back_exact_draws()
    {
        // A unit u maps to min + u * (max - min), so 0, 1 and 0.5 give 2, 4 and 3. The 9 is cut to
        // 4, the 2 passes, and a third integer draw finds the script used up and throws.
        Rng.Use(new ScriptedRandom().Units(0f, 1f, 0.5f).Ints(9, 2));
        Assert.Equal(2f, Rng.Range(2f, 4f));
        Assert.Equal(4f, Rng.Range(2f, 4f)); // the float range includes its maximum
        Assert.Equal(3f, Rng.Range(2f, 4f));
        Assert.Equal(4, Rng.Range(0, 5)); // clamped into the half-open range
        Assert.Equal(2, Rng.Range(0, 5));
        Assert.Throws<InvalidOperationException>(() => Rng.Range(0, 5));
        // Replaces the used-up script, which would otherwise stay in place for later tests.
        Rng.Seed(1);
    }

    [Fact]
    public void Wall_clock_is_injectable_and_separate_from_the_frame_clock()
    {
        using var host = new HeadlessHost();
        var clock = new FixedWallClock(new DateTime(2026, 12, 31, 23, 0, 0, DateTimeKind.Utc), TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2"));
        WallClock.Use(clock);
        host.RunFrames(100);
        Assert.Equal(new DateTime(2026, 12, 31, 23, 0, 0), WallClock.UtcNow);
        Assert.Equal(new DateTime(2027, 1, 1, 1, 0, 0), WallClock.Now);
        // Unix time counts from UTC and ignores the zone: this is 3600 s before 2027 begins in
        // UTC, although the local clock already shows the new year.
        Assert.Equal(1798758000L, WallClock.UnixSeconds);
        WallClock.UseSystem();
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localRotation = 90;
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // The parent's scale is applied first, then its rotation, then its position: (1, 0)
        // becomes (2, 0), turns by 90 degrees to (0, 2) and moves to (10, 2).
        AssertNear(new Vector3(10, 2, 0), child.transform.position);

        // Without the extra argument SetParent keeps the world pose, so the child stays at (10, 2)
        // and takes over the 90 degrees as its own.
        child.transform.SetParent(null);
        AssertNear(new Vector3(10, 2, 0), child.transform.position);
        Assert.Equal(90f, child.transform.rotation, 3);
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(parent.transform));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Sine and cosine of 90 degrees are not exact in floats, so the vectors are compared by
        // distance.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
