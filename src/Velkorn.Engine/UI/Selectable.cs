/*
 * Implements the interactive UI controls and the listener lists they report through. Pointer and
 * selection handlers set flags on Selectable, which derives one state from them and fades the
 * target graphic's tint towards it in LateUpdate. Button, Toggle, Slider and InputField build on
 * that and funnel their changes through one private or internal setter, which updates the visuals
 * before it calls listeners. ScrollRect stands apart from Selectable: it moves its content by
 * anchoredPosition and measures the result with VisualRect. Graphics and rects are optional, so
 * they are checked with Alive before use.
 */
using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>A list of listeners called in the order added. A listener that throws is reported and the others still run.</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    /// <summary>
    /// Removes the first equal entry only, so a listener added twice still runs once. Delegates are
    /// equal when target and method match; a newly written lambda does not match an earlier one, so
    /// keep the delegate if it must be removed.
    /// </summary>
    public void RemoveListener(Action call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // Iterates over a copy because a listener may add or remove listeners while it runs, which
        // would make a foreach over the list itself throw. One removed during the call still runs
        // this time; one added waits for the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { World.ReportException(e); }
        }
    }
}

/// <summary>A list of listeners that take a value.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        // Copied for the same reason as in UiEvent.Invoke: listeners may change the list while it
        // is being walked.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { World.ReportException(e); }
        }
    }
}

/// <summary>The tints of a control's target graphic per state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds (real time) a change of tint takes.</summary>
    public float fadeDuration;

    /// <summary>
    /// Start from this value rather than from default(ColorBlock), whose colorMultiplier of 0 would
    /// bring every tint channel down to 0.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of controls: interactable (and not in a non-interactable canvas group), and a state
/// (normal, highlighted under the pointer, pressed, selected, disabled) shown by tinting its target graphic.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }

    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Transition transition = Transition.ColorTint;

    /// <summary>
    /// Raw input flags, set by the handlers below and cleared in OnDisable. They may hold while the
    /// control is not interactable; currentSelectionState decides what they mean.
    /// </summary>
    protected bool isPointerInside;
    protected bool isPointerDown;
    protected bool hasSelection;

    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    /// <summary>
    /// False until a tint has been applied since the control was last enabled. The first UpdateTint
    /// then jumps to its colour, as there is no earlier one to fade from.
    /// </summary>
    private bool _tintKnown;

    public override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    /// <summary>
    /// Clears the flags because the matching up, exit or deselect event may not reach a disabled
    /// control, which would come back looking pressed. The graphic gets a white tint so that it
    /// does not keep the last state's colour.
    /// </summary>
    public override void OnDisable()
    {
        isPointerInside = isPointerDown = hasSelection = false;
        _tintKnown = false;
        if (Alive(targetGraphic)) targetGraphic!.SetTint(Color.White);
    }

    /// <summary>Interactable itself and under no canvas group that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            // Tested after the group's own flag: a group that ignores its parents can still block
            // the control itself, but nothing above it can.
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>
    /// The order of the tests is the priority. Pressed needs both flags, so dragging off the
    /// control while holding the button shows Selected or Normal, and moving back in shows Pressed
    /// again.
    /// </summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public override void LateUpdate() => UpdateTint(false);

    /// <summary>Shows the current state's tint now, without the fade.</summary>
    public void RefreshState() => UpdateTint(true);

    /// <summary>
    /// Picks the colour of the current state and either applies it at once or advances the fade by
    /// one frame. The state is polled here, so a change of interactable or of a parent group shows
    /// without any event.
    /// </summary>
    private void UpdateTint(bool instant)
    {
        if (transition != Transition.ColorTint || !Alive(targetGraphic)) return;
        var c = currentSelectionState switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        var m = colors.colorMultiplier;
        // The multiplier applies to alpha too, and results are capped at 1: with a multiplier of
        // 2, the default disabled colour goes from 0.78 and alpha 0.5 to 1 and alpha 1.
        var target = new Color(Math.Min(1, c.r * m), Math.Min(1, c.g * m), Math.Min(1, c.b * m), Math.Min(1, c.a * m));
        var g = targetGraphic!;
        if (!_tintKnown || instant || colors.fadeDuration <= 0)
        {
            _tintKnown = true;
            _fadeFrom = _fadeTo = target;
            _fadeElapsed = colors.fadeDuration;
            g.SetTint(target);
            return;
        }
        if (target != _fadeTo)
        {
            // Starts from the tint on screen, not from the previous target, so a change of state
            // in the middle of a fade does not jump.
            _fadeFrom = g.tint;
            _fadeTo = target;
            _fadeElapsed = 0;
        }
        // Unscaled time keeps the fade running while the game is paused or slowed. With
        // fadeDuration 0.1 and a frame of 0.02 s, the first step covers a fifth of the way.
        _fadeElapsed += Time.unscaledDeltaTime;
        g.SetTint(Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / colors.fadeDuration));
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        EventSystem.SetSelectedGameObject(gameObject);
    }

    /// <summary>
    /// Has no interactable check, unlike OnPointerDown: a control turned off during a press must
    /// still lose its pressed flag.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;
    public virtual void OnSelect(PointerEventData? eventData) => hasSelection = true;
    public virtual void OnDeselect(PointerEventData? eventData) => hasSelection = false;
}

