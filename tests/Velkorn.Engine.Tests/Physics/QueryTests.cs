/*
 * Checks the overlap and cast queries, their layer masks and the layer name table against
 * hand-computed geometry. Most tests build a QueryField, which owns a headless host and a fixed
 * set of colliders, query it through Physics2D and compare object names. Expected lists depend on
 * the order in which the field creates its colliders, so reordering them changes results.
 * Disposing the field disposes its host.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Physics;

/// <summary>
/// A small field: a circle at the origin (layer 0), a unit box at (3, 0) and a thin box turned
/// 45 degrees at (6, 0) (layer 8), plus colliders that are not live.
/// </summary>
public sealed class QueryField : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is ready when the colliders
    /// are made.
    /// </summary>
    public readonly HeadlessHost Host = new();

    public QueryField()
    {
        Make.Circle("circle", 0, 0, 0.5f);
        Make.Box("box", 3, 0, layer: 8);
        Make.Box("turned", 6, 0, 2, 0.2f, layer: 8, angle: 45);
        // This object and the next share the box's position but sit on layer 0. A query at (3, 0)
        // that wrongly counted either would show an extra name or a hit under mask 1.
        Make.Box("hidden", 3, 0).SetActive(false);
        Make.Box("disabled", 3, 0).GetComponent<Collider2D>()!.enabled = false;
    }

    public void Dispose() => Host.Dispose();
}

public class QueryTests
{
    private static string? Name(Collider2D? c) => c?.name;
    private static string Names(IEnumerable<Collider2D> cs) => string.Join(",", cs.Select(c => c.name));

    /// <summary>
    /// The circle's radius is 0.5: (0.3, 0.3) is about 0.42 from its centre and (0.4, 0.4) about
    /// 0.57. The turned box reaches 1 along its diagonal but only 0.1 across it, so (6.5, 0.5) hits
    /// and (6.5, -0.5) misses.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, Physics2D.AllLayers, "circle")]
    [InlineData(0.4f, 0.4f, Physics2D.AllLayers, null)] // inside the circle's bounds, outside the circle
    [InlineData(3.5f, 0.5f, Physics2D.AllLayers, "box")] // the edge counts
    [InlineData(3.5f, 0.5f, 1, null)] // layer 0 only
    [InlineData(6.5f, 0.5f, Physics2D.AllLayers, "turned")] // along its diagonal
    [InlineData(6.5f, -0.5f, Physics2D.AllLayers, null)] // inside its bounds, off the box
    public void OverlapPoint_sees_the_true_shape_and_the_mask(float x, float y, int mask, string? expected)
    {
        using var f = new QueryField();
        Assert.Equal(expected, Name(Physics2D.OverlapPoint(new Vector2(x, y), mask)));
        Assert.Equal(expected == null ? "" : expected, Names(Physics2D.OverlapPointAll(new Vector2(x, y), mask)));
    }

    /// <summary>
    /// From x = 1.5 a radius of 1.1 spans 0.4 to 2.6, passing the circle's edge at 0.5 and the
    /// box's at 2.5. A radius of 0.9 spans 0.6 to 2.4 and touches neither.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.1f, Physics2D.AllLayers, "circle,box")]
    [InlineData(1.5f, 0.9f, Physics2D.AllLayers, "")]
    [InlineData(1.5f, 1.1f, 1 << 8, "box")]
    [InlineData(4.5f, 20f, Physics2D.AllLayers, "circle,box,turned")]
    public void OverlapCircleAll_lists_live_colliders_in_registration_order(float x, float r, int mask, string expected)
    {
        using var f = new QueryField();
        Assert.Equal(expected, Names(Physics2D.OverlapCircleAll(new Vector2(x, 0), r, mask)));
        // The list starts with a stale entry, so the name check also proves that the query clears
        // it before filling.
        var reused = new List<Collider2D> { null! };
        // Splitting an empty string gives one empty element, not none, so the expected count of 0
        // is handled apart.
        Assert.Equal(expected.Length == 0 ? 0 : expected.Split(',').Length, Physics2D.OverlapCircleAll(new Vector2(x, 0), r, reused, mask));
        Assert.Equal(expected, Names(reused));
        string? first = expected.Length == 0 ? null : expected.Split(',')[0];
        Assert.Equal(first, Name(Physics2D.OverlapCircle(new Vector2(x, 0), r, mask)));
    }

    /// <summary>
    /// The box ends at x = 3.5 and the turned box's bounds start near 5.22, so an unturned 1 by 1
    /// query spanning 4 to 5 misses both. Turned 45 degrees, the 1.6 query has corners 1.13 from
    /// its centre and reaches 3.37. Its far corner at 5.63 enters the turned box's bounds but not
    /// its shape.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 0f, 1f, 1f, 0f, "")] // between box and turned box
    [InlineData(4.5f, 0f, 1.6f, 1.6f, 45f, "box")] // turned, its corner reaches the box
    [InlineData(4.5f, 0f, 3.2f, 0.1f, 0f, "box,turned")]
    public void OverlapBoxAll_turns_the_query_box(float x, float y, float w, float h, float angle, string expected)
    {
        using var f = new QueryField();
        Assert.Equal(expected, Names(Physics2D.OverlapBoxAll(new Vector2(x, y), new Vector2(w, h), angle)));
    }

    [Fact]
    public void Queries_follow_an_object_that_changes_layer()
    {
        using var f = new QueryField();
        var at = new Vector2(3, 0);
        var box = Physics2D.OverlapPoint(at, 1 << 8)!.gameObject;
        box.layer = 3;
        Assert.Null(Physics2D.OverlapPoint(at, 1 << 8));
        Assert.Equal("box", Name(Physics2D.OverlapPoint(at, 1 << 3)));
        // An earlier collider goes, so the registry closes up: the layer moves with the box.
        GameObject.Find("circle")!.SetActive(false);
        f.Host.Step();
        Assert.Equal("box", Name(Physics2D.OverlapPoint(at, 1 << 3)));
        Assert.Equal("box", Name(Physics2D.BoxCast(new Vector2(0, 0), Vector2.One, 0, Vector2.UnitX, 5, 1 << 3).collider));
        // In C# an int shift uses only the low five bits of its count, so 1 << 40 equals 1 << 8. A
        // plain shift would make this box look like one on layer 8.
        box.layer = 40; // no such layer: no mask finds it
        Assert.Null(Physics2D.OverlapPoint(at));
    }

    [Fact]
    public void BoxCast_returns_the_first_collider_along_the_way_and_BoxCastAll_all_by_distance()
    {
        using var f = new QueryField();
        var hit = Physics2D.BoxCast(new Vector2(-3, 0), Vector2.One, 0, Vector2.UnitX, 20);
        Assert.True(hit);
        Assert.Equal("circle", hit.collider!.name);
        Assert.Equal(2f, hit.distance, 4); // from an edge at -2.5 to the circle at -0.5
        Assert.Equal(new Vector2(-0.5f, 0), hit.point, new Vec2Comparer());

        // The direction has length 2, yet the distances below are in world units, so its length
        // must not scale them.
        var all = Physics2D.BoxCastAll(new Vector2(-3, 0), Vector2.One, 0, new Vector2(2, 0), 20);
        Assert.Equal(new[] { "circle", "box", "turned" }, all.Select(h => h.collider!.name));
        // The cast box's leading edge starts at -2.5 and the box's near edge is at 2.5, which
        // gives 5.
        Assert.Equal(5f, all[1].distance, 4);
        Assert.True(all[2].distance > all[1].distance);

        var reused = new List<RaycastHit2D>();
        Physics2D.BoxCastAll(new Vector2(-3, 0), Vector2.One, 0, Vector2.UnitX, 20, reused, 1 << 8);
        Assert.Equal(new[] { "box", "turned" }, reused.Select(h => h.collider!.name));

        Assert.False(Physics2D.BoxCast(new Vector2(-3, 0), Vector2.One, 0, -Vector2.UnitX, 20));
        // The circle is 2 away, so a cast of 1.9 stops just short of it.
        Assert.False(Physics2D.BoxCast(new Vector2(-3, 0), Vector2.One, 0, Vector2.UnitX, 1.9f));
    }

    [Fact]
    public void A_box_cast_of_distance_0_lists_what_the_box_overlaps_first_registered_first()
    {
        using var f = new QueryField();
        // The enemy's look-ahead: a box spanning from x = 6.5 back to x = -0.5.
        var hits = Physics2D.BoxCastAll(new Vector2(3, 0), new Vector2(7, 2), 0, Vector2.Zero, 0);
        Assert.Equal(new[] { "circle", "box", "turned" }, hits.Select(h => h.collider!.name));
        // With every distance at 0, sorting by distance cannot separate the hits, and registration
        // order decides.
        Assert.All(hits, h => Assert.Equal(0f, h.distance));
        // At distance 0 the direction has no effect: pointing left still returns the first
        // registered overlap.
        Assert.Equal("circle", Physics2D.BoxCast(new Vector2(3, 0), new Vector2(7, 2), 0, -Vector2.UnitX, 0).collider!.name);
    }

    [Fact]
    public void Queries_see_colliders_where_they_are_now_not_at_the_last_check()
    {
        using var f = new QueryField();
        var box = GameObject.Find("box")!;
        // No frame runs between the move and the queries, so they have to read the current
        // transform. The same holds for SetActive below.
        box.transform.position = new Vector3(30, 0, 0);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 0)));
        Assert.Equal("box", Name(Physics2D.OverlapPoint(new Vector2(30, 0))));
        box.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(30, 0)));
    }

    /// <summary>
    /// Each call is wrapped in an Action so that it runs inside the test, where its exception can
    /// be recorded.
    /// </summary>
    public static TheoryData<string, Action> BadInputs => new()
    {
        { "NaN radius", () => Physics2D.OverlapCircle(Vector2.Zero, float.NaN) },
        { "infinite point", () => Physics2D.OverlapPoint(new Vector2(float.PositiveInfinity, 0)) },
        { "NaN angle", () => Physics2D.OverlapBox(Vector2.Zero, Vector2.One, float.NaN) },
        { "negative distance", () => Physics2D.BoxCast(Vector2.Zero, Vector2.One, 0, Vector2.UnitX, -1) },
        { "infinite distance", () => Physics2D.BoxCast(Vector2.Zero, Vector2.One, 0, Vector2.UnitX, float.PositiveInfinity) },
        { "no list", () => Physics2D.OverlapCircleAll(Vector2.Zero, 1, (List<Collider2D>)null!) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_query_input_is_an_argument_error(string what, Action query)
    {
        using var f = new QueryField();
        // The type test accepts subclasses such as ArgumentNullException, which
        // Assert.Throws<ArgumentException> would reject. It also fails when nothing is thrown,
        // because null matches no type.
        Assert.True(Record.Exception(query) is ArgumentException, what);
    }

    [Fact]
    public void Layer_names_map_to_layers_and_masks()
    {
        using var host = new HeadlessHost();
        LayerMask.SetLayerName(9, "EnemyTest");
        Assert.Equal(9, LayerMask.NameToLayer("EnemyTest"));
        Assert.Equal("EnemyTest", LayerMask.LayerToName(9));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        // Layer 9 gives 512 and Default, layer 0, gives 1, so the mask is 513.
        Assert.Equal((1 << 9) | 1, LayerMask.GetMask("EnemyTest", "Default"));
        // An unknown name throws here, while NameToLayer reports it as -1.
        Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Nowhere"));
        // A name belongs to one layer at a time, so giving layer 10 a name held by layer 9 is
        // refused.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(10, "EnemyTest"));
        Assert.True(((LayerMask)(1 << 9)).Contains(9));
        // Passing null removes the name, after which the lookup returns -1 again.
        LayerMask.SetLayerName(9, null);
        Assert.Equal(-1, LayerMask.NameToLayer("EnemyTest"));
    }
}
