using System.Numerics;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.Engine.Tests.UI;

/// <summary>A headless host on a 1920 × 1080 screen (canvas scale 1: canvas units are pixels, y up).</summary>
public sealed class UiHost : IDisposable
{
    private readonly int _w = Screen.width;
    private readonly int _h = Screen.height;

    public UiHost(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost();
        Screen.SetSize(width, height);
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        Screen.SetSize(_w, _h);
    }

    /// <summary>Screen pixel (top-left origin) of a canvas point on a scale-1 screen canvas.</summary>
    public static Vector2 Px(float x, float y) => new(x, Screen.height - y);

    public static Canvas ScreenCanvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        RectTransform.Of(go);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A child rect placed by anchors, pivot, position and size.</summary>
    public static RectTransform Rect(Behaviour parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>A centred rect with its lower-left corner at (x, y) of a full-screen parent.</summary>
    public static RectTransform Box(Behaviour parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    public static Image ImageBox(Behaviour parent, string name, float x, float y, float w, float h)
    {
        var rt = Box(parent, name, x, y, w, h);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>Lower-left and upper-right corners in canvas units.</summary>
    public static (Vector2 min, Vector2 max) Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}

/// <summary>Writes every pointer event it gets as "name.Event" plus a copy of the event's positions.</summary>
public sealed class HandlerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Log = new();
    public readonly List<(string ev, Vector2 position, Vector2 delta, Vector2 press, Camera? camera, bool dragging)> Events = new();
    public Action<PointerEventData>? OnDragged;

    private void Add(string ev, PointerEventData e)
    {
        Log.Add($"{name}.{ev}");
        Events.Add((ev, e.position, e.delta, e.pressPosition, e.pressEventCamera, e.dragging));
    }

    public void OnPointerDown(PointerEventData eventData) => Add("Down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Add("Up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Add("Click", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Add("BeginDrag", eventData);

    public void OnDrag(PointerEventData eventData)
    {
        Add("Drag", eventData);
        OnDragged?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData) => Add("EndDrag", eventData);
}

/// <summary>Counts collider presses.</summary>
public sealed class MouseLog : Behaviour
{
    public readonly List<string> Log = new();
    public override void OnMouseDown() => Log.Add("Down");
    public override void OnMouseUp() => Log.Add("Up");
}
