namespace Velkorn.Engine.UI;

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
