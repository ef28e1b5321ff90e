/*
 * Checks in which order draw commands leave the render registry, first with a plain camera and
 * then with one that sorts along a custom axis. At builds named sprites at a given height,
 * ScreenMark adds screen-space text, and Drawn collects a fresh list and returns the names of both
 * groups in drawing order.
 */
using System.Numerics;
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Rendering;

public class CameraSortTests
{
    /// <summary>A mark on the screen, drawn by a renderer that stands somewhere in the world.</summary>
    private sealed class ScreenMark : Renderer
    {
        public override void Collect(DrawList list) =>
            list.Add(new DrawCommand { screenSpace = true, text = gameObject.name, kind = DrawKind.Text });
    }

    private static GameObject At(string name, float y, int order = 0, bool ownAxis = false)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, y, 0f);
        go.AddComponent(new SpriteRenderer { sprite = new Sprite(name, Vector2.One), sortingOrder = order, useSortAxis = ownAxis });
        return go;
    }

    private static (string[] world, string[] screen) Drawn()
    {
        var list = new DrawList();
        RenderRegistry.Collect(list);
        // World commands are told apart by sprite name and screen commands by text, since
        // ScreenMark sets no sprite.
        return (list.World.ToArray().Select(c => c.sprite!.name).ToArray(), list.ScreenCommands.ToArray().Select(c => c.text!).ToArray());
    }

    [Fact]
    public void A_camera_sort_axis_orders_every_world_renderer_whenever_made_and_leaves_the_screen_alone()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent(new Camera());
        At("low", -1f);
        At("high", 2f);
        At("front", 5f, order: 1);
        new GameObject("screenLow").AddComponent<ScreenMark>().transform.position = new Vector3(0f, -3f, 0f);
        new GameObject("screenHigh").AddComponent<ScreenMark>().transform.position = new Vector3(0f, 3f, 0f);
        host.Step();
        var (world, screen) = Drawn();
        Assert.Equal(["low", "high", "front"], world); // by default, in the order made

        camera.transparencySortMode = TransparencySortMode.CustomAxis;
        camera.transparencySortAxis = Vector3.UnitY;
        At("later", 0.5f);
        At("top", 3f);
        (world, var sortedScreen) = Drawn();
        // Higher y is drawn earlier: 3, 2, 0.5, -1. "front" stands highest at 5 yet stays last,
        // because its sorting order of 1 outranks the axis. None of the sprites sets useSortAxis,
        // so the camera alone causes this.
        Assert.Equal(["top", "high", "later", "low", "front"], world);
        Assert.Equal(screen, sortedScreen);
    }
}
