using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>What the pointer hit: the object with the raycast target, its canvas and the canvas's event camera.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Canvas? canvas;
    /// <summary>Null for screen-space overlay canvases.</summary>
    public Camera? camera;
    public Vector2 screenPosition;

    public readonly bool isValid => EngineObject.Alive(gameObject);
}
