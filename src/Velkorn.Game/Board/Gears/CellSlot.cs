using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// Shows an empty cell as a socket, so a player sees where cards may go, and lights the one a
/// dragged card would land in. Hidden while the cell holds a gear (its wheel is drawn there).
/// </summary>
public sealed class CellSlot : Behaviour
{
    public BaseGear? cell;
    public SpriteRenderer? slot;

    // The cell a dragged card would land in, worked out once a frame for every slot.
    private static int _frame = -1;
    private static BaseGear? _target;

    public override void LateUpdate()
    {
        if (cell == null || slot == null) return;
        var empty = !cell.isActive;
        if (slot.enabled != empty) slot.enabled = empty;
        if (!empty) return;
        var sprite = !cell.isLock && ReferenceEquals(DropTarget(), cell) ? BoardArt.SlotLit : BoardArt.Slot;
        if (slot.sprite != sprite) slot.sprite = sprite;
    }

    /// <summary>The cell nearest the dragged card's icon within the card's reach, as a drop picks it; null without a drag.</summary>
    private static BaseGear? DropTarget()
    {
        if (_frame == Time.frameCount) return _target;
        _frame = Time.frameCount;
        _target = null;
        var panel = PanelChoiceItem.Instance;
        var control = GameControl.Current;
        var cam = Camera.main;
        if (!EngineObject.Alive(panel) || control == null || cam == null) return null;
        var icon = panel!.ChoiceItem;
        if (!EngineObject.Alive(icon) || !icon!.gameObject.activeInHierarchy) return null;
        var reach = panel.ListGearDragItem.Count > 0 && EngineObject.Alive(panel.ListGearDragItem[0]) ? panel.ListGearDragItem[0].snapDistance : 0.6f;
        // Screen canvases place UI in pixels from the lower left; the camera reads them from the top.
        var p = RectTransform.Of(icon.gameObject).TransformPoint(Vector2.Zero);
        var at = cam.ScreenToWorldPoint(new Vector2(p.X, Screen.height - p.Y));
        var best = float.MaxValue;
        foreach (var g in control.gears)
        {
            if (!EngineObject.Alive(g)) continue;
            var d = BaseGear.Distance2D(at, g.transform.position);
            if (d < reach && d < best)
            {
                best = d;
                _target = g;
            }
        }
        return _target;
    }
}
