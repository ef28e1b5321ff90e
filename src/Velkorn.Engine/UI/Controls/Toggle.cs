namespace Velkorn.Engine.UI;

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

    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, notify: false, fromGroup: false);

    internal void SetIsOn(bool value, bool notify, bool fromGroup)
    {
        // The last toggle on in a group that must keep one stays on.
        if (!value && !fromGroup && Alive(_group) && !_group!.allowSwitchOff && _isOn) return;
        if (_isOn == value)
        {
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
