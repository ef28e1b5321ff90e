using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>
/// Routes the pointer to the UI once a frame, before colliders. The pointer hits the topmost
/// raycast target: screen canvases first (higher sorting order first), then world canvases
/// through their camera (higher layer and order first); inside a canvas, later siblings and
/// children before what they cover. A hidden scrim with a raycast target blocks what lies under
/// it. Handlers are found on the hit object or its parents. A press that lands on UI is claimed:
/// colliders under it get no <see cref="Behaviour.OnMouseDown"/> (<see cref="PointerClaimed"/>).
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData _pointer = new();
    private static readonly List<Canvas> _order = new();
    private static HitKey[] _keys = new HitKey[64];
    private static GameObject? _hovered;
    private static GameObject? _selected;
    private static bool _pressOnUi;
    private static bool _seenPointer;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public static float pixelDragThreshold { get; set; } = 5f;

    /// <summary>The pointer's state as of this frame.</summary>
    public static PointerEventData pointer => _pointer;

    /// <summary>The pointer is over a UI raycast target this frame.</summary>
    public static bool PointerOverUi { get; private set; }

    /// <summary>The press held now (or released this frame) began on UI: colliders must ignore it.</summary>
    public static bool PointerClaimed => _pressOnUi && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0));

    public static bool IsPointerOverGameObject() => PointerOverUi;

    public static GameObject? currentSelectedGameObject => EngineObject.Alive(_selected) ? _selected : null;

    /// <summary>A text field has the focus: the keys typed are its text, so key shortcuts leave them be.</summary>
    public static bool TextFieldFocused => currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    /// <summary>Moves the focus (input fields take typing while focused); null clears it.</summary>
    public static void SetSelectedGameObject(GameObject? go)
    {
        if (!EngineObject.Alive(go)) go = null;
        if (go == currentSelectedGameObject) return;
        var old = currentSelectedGameObject;
        _selected = go;
        if (old != null)
        {
            var comps = old.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IDeselectHandler d && comps[i].isActiveAndEnabled) Guard(() => d.OnDeselect(_pointer));
        }
        if (go != null)
        {
            var comps = go.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is ISelectHandler s && comps[i].isActiveAndEnabled) Guard(() => s.OnSelect(_pointer));
        }
    }

    /// <summary>The topmost raycast target under a screen point (pixels, origin top-left).</summary>
    public static RaycastResult Raycast(Vector2 screen)
    {
        PrepareCanvases();
        return RaycastPrepared(screen);
    }

    internal static void Reset()
    {
        Canvas.ResetAll();
        _order.Clear();
        _hovered = null;
        _selected = null;
        _pressOnUi = false;
        _seenPointer = false;
        PointerOverUi = false;
        var p = _pointer;
        p.position = p.delta = p.pressPosition = p.scrollDelta = default;
        p.pressEventCamera = p.enterEventCamera = null;
        p.pointerPress = p.rawPointerPress = p.pointerDrag = p.pointerEnter = null;
        p.dragging = p.eligibleForClick = p.used = false;
        p.clickCount = 0;
        p.clickTime = 0;
        p.pointerCurrentRaycast = p.pointerPressRaycast = default;
        TextMetrics.Reset();
        // Colliders under a press the UI took get nothing of it.
        Physics2D.PointerBlocked = static _ => PointerClaimed;
    }

    /// <summary>One frame of pointer routing; the host calls it before colliders get the pointer.</summary>
    internal static void Process()
    {
        var pos = Input.mousePosition;
        var down = Input.GetMouseButtonDown(0);
        var held = Input.GetMouseButton(0);
        var up = Input.GetMouseButtonUp(0);
        PrepareCanvases();
        var hit = RaycastPrepared(pos);
        PointerOverUi = hit.isValid;

        var pd = _pointer;
        pd.delta = _seenPointer ? pos - pd.position : Vector2.Zero;
        _seenPointer = true;
        pd.position = pos;
        pd.pointerCurrentRaycast = hit;
        pd.scrollDelta = Vector2.Zero;
        pd.used = false;

        Hover(hit);
        if (down) Press(pd, hit);
        // A release far from its press is a drag even when no held frame saw the pointer move
        // (a flick between two frames): it begins and moves here, then ends with the release.
        if (held || up) Drag(pd);
        if (up) Release(pd, hit);

        var wheel = Input.mouseScrollDelta;
        if (wheel != 0 && hit.isValid)
        {
            pd.scrollDelta = new Vector2(0, wheel);
            ExecuteEvents.ExecuteHierarchy(hit.gameObject, pd, ExecuteEvents.scrollHandler);
        }
    }

    private static void PrepareCanvases()
    {
        _order.Clear();
        // Only canvases that can be hit are sorted: every unit's health bar is a canvas that never is.
        var n = 0;
        for (var i = 0; i < Canvas.Live.Count; i++)
        {
            var c = Canvas.Live[i];
            if (!EngineObject.Alive(c) || !c.isActiveAndEnabled || !c.raycastEnabled) continue;
            var parent = c.parentCanvas;
            if (parent != null && !c.overrideSorting) continue; // drawn by the canvas above
            var root = parent == null ? c : parent.rootCanvas;
            if (root != c && !root.raycastEnabled) continue;
            if (n == _keys.Length) Array.Resize(ref _keys, n * 2);
            _keys[n++] = new HitKey(c, root.renderMode != RenderMode.WorldSpace);
        }
        Array.Sort(_keys, 0, n);
        for (var i = 0; i < n; i++)
        {
            var key = _keys[i];
            try
            {
                _order.Add(key.Canvas);
                key.Canvas.Prepare();
            }
            catch (Exception e)
            {
                World.ReportException(e);
            }
        }
        Array.Clear(_keys, 0, n);
    }

    private static RaycastResult RaycastPrepared(Vector2 screen)
    {
        for (var i = 0; i < _order.Count; i++)
        {
            var c = _order[i];
            if (!EngineObject.Alive(c) || !c.raycastEnabled || !c.rootCanvas.raycastEnabled) continue;
            var go = c.Raycast(screen);
            if (go != null) return new RaycastResult { gameObject = go, canvas = c, camera = c.eventCamera, screenPosition = screen };
        }
        return new RaycastResult { screenPosition = screen };
    }

    // Screen canvases above world ones; then higher layer, higher order, later enabled first.
    private readonly struct HitKey : IComparable<HitKey>
    {
        public readonly Canvas Canvas;
        private readonly bool _screen;
        private readonly int _layer;
        private readonly int _order;
        private readonly int _enableOrder;

        public HitKey(Canvas canvas, bool screen)
        {
            Canvas = canvas;
            _screen = screen;
            _layer = canvas.sortingLayer;
            _order = canvas.sortingOrder;
            _enableOrder = canvas._enableOrder;
        }

        public int CompareTo(HitKey b)
        {
            if (_screen != b._screen) return _screen ? -1 : 1;
            var c = b._layer.CompareTo(_layer);
            if (c != 0) return c;
            c = b._order.CompareTo(_order);
            if (c != 0) return c;
            return b._enableOrder.CompareTo(_enableOrder);
        }
    }

    private static void Hover(in RaycastResult hit)
    {
        var now = hit.isValid ? hit.gameObject : null;
        var old = EngineObject.Alive(_hovered) ? _hovered : null;
        if (now == old) return;
        var pd = _pointer;
        var common = CommonRoot(old, now);
        for (var t = old?.transform; t != null && t != common; t = t.parent)
            ExecuteEvents.Execute(t.gameObject, pd, ExecuteEvents.pointerExitHandler);
        _hovered = now;
        pd.pointerEnter = now;
        pd.enterEventCamera = hit.camera;
        for (var t = now?.transform; t != null && t != common; t = t.parent)
            ExecuteEvents.Execute(t.gameObject, pd, ExecuteEvents.pointerEnterHandler);
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t;
        return null;
    }

    private static void Press(PointerEventData pd, in RaycastResult hit)
    {
        pd.pressPosition = pd.position;
        pd.pointerPressRaycast = hit;
        pd.pressEventCamera = hit.camera;
        pd.eligibleForClick = true;
        pd.dragging = false;
        pd.delta = Vector2.Zero;
        _pressOnUi = hit.isValid;
        var go = hit.isValid ? hit.gameObject : null;
        if (go == null)
        {
            pd.pointerPress = pd.rawPointerPress = pd.pointerDrag = null;
            SetSelectedGameObject(null);
            return;
        }
        // Pressing something that cannot take the focus drops it.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(go) != currentSelectedGameObject) SetSelectedGameObject(null);
        var press = ExecuteEvents.ExecuteHierarchy(go, pd, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        pd.pointerPress = press;
        pd.rawPointerPress = go;
        pd.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
    }

    private static void Drag(PointerEventData pd)
    {
        if (!EngineObject.Alive(pd.pointerDrag))
        {
            pd.pointerDrag = null;
            pd.dragging = false;
            return;
        }
        var began = false;
        if (!pd.dragging)
        {
            var threshold = pixelDragThreshold;
            if (Vector2.DistanceSquared(pd.position, pd.pressPosition) < threshold * threshold) return;
            ExecuteEvents.Execute(pd.pointerDrag, pd, ExecuteEvents.beginDragHandler);
            pd.dragging = true;
            began = true;
            // A drag taken by another object than the press cancels the press (a list scrolled over a button).
            if (pd.pointerPress != pd.pointerDrag)
            {
                ExecuteEvents.Execute(pd.pointerPress, pd, ExecuteEvents.pointerUpHandler);
                pd.eligibleForClick = false;
                pd.pointerPress = null;
                pd.rawPointerPress = null;
            }
        }
        if (began || pd.delta != Vector2.Zero) ExecuteEvents.Execute(pd.pointerDrag, pd, ExecuteEvents.dragHandler);
    }

    private static void Release(PointerEventData pd, in RaycastResult hit)
    {
        var over = hit.isValid ? hit.gameObject : null;
        ExecuteEvents.Execute(pd.pointerPress, pd, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (pd.pointerPress != null && pd.pointerPress == clickHandler && pd.eligibleForClick)
        {
            var now = Time.unscaledTime;
            pd.clickCount = now - pd.clickTime < 0.3f ? pd.clickCount + 1 : 1;
            pd.clickTime = now;
            ExecuteEvents.Execute(pd.pointerPress, pd, ExecuteEvents.pointerClickHandler);
        }
        if (pd.dragging && EngineObject.Alive(pd.pointerDrag))
        {
            ExecuteEvents.ExecuteHierarchy(over, pd, ExecuteEvents.dropHandler);
            ExecuteEvents.Execute(pd.pointerDrag, pd, ExecuteEvents.endDragHandler);
        }
        pd.eligibleForClick = false;
        pd.pointerPress = null;
        pd.rawPointerPress = null;
        pd.pointerDrag = null;
        pd.dragging = false;
    }

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            World.ReportException(e);
        }
    }
}
