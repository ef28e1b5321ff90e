/*
 * Answers how small, how large and how stretchable an object is on an axis, for groups and
 * fitters. Set values of an enabled LayoutElement come first; otherwise the object's layout group
 * is asked, which calls back here for each of its children. Nothing is cached, so every query
 * measures the subtree again.
 */
namespace Velkorn.Engine.UI;

/// <summary>Sizes UI objects are laid out by: minimum, preferred (at least the minimum) and flexible.</summary>
public static class LayoutUtility
{
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    public static float GetMinSize(RectTransform rect, int axis)
    {
        var le = Element(rect);
        var set = le == null ? -1 : axis == 0 ? le.minWidth : le.minHeight;
        // Negative means unset, so an explicit 0 is returned and the group is not asked.
        if (set >= 0) return set;
        var group = rect.GetComponent<LayoutGroup>();
        return group != null && group.enabled ? group.TotalSize(axis, preferred: false) : 0f;
    }

    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        var min = GetMinSize(rect, axis);
        var le = Element(rect);
        var set = le == null ? -1 : axis == 0 ? le.preferredWidth : le.preferredHeight;
        // The minimum still wins over a smaller preferred size, so callers can count on preferred
        // >= minimum.
        if (set >= 0) return MathF.Max(min, set);
        float pref = 0;
        var group = rect.GetComponent<LayoutGroup>();
        if (group != null && group.enabled) pref = MathF.Max(pref, group.TotalSize(axis, preferred: true));
        var text = rect.GetComponent<Text>();
        if (text != null && text.enabled) pref = MathF.Max(pref, axis == 0 ? text.preferredWidth : text.preferredHeight);
        return MathF.Max(min, pref);
    }

    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        var le = Element(rect);
        var set = le == null ? -1 : axis == 0 ? le.flexibleWidth : le.flexibleHeight;
        return set >= 0 ? set : 0f;
    }

    /// <summary>
    /// Groups skip such a child both when measuring and when placing.
    /// </summary>
    internal static bool Ignored(RectTransform rect)
    {
        var le = Element(rect);
        return le != null && le.ignoreLayout;
    }

    private static LayoutElement? Element(RectTransform rect)
    {
        var le = rect.GetComponent<LayoutElement>();
        return le != null && le.enabled ? le : null;
    }
}
