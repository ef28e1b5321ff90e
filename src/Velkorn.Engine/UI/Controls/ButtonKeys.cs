using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>
/// Keys that press a button on screen. A key does only what a click could do at that moment: its
/// button must be shown, enabled, on screen and not covered by anything that takes the pointer, so
/// a hidden or overlaid button stays out of reach. A press acts once, whichever binding reads it
/// first, so one Esc never closes two windows that lie on top of each other.
/// </summary>
public class ButtonKeys : Behaviour
{
    private readonly List<(Key key, Func<Button?> target)> _bindings = new();

    /// <summary>Binds a key to the button the function names at the time of the press (null: none).</summary>
    public ButtonKeys Bind(Key key, Func<Button?> target)
    {
        _bindings.Add((key, target));
        return this;
    }

    public override void Update()
    {
        foreach (var (key, target) in _bindings)
        {
            if (!Input.GetKeyDownUnused(key)) continue;
            var button = target();
            if (button == null || !Reachable(button)) continue;
            Input.UseKeyDown(key);
            button.OnPointerClick(EventSystem.pointer);
        }
    }

    /// <summary>A click at the button's centre would land on it.</summary>
    public static bool Reachable(Button button)
    {
        if (!Alive(button) || !button.isActiveAndEnabled || !button.IsInteractable()) return false;
        var centre = ScreenCentre(RectTransform.Of(button.gameObject));
        if (centre.X < 0 || centre.Y < 0 || centre.X > Screen.width || centre.Y > Screen.height) return false;
        var hit = EventSystem.Raycast(centre);
        return hit.isValid && hit.gameObject != null && hit.gameObject.transform.IsChildOf(button.transform);
    }

    /// <summary>The rect's centre in screen pixels (origin top-left).</summary>
    public static Vector2 ScreenCentre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var x = (corners[0].X + corners[2].X) / 2f;
        var y = (corners[0].Y + corners[2].Y) / 2f;
        return new Vector2(x, Screen.height - y);
    }
}
