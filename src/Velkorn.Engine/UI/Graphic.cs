using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>
/// Something a canvas draws for its object. A graphic with <see cref="raycastTarget"/> on is what
/// the pointer hits (a fully transparent one still does: an invisible blocker or link area).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    /// <summary>State tint of a button or other control, multiplied into the colour.</summary>
    internal Color _tint = Color.White;

    /// <summary>The object's RectTransform, added when it has none.</summary>
    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    public override void Awake() => RectTransform.Of(gameObject);

    /// <summary>The tint applied now (state colours of a control).</summary>
    public Color tint => _tint;

    /// <summary>Sets the state tint at once.</summary>
    public void SetTint(Color value) => _tint = value;

    internal Color DrawColor(float alpha)
    {
        var c = color * _tint;
        c.a *= alpha;
        return c;
    }

    internal abstract void Emit(DrawList list, in CanvasSpace space, in UiNode node);

    internal static Vector4 Clip(in CanvasSpace space, in UiNode node) =>
        !node.clipped || (space.world && space.camera == null) ? default : space.ClipToScreen(node.clip);
}
