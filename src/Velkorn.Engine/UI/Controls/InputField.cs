using System.Numerics;
using System.Text;

namespace Velkorn.Engine.UI;

/// <summary>
/// A one-line text box. A press focuses it and puts the caret at the nearest character boundary.
/// While focused it takes the typed text (<see cref="Input.inputString"/>) at the caret; Left,
/// Right, Home and End move the caret; Backspace and Delete remove the character before or after
/// it; Ctrl+V pastes the clipboard's text without its line breaks; Enter submits and drops the
/// focus. Ctrl+A selects the whole text, drawn as a highlight behind it: typing, Backspace, Delete
/// and Ctrl+V then replace or remove it, and Left, Right, Home, End or a press drop it. Held keys
/// repeat as the backend repeats them. Its label shows the part of the text that fits around the
/// caret (plain, no markup) and the placeholder shows while it is empty. The caret blinks while
/// the field is focused and nothing is selected, and shows steady again after every key.
/// </summary>
public sealed class InputField : Selectable
{
    public enum ContentType { Standard, IntegerNumber, Alphanumeric, Password }

    /// <summary>Seconds the blinking caret stays shown, then hidden.</summary>
    public const float CaretBlinkSeconds = 0.5f;

    private static readonly List<InputField> _enabledFields = new();

    /// <summary>
    /// The fields enabled now, so an overlay can keep clear of them without scanning the scene. A
    /// world reset disables nothing, so destroyed fields are dropped here.
    /// </summary>
    public static IReadOnlyList<InputField> EnabledFields
    {
        get
        {
            _enabledFields.RemoveAll(static f => !Alive(f));
            return _enabledFields;
        }
    }

    private string _text = "";
    private bool _focused;
    private int _caret;
    private float _blinkFrom;

    // The part of the text the label shows: [_drawStart, _drawEnd).
    private int _drawStart;
    private int _drawEnd;
    private string? _shown;
    private string? _shownSource;
    private (int, int) _shownRange;

    // x of every character boundary of the shown text's source, from its start, in label units.
    private float[] _edges = [0f];
    private MeasureKey _measured;
    private string _stars = "";
    private InputCaret? _caretGraphic;
    private InputSelection? _selectionGraphic;
    // The selected part: [_selStart, _selEnd), empty when equal.
    private int _selStart;
    private int _selEnd;

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Most characters kept (UTF-16 units); 0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    /// <summary>The highlight behind selected text.</summary>
    public Color selectionColor = new(0.55f, 0.72f, 1f, 0.6f);
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public UiEvent<string> onSubmit { get; } = new();

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool isFocused => _focused && EventSystem.currentSelectedGameObject == gameObject;

