using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>The pointer as UI handlers see it. Positions are screen pixels, origin top-left.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    /// <summary>The camera of the canvas that took the press: null for an overlay, the camera for a world canvas.</summary>
    public Camera? pressEventCamera;
    public Camera? enterEventCamera;
    /// <summary>The object that took the press (a down or click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit at the press, handler or not.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object that takes drag events of this press.</summary>
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool used;

    public void Use() => used = true;
}
