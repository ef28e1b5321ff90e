namespace Velkorn.Engine.UI;

/// <summary>Runs layout: widths first, then heights (wrapped text needs its width), from the top down.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        RebuildTree(layoutRoot.transform);
    }

    /// <summary>Layout runs every frame before hit-testing and drawing; this is for symmetry with code that asks for it.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => _ = rect;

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
        if (go.GetComponent<LayoutGroup>() != null || go.GetComponent<ContentSizeFitter>() != null) return true;
        for (var i = 0; i < t.childCount; i++)
            if (HasLayout(t.GetChild(i))) return true;
        return false;
    }

    private static void Walk(Transform t, int axis)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var fitter = go.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.enabled) fitter.Fit(axis);
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.enabled) group.SetChildren(axis);
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i), axis);
    }
}
