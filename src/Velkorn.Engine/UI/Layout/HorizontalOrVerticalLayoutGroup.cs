/*
 * Shares a group's rect among its children, along the main axis chosen by isVertical and across
 * it. TotalSize reports upward what the group needs, and SetChildren later writes positions and
 * sizes from the rect the group really has. Both rest on ChildSizes, so measuring and placing
 * follow the same control and expand settings.
 */
namespace Velkorn.Engine.UI;

/// <summary>Lays children out in a row or a column, with spacing, padding and alignment.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    protected abstract bool isVertical { get; }

    private int MainAxis => isVertical ? 1 : 0;

    /// <summary>
    /// Without control the current rect serves as minimum and preferred; with it, LayoutUtility
    /// measures the child, which may recurse into a nested group.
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
        // Force expand sets a floor of 1, so a larger flexible size from a LayoutElement still
        // counts in full.
        if (expand) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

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
        // The count check keeps an empty group from subtracting one spacing.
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
                // Across the main axis each child is sized alone: it takes the inner size, held
                // between its minimum and its preferred size, or the full size if flexible.
                var required = Math.Clamp(inner, min, MathF.Max(min, flex > 0 ? size : pref));
                var start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var own = child.rect.size[axis];
                    // The child keeps its own size and is aligned in the slot: slot 100, own 60
                    // and align 0.5 shift it by 20.
                    SetChildAlongAxis(child, axis, start + (required - own) * align, own);
                }
            }
            return;
        }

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
            if (totalFlex <= 0) pos = StartOffset(axis, totalPref - pad);
            else perFlex = surplus / totalFlex;
        }
        // Equal totals leave nothing to shrink and would divide by zero, so 1 is used and children
        // get their preferred size.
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
            // The slot size moves the position on, whatever size the child kept.
            pos += childSize + spacing;
        }
    }
}
