/*
 * Turns pointer and selection events into a tint on a graphic. The handlers record flags;
 * LateUpdate then derives one state from those flags and IsInteractable, and moves the graphic's
 * tint towards that state's colour. A press also asks EventSystem to select this object, which
 * comes back through OnSelect and sets the selection flag. A subclass that overrides a handler
 * must call the base version, or its flag goes stale.
 */
namespace Velkorn.Engine.UI;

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

    protected bool isPointerInside;
    protected bool isPointerDown;
    protected bool hasSelection;

    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeElapsed;
    /// <summary>
    /// False until a tint has been applied since the last disable; while false, the next update
    /// snaps to its colour instead of fading from an outdated one.
    /// </summary>
    private bool _tintKnown;

    public override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    public override void OnDisable()
    {
        // ExecuteEvents skips components that are not active and enabled, so the matching exit or
        // release may not arrive; clearing the flags keeps the control from coming back stuck as
        // pressed or highlighted.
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
            // A disabled group has no say, not even through ignoreParentGroups. An enabled one is
            // asked for its own interactable first, and only then may it end the climb.
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            // The order of these tests is the priority. Pressed needs the pointer inside, so
            // sliding off a held control usually shows Selected, as the press selected it, and
            // sliding back shows Pressed again.
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public override void LateUpdate() => UpdateTint(false);

    /// <summary>Shows the current state's tint now, without the fade.</summary>
    public void RefreshState() => UpdateTint(true);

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
        // A multiplier above 1 brightens but each channel stops at 1: 0.8 times 1.5 gives 1, not
        // 1.2. Alpha is scaled too.
        var target = new Color(Math.Min(1, c.r * m), Math.Min(1, c.g * m), Math.Min(1, c.b * m), Math.Min(1, c.a * m));
        var g = targetGraphic!;
        if (!_tintKnown || instant || colors.fadeDuration <= 0)
        {
            _tintKnown = true;
            // With both ends equal, later frames lerp to this same colour until the state's colour
            // changes.
            _fadeFrom = _fadeTo = target;
            _fadeElapsed = colors.fadeDuration;
            g.SetTint(target);
            return;
        }
        if (target != _fadeTo)
        {
            // Starting from the tint now shown avoids a jump when the state changes in mid-fade;
            // the new fade then takes its full duration.
            _fadeFrom = g.tint;
            _fadeTo = target;
            _fadeElapsed = 0;
        }
        _fadeElapsed += Time.unscaledDeltaTime;
        g.SetTint(Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / colors.fadeDuration));
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        EventSystem.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;
    public virtual void OnSelect(PointerEventData? eventData) => hasSelection = true;
    public virtual void OnDeselect(PointerEventData? eventData) => hasSelection = false;
}
