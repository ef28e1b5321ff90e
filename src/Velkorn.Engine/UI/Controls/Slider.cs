/*
 * Keeps a number inside a range and mirrors it in the anchors of two rects. A change of value,
 * bound or rounding goes through Set, which clamps, rounds, redraws and then notifies. Input runs
 * the other way: SetFromPointer turns a screen point into a fraction along the track and assigns
 * normalizedValue, which ends in Set as well. The anchors are output only; _value holds the truth.
 */
namespace Velkorn.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along it. The fill rect is
/// stretched to the value and the handle placed at it, through their anchors.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    /// <summary>
    /// A plain field: changing it moves nothing until the next Set or enable redraws.
    /// </summary>
    public Direction direction = Direction.LeftToRight;
    public UiEvent<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => _min;
        set
        {
            // Running Set again pulls the value into the new range and may notify: raising the
            // minimum from 0 to 3 turns a value of 1 into 3.
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        // An empty range would divide by zero, so it reads as 0.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        // NaN would pass through the clamp and, being unequal to itself, count as a change each
        // time.
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its bounds are swapped, which can happen while they are set one
        // by one: minimum 10 with maximum still 1 acts as 1 to 10.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        // Stored and drawn before listeners run, so a listener that reads or sets the value works
        // from the new state.
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public override void OnEnable() => UpdateVisuals();

    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var a = axis;
        if (Alive(fillRect))
        {
            var min = fillRect!.anchorMin;
            var max = fillRect.anchorMax;
            // At a fraction of 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (a == 0) { min.X = reversed ? 1 - n : 0; max.X = reversed ? 1 : n; }
            else { min.Y = reversed ? 1 - n : 0; max.Y = reversed ? 1 : n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (Alive(handleRect))
        {
            var p = reversed ? 1 - n : n;
            if (a == 0) { handleRect!.anchorMin.X = p; handleRect.anchorMax.X = p; }
            else { handleRect!.anchorMin.Y = p; handleRect.anchorMax.Y = p; }
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData);
    }

    private void SetFromPointer(PointerEventData e)
    {
        // The fill's or handle's parent is the track the value runs along.
        var track = (Alive(fillRect) ? fillRect!.transform.parent : Alive(handleRect) ? handleRect!.transform.parent : null)?.gameObject.GetComponent<RectTransform>()
                    ?? RectTransform.Of(gameObject);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.position, e.pressEventCamera, out var local)) return;
        var r = track.rect;
        var a = axis;
        var span = a == 0 ? r.width : r.height;
        if (span <= 0) return;
        // With xMin -50 and width 200, a local X of 0 gives 0.25. Points beyond the ends are
        // clamped by normalizedValue.
        var t = ((a == 0 ? local.X - r.xMin : local.Y - r.yMin)) / span;
        normalizedValue = reversed ? 1 - t : t;
    }
}