    /// <summary>Where typing goes: a boundary between characters (UTF-16 index, never inside a surrogate pair).</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Snap(value);
            ResetBlink();
            Show();
        }
    }

    /// <summary>The caret is drawn now: focused, nothing selected, and in the shown half of its blink.</summary>
    public bool isCaretShown
    {
        get
        {
            if (!isFocused || !IsInteractable() || hasSelectedText) return false;
            var since = Time.unscaledTime - _blinkFrom;
            return since < 0 || since % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;
        }
    }

    /// <summary>The selected part of the text (start == end: nothing selected).</summary>
    public (int start, int end) selection => (_selStart, _selEnd);

    public bool hasSelectedText => _selEnd > _selStart;

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _selStart = 0;
        _selEnd = _caret = _text.Length;
        ResetBlink();
        Show();
    }

    private void ClearSelection() => _selStart = _selEnd = 0;

    /// <summary>The first and past-the-last character the label shows.</summary>
    public (int start, int end) shownRange => (_drawStart, _drawEnd);

    public void ActivateInputField() => EventSystem.SetSelectedGameObject(gameObject);

    public void DeactivateInputField()
    {
        if (EventSystem.currentSelectedGameObject == gameObject) EventSystem.SetSelectedGameObject(null);
    }

    public override void OnSelect(PointerEventData? eventData)
    {
        base.OnSelect(eventData);
        if (!IsInteractable()) return;
        _focused = true;
        _caret = _text.Length;
        ClearSelection();
        ResetBlink();
        Show();
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        base.OnDeselect(eventData);
        ClearSelection();
        if (!_focused) return;
        _focused = false;
        onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!isFocused || !Alive(textComponent)) return;
        var label = textComponent!.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label, eventData.position, eventData.pressEventCamera, out var local)) return;
        Show();
        ClearSelection();
        _caret = NearestBoundary(local.X - label.rect.xMin, label.rect.width);
        ResetBlink();
        Show();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        _enabledFields.Add(this);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _enabledFields.Remove(this);
        DeactivateInputField();
        _focused = false;
    }

    public override void OnDestroy()
    {
        if (Alive(_caretGraphic)) GameObject.Destroy(_caretGraphic);
        _caretGraphic = null;
        if (Alive(_selectionGraphic)) GameObject.Destroy(_selectionGraphic);
        _selectionGraphic = null;
    }

    private void SetText(string? value, bool notify)
    {
        var next = Insert("", 0, value ?? "", out var end);
        if (next == _text) return;
        ClearSelection();
        _text = next;
        _caret = end;
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// The text with what the field accepts of <paramref name="typed"/> put in at a boundary: each
    /// character as long as the limit and the content type let it in, a surrogate pair whole or not
    /// at all (a lone half is dropped). <paramref name="end"/> is the boundary after the last one put in.
    /// </summary>
    private string Insert(string into, int at, string typed, out int end)
    {
        var sb = new StringBuilder(into, into.Length + typed.Length);
        end = at;
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            if (char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                if (AcceptsPair(sb.Length))
                {
                    sb.Insert(end, typed.AsSpan(i, 2));
                    end += 2;
                }
                i++;
                continue;
            }
            if (char.IsSurrogate(ch) || !Accepts(ch, end, sb)) continue;
            sb.Insert(end, ch);
            end++;
        }
        return sb.ToString();
    }

    private bool Accepts(char ch, int index, StringBuilder current)
    {
        if (char.IsControl(ch)) return false;
        if (characterLimit > 0 && current.Length >= characterLimit) return false;
        var signed = current.Length > 0 && current[0] == '-';
        return contentType switch
        {
            // One sign, in front: nothing goes before it.
            ContentType.IntegerNumber => ch == '-' ? index == 0 && !signed : char.IsAsciiDigit(ch) && !(index == 0 && signed),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            _ => true,
        };
    }

    private bool AcceptsPair(int length) =>
        contentType is ContentType.Standard or ContentType.Password && (characterLimit <= 0 || length + 2 <= characterLimit);

    /// <summary>An edit: the new text and caret; listeners hear of it once, and only when the text changed.</summary>
    private void Edit(string next, int caret)
    {
        _caret = caret;
        if (next == _text)
        {
            Show();
            return;
        }
        _text = next;
        Show();
        onValueChanged.Invoke(_text);
    }

    public override void Update()
    {
        if (!isFocused || !IsInteractable()) return;
        var keyed = false;
        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (control && Input.GetKeyDown(Key.A))
        {
            keyed = true;
            SelectAll();
        }
        if (!readOnly)
        {
            var typed = Input.inputString;
            if (typed.Length > 0)
            {
                keyed = true;
                Replace(typed);
            }
            if (Input.GetKeyRepeat(Key.Backspace))
            {
                keyed = true;
                if (hasSelectedText) RemoveSelection();
                else if (_caret > 0)
                {
                    var from = Previous(_caret);
                    Edit(_text.Remove(from, _caret - from), from);
                }
            }
            if (Input.GetKeyRepeat(Key.Delete))
            {
                keyed = true;
                if (hasSelectedText) RemoveSelection();
                else if (_caret < _text.Length) Edit(_text.Remove(_caret, Following(_caret) - _caret), _caret);
            }
            if (Input.GetKeyRepeat(Key.V) && control)
            {
                keyed = true;
                Paste();
            }
        }
        // With a selection, Left and Right land on its ends, as desktop text boxes do.
        if (Input.GetKeyRepeat(Key.Left)) keyed |= MoveCaret(hasSelectedText ? _selStart : Previous(_caret));
        if (Input.GetKeyRepeat(Key.Right)) keyed |= MoveCaret(hasSelectedText ? _selEnd : Following(_caret));
        if (Input.GetKeyDown(Key.Home)) keyed |= MoveCaret(0);
        if (Input.GetKeyDown(Key.End)) keyed |= MoveCaret(_text.Length);
        if (keyed) ResetBlink();
        if (Input.GetKeyDown(Key.Enter))
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
        }
    }

    private bool MoveCaret(int to)
    {
        ClearSelection();
        _caret = to;
        Show();
        return true;
    }

    private void Paste()
    {
        var pasted = Clipboard.GetText();
        if (string.IsNullOrEmpty(pasted)) return;
        // One line: line breaks go, the rest is filtered as typed text is.
        var oneLine = new StringBuilder(pasted.Length);
        foreach (var ch in pasted)
            if (ch is not ('\r' or '\n' or '\u2028' or '\u2029')) oneLine.Append(ch);
        Replace(oneLine.ToString());
    }

    /// <summary>Puts typed or pasted text in at the caret, or in place of the selection.</summary>
    private void Replace(string typed)
    {
        var (from, to) = hasSelectedText ? (_selStart, _selEnd) : (_caret, _caret);
        var next = Insert(_text.Remove(from, to - from), from, typed, out var end);
        // Nothing of it accepted (a letter in a number field): the selection stays as it was.
        if (hasSelectedText && end == from) return;
        ClearSelection();
        Edit(next, end);
    }

    private void RemoveSelection()
    {
        var (from, to) = (_selStart, _selEnd);
        ClearSelection();
        Edit(_text.Remove(from, to - from), from);
    }

    private void ResetBlink() => _blinkFrom = Time.unscaledTime;

    public override void Start() => Show();

    // The label's box can change size (window resized, layout): the shown part follows it.
    public override void LateUpdate()
    {
        base.LateUpdate();
        Show();
    }

    // ---- caret boundaries ----

    private int Snap(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        return index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]) ? index - 1 : index;
    }

    private int Previous(int index) =>
        index <= 0 ? 0 : index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : index - 1;

    private int Following(int index) =>
        index >= _text.Length ? _text.Length
        : index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? index + 2 : index + 1;

    // ---- what the label shows ----

    private void Show()
    {
        _caret = Snap(_caret);
        if (Alive(placeholder)) placeholder!.enabled = _text.Length == 0;
        if (!Alive(textComponent)) return;
        var label = textComponent!;
        label.richText = false;
        EnsureCaretGraphic(label);
        if (!Alive(_selectionGraphic)) _selectionGraphic = gameObject.AddComponent(new InputSelection { field = this, raycastTarget = false });
        var source = Source();
        Measure(source, label);
        FitWindow(label.rectTransform.rect.width);
        // A new string only when the shown part changed, not every frame.
        if (_shown == null || !ReferenceEquals(_shownSource, source) || _shownRange != (_drawStart, _drawEnd))
        {
            _shown = _drawStart == 0 && _drawEnd == source.Length ? source : source[_drawStart.._drawEnd];
            _shownSource = source;
            _shownRange = (_drawStart, _drawEnd);
        }
        label.text = _shown;
    }

    /// <summary>What the label draws of the text: the text itself, or one star per character of a password.</summary>
    private string Source()
    {
        if (contentType != ContentType.Password) return _text;
        if (_stars.Length != _text.Length) _stars = new string('*', _text.Length);
        return _stars;
    }

    /// <summary>The boundaries' x, from each character's own advance: the label lays its line out the same way.</summary>
    private void Measure(string source, Text label)
    {
        var key = new MeasureKey(source, label.fontSize, label.fontStyle, label.characterSpacing, TextMetrics.Version);
        if (key.Equals(_measured) && _edges.Length == source.Length + 1) return;
        _measured = key;
        if (_edges.Length != source.Length + 1) _edges = new float[source.Length + 1];
        var measure = TextMetrics.Measure;
        var spacing = label.characterSpacing * label.fontSize / 100f;
        var x = 0f;
        _edges[0] = 0f;
        for (var i = 0; i < source.Length; i++)
        {
            x += measure(source.AsSpan(i, 1), label.fontSize, label.fontStyle, null) + spacing;
            _edges[i + 1] = x;
        }
    }

    /// <summary>
    /// Picks the shown part: it holds the caret, fits the width, and starts as far left as it can
    /// while the end of the text is in view (so deleting pulls hidden text back in).
    /// </summary>
    private void FitWindow(float width)
    {
        var n = _text.Length;
        if (width <= 0f)
        {
            // A label with no width yet draws everything, as it would without the field.
            _drawStart = 0;
            _drawEnd = n;
            return;
        }
        var fit = width + 1e-3f;
        var start = Snap(Math.Min(_drawStart, n));
        if (_caret < start) start = _caret;
        while (start < _caret && _edges[_caret] - _edges[start] > fit) start = Following(start);
        while (start > 0 && _edges[n] - _edges[Previous(start)] <= fit) start = Previous(start);
        var end = _caret;
        while (end < n && _edges[Following(end)] - _edges[start] <= fit) end = Following(end);
        _drawStart = start;
        _drawEnd = end;
    }

    /// <summary>x of a boundary in the label's box, from its left edge, as the label aligns its one line.</summary>
    internal float BoundaryX(int index, float width)
    {
        var lineEnd = _drawEnd;
        var source = Source();
        // The label does not count trailing blanks when it aligns a line.
        while (lineEnd > _drawStart && source[lineEnd - 1] == ' ') lineEnd--;
        var lineWidth = _edges[lineEnd] - _edges[_drawStart];
        var h = Alive(textComponent) ? AnchorMath.Horizontal(textComponent!.alignment) : 0f;
        return (width - lineWidth) * h + _edges[Math.Clamp(index, _drawStart, _drawEnd)] - _edges[_drawStart];
    }

    private int NearestBoundary(float x, float width)
    {
        var best = _drawStart;
        var bestDistance = float.MaxValue;
        for (var i = _drawStart; i <= _drawEnd; i = Following(i))
        {
            var d = MathF.Abs(BoundaryX(i, width) - x);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
            if (i == _text.Length) break;
        }
        return best;
    }

    private void EnsureCaretGraphic(Text label)
    {
        if (Alive(_caretGraphic) && _caretGraphic!.gameObject == label.gameObject) return;
        if (Alive(_caretGraphic)) GameObject.Destroy(_caretGraphic);
        _caretGraphic = label.gameObject.AddComponent(new InputCaret { field = this, raycastTarget = false });
    }

    /// <summary>The selected part as the label shows it: its x range from the label's left edge (empty when none is shown).</summary>
    internal (float from, float to) SelectionX(float width) =>
        hasSelectedText ? (BoundaryX(_selStart, width), BoundaryX(_selEnd, width)) : (0f, 0f);

    private readonly record struct MeasureKey(string? text, float fontSize, FontStyle style, float characterSpacing, int metrics);
}

