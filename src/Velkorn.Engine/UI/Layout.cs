/*
 * Sizes and positions UI objects from minimum, preferred and flexible sizes. LayoutRebuilder walks
 * a tree once per axis; at each object an enabled ContentSizeFitter sizes the object's own rect,
 * then an enabled LayoutGroup places its children, then the walk goes down. Size queries run the
 * other way: a group asks LayoutUtility about a child, which may ask that child's own group for
 * its TotalSize, and so on to the leaves. Axis 0 is horizontal and axis 1 vertical throughout, and
 * the horizontal pass must finish before the vertical one starts.
 */
using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>Overrides the sizes a layout group reads for its object; negative values are unset.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Layout groups leave it alone and do not count it.</summary>
    public bool ignoreLayout;
    /// <summary>
    /// Zero counts as set: a minWidth of 0 hides the minimum of a layout group on the same object,
    /// while -1 lets it through.
    /// </summary>
    public float minWidth = -1;
    public float minHeight = -1;
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    public float flexibleWidth = -1;
    public float flexibleHeight = -1;
}

/// <summary>Sizes UI objects are laid out by: minimum, preferred (at least the minimum) and flexible.</summary>
public static class LayoutUtility
{
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>
    /// An enabled LayoutElement wins, then an enabled layout group's total of its children, then 0.
    /// Text adds nothing to the minimum.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis)
    {
        var le = Element(rect);
        var set = le == null ? -1 : axis == 0 ? le.minWidth : le.minHeight;
        if (set >= 0) return set;
        var group = rect.GetComponent<LayoutGroup>();
        return group != null && group.enabled ? group.TotalSize(axis, preferred: false) : 0f;
    }

    /// <summary>
    /// A set preferred size replaces what the group and text report, but never goes below the
    /// minimum: minimum 50 with preferred 30 gives 50. When unset, the larger of group and text is
    /// taken.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        var min = GetMinSize(rect, axis);
        var le = Element(rect);
        var set = le == null ? -1 : axis == 0 ? le.preferredWidth : le.preferredHeight;
        if (set >= 0) return MathF.Max(min, set);
        float pref = 0;
        var group = rect.GetComponent<LayoutGroup>();
        if (group != null && group.enabled) pref = MathF.Max(pref, group.TotalSize(axis, preferred: true));
        var text = rect.GetComponent<Text>();
        if (text != null && text.enabled) pref = MathF.Max(pref, axis == 0 ? text.preferredWidth : text.preferredHeight);
        return MathF.Max(min, pref);
    }

    /// <summary>
    /// Only a LayoutElement supplies flexibility here; a nested group does not pass up that of its
    /// children.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        var le = Element(rect);
        var set = le == null ? -1 : axis == 0 ? le.flexibleWidth : le.flexibleHeight;
        return set >= 0 ? set : 0f;
    }

    internal static bool Ignored(RectTransform rect)
    {
        var le = Element(rect);
        return le != null && le.ignoreLayout;
    }

    /// <summary>
    /// A disabled element counts as absent, so its sizes and its ignoreLayout flag both stop
    /// applying.
    /// </summary>
    private static LayoutElement? Element(RectTransform rect)
    {
        var le = rect.GetComponent<LayoutElement>();
        return le != null && le.enabled ? le : null;
    }
}

/// <summary>Places its children; the canvas runs layout before it hit-tests and draws.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Reused buffer: the next LayoutChildren call on this group clears it, so a caller must not
    /// hold the list across one. Nested groups have their own lists, so querying them during a loop
    /// is fine.
    /// </summary>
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

    /// <summary>
    /// Places the children on one axis using this group's current rect, so its own size on that
    /// axis must already be final.
    /// </summary>
    internal abstract void SetChildren(int axis);

    protected RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Offset from the start edge (left, or top) for content of that size.</summary>
    protected float StartOffset(int axis, float contentSize)
    {
        // With 300 available, content 100, padding 10 on both sides and align 0.5, required is 120
        // and the offset is 10 + 180 * 0.5 = 100. Content that is too large makes the difference
        // negative and moves the start back by the aligned share.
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
            // With both anchors on one edge, sizeDelta is the size itself and no longer depends on
            // the parent's width.
            child.anchorMin.X = 0;
            child.anchorMax.X = 0;
            child.sizeDelta.X = size;
            // The anchored position locates the pivot, not the edge: pos 10, size 100 and pivot
            // 0.5 give 60.
            child.anchoredPosition.X = pos + size * child.pivot.X;
        }
        else
        {
            child.anchorMin.Y = 1;
            child.anchorMax.Y = 1;
            child.sizeDelta.Y = size;
            // pos counts down from the top while Y grows upward, hence the signs: pos 10, size 40
            // and pivot 0.5 give -30.
            child.anchoredPosition.Y = -pos - size * (1f - child.pivot.Y);
        }
    }
}

