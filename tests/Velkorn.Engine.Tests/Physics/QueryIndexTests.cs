/*
 * Checks the grid index behind the physics queries by comparing its answers with a full scan over
 * a randomly changing field. The test builds parents and units, then each round applies some
 * random changes and runs one seeded batch of queries twice, first with the index off and then
 * with it on. Each batch becomes a single text, so a difference in hits, order or float values
 * fails the comparison. Everything random comes from seeds, so a failing round can be replayed.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Physics;

/// <summary>
/// Queries answered from the grid against the same queries scanning every collider, on a field
/// that keeps changing: colliders moved, turned, scaled, resized, reparented, with moving
/// parents, shown and hidden, enabled and disabled, put on other layers, made and destroyed,
/// some far too wide for the grid, and the cell size changed on the way.
/// </summary>
public class QueryIndexTests
{
    private readonly List<GameObject> _parents = new();
    /// <summary>
    /// Holds the units that Change may pick. A unit leaves this list before it is destroyed, while
    /// parents stay for the whole run.
    /// </summary>
    private readonly List<GameObject> _units = new();
    private Random _rng = new(1);

    private float F(float lo, float hi) => lo + (float)_rng.NextDouble() * (hi - lo);
    private Vector2 P() => new(F(-12, 12), F(-6, 6));

    private GameObject MakeUnit()
    {
        var go = new GameObject($"u{_units.Count}") { layer = _rng.Next(4) };
        // The parent is set before the position, so the unit is placed in world space whatever its
        // parent's own transform is.
        if (_parents.Count > 0 && _rng.Next(3) == 0) go.transform.SetParent(_parents[_rng.Next(_parents.Count)].transform, false);
        go.transform.position = new Vector3(P(), 0);
        go.transform.localRotation = _rng.Next(3) == 0 ? F(0, 360) : 0f;
        Collider2D c = _rng.Next(2) == 0
            ? new BoxCollider2D { size = new Vector2(F(0.1f, 2f), F(0.1f, 2f)) }
            : new CircleCollider2D { radius = F(0.05f, 1f) };
        // About one box in twenty becomes 90 wide, far more than the 24 units over which positions
        // are spread.
        if (_rng.Next(20) == 0 && c is BoxCollider2D wide) wide.size = new Vector2(90f, 0.5f);
        c.offset = _rng.Next(3) == 0 ? new Vector2(F(-0.5f, 0.5f), F(-0.5f, 0.5f)) : Vector2.Zero;
        go.AddComponent(c);
        _units.Add(go);
        return go;
    }

    /// <summary>
    /// Applies one of thirteen random changes to a random unit. Adding, removing or reordering a
    /// draw from _rng changes everything that follows for a given seed.
    /// </summary>
    private void Change(HeadlessHost host)
    {
        var go = _units[_rng.Next(_units.Count)];
        var c = go.GetComponent<Collider2D>();
        switch (_rng.Next(13))
        {
            case 0: go.transform.position = new Vector3(P(), 0); break;
            case 1: go.transform.localPosition += new Vector3(F(-0.3f, 0.3f), F(-0.3f, 0.3f), 0); break;
            case 2: go.transform.rotation = F(0, 360); break;
            // The x scale can be negative, so mirrored colliders are covered as well.
            case 3: go.transform.localScale = new Vector3(F(-2, 2), F(0.2f, 2), 1); break;
            case 4:
                var parent = _parents[_rng.Next(_parents.Count)].transform;
                // Moves the attached units without a call on the units themselves, so the index
                // has to notice changes higher up the hierarchy.
                parent.position += new Vector3(F(-1, 1), F(-1, 1), 0);
                if (_rng.Next(2) == 0) parent.localRotation = F(0, 360);
                if (_rng.Next(3) == 0) parent.localScale = new Vector3(F(0.5f, 2), F(0.5f, 2), 1);
                break;
            case 5: go.transform.SetParent(_rng.Next(3) == 0 ? null : _parents[_rng.Next(_parents.Count)].transform, _rng.Next(2) == 0); break;
            case 6: go.SetActive(!go.activeSelf); break;
            case 7: if (c != null) c.enabled = !c.enabled; break;
            case 8: go.layer = _rng.Next(4); break;
            case 9:
                if (c is BoxCollider2D box) box.size = new Vector2(F(0.1f, 3f), F(0.1f, 3f));
                else if (c is CircleCollider2D circle) circle.radius = F(0.05f, 1.5f);
                break;
            case 10: if (c != null) c.offset = new Vector2(F(-1, 1), F(-1, 1)); break;
            case 11: MakeUnit(); break;
            case 12:
                // Destruction takes effect at the end of a frame, so the unit leaves the list
                // first and the host then steps once to complete it.
                _units.Remove(go);
                GameObject.Destroy(go);
                host.Step();
                break;
        }
    }

    /// <summary>
    /// The R format writes floats so that they read back to the same value, which makes the
    /// comparison exact with no tolerance.
    /// </summary>
    private static string Describe(RaycastHit2D h) =>
        h.collider == null ? "-" : $"{h.collider.name}@{h.fraction:R}/{h.distance:R}/{h.point.X:R},{h.point.Y:R}/{h.centroid.X:R},{h.centroid.Y:R}";

    /// <summary>Every kind of query at random places, as one text.</summary>
    private string Queries(int seed)
    {
        // Uses its own generator, not _rng. Both runs therefore ask identical questions, and
        // asking them does not alter the later changes to the field.
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var colliders = new List<Collider2D>();
        var hits = new List<RaycastHit2D>();
        var lines = new List<string>();
        for (var q = 0; q < 30; q++)
        {
            var at = new Vector2(R(-14, 14), R(-7, 7));
            // One mask in four covers all layers. The others combine two draws from the four
            // layers units use: 1 and 3 give binary 1010, and equal draws give a single layer.
            var mask = rng.Next(4) == 0 ? Physics2D.AllLayers : (1 << rng.Next(4)) | (1 << rng.Next(4));
            var size = new Vector2(R(0, 6), R(0, 3));
            var angle = rng.Next(2) == 0 ? 0f : R(0, 360);
            var direction = new Vector2(R(-1, 1), R(-1, 1));
            // A third of the casts have distance 0, which turns them into overlap tests.
            var distance = rng.Next(3) == 0 ? 0f : R(0, 10);
            lines.Add("point " + Physics2D.OverlapPoint(at, mask)?.name);
            Physics2D.OverlapPointAll(at, colliders, mask);
            // Names are joined in the order returned, so the grid has to match the scan's order as
            // well as its set of hits.
            lines.Add("points " + string.Join(",", colliders.Select(c => c.name)));
            Physics2D.OverlapCircleAll(at, size.X, colliders, mask);
            lines.Add("circle " + string.Join(",", colliders.Select(c => c.name)));
            lines.Add("box " + Physics2D.OverlapBox(at, size, angle, mask)?.name);
            Physics2D.OverlapBoxAll(at, size, angle, colliders, mask);
            lines.Add("boxes " + string.Join(",", colliders.Select(c => c.name)));
            lines.Add("cast " + Describe(Physics2D.BoxCast(at, size, angle, direction, distance, mask)));
            Physics2D.BoxCastAll(at, size, angle, direction, distance, hits, mask);
            lines.Add("casts " + string.Join(",", hits.Select(Describe)));
        }
        // One query over the whole field and beyond.
        Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(200, 200), 0f, colliders);
        lines.Add("all " + string.Join(",", colliders.Select(c => c.name)));
        return string.Join("\n", lines);
    }

    private string Scanned(int seed)
    {
        // The switch is static. Turning it back on in the finally block means the Queries call
        // that follows uses the grid, even after an exception here.
        Physics2D.useQueryIndex = false;
        try
        {
            return Queries(seed);
        }
        finally
        {
            Physics2D.useQueryIndex = true;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_grid_finds_exactly_what_a_scan_of_every_collider_finds(int seed)
    {
        using var host = new HeadlessHost();
        _rng = new Random(seed);
        // Parents come first because MakeUnit picks from them, and Change indexes the list without
        // checking that it is filled.
        for (var i = 0; i < 4; i++)
        {
            var parent = new GameObject($"p{i}");
            parent.transform.position = new Vector3(P(), 0);
            _parents.Add(parent);
        }
        for (var i = 0; i < 60; i++) MakeUnit();

        for (var round = 0; round < 40; round++)
        {
            var changes = _rng.Next(1, 12);
            for (var i = 0; i < changes; i++) Change(host);
            // Changes the cell size while the field is populated, so the remaining rounds run on a
            // grid of another size.
            if (round == 20) Physics2D.cellSize = 1.3f;
            // Steps on rounds 0, 7, 14 and so on. In other rounds, unless a unit was destroyed,
            // the queries must see changes that no frame has processed.
            if (round % 7 == 0) host.Step();
            // Gives each round its own queries: seed 2 in round 5 uses 2005. With 40 rounds the
            // ranges of two seeds cannot meet.
            var querySeed = seed * 1000 + round;
            // Arguments are evaluated left to right, so the scan runs first and supplies the
            // expected text.
            Assert.Equal(Scanned(querySeed), Queries(querySeed));
        }
    }
}
