using System.Numerics;

namespace Velkorn.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; events carry no camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out like an overlay; events carry <see cref="Canvas.worldCamera"/>.</summary>
    ScreenSpaceCamera,
    /// <summary>Drawn among the sprites; its rect is in world units around its object's position.</summary>
    WorldSpace,
}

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

/// <summary>One object of a canvas as it is drawn this frame.</summary>
internal struct UiNode
{
    public GameObject go;
    public UiFrame frame;
    public float alpha;
    public bool blocks;
    public bool interactable;
    /// <summary>Clip of the masks above it, in canvas units (visual).</summary>
    public Rect clip;
    public bool clipped;
}

/// <summary>
/// Scales a screen canvas from a reference resolution: the scale is the geometric blend of the
/// width and height ratios (match 0 follows the width, 1 the height).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    internal static readonly Vector2 DefaultReference = new(1920, 1080);

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = DefaultReference;
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    internal float Current() => uiScaleMode == ScaleMode.ConstantPixelSize
        ? (scaleFactor > 0 ? scaleFactor : 1f)
        : ComputeScale(new Vector2(Screen.width, Screen.height), referenceResolution, matchWidthOrHeight);

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        var m = Math.Clamp(match, 0f, 1f);
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

/// <summary>Present and disabled, it turns off pointer hit-testing of its canvas.</summary>
public sealed class GraphicRaycaster : Behaviour { }

/// <summary>Fades its object and children, and can make them ignore the pointer or stop being interactable.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips its children, for drawing and for the pointer, to its rect.</summary>
public sealed class RectMask2D : Behaviour { }

/// <summary>Conversions between a canvas's units, UI world space and screen pixels.</summary>
internal readonly struct CanvasSpace
{
    private readonly bool _world;
    private readonly float _sf;
    private readonly Vector2 _origin;
    private readonly Vector2 _worldScale;
    private readonly Camera? _camera;

    private CanvasSpace(bool world, float sf, Vector2 origin, Vector2 worldScale, Camera? camera)
    {
        _world = world;
        _sf = sf;
        _origin = origin;
        _worldScale = worldScale;
        _camera = camera;
    }

    public bool world => _world;
    public Camera? camera => _camera;

    public static CanvasSpace For(Canvas root)
    {
        if (root.renderMode != RenderMode.WorldSpace) return new CanvasSpace(false, root.scaleFactor, default, Vector2.One, null);
        var p = root.transform.position;
        var s = root.transform.lossyScale;
        return new CanvasSpace(true, 1f, new Vector2(p.X, p.Y), new Vector2(s.X, s.Y), root.eventCamera);
    }

    public static CanvasSpace For(RectTransform rt)
    {
        var c = rt.canvas;
        return c == null ? new CanvasSpace(false, 1f, default, Vector2.One, null) : For(c.rootCanvas);
    }

    public CanvasSpace WithCamera(Camera camera) => new(_world, _sf, _origin, _worldScale, camera);

    public Vector2 CanvasToWorld(Vector2 p) => _world ? _origin + p * _worldScale : p * _sf;

    public Vector2 WorldToCanvas(Vector2 w)
    {
        if (!_world) return w / _sf;
        var d = w - _origin;
        return new Vector2(_worldScale.X == 0 ? 0 : d.X / _worldScale.X, _worldScale.Y == 0 ? 0 : d.Y / _worldScale.Y);
    }

    /// <summary>Where a canvas point is drawn: screen pixels (top-left origin) or world units.</summary>
    public Vector2 ToOutput(Vector2 p) => _world ? CanvasToWorld(p) : new Vector2(p.X * _sf, Screen.height - p.Y * _sf);

    public Vector2 OutputSize(Vector2 size) => _world ? new Vector2(MathF.Abs(size.X * _worldScale.X), MathF.Abs(size.Y * _worldScale.Y)) : size * _sf;

    /// <summary>Canvas units per output unit along y, for font sizes.</summary>
    public float OutputScaleY => _world ? MathF.Abs(_worldScale.Y) : _sf;

    public bool ScreenToCanvas(Vector2 screen, out Vector2 canvasPoint)
    {
        if (!_world)
        {
            canvasPoint = new Vector2(screen.X / _sf, (Screen.height - screen.Y) / _sf);
            return true;
        }
        if (_camera == null)
        {
            canvasPoint = default;
            return false;
        }
        var w = _camera.ScreenToWorldPoint(screen);
        canvasPoint = WorldToCanvas(new Vector2(w.X, w.Y));
        return true;
    }

    public Vector2 CanvasToScreen(Vector2 p)
    {
        if (!_world) return new Vector2(p.X * _sf, Screen.height - p.Y * _sf);
        var w = CanvasToWorld(p);
        return _camera?.WorldToScreenPoint(new Vector3(w.X, w.Y, 0)) ?? w;
    }

    /// <summary>A canvas clip rect as the screen rectangle (x, y, w, h, top-left origin) draw commands take.</summary>
    public Vector4 ClipToScreen(Rect r)
    {
        var a = CanvasToScreen(r.min);
        var b = CanvasToScreen(r.max);
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        // Zero size means "no clip" to the backend; keep an empty clip a hair wide so it still hides.
        return new Vector4(x0, y0, MathF.Max(1e-3f, MathF.Abs(a.X - b.X)), MathF.Max(1e-3f, MathF.Abs(a.Y - b.Y)));
    }
}
