using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>
/// The root of a tree of UI objects, drawn as one renderer: its objects draw in hierarchy order
/// (later siblings above earlier ones, children above their parent). Screen canvases sort among
/// themselves by <see cref="Renderer.sortingOrder"/> and are scaled by <see cref="scaleFactor"/>;
/// world canvases sort among the sprites by <see cref="Renderer.sortingLayer"/> and
/// <see cref="Renderer.sortingOrder"/>. A canvas inside another is part of it unless it sets
/// <see cref="overrideSorting"/>, in which case it draws (and is hit-tested) by its own order.
/// </summary>
public sealed class Canvas : Renderer
{
    internal static readonly List<Canvas> Live = new();
    private static int _enableCounter;
    internal int _enableOrder;
    internal readonly List<UiNode> _nodes = new();

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a world canvas (null: the main camera) or of a screen-camera canvas.</summary>
    public Camera? worldCamera;
    public bool overrideSorting;

    public override void OnEnable()
    {
        _enableOrder = ++_enableCounter;
        Live.Add(this);
    }

    public override void OnDisable() => Live.Remove(this);

    /// <summary>The nearest enabled canvas above this one, if any.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }

    public bool isRootCanvas => parentCanvas == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = parentCanvas; p != null; p = p.parentCanvas) c = p;
            return c;
        }
    }

    public bool isScreenSpace => rootCanvas.renderMode != RenderMode.WorldSpace;

    /// <summary>Screen pixels per canvas unit (screen canvases); 1 for world canvases.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (root.renderMode == RenderMode.WorldSpace) return 1f;
            var scaler = root.GetComponent<CanvasScaler>();
            if (scaler == null || !scaler.enabled)
                return CanvasScaler.ComputeScale(new Vector2(Screen.width, Screen.height), CanvasScaler.DefaultReference, 0.5f);
            return scaler.Current();
        }
    }

    /// <summary>The camera pointer events on this canvas carry: null for an overlay.</summary>
    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode switch
            {
                RenderMode.WorldSpace => Alive(root.worldCamera) ? root.worldCamera : Camera.main,
                RenderMode.ScreenSpaceCamera => Alive(root.worldCamera) ? root.worldCamera : null,
                _ => null,
            };
        }
    }

    internal bool drawsItself => isRootCanvas || overrideSorting;

    /// <summary>Runs the layout of every canvas now (layout groups, size fitters).</summary>
    public static void ForceUpdateCanvases()
    {
        for (var i = 0; i < Live.Count; i++)
        {
            var c = Live[i];
            if (Alive(c) && c.drawsItself) LayoutRebuilder.RebuildTree(c.transform);
        }
    }

    internal static void ResetAll()
    {
        Live.Clear();
        _enableCounter = 0;
    }

    public override void Collect(DrawList list)
    {
        if (!drawsItself) return;
        Prepare();
        var space = CanvasSpace.For(rootCanvas);
        for (var i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (node.alpha <= 0f) continue;
            var comps = node.go.components;
            for (var j = 0; j < comps.Count; j++)
                if (comps[j] is Graphic g && g.isActiveAndEnabled) g.Emit(list, space, node);
        }
    }

    /// <summary>Lays out and lists the objects this canvas draws, in draw order.</summary>
    internal void Prepare()
    {
        LayoutRebuilder.RebuildTree(transform);
        _nodes.Clear();
        var frame = isRootCanvas ? UiFrame.Root(this) : UiFrame.Of(transform);
        float alpha = 1f;
        bool blocks = true, interactable = true, clipped = false;
        var clip = default(Rect);
        if (!isRootCanvas)
        {
            // A canvas drawn by its own order still fades and clips with what is above it.
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null && g.enabled)
                {
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    interactable &= g.interactable;
                    if (g.ignoreParentGroups) break;
                }
            }
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var m = t.gameObject.GetComponent<RectMask2D>();
                if (m == null || !m.enabled) continue;
                var r = UiFrame.Of(t).VisualRect;
                clip = clipped ? Rect.Intersect(clip, r) : r;
                clipped = true;
            }
        }
        Visit(gameObject, frame, alpha, blocks, interactable, clip, clipped);
    }

    private void Visit(GameObject go, in UiFrame frame, float alpha, bool blocks, bool interactable, Rect clip, bool clipped)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled)
        {
            if (group.ignoreParentGroups)
            {
                alpha = group.alpha;
                blocks = group.blocksRaycasts;
                interactable = group.interactable;
            }
            else
            {
                alpha *= group.alpha;
                blocks &= group.blocksRaycasts;
                interactable &= group.interactable;
            }
        }
        _nodes.Add(new UiNode { go = go, frame = frame, alpha = alpha, blocks = blocks, interactable = interactable, clip = clip, clipped = clipped });
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled)
        {
            var r = frame.VisualRect;
            clip = clipped ? Rect.Intersect(clip, r) : r;
            clipped = true;
        }
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeInHierarchy || !child.IsAlive) continue;
            var own = child.GetComponent<Canvas>();
            if (own != null && own.enabled && own.overrideSorting) continue;
            Visit(child, UiFrame.Child(frame, child, child.GetComponent<RectTransform>()), alpha, blocks, interactable, clip, clipped);
        }
    }

    /// <summary>The topmost raycast target under a screen point, from the last <see cref="Prepare"/>.</summary>
    internal GameObject? Raycast(Vector2 screen)
    {
        var space = CanvasSpace.For(rootCanvas);
        if (!space.ScreenToCanvas(screen, out var p)) return null;
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (!node.blocks) continue;
            if (node.clipped && !node.clip.Contains(p)) continue;
            if (!node.frame.VisualRect.Contains(p)) continue;
            var comps = node.go.components;
            for (var j = 0; j < comps.Count; j++)
                if (comps[j] is Graphic g && g.isActiveAndEnabled && g.raycastTarget) return node.go;
        }
        return null;
    }

    internal bool raycastEnabled
    {
        get
        {
            var r = GetComponent<GraphicRaycaster>();
            return r == null || r.enabled;
        }
    }
}
