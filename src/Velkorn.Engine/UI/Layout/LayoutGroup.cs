namespace Velkorn.Engine.UI;

/// <summary>Places its children; the canvas runs layout before it hit-tests and draws.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _children = new();

    /// <summary>The children it lays out: active, with a rect, not ignoring layout.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeInHierarchy) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.Ignored(rt)) continue;
            _children.Add(rt);
        }
        return _children;
    }

    /// <summary>Its own minimum or preferred size on an axis, padding included.</summary>
    internal abstract float TotalSize(int axis, bool preferred);

    internal abstract void SetChildren(int axis);

    protected RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Offset from the start edge (left, or top) for content of that size.</summary>
    protected float StartOffset(int axis, float contentSize)
    {
        var required = contentSize + (axis == 0 ? padding.horizontal : padding.vertical);
        var available = rectTransform.rect.size[axis];
        var align = axis == 0 ? AnchorMath.Horizontal(childAlignment) : AnchorMath.Vertical(childAlignment);
        return (axis == 0 ? padding.left : padding.top) + (available - required) * align;
    }

    /// <summary>Anchors a child at the start edge and places it; a negative size keeps its own.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        if (axis == 0)
        {
            child.anchorMin.X = 0;
            child.anchorMax.X = 0;
            child.sizeDelta.X = size;
            child.anchoredPosition.X = pos + size * child.pivot.X;
        }
        else
        {
            child.anchorMin.Y = 1;
            child.anchorMax.Y = 1;
            child.sizeDelta.Y = size;
            child.anchoredPosition.Y = -pos - size * (1f - child.pivot.Y);
        }
    }
}
