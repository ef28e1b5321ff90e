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

/// <summary>
/// Where a UI object lies in its canvas: its layout rect (canvas units, y up, unscaled) and the
/// scale and offset its own and its parents' scales add (visual = layout × scale + offset).
/// </summary>
internal struct UiFrame
{
    public Rect rect;
    public Vector2 scale;
    public Vector2 offset;

    public readonly Vector2 ToVisual(Vector2 p) => p * scale + offset;

    public readonly Vector2 FromVisual(Vector2 v) =>
        new(scale.X == 0 ? 0 : (v.X - offset.X) / scale.X, scale.Y == 0 ? 0 : (v.Y - offset.Y) / scale.Y);

    public readonly Rect VisualRect
    {
        get
        {
            var a = ToVisual(rect.min);
            var b = ToVisual(rect.max);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>The frame of the canvas object itself (its rect is the whole canvas).</summary>
    public static UiFrame Root(Canvas canvas)
    {
        if (canvas.isScreenSpace)
        {
            var sf = canvas.scaleFactor;
            return new UiFrame { rect = new Rect(0, 0, Screen.width / sf, Screen.height / sf), scale = Vector2.One };
        }
        var rt = canvas.GetComponent<RectTransform>();
        var size = rt?.sizeDelta ?? new Vector2(100, 100);
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        return new UiFrame { rect = new Rect(-size * pivot, size), scale = Vector2.One };
    }

    /// <summary>A child's frame from its parent's; an object without a RectTransform fills its parent.</summary>
    public static UiFrame Child(in UiFrame parent, GameObject child, RectTransform? rt)
    {
        var p = parent.rect;
        Rect r;
        Vector2 pivotPoint;
        if (rt == null)
        {
            r = p;
            pivotPoint = p.center;
        }
        else
        {
            var aMin = p.position + p.size * rt.anchorMin;
            var aMax = p.position + p.size * rt.anchorMax;
            var size = aMax - aMin + rt.sizeDelta;
            pivotPoint = aMin + (aMax - aMin) * rt.pivot + rt.anchoredPosition;
            r = new Rect(pivotPoint - size * rt.pivot, size);
        }
        var s = child.transform.localScale;
        var k = new Vector2(s.X, s.Y);
        if (k == Vector2.One) return new UiFrame { rect = r, scale = parent.scale, offset = parent.offset };
        // Scale about the pivot, then the parent's mapping.
        return new UiFrame { rect = r, scale = parent.scale * k, offset = parent.scale * (Vector2.One - k) * pivotPoint + parent.offset };
    }

    /// <summary>The frame of any object under a canvas, worked out from the top.</summary>
    public static UiFrame Of(Transform t)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.isRootCanvas) return Root(canvas);
        if (t.parent == null)
        {
            // Not under a canvas: its own size about its pivot.
            var rt0 = t.gameObject.GetComponent<RectTransform>();
            var size = rt0?.sizeDelta ?? Vector2.Zero;
            var pivot = rt0?.pivot ?? new Vector2(0.5f, 0.5f);
            return new UiFrame { rect = new Rect(-size * pivot, size), scale = Vector2.One };
        }
        var parent = Of(t.parent);
        return Child(parent, t.gameObject, t.gameObject.GetComponent<RectTransform>());
    }

    public static Rect ParentRect(Transform t) => t.parent == null ? default : Of(t.parent).rect;
}
