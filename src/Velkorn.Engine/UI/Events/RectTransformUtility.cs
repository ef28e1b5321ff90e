using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>Screen points against UI rects. Screen points are pixels, origin top-left.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in the rect's own space (pivot origin). The camera is the event's press
    /// camera: ignored for screen canvases; for a world canvas, null falls back to the canvas's
    /// camera. False when a world canvas has no camera to see it through.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        if (!TryCanvasPoint(rect, screenPoint, cam, out var canvasPoint)) return false;
        var f = UiFrame.Of(rect.transform);
        localPoint = f.FromVisual(canvasPoint) - (f.rect.position + f.rect.size * rect.pivot);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!TryCanvasPoint(rect, screenPoint, cam, out var canvasPoint)) return false;
        return UiFrame.Of(rect.transform).VisualRect.Contains(canvasPoint);
    }

    /// <summary>The screen point on the rect's plane in UI world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = default;
        if (!TryCanvasPoint(rect, screenPoint, cam, out var canvasPoint)) return false;
        var w = CanvasSpace.For(rect).CanvasToWorld(canvasPoint);
        worldPoint = new Vector3(w.X, w.Y, 0);
        return true;
    }

    private static bool TryCanvasPoint(RectTransform rect, Vector2 screen, Camera? cam, out Vector2 canvasPoint)
    {
        var canvas = rect.canvas?.rootCanvas;
        if (canvas == null)
        {
            canvasPoint = new Vector2(screen.X, Screen.height - screen.Y);
            return true;
        }
        var space = CanvasSpace.For(canvas);
        if (canvas.renderMode == RenderMode.WorldSpace && Alive(cam)) space = space.WithCamera(cam!);
        return space.ScreenToCanvas(screen, out canvasPoint);
    }

    private static bool Alive(Camera? cam) => EngineObject.Alive(cam);
}