/// <summary>Calls its listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    /// <summary>
    /// Maintained by the toggles themselves: Toggle.group adds and removes entries, and
    /// Toggle.OnDestroy takes the toggle out.
    /// </summary>
    internal readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (Alive(t) && t.isOn) return true;
        return false;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Works on a copy, since listeners called from SetIsOn may move toggles between groups and
        // so change the list.
        foreach (var t in _toggles.ToArray())
        {
            if (!Alive(t)) continue;
            if (sendCallback) t.SetIsOn(false, notify: true, fromGroup: true);
            else t.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>
    /// Called by a toggle that has just come on or has joined the group while on. fromGroup lets
    /// the others go off despite allowSwitchOff, and since they are set to false they do not call
    /// back into this method.
    /// </summary>
    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && Alive(t) && t.isOn) t.SetIsOn(false, notify: true, fromGroup: true);
    }
}

/// <summary>An on/off control: a click flips it; its graphic (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark, drawn only while on.</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one, so a toggle is listed in one group
            // at most. If it is on when it joins, it wins and the others there go off.
            _group?._toggles.Remove(this);
            _group = value;
            value?._toggles.Add(this);
            if (value != null && _isOn) value.TurnOthersOff(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => SetIsOn(value, notify: true, fromGroup: false);
    }

    /// <summary>
    /// Silences this toggle's own event only. When turning it on makes its group switch another one
    /// off, that other toggle still notifies.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, notify: false, fromGroup: false);

    /// <summary>
    /// Every change of state passes through here. With A on and B clicked in one group, B's _isOn
    /// is set first, then A goes off and reports false, then B reports true, so A's listeners
    /// already see B on.
    /// </summary>
    internal void SetIsOn(bool value, bool notify, bool fromGroup)
    {
        // The last toggle on in a group that must keep one stays on.
        if (!value && !fromGroup && Alive(_group) && !_group!.allowSwitchOff && _isOn) return;
        if (_isOn == value)
        {
            // Refreshes the check mark even without a change, as the graphic may have been
            // assigned after the state was set.
            ShowGraphic();
            return;
        }
        _isOn = value;
        ShowGraphic();
        if (value && Alive(_group)) _group!.TurnOthersOff(this);
        if (notify) onValueChanged.Invoke(value);
    }

    public override void OnEnable() => ShowGraphic();

    public override void OnDestroy() => _group?._toggles.Remove(this);

    private void ShowGraphic()
    {
        if (Alive(graphic)) graphic!.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !_isOn;
    }
}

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
    /// A plain field, like the two rects above: a new value shows only at the next UpdateVisuals,
    /// which runs when a value or range is set and on enable.
    /// </summary>
    public Direction direction = Direction.LeftToRight;
    public UiEvent<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => _min;
        set
        {
            // Moving an end of the range clamps the value again and may notify. From the defaults,
            // minValue = 10 gives the range 1..10 and value 1; a following maxValue = 20 gives
            // 10..20 and value 10, so listeners are called twice.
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
        // A range of nearly zero length returns 0 instead of dividing by it. An inverted range
        // works: with min 10 and max 0, the value 2.5 gives -7.5 / -10 = 0.75.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        // Sorted because Math.Clamp throws when its lower bound exceeds the upper one, and min may
        // be above max, if only between two assignments.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even when the value stays the same, since the range may have changed: value 5 moves
        // from fraction 0.5 to 0.25 when the maximum goes from 10 to 20.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public override void OnEnable() => UpdateVisuals();

    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>
    /// Writes anchors along the slider's axis only, so the other axis keeps its layout. At fraction
    /// 0.25 the fill spans 0..0.25, or 0.75..1 when reversed, and the handle sits at 0.25 or 0.75.
    /// </summary>
    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var a = axis;
        if (Alive(fillRect))
        {
            var min = fillRect!.anchorMin;
            var max = fillRect.anchorMax;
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
        // local has the track's pivot as its origin, so the rect's minimum is subtracted first. On
        // a track 200 wide with a centred pivot, local.X = 50 gives (50 + 100) / 200 = 0.75.
        // Pointers beyond the ends are clamped by normalizedValue.
        var t = ((a == 0 ? local.X - r.xMin : local.Y - r.yMin)) / span;
        normalizedValue = reversed ? 1 - t : t;
    }
}

