using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>
/// A view over content larger than it: drag or the wheel moves the content, kept within the
/// view's edges; the view clips what lies outside it (it gets a <see cref="RectMask2D"/>).
/// Normalised position 1 is the top (or left edge 0), as for lists read from the top.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Clamped }

    public RectTransform? content;
    /// <summary>The visible area; null uses this object's rect.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 1f;
    public UiEvent<Vector2> onValueChanged { get; } = new();

    private Vector2 _dragStart;
    private Vector2 _contentStart;
    private bool _dragging;

    private RectTransform viewRect => Alive(viewport) ? viewport! : RectTransform.Of(gameObject);

    public override void OnEnable()
    {
        var view = viewRect.gameObject;
        if (view.GetComponent<RectMask2D>() == null) view.AddComponent<RectMask2D>();
    }

    public override void OnDisable() => _dragging = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!Alive(content)) return;
        // From the press, not from where the drag threshold was passed: the content stays under the finger.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, eventData.pressEventCamera, out _dragStart)) return;
        _contentStart = content!.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !Alive(content)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        var d = local - _dragStart;
        var scale = ParentScale();
        var target = _contentStart + new Vector2(horizontal ? d.X / scale.X : 0, vertical ? d.Y / scale.Y : 0);
        Move(target - content!.anchoredPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!Alive(content)) return;
        var d = eventData.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        var step = vertical ? new Vector2(0, -d.Y) : new Vector2(d.Y, 0);
        if (!horizontal && !vertical) return;
        if (!vertical) step = new Vector2(-d.Y, 0);
        if (!horizontal) step.X = 0;
        Move(step * scrollSensitivity);
    }

    private Vector2 ParentScale()
    {
        var p = content!.transform.parent;
        var s = p == null ? Vector2.One : UiFrame.Of(p).scale;
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>Moves the content by an amount in its parent's units, then keeps it inside the view.</summary>
    private void Move(Vector2 delta)
    {
        var before = content!.anchoredPosition;
        content.anchoredPosition += delta;
        if (movementType == MovementType.Clamped) Clamp();
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    private void Clamp()
    {
        var v = viewRect.VisualRect();
        var c = content!.VisualRect();
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (c.width <= v.width) offset.X = v.xMin - c.xMin;
            else if (c.xMin > v.xMin) offset.X = v.xMin - c.xMin;
            else if (c.xMax < v.xMax) offset.X = v.xMax - c.xMax;
        }
        if (vertical)
        {
            if (c.height <= v.height) offset.Y = v.yMax - c.yMax;
            else if (c.yMax < v.yMax) offset.Y = v.yMax - c.yMax;
            else if (c.yMin > v.yMin) offset.Y = v.yMin - c.yMin;
        }
        var s = ParentScale();
        content.anchoredPosition += offset / s;
    }

    /// <summary>0 bottom, 1 top; 1 when the content fits.</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 left, 1 right; 0 when the content fits.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    private float Normalized(int axis)
    {
        if (!Alive(content)) return axis == 1 ? 1f : 0f;
        var v = viewRect.VisualRect();
        var c = content!.VisualRect();
        var range = axis == 0 ? c.width - v.width : c.height - v.height;
        if (range <= 0) return axis == 1 ? 1f : 0f;
        var n = axis == 0 ? (v.xMin - c.xMin) / range : (v.yMin - c.yMin) / range;
        return Math.Clamp(n, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Alive(content) || float.IsNaN(value)) return;
        var v = viewRect.VisualRect();
        var c = content!.VisualRect();
        var range = axis == 0 ? c.width - v.width : c.height - v.height;
        if (range <= 0) return;
        value = Math.Clamp(value, 0f, 1f);
        var s = ParentScale();
        var before = content.anchoredPosition;
        if (axis == 0) content.anchoredPosition.X += (v.xMin - value * range - c.xMin) / s.X;
        else content.anchoredPosition.Y += (v.yMin - value * range - c.yMin) / s.Y;
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }
}
