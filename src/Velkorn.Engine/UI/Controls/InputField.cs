using System.Text;

namespace Velkorn.Engine.UI;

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

    public bool isFocused => _focused && EventSystem.currentSelectedGameObject == gameObject;

    public void ActivateInputField() => EventSystem.SetSelectedGameObject(gameObject);

    public void DeactivateInputField()
    {
        if (EventSystem.currentSelectedGameObject == gameObject) EventSystem.SetSelectedGameObject(null);
    }

    public override void OnSelect(PointerEventData? eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) _focused = true;
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        base.OnDeselect(eventData);
        if (!_focused) return;
        _focused = false;
        onEndEdit.Invoke(_text);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
        _focused = false;
    }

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
            if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0)
            {
                var cut = _text.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
                SetText(_text[..cut], notify: true);
            }
        }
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
            textComponent!.richText = false;
            textComponent.text = contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        }
        if (Alive(placeholder)) placeholder!.enabled = _text.Length == 0;
    }
}
