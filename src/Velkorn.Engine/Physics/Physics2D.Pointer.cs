using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// Pointer routing to colliders. When the pointer goes down, the UI may claim it first
/// (<see cref="PointerBlocked"/>); otherwise the collider under it, seen through the main
/// camera, is pressed: <see cref="Behaviour.OnMouseDown"/> on its object's live behaviours,
/// then <see cref="Behaviour.OnMouseDrag"/> every following frame while the pointer is held
/// (wherever it is), and <see cref="Behaviour.OnMouseUp"/> on release. Under the pointer,
/// the topmost collider wins: an object with a live renderer is above one without, then the
/// higher sorting layer, then the higher sorting order, then the most recently registered.
/// </summary>
public static partial class Physics2D
{
    /// <summary>
    /// Asked with the screen position when the pointer goes down; true means the UI took the
    /// press and no collider gets it (nor its drag and release). The UI event system sets it;
    /// a new host leaves it in place, so it must not hold on to a world's objects.
    /// </summary>
    public static Func<Vector2, bool>? PointerBlocked;

    private static GameObject? _pressed;

    /// <summary>The object whose collider holds the current press, if any.</summary>
    public static GameObject? pressedObject => EngineObject.Alive(_pressed) ? _pressed : null;

    private enum MouseCall { Down, Drag, Up }

    private static void ResetPointer() => _pressed = null;

    /// <summary>Routes pointer press, drag and release to the collider under the pointer.</summary>
    internal static void RoutePointer()
    {
        if (Input.GetMouseButtonDown(0))
        {
            _pressed = null;
            var screen = Input.mousePosition;
            if (UiTakes(screen)) return;
            var cam = Camera.main;
            if (cam is null) return;
            var w = cam.ScreenToWorldPoint(screen);
            var hit = TopmostAt(new Vector2(w.X, w.Y));
            if (hit is null) return;
            _pressed = hit.gameObject;
            Send(_pressed, MouseCall.Down);
            return;
        }
        if (_pressed is null) return;
        if (!EngineObject.Alive(_pressed))
        {
            _pressed = null;
            return;
        }
        if (Input.GetMouseButton(0))
        {
            Send(_pressed, MouseCall.Drag);
        }
        else
        {
            var go = _pressed;
            _pressed = null;
            Send(go, MouseCall.Up);
        }
    }

    private static bool UiTakes(Vector2 screen)
    {
        var blocked = PointerBlocked;
        if (blocked is null) return false;
        try
        {
            return blocked(screen);
        }
        catch (Exception e)
        {
            World.ReportException(e);
            return false;
        }
    }

    /// <summary>The topmost live collider containing the world point.</summary>
    public static Collider2D? TopmostAt(Vector2 point, int layerMask = AllLayers)
    {
        CheckFinite(point, nameof(point));
        var q = Shape2D.Circle(point, 0f);
        QueryBounds(q, Vector2.Zero, out var min, out var max);
        Collider2D? best = null;
        var bestHas = false;
        int bestLayer = 0, bestOrder = 0;
        for (var i = 0; i < _liveCount; i++)
        {
            var c = _live[i];
            if (c is null || !QueryHits(c, q, Vector2.Zero, min, max, layerMask, out _, out _)) continue;
            var r = LiveRenderer(c.gameObject);
            var has = r is not null;
            var layer = r?.sortingLayer ?? 0;
            var order = r?.sortingOrder ?? 0;
            // Later in registration order wins ties, so ">=" on equal keys.
            var above = best is null
                || (has && !bestHas)
                || (has == bestHas && (layer > bestLayer || (layer == bestLayer && order >= bestOrder)));
            if (!above) continue;
            best = c;
            bestHas = has;
            bestLayer = layer;
            bestOrder = order;
        }
        return best;
    }

    private static Renderer? LiveRenderer(GameObject go)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r && r._live) return r;
        return null;
    }

    private static void Send(GameObject go, MouseCall call)
    {
        var comps = go._components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (go._destroyed) return;
            var c = comps[i];
            if (!c._live) continue;
            try
            {
                switch (call)
                {
                    case MouseCall.Down: c.OnMouseDown(); break;
                    case MouseCall.Drag: c.OnMouseDrag(); break;
                    default: c.OnMouseUp(); break;
                }
            }
            catch (Exception e)
            {
                World.ReportException(e);
            }
        }
    }
}