/// <summary>
/// The caret of an <see cref="InputField"/>, drawn over its label in the label's colour: an upright
/// bar a font-height tall between two characters, snapped to whole pixels on a screen canvas.
/// </summary>
internal sealed class InputCaret : Graphic
{
    internal static readonly Sprite Bar = new("UI/Caret", Vector2.One, SpriteShape.Rect, Color.White);

    public InputField? field;

    internal override void Emit(DrawList list, in CanvasSpace space, in UiNode node)
    {
        var f = field;
        if (!Alive(f) || !f!.isCaretShown || !Alive(f.textComponent) || f.textComponent!.gameObject != gameObject) return;
        var label = f.textComponent;
        var c = label.DrawColor(node.alpha);
        if (c.a <= 0f) return;
        var frame = node.frame;
        var r = frame.rect;
        var lineHeight = label.fontSize * TextMetrics.LineHeight * label.lineSpacing;
        var top = r.yMax - (r.height - lineHeight) * AnchorMath.Vertical(label.alignment);
        var centre = frame.ToVisual(new Vector2(r.xMin + f.BoundaryX(f.caretPosition, r.width), top - lineHeight / 2f));
        var height = label.fontSize * MathF.Abs(frame.scale.Y) * space.OutputScaleY;
        var position = space.ToOutput(centre);
        var size = new Vector2(height * 0.08f, height);
        if (!space.world)
        {
            // Whole pixels: a thin bar between pixels would draw blurred or vanish.
            size = new Vector2(MathF.Max(1f, MathF.Round(size.X)), MathF.Max(1f, MathF.Round(size.Y)));
            position = new Vector2(MathF.Round(position.X - size.X / 2f) + size.X / 2f, MathF.Round(position.Y - size.Y / 2f) + size.Y / 2f);
        }
        list.Add(new DrawCommand
        {
            kind = DrawKind.Sprite,
            screenSpace = !space.world,
            sprite = Bar,
            position = position,
            size = size,
            pivot = new Vector2(0.5f, 0.5f),
            color = c,
            fill = 1f,
            clip = Clip(space, node),
        });
    }
}

