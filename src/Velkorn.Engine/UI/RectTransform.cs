using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>
/// Layout of a UI object inside its parent's rect. The anchors are fractions of the parent's rect;
/// <see cref="anchoredPosition"/> places the pivot relative to the anchor point; <see cref="sizeDelta"/>
/// is the size beyond the anchors' span. Canvas units are y up. The object's
/// <see cref="Transform.localScale"/> scales it (and its children) about its pivot, for drawing and
/// hit-testing only; its transform position is not used (the rect places it).
/// </summary>
public sealed class RectTransform : Behaviour
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The RectTransform of an object, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>The rect in its own space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            var f = UiFrame.Of(transform);
            var r = f.rect;
            var p = r.position + r.size * pivot;
            return new Rect(r.x - p.X, r.y - p.Y, r.width, r.height);
        }
    }

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Makes it fill its parent: anchors 0,0 to 1,1 and no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the size on one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = UiFrame.ParentRect(transform).size;
        var i = (int)axis;
        var span = (i == 0 ? parentSize.X * (anchorMax.X - anchorMin.X) : parentSize.Y * (anchorMax.Y - anchorMin.Y));
        if (i == 0) sizeDelta.X = size - span;
        else sizeDelta.Y = size - span;
    }

    /// <summary>
    /// The four corners in UI world space: pixels with the origin at the screen's lower left for
    /// screen canvases, world units for world canvases. Order: lower left, upper left, upper right, lower right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("RectTransform: four corners are needed", nameof(corners));
        var r = rect;
        corners[0] = TransformPoint(new Vector2(r.xMin, r.yMin));
        corners[1] = TransformPoint(new Vector2(r.xMin, r.yMax));
        corners[2] = TransformPoint(new Vector2(r.xMax, r.yMax));
        corners[3] = TransformPoint(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>A point of this rect's own space (pivot origin) in UI world space.</summary>
    public Vector3 TransformPoint(Vector2 local)
    {
        var f = UiFrame.Of(transform);
        var canvasPoint = f.ToVisual(f.rect.position + f.rect.size * pivot + local);
        var space = CanvasSpace.For(this);
        var w = space.CanvasToWorld(canvasPoint);
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>A UI world point in this rect's own space (pivot origin).</summary>
    public Vector2 InverseTransformPoint(Vector3 world)
    {
        var f = UiFrame.Of(transform);
        var space = CanvasSpace.For(this);
        var layout = f.FromVisual(space.WorldToCanvas(new Vector2(world.X, world.Y)));
        return layout - (f.rect.position + f.rect.size * pivot);
    }

    /// <summary>The rect after this object's and its parents' scales, in canvas units.</summary>
    internal Rect VisualRect()
    {
        var f = UiFrame.Of(transform);
        return f.VisualRect;
    }
}
