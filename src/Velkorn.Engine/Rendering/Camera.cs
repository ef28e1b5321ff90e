using System.Numerics;

namespace Velkorn.Engine;

/// <summary>How a camera orders world renderers of one sorting layer and order among themselves.</summary>
public enum TransparencySortMode
{
    /// <summary>In the order they are collected.</summary>
    Default,
    /// <summary>By how far each renderer lies along the camera's sort axis: the furthest drawn behind.</summary>
    CustomAxis,
}

/// <summary>
/// An orthographic camera: <see cref="orthographicSize"/> is half the visible height in world
/// units. The main camera maps screen pixels (origin top-left, y down) to world units (y up).
/// </summary>
public sealed class Camera : Behaviour
{
    private static Camera? _main;

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.18f, 0.2f, 0.25f, 1f);

    /// <summary>
    /// Applies to every world renderer the camera draws, whenever it was made; screen canvases
    /// draw over the world by their own order. A renderer's own <see cref="Renderer.useSortAxis"/>
    /// sorts it by height whatever the camera says.
    /// </summary>
    public TransparencySortMode transparencySortMode;
    public Vector3 transparencySortAxis = Vector3.UnitZ;

    /// <summary>The camera the scene is drawn and pointed through: the last enabled one.</summary>
    public static Camera? main => Alive(_main) && _main!.isActiveAndEnabled ? _main : FindAnother();

    public override void OnEnable() => _main = this;

    public override void OnDisable()
    {
        if (_main == this) _main = null;
    }

    private static Camera? FindAnother()
    {
        _main = GameObject.FindObjectOfType<Camera>();
        return _main;
    }

    public float PixelsPerUnit => Screen.height / (2f * orthographicSize);

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        var c = transform.position;
        return new Vector3(c.X + (screen.X - Screen.width / 2f) / ppu, c.Y - (screen.Y - Screen.height / 2f) / ppu, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var ppu = PixelsPerUnit;
        var c = transform.position;
        return new Vector2(Screen.width / 2f + (world.X - c.X) * ppu, Screen.height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => orthographicSize * Screen.width / Screen.height;
}
