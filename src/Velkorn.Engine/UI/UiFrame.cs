using System.Numerics;

namespace Velkorn.Engine.UI;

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
