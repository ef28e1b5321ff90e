/*
 * Delivers pointer events to components by handler interface. GetEventHandler climbs from an
 * object to the nearest one with a live handler, Execute calls the handlers on one object, and
 * ExecuteHierarchy joins the two. The delegate passed in fixes both the interface looked for and
 * the method called.
 */
namespace Velkorn.Engine.UI;

/// <summary>Finds and calls handlers on an object or its parents.</summary>
public static class ExecuteEvents
{
    /// <summary>The first object, from this one up through its parents, with a live handler of that kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class
    {
        // Null is accepted, so EventSystem can pass on a raycast that hit nothing.
        if (!EngineObject.Alive(root)) return null;
        for (var t = root!.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.components;
        // A disabled component does not count, so the event climbs past it to a parent.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every live handler of that kind on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!EngineObject.Alive(target) || !target!.activeInHierarchy) return false;
        var handled = false;
        var comps = target.components;
        // Count is read on each pass, so a handler that removes components cannot push the index
        // past the end.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].isActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event.
            handled = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                World.ReportException(e);
            }
        }
        return handled;
    }

    /// <summary>Calls the handlers of the first object up the hierarchy that has one; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        // The climb ends at the first object with a live handler, even if that handler ignores the
        // event: a Selectable that is not interactable still keeps a press from its parents.
        var target = GetEventHandler<T>(root);
        if (target != null) Execute(target, data, call);
        return target;
    }

    /// <summary>
    /// These lambdas capture nothing, so one delegate per event kind serves all calls without
    /// allocating.
    /// </summary>
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> dropHandler = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, e) => h.OnScroll(e);
}