/// <summary>
/// The highlight of an <see cref="InputField"/>'s selection, a band a line tall over the selected
/// characters. It sits on the field's own object, so it draws after the field's background and
/// before the label, which is a child.
/// </summary>
internal sealed class InputSelection : Graphic
{
    internal static readonly Sprite Band = new("UI/Selection", Vector2.One, SpriteShape.Rect, Color.White);

    public InputField? field;

    internal override void Emit(DrawList list, in CanvasSpace space, in UiNode node)
    {
        var f = field;
        if (!Alive(f) || !f!.isFocused || !f.hasSelectedText || !Alive(f.textComponent)) return;
        color = f.selectionColor;
        var c = DrawColor(node.alpha);
        if (c.a <= 0f) return;
        var label = f.textComponent!;
        var frame = UiFrame.Of(label.transform);
        var r = frame.rect;
        var (from, to) = f.SelectionX(r.width);
        if (to <= from) return;
        var lineHeight = label.fontSize * TextMetrics.LineHeight * label.lineSpacing;
        var top = r.yMax - (r.height - lineHeight) * AnchorMath.Vertical(label.alignment);
        var a = frame.ToVisual(new Vector2(r.xMin + from, top - lineHeight));
        var b = frame.ToVisual(new Vector2(r.xMin + to, top));
        var band = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        list.Add(new DrawCommand
        {
            kind = DrawKind.Sprite,
            screenSpace = !space.world,
            sprite = Band,
            position = space.ToOutput(band.center),
            size = space.OutputSize(band.size),
            pivot = new Vector2(0.5f, 0.5f),
            color = c,
            fill = 1f,
            clip = Clip(space, node),
        });
    }
}