/// <summary>
/// A text box: a press focuses it; while focused it takes the typed text (<see cref="Input.inputString"/>),
/// Backspace removes the last character, Enter submits and drops the focus. Its label shows the
/// text (plain, no markup) and the placeholder shows while it is empty.
/// </summary>
public sealed class InputField : Selectable
{
    public enum ContentType { Standard, IntegerNumber, Alphanumeric, Password }

    private string _text = "";
    private bool _focused;

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Most characters kept (UTF-16 units); 0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Needs both the control's own flag and the event system's selection, so typing stops as soon
    /// as either is lost.
    /// </summary>
    public bool isFocused => _focused && EventSystem.currentSelectedGameObject == gameObject;

    public void ActivateInputField() => EventSystem.SetSelectedGameObject(gameObject);

    public void DeactivateInputField()
    {
        if (EventSystem.currentSelectedGameObject == gameObject) EventSystem.SetSelectedGameObject(null);
    }

    public override void OnSelect(PointerEventData? eventData)
    {
        base.OnSelect(eventData);
        // A control that is not interactable can still be selected, but it does not take focus,
        // and so sends no onEndEdit when deselected.
        if (IsInteractable()) _focused = true;
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        base.OnDeselect(eventData);
        if (!_focused) return;
        // Cleared before the event, so a listener that causes another deselect does not get
        // onEndEdit twice.
        _focused = false;
        onEndEdit.Invoke(_text);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // Comes before _focused is cleared, so that an OnDeselect raised by it still reports the
        // end of the edit.
        DeactivateInputField();
        _focused = false;
    }