/// <summary>Lays children out in a row or a column, with spacing, padding and alignment.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>
    /// When on, the group writes the child's size on that axis; when off, the child keeps its size
    /// and is only moved within its slot.
    /// </summary>
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    /// <summary>
    /// Raises each child's flexible size to at least 1, so children share spare room even without a
    /// LayoutElement.
    /// </summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    protected abstract bool isVertical { get; }

    private int MainAxis => isVertical ? 1 : 0;

    /// <summary>
    /// An uncontrolled child reports its current rect as both minimum and preferred, so its slot
    /// cannot shrink below it.
    /// </summary>
    private (float min, float pref, float flex) ChildSizes(RectTransform child, int axis)
    {
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float min, pref, flex;
        if (!control)
        {
            min = pref = child.rect.size[axis];
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applied to uncontrolled children too: their slot grows, though their own rect does not.
        if (expand) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    /// <summary>
    /// Sums the children along the main axis and takes the largest across it. A row of widths 50
    /// and 80 with spacing 10 and padding 5 + 5 totals 150; with no children only the padding is
    /// left.
    /// </summary>
    internal override float TotalSize(int axis, bool preferred)
    {
        var kids = LayoutChildren();
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        float total = 0;
        var main = axis == MainAxis;
        for (var i = 0; i < kids.Count; i++)
        {
            var (min, pref, _) = ChildSizes(kids[i], axis);
            var s = preferred ? pref : min;
            total = main ? total + s : MathF.Max(total, s);
        }
        if (main && kids.Count > 1) total += spacing * (kids.Count - 1);
        return total + pad;
    }

    internal override void SetChildren(int axis)
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var size = rectTransform.rect.size[axis];
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var align = axis == 0 ? AnchorMath.Horizontal(childAlignment) : AnchorMath.Vertical(childAlignment);
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (axis != MainAxis)
        {
            var inner = size - pad;
            for (var i = 0; i < kids.Count; i++)
            {
                var child = kids[i];
                var (min, pref, flex) = ChildSizes(child, axis);
                // Flexible children may fill the inner size, others stop at their preferred size.
                // For size 200, padding 20, minimum 50 and preferred 80, the result is 80 without
                // flex and 180 with it. The inner Max keeps the upper bound from dropping below
                // the minimum, on which Math.Clamp would throw.
                var required = Math.Clamp(inner, min, MathF.Max(min, flex > 0 ? size : pref));
                var start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var own = child.rect.size[axis];
                    SetChildAlongAxis(child, axis, start + (required - own) * align, own);
                }
            }
            return;
        }

        // Main axis: all sizes are gathered first, because each child's share depends on the
        // totals.
        float totalMin = pad, totalPref = pad, totalFlex = 0;
        var sizes = new (float min, float pref, float flex)[kids.Count];
        for (var i = 0; i < kids.Count; i++)
        {
            sizes[i] = ChildSizes(kids[i], axis);
            totalMin += sizes[i].min;
            totalPref += sizes[i].pref;
            totalFlex += sizes[i].flex;
        }
        var gaps = spacing * (kids.Count - 1);
        totalMin += gaps;
        totalPref += gaps;
        var pos = axis == 0 ? (float)padding.left : padding.top;
        float perFlex = 0;
        var surplus = size - totalPref;
        if (surplus > 0)
        {
            // With nobody to take the surplus, the whole block is aligned instead. StartOffset
            // adds the padding itself, so it is taken out of the total here.
            if (totalFlex <= 0) pos = StartOffset(axis, totalPref - pad);
            else perFlex = surplus / totalFlex;
        }
        // Fraction of the way from minimum to preferred that fits. Size 150 between totals 100 and
        // 200 gives 0.5, so a child with minimum 40 and preferred 100 gets 70. Below the total
        // minimum it is 0 and the children overflow; equal totals skip the division by zero.
        var shrink = totalMin != totalPref ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 1f;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            var (min, pref, flex) = sizes[i];
            var childSize = min + (pref - min) * shrink + flex * perFlex;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = child.rect.size[axis];
                SetChildAlongAxis(child, axis, pos + (childSize - own) * align, own);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children stay in
            // their slots.
            pos += childSize + spacing;
        }
    }
}

/// <summary>
/// Makes axis 1 the main axis, so children stack from the top down.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>
/// Makes axis 0 the main axis, so children run from left to right.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Sizes its own rect to its content's minimum or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>
    /// Measures the content through LayoutUtility, so a LayoutElement on the same object can
    /// override what its group or text reports.
    /// </summary>
    internal void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform.Of(gameObject);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Runs layout: widths first, then heights (wrapped text needs its width), from the top down.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Runs both passes at once from this object down; its ancestors are not laid out again. Throws
    /// on null.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        RebuildTree(layoutRoot.transform);
    }

    /// <summary>Layout runs every frame before hit-testing and drawing; this is for symmetry with code that asks for it.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => _ = rect;

    /// <summary>
    /// The horizontal pass covers the whole tree before any height is measured, since a text's
    /// height can depend on a width set deep in the tree.
    /// </summary>
    internal static void RebuildTree(Transform root)
    {
        if (!HasLayout(root)) return;
        Walk(root, 0);
        Walk(root, 1);
    }

    // Most canvases (health bars, cards) have no layout components: skip them without a second walk.
    private static bool HasLayout(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return false;
        // Disabled components count here as well; Walk checks enabled itself, so the only cost is
        // a walk that changes nothing.
        if (go.GetComponent<LayoutGroup>() != null || go.GetComponent<ContentSizeFitter>() != null) return true;
        for (var i = 0; i < t.childCount; i++)
            if (HasLayout(t.GetChild(i))) return true;
        return false;
    }

    /// <summary>
    /// An inactive object ends the walk for its whole subtree, which keeps its last layout.
    /// </summary>
    private static void Walk(Transform t, int axis)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var fitter = go.GetComponent<ContentSizeFitter>();
        // The fitter goes before the group, because SetChildren divides up the rect size that the
        // fitter has just written.
        if (fitter != null && fitter.enabled) fitter.Fit(axis);
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.enabled) group.SetChildren(axis);
        // Children come last, so nested groups read the size their parent has just given them.
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i), axis);
    }
}
