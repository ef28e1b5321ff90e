/*
 * Checks which 2D contacts are reported, to whom, in what order and when they begin anew. Tests
 * build colliders with Make, attach loggers with Log and step a headless host, which checks
 * contacts once a frame after the updates; an entry "a<-b" means that a was told about b. A check
 * covers the path since the previous one, so many tests step once to fix a starting place, set a
 * new position and step again. Physics2D holds static settings, and each test makes its own host
 * before using them.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Contact_begins_once_on_both_sides_and_comes_after_the_frame_updates()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Make.Box("a", 0, 0);
        a.Log(log);
        var b = Make.Circle("b", 0.9f, 0);
        b.Log(log);
        Assert.Empty(log); // nothing before the frame's check

        host.Step();
        Assert.Equal(new[] { "a<-b", "b<-a" }, log);

        host.RunFrames(5);
        Assert.Equal(2, log.Count); // a continuing overlap does not begin again
    }

    [Fact]
    public void Contacts_come_by_time_of_touch_then_registration_and_each_object_in_component_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Registered before the bullet, the far enemy would come first by registration alone.
        Make.Box("far", 8, 0).Log(log);
        Make.Box("near", 3, 0).Log(log);
        // Two static pairs touching at the start: ordered by registration.
        Make.Circle("p", 0, 10).Log(log);
        Make.Circle("q", 0.5f, 10).Log(log);
        var bullet = Make.Circle("bullet", 0, 0, 0.1f);
        bullet.Log(log, "bullet.1");
        bullet.Log(log, "bullet.2");
        host.Step(); // first check: the bullet is where it was made
        Assert.Equal(new[] { "p<-q", "q<-p" }, log);
        log.Clear();

        // The path from 0 to 10 meets "near" at 3 before "far" at 8, although "far" was registered
        // first. Within a contact the object registered earlier is told first, and the bullet's
        // two loggers follow in the order they were added. The pair p and q still overlaps, so it
        // adds nothing.
        bullet.transform.position = new Vector3(10, 0, 0);
        host.Step();

        Assert.Equal(new[]
        {
            "near<-bullet", "bullet.1<-near", "bullet.2<-near",
            "far<-bullet", "bullet.1<-far", "bullet.2<-far",
        }, log);
    }

    [Fact]
    public void A_sweep_across_many_colliders_reports_them_in_the_order_it_meets_them()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var xs = Enumerable.Range(1, 40).ToArray();
        // The fixed seed gives the same shuffled order in each run.
        new System.Random(3).Shuffle(xs); // registration order unrelated to the path
        // The boxes are no triggers and have gaps of 0.5 between them, so contacts come only from
        // the bullet. The bullet has no logger, which leaves one entry per box.
        foreach (var x in xs) Make.Box($"e{x:D2}", x, 0, 0.5f, 0.5f, trigger: false).Log(log);
        var bullet = Make.Circle("bullet", -1, 0, 0.1f);
        host.Step();
        // A single check sweeps from -1 to 45 and so crosses all forty boxes; the order must come
        // from the time of touch, not from registration.
        bullet.transform.position = new Vector3(45, 0, 0);
        host.Step();

        Assert.Equal(xs.OrderBy(x => x).Select(x => $"e{x:D2}<-bullet"), log);
    }

    /// <summary>
    /// The full truth table: only two colliders that are both no triggers give no contact.
    /// </summary>
    public static TheoryData<bool, bool, bool> TriggerCases => new()
    {
        { true, true, true },
        { true, false, true },
        { false, true, true },
        { false, false, false },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void A_contact_needs_at_least_one_trigger(bool aTrigger, bool bTrigger, bool expected)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Make.Box("a", 0, 0, trigger: aTrigger).Log(log);
        Make.Box("b", 0.5f, 0, trigger: bTrigger).Log(log);
        host.Step();
        Assert.Equal(expected ? new[] { "a<-b", "b<-a" } : [], log);
    }

    [Fact]
    public void Colliders_on_one_object_do_not_touch_each_other()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = Make.Box("a", 0, 0);
        // The circle covers the centre of the box and would touch it if they were on different
        // objects.
        go.AddComponent(new CircleCollider2D { radius = 1 });
        go.Log(log);
        host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Ignored_layers_meet_no_more_and_meet_again_when_allowed()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Physics2D.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) and read as (9, 8): the setting has no direction.
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Assert.False(Physics2D.GetIgnoreLayerCollision(8, 8));
        // The mask has a bit for each layer that layer 8 meets, so ignoring layer 9 clears bit 9
        // alone.
        Assert.Equal(~(1 << 9), Physics2D.GetLayerCollisionMask(8));
        Make.Box("bullet", 0, 0, layer: 8).Log(log);
        Make.Box("enemy", 0.5f, 0, layer: 9).Log(log);
        Make.Box("friend", 0.2f, 0, layer: 8).Log(log);

        host.Step();
        // All three boxes overlap, but the enemy on layer 9 is cut off from both boxes on layer 8.
        Assert.Equal(new[] { "bullet<-friend", "friend<-bullet" }, log);

        log.Clear();
        Physics2D.IgnoreLayerCollision(9, 8, ignore: false);
        host.Step();
        // Only the two pairs with the enemy are new. Bullet and friend have been touching since
        // the first step, so their contact does not begin again.
        Assert.Equal(new[] { "bullet<-enemy", "enemy<-bullet", "enemy<-friend", "friend<-enemy" }, log);
    }

    [Fact]
    public void A_new_host_forgets_the_layer_matrix()
    {
        using (new HeadlessHost()) Physics2D.IgnoreLayerCollision(3, 4);
        using var host = new HeadlessHost();
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 32)]
    public void Layer_numbers_outside_0_to_31_are_refused(int a, int b)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(a, b));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.GetIgnoreLayerCollision(a, b));
    }

    [Fact]
    public void An_object_on_an_impossible_layer_meets_nothing_and_is_reported()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Make.Box("a", 0, 0).Log(log);
        // Setting the layer does not throw; the number is reported as a warning once the object's
        // collider takes part.
        var odd = new GameObject("odd") { layer = 40 };
        odd.AddComponent(new BoxCollider2D());
        odd.Log(log);
        host.Step();
        Assert.Empty(log);
        Assert.Contains(host.Logs, l => l.level == LogLevel.Warning && l.text.Contains("'odd' is on layer 40"));
    }

    // ---- swept motion ----

    public static TheoryData<string, Func<GameObject>> Enemies => new()
    {
        { "box", () => Make.Box("enemy", 12.5f, 0, 0.5f, 0.5f, trigger: false) },
        { "circle", () => Make.Circle("enemy", 12.5f, 0, 0.25f, trigger: false) },
        { "turned box", () => Make.Box("enemy", 12.5f, 0, 0.5f, 0.5f, trigger: false, angle: 30) },
    };

    [Theory]
    [MemberData(nameof(Enemies))]
    public void A_bullet_moving_5_units_a_frame_hits_a_half_unit_enemy_between_frames(string kind, Func<GameObject> makeEnemy)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        makeEnemy().Log(log);
        Make.Circle("bullet", 0, 0, 0.05f).Moving(5).Log(log);

        host.RunFrames(2); // checks at x = 5 and 10
        Assert.True(log.Count == 0, kind);
        // The box reaches from 12.25 to 12.75 and the bullet's radius is 0.05, so it overlaps
        // neither at 10 nor at 15. Only the path between the two checks can find the hit.
        host.Step(); // 10 -> 15 crosses the enemy at 12.5
        Assert.Equal(new[] { "enemy<-bullet", "bullet<-enemy" }, log);
        host.RunFrames(3);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Two_movers_crossing_each_other_between_frames_meet()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Make.Circle("bullet", 0, 0, 0.05f).Moving(5).Log(log);
        Make.Box("enemy", 16, 0, 0.5f, 0.5f).Moving(-5).Log(log);
        host.Step(); // 5 and 11
        Assert.Empty(log);
        // The gap goes from 6 to -4 in one frame, with no overlap at either check. Both movements
        // have to be taken into account to see that they met.
        host.Step(); // 10 and 6: they passed each other
        Assert.Equal(new[] { "bullet<-enemy", "enemy<-bullet" }, log);
    }

    public static TheoryData<string, float, float, float, float> NearMisses => new()
    {
        // A path 0.1 above the top of a circle of radius 0.5 (bullet radius 0.05).
        { "over a circle", -3, 0.65f, 3, 0.65f },
        // A diagonal past a box corner: inside the grown bounds, outside the rounded corner.
        { "past a box corner", -0.25f, 1.65f, 1.65f, -0.25f },
    };

    [Theory]
    [MemberData(nameof(NearMisses))]
    public void A_swept_path_that_passes_close_by_is_no_contact(string kind, float x0, float y0, float x1, float y1)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        if (kind == "over a circle") Make.Circle("target", 0, 0, 0.5f).Log(log);
        else Make.Box("target", 0, 0, 1, 1).Log(log);
        // In the box case the path follows x + y = 1.4 and passes the corner (0.5, 0.5) at 0.4 /
        // √2, about 0.283, just more than the radius of 0.25. At (0.7, 0.7) it is still inside the
        // box grown by 0.25 on each side, so a test of the grown box alone would report a false
        // hit.
        var bullet = Make.Circle("bullet", x0, y0, kind == "over a circle" ? 0.05f : 0.25f);
        bullet.Log(log);
        host.Step();
        bullet.transform.position = new Vector3(x1, y1, 0);
        host.Step();
        Assert.True(log.Count == 0, $"{kind}: {string.Join(", ", log)}");
    }

    // ---- callbacks that change the world ----

    public static TheoryData<string, Action<GameObject>> Stops => new()
    {
        { "hidden", go => go.SetActive(false) },
        { "collider disabled", go => go.GetComponent<Collider2D>()!.enabled = false },
        { "destroyed", go => GameObject.Destroy(go) },
        { "parent destroyed", go => GameObject.Destroy(go.transform.parent!.gameObject) },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_bullet_stopped_by_its_first_contact_gets_no_more_in_that_step(string how, Action<GameObject> stop)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Make.Box("e1", 2, 0, trigger: false).Log(log);
        Make.Box("e2", 2.2f, 0, trigger: false).Log(log);
        var holder = new GameObject("holder");
        var bullet = Make.Circle("bullet", 0, 0, 0.1f);
        bullet.transform.SetParent(holder.transform);
        // Log returns the logger, whose OnContact runs the stop from inside the callback; the
        // entry for that contact is still written.
        bullet.Log(log).OnContact = _ => stop(bullet);
        // A second logger on the same object, which must stay silent because the first one has
        // stopped the bullet.
        bullet.Log(log, "bullet.after");
        host.Step();

        bullet.transform.position = new Vector3(2.1f, 0, 0); // over both enemies at once
        host.Step();

        // The path meets e1 first, and e1 hears before the bullet. After the stop, neither
        // "bullet.after" nor anything about e2 may follow, not even on e2's side.
        Assert.True(new[] { "e1<-bullet", "bullet<-e1" }.SequenceEqual(log), $"{how}: {string.Join(", ", log)}");
    }

    [Fact]
    public void A_collider_hidden_by_the_other_side_of_its_contact_is_not_told()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var bullet = Make.Circle("bullet", 0, 0, 0.1f);
        // The bullet was registered first and hears first; by the time the enemy's turn comes it
        // is hidden and gets no callback.
        bullet.Log(log).OnContact = other => other.gameObject.SetActive(false);
        Make.Box("enemy", 0, 0).Log(log); // registered later: hears second
        host.Step();
        Assert.Equal(new[] { "bullet<-enemy" }, log);
    }

    [Fact]
    public void Leaving_and_coming_back_begins_contact_again()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Make.Box("enemy", 0, 0).Log(log);
        var bullet = Make.Circle("bullet", 0.5f, 0, 0.1f);
        bullet.Log(log);
        host.Step();
        bullet.transform.position = new Vector3(0.3f, 0, 0); // still inside
        host.Step();
        string[] once = ["enemy<-bullet", "bullet<-enemy"];
        Assert.Equal(once, log);

        // Out in one frame and back in the next: each check's path touched the enemy.
        bullet.transform.position = new Vector3(3, 0, 0);
        // The path from 0.3 to 3 starts inside the enemy, which only continues the known contact.
        host.Step();
        Assert.Equal(once, log);
        bullet.transform.position = new Vector3(0.2f, 0, 0);
        // The last check left the bullet outside at x = 3, so touching the enemy again on the way
        // back begins a new contact.
        host.Step();
        Assert.Equal(once.Concat(once), log);
    }

    [Fact]
    public void A_pooled_object_hidden_and_shown_again_is_a_new_contact_and_does_not_sweep_from_its_hiding_place()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Make.Box("here", 0, 0).Log(log);
        Make.Box("between", 10, 0).Log(log);
        Make.Box("there", 20, 0).Log(log);
        var bullet = Make.Circle("bullet", 0, 0, 0.1f);
        bullet.Log(log);
        host.Step();
        Assert.Equal(new[] { "here<-bullet", "bullet<-here" }, log);

        // Hidden and shown again in the same spot, between two checks.
        log.Clear();
        // No check sees the object hidden, so switching it off must itself end the old contact, or
        // the step below would log nothing.
        bullet.SetActive(false);
        bullet.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "here<-bullet", "bullet<-here" }, log);

        // Taken from the pool: shown first, then moved to its new place.
        log.Clear();
        bullet.SetActive(false);
        host.Step();
        bullet.SetActive(true);
        // The last place it was checked in is x = 0. A sweep from there to 20 would also touch
        // "here" and "between", so the expected list shows that the path starts afresh after being
        // shown.
        bullet.transform.position = new Vector3(20, 0, 0);
        host.Step();
        Assert.Equal(new[] { "there<-bullet", "bullet<-there" }, log);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_others_still_run()
    {
        using var host = new HeadlessHost { RethrowErrors = false };
        var log = new List<string>();
        Make.Box("a", 0, 0).Log(log).OnContact = _ => throw new InvalidOperationException("boom");
        Make.Box("b", 0.5f, 0).Log(log);
        host.Step();
        // The entry for "a" is written before its handler throws, and "b" is still told about the
        // same contact.
        Assert.Equal(new[] { "a<-b", "b<-a" }, log);
        Assert.Contains(host.Logs, l => l.text.Contains("boom"));
    }

    [Fact]
    public void The_collider_shape_follows_offset_rotation_and_scale_of_its_parents()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localRotation = 90;
        parent.transform.localScale = new Vector3(2, 3, 1);
        var child = new GameObject("child");
        // Passing false keeps the child's local position, rotation and scale, so it takes on the
        // parent's whole transform.
        child.transform.SetParent(parent.transform, false);
        var box = child.AddComponent(new BoxCollider2D { size = new Vector2(1, 0.2f), offset = new Vector2(1, 0) });
        var circle = child.AddComponent(new CircleCollider2D { radius = 0.5f, offset = new Vector2(0, 1) });

        // Offset (1, 0) scaled to (2, 0), turned 90 degrees: (0, 2) from the parent.
        var (min, max) = box.bounds;
        Assert.Equal(new Vector2(10, 2), (min + max) / 2, new Vec2Comparer());
        // Scaling makes the box 2 x 0.6, and the quarter turn swaps the sides to 0.6 x 2. Turning
        // before scaling would give other numbers.
        Assert.Equal(new Vector2(0.6f, 2f), max - min, new Vec2Comparer()); // 1 x 0.2 scaled (2, 3), turned
        // Offset (0, 1) scaled to (0, 3), turned: (-3, 0); radius by the larger scale.
        Assert.Equal(new Vector2(7, 0), (circle.bounds.min + circle.bounds.max) / 2, new Vec2Comparer());
        // The radius is 0.5 times the larger scale 3, so 1.5. Around x = 7 the circle begins at
        // 5.5, between the two points tested.
        Assert.True(circle.OverlapPoint(new Vector2(5.6f, 0)));
        Assert.False(circle.OverlapPoint(new Vector2(5.4f, 0)));
    }

    [Fact]
    public void Cell_size_must_be_positive_and_finite()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.cellSize = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.cellSize = float.NaN);
        // A refused value leaves the setting as it was, here still the 2 that a new host starts
        // with.
        Assert.Equal(2f, Physics2D.cellSize);
    }
}

/// <summary>
/// Compares vectors with a small tolerance, because rotation and scaling leave rounding errors that
/// exact equality would reject.
/// </summary>
internal sealed class Vec2Comparer : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Vectors that count as equal may differ in their bits, so a hash of the components could tell
    /// them apart; a constant keeps the hash in agreement with Equals.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