    /// <summary>
    /// Filters the whole text again on each call, so a lowered characterLimit or another
    /// contentType takes effect on existing text at the next edit. Null counts as empty, and a text
    /// equal to the current one raises no event.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new System.Text.StringBuilder();
        foreach (var ch in value)
            if (Accepts(ch, filtered.Length)) filtered.Append(ch);
        var next = filtered.ToString();
        if (next == _text) return;
        _text = next;
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// length is the count of characters accepted so far, not the position in the input. For
    /// IntegerNumber, "a-12-3" becomes "-123": the letter is dropped, the first minus arrives at
    /// length 0, and the second at length 3 is refused.
    /// </summary>
    private bool Accepts(char ch, int length)
    {
        if (char.IsControl(ch)) return false;
        if (characterLimit > 0 && length >= characterLimit) return false;
        return contentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && length == 0),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            _ => true,
        };
    }

    public override void Update()
    {
        if (!isFocused || !IsInteractable()) return;
        if (!readOnly)
        {
            var typed = Input.inputString;
            if (typed.Length > 0)
            {
                var next = _text;
                foreach (var ch in typed)
                    if (Accepts(ch, next.Length)) next += ch;
                SetText(next, notify: true);
            }
            // Read as a key because Accepts drops control characters from the typed text. It runs
            // after typing, so with both in one frame it removes the character just added.
            if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0)
            {
                var cut = _text.Length - 1;
                // Steps back over both halves of a surrogate pair. For a letter followed by one
                // emoji (3 units), cut goes from 2 to 1 and leaves the letter, not half a
                // character.
                if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
                SetText(_text[..cut], notify: true);
            }
        }
        // Outside the readOnly test, so a read-only field can still submit. Listeners get the text
        // before the focus is dropped.
        if (Input.GetKeyDown(Key.Enter))
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
        }
    }

    public override void Start() => Show();

    private void Show()
    {
        if (Alive(textComponent))
        {
            // Turned off so that typed markup such as a bold tag appears as the characters
            // entered.
            textComponent!.richText = false;
            textComponent.text = contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        }
        if (Alive(placeholder)) placeholder!.enabled = _text.Length == 0;
    }
}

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

    /// <summary>
    /// Ends the drag, so OnDrag events that arrive after re-enabling are ignored until a new
    /// OnBeginDrag.
    /// </summary>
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
        // Measured from the start of the drag, not from the last event, so neither rounding nor
        // movement lost at an edge adds up. After pulling past an edge, the content waits until
        // the pointer is back in range.
        var d = local - _dragStart;
        var scale = ParentScale();
        var target = _contentStart + new Vector2(horizontal ? d.X / scale.X : 0, vertical ? d.Y / scale.Y : 0);
        Move(target - content!.anchoredPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>
    /// With vertical on, the wheel moves only Y, even if horizontal is on too. In a horizontal-only
    /// view, a d.Y of 1 moves the content by -scrollSensitivity along X.
    /// </summary>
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

    /// <summary>
    /// Converts canvas distances into units of anchoredPosition: under a parent scale of 2, an
    /// offset of 20 becomes 10. A zero scale is replaced by 1 to avoid dividing by zero.
    /// </summary>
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
        // Compared after clamping, so pushing against an edge that holds the content raises no
        // event.
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>
    /// Measures the content where Move has just put it and shifts it back to close any gap. Content
    /// that fits is pinned to the view's left and top edges.
    /// </summary>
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
            // With the view at y 0..100 and content at 20..320, the top is covered but the bottom
            // shows a gap of 20, so offset.Y = -20 brings the content to 0..300.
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
        // Sets the axes one after the other, so listeners may be called twice, the first time with
        // only X moved.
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
        // Share of the hidden length that lies before the view's minimum edge. For a view at
        // 0..100 and content 300 high with its top aligned, yMin is -200 and the range 200, so the
        // result is 1.
        var n = axis == 0 ? (v.xMin - c.xMin) / range : (v.yMin - c.yMin) / range;
        return Math.Clamp(n, 0f, 1f);
    }

    /// <summary>
    /// Inverse of Normalized: places the content's minimum edge at the view's minus value * range.
    /// With range 200 and yMin at -200, the value 0.5 asks for -100 and moves the content up by
    /// 100. It ignores the horizontal and vertical switches, and does nothing when the content
    /// fits.
    /// </summary>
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
