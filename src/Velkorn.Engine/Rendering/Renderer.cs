using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// Something drawn: each live renderer adds its commands to the frame's draw list. Order is by
/// <see cref="sortingLayer"/>, then <see cref="sortingOrder"/>, then, with
/// <see cref="useSortAxis"/>, by height (higher on screen drawn behind), or else along the main
/// camera's sort axis when it has one (<see cref="Camera.transparencySortMode"/>).
/// </summary>
public abstract class Renderer : Behaviour
{
    public int sortingLayer;
    public int sortingOrder;
    public bool useSortAxis;
    public Color color = Color.White;

    /// <summary>Adds this renderer's commands; the list's sort keys are already set for it.</summary>
    public abstract void Collect(DrawList list);

    internal void CollectSorted(DrawList list, Vector3? cameraAxis = null)
    {
        list.CurrentLayer = sortingLayer;
        list.CurrentOrder = sortingOrder;
        list.CurrentAxis = useSortAxis ? transform.position.Y
            : cameraAxis is { } axis ? Vector3.Dot(transform.position, axis)
            : 0f;
        Collect(list);
    }
}

/// <summary>The live renderers of the world; the backend walks them every frame.</summary>
public static class RenderRegistry
{
    private static readonly List<Renderer> Live = new();

    public static int Count => Live.Count;

    internal static void SetLive(Renderer r, bool live)
    {
        if (live) Live.Add(r);
        else Live.Remove(r);
    }

    internal static void Reset() => Live.Clear();

    /// <summary>Fills the list with every live renderer's commands and sorts it.</summary>
    public static void Collect(DrawList list)
    {
        list.Clear();
        var camera = Camera.main;
        Vector3? axis = camera != null && camera.transparencySortMode == TransparencySortMode.CustomAxis ? camera.transparencySortAxis : null;
        for (var i = 0; i < Live.Count; i++)
        {
            var r = Live[i];
            try
            {
                r.CollectSorted(list, axis);
            }
            catch (Exception e)
            {
                World.ReportException(e);
            }
        }
        list.Sort();
    }
}

/// <summary>Draws a sprite at its object's world pose, tinted.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public bool flipX;
    /// <summary>Hit flash: 0..1 blend toward <see cref="flashColor"/>.</summary>
    public float flash;
    public Color flashColor = Color.White;
    /// <summary>Size override in world units; zero uses the sprite's own size.</summary>
    public Vector2 size;

    public override void Collect(DrawList list)
    {
        if (sprite == null || color.a <= 0f) return;
        var t = transform;
        var scale = t.lossyScale;
        var baseSize = size == Vector2.Zero ? sprite.size : size;
        var p = t.position;
        list.Add(new DrawCommand
        {
            kind = DrawKind.Sprite,
            sprite = sprite,
            position = new Vector2(p.X, p.Y),
            rotation = t.rotation,
            size = new Vector2(baseSize.X * MathF.Abs(scale.X), baseSize.Y * MathF.Abs(scale.Y)),
            pivot = sprite.pivot,
            color = color,
            flash = flash,
            flashColor = flashColor,
            flipX = flipX ^ (scale.X < 0),
            fill = 1f,
        });
    }
}

/// <summary>Text drawn in the world at its object's position (hit numbers, labels).</summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    /// <summary>Letter height in world units.</summary>
    public float fontSize = 0.4f;
    public TextAlign alignment = TextAlign.Center;
    /// <summary>A rim drawn around the letters so they read on any background; fades with <see cref="Renderer.color"/>.</summary>
    public Color? outline;

    /// <summary>Where the rim's copies of the letters go, in rim widths; UI text draws its rim the same way.</summary>
    internal static readonly Vector2[] RimOffsets =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    ];

    /// <summary>The rim's width as a share of the letter height.</summary>
    internal const float RimWidth = 0.08f;

    public override void Collect(DrawList list)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        var t = transform;
        var p = t.position;
        var command = new DrawCommand
        {
            kind = DrawKind.Text,
            text = text,
            position = new Vector2(p.X, p.Y),
            rotation = t.rotation,
            size = new Vector2(0, fontSize * MathF.Abs(t.lossyScale.Y)),
            color = color,
            align = alignment,
            fill = 1f,
        };
        if (outline is { } rim)
        {
            var under = command;
            under.color = new Color(rim.r, rim.g, rim.b, rim.a * color.a);
            var width = command.size.Y * RimWidth;
            foreach (var offset in RimOffsets)
            {
                under.position = command.position + offset * width;
                list.Add(under);
            }
        }
        list.Add(command);
    }
}
