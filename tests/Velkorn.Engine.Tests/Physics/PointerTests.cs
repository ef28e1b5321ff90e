/*
 * Plays simulated pointer input through a headless host and checks which objects receive the
 * callbacks, and in what order. A test sets up a host, places cells that write to one shared list,
 * presses, drags or releases at points converted from world to screen, and compares the list with
 * the expected sequence. The host has to exist before the cells are made, and input takes effect
 * as frames run.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Physics;

public class PointerTests
{
    private static HeadlessHost HostWithCamera()
    {
        var host = new HeadlessHost();
        new GameObject("camera").AddComponent(new Camera { orthographicSize = 5 });
        return host;
    }

    /// <summary>
    /// A null layer leaves the cell without a SpriteRenderer, and order is then ignored. That is
    /// how the stacking cases get an object with nothing to sort by.
    /// </summary>
    private static GameObject Cell(string name, float x, List<string> log, int? layer = null, int order = 0)
    {
        var go = Make.Box(name, x, 0, trigger: false);
        if (layer is { } l) go.AddComponent(new SpriteRenderer { sortingLayer = l, sortingOrder = order });
        go.AddComponent(new PointerLog { Log = log });
        return go;
    }

    private static Vector2 Screen(float x, float y = 0) => HeadlessHost.WorldToScreen(new Vector3(x, y, 0));

    [Fact]
    public void Press_drag_and_release_go_to_the_object_pressed_even_when_the_pointer_leaves_it()
    {
        using var host = HostWithCamera();
        var log = new List<string>();
        Cell("left", -2, log);
        Cell("right", 2, log);

        // The press at -2.3 is inside "left" (-2.5 to -1.5) and the release at 2 is at the centre
        // of "right". Three frames give three Drag entries, and "right" hears nothing.
        host.Drag(Screen(-2.3f), Screen(2), frames: 3);

        Assert.Equal(new[] { "left.Down", "left.Drag", "left.Drag", "left.Drag", "left.Up" }, log);
        Assert.Null(Physics2D.pressedObject);
    }

    /// <summary>
    /// Rows carry factories instead of objects because the data is read before the test body has
    /// made its host and its log.
    /// </summary>
    public static TheoryData<string, Func<List<string>, GameObject>, Func<List<string>, GameObject>, string> Stacks => new()
    {
        // name, first made, second made, which is on top
        { "higher order", log => Cell("a", 0, log, 0, 5), log => Cell("b", 0, log, 0, 1), "a" },
        { "higher layer beats order", log => Cell("a", 0, log, 2, 0), log => Cell("b", 0, log, 1, 9), "a" },
        { "a renderer beats none", log => Cell("a", 0, log, 0, -100), log => Cell("b", 0, log), "a" },
        { "a tie goes to the latest", log => Cell("a", 0, log, 0, 3), log => Cell("b", 0, log, 0, 3), "b" },
        { "no renderers: the latest", log => Cell("a", 0, log), log => Cell("b", 0, log), "b" },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_press_goes_to_the_topmost_collider(string why, Func<List<string>, GameObject> first, Func<List<string>, GameObject> second, string top)
    {
        using var host = HostWithCamera();
        var log = new List<string>();
        first(log);
        second(log);
        host.Click(Screen(0.1f, 0.1f));
        // SequenceEqual inside Assert.True lets the failure message name the case and print the
        // actual log.
        Assert.True(new[] { $"{top}.Down", $"{top}.Up" }.SequenceEqual(log), $"{why}: {string.Join(", ", log)}");
    }

    [Fact]
    public void A_press_released_before_the_next_frame_goes_down_then_up()
    {
        using var host = HostWithCamera();
        var log = new List<string>();
        Cell("cell", 0, log);
        // Down and up are both queued before a frame runs. Neither may be lost, and no Drag may
        // come between them.
        host.PointerDown(Screen(0.1f));
        host.PointerUp(Screen(0.1f));
        host.RunFrames(2);
        Assert.Equal(new[] { "cell.Down", "cell.Up" }, log);
        Assert.Null(Physics2D.pressedObject);
    }

    [Fact]
    public void A_press_that_misses_routes_nothing_even_when_the_pointer_then_moves_over_a_collider()
    {
        using var host = HostWithCamera();
        var log = new List<string>();
        Cell("cell", 0, log);
        // The press at 3 is well outside the cell's half width of 0.5. The drag ends over its
        // centre, yet only the place of the press picks a target.
        host.Drag(Screen(3), Screen(0), frames: 4);
        host.Click(Screen(0.51f)); // just off the edge
        Assert.Empty(log);
        host.Click(Screen(0.49f));
        Assert.Equal(new[] { "cell.Down", "cell.Up" }, log);
    }

    [Fact]
    public void The_ui_can_claim_a_press_before_colliders()
    {
        using var host = HostWithCamera();
        var log = new List<string>();
        Cell("cell", 0, log);
        var asked = new List<Vector2>();
        // PointerBlocked is static and outlives the host, so the previous value is kept and put
        // back in the finally block even when an assertion fails.
        var before = Physics2D.PointerBlocked;
        Physics2D.PointerBlocked = p =>
        {
            asked.Add(p);
            return p.X < 640; // the left half of the screen is UI
        };
        try
        {
            // The drag starts on the claimed left half and ends on the right half, over the cell
            // throughout. The answer given at the press holds for the whole gesture.
            host.Drag(Screen(-0.2f), Screen(0.2f), frames: 2);
            Assert.Empty(log);
            Assert.Single(asked); // asked at the press only

            // This press is right of the middle, so the delegate returns false and the cell hears
            // it. It also adds to the asked list, so the single-entry check has to come first.
            host.Click(Screen(0.2f));
            Assert.Equal(new[] { "cell.Down", "cell.Up" }, log);
        }
        finally
        {
            Physics2D.PointerBlocked = before;
        }
    }

    [Fact]
    public void A_pressed_object_that_is_destroyed_hears_no_more()
    {
        using var host = HostWithCamera();
        var log = new List<string>();
        var cell = Cell("cell", 0, log);
        host.PointerDown(Screen(0));
        // This frame delivers Down, which makes the cell the pressed object before it is
        // destroyed.
        host.Step();
        GameObject.Destroy(cell);
        host.Step(); // drag, then the object goes at the end of the frame
        host.Step();
        host.PointerUp(Screen(0));
        host.Step();
        Assert.Equal(new[] { "cell.Down", "cell.Drag" }, log);
    }

    [Fact]
    public void Without_a_main_camera_a_press_routes_nothing()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Cell("cell", 0, log);
        // The cell is at the world origin and would be a target if a camera existed. Only the
        // missing camera keeps the log empty.
        host.Click(new Vector2(640, 360));
        Assert.Empty(log);
    }
}
