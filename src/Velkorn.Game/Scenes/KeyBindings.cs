using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// Keys that press a control on screen. A key does only what a click could do at that moment:
/// its button must be shown, enabled, on screen and not covered by anything that takes the
/// pointer, so a hidden or overlaid button (a tutorial step, a pause panel) stays out of reach.
/// </summary>
public class KeyBindings : Behaviour
{
    /// <summary>What the settings panel lists: each key and what it does in a battle.</summary>
    public static readonly (string key, string action)[] BattleKeys =
    [
        ("Space", "start the wave"),
        ("R", "reroll the cards"),
        ("Esc", "pause / resume"),
        ("1 2 3", "call a support in"),
        ("F", "battle speed 1× 2× 4×"),
    ];

    private readonly List<(Key key, Func<Button?> target)> _bindings = new();

    /// <summary>Binds a key to the button the function names at the time of the press (null: none).</summary>
    public KeyBindings Bind(Key key, Func<Button?> target)
    {
        _bindings.Add((key, target));
        return this;
    }

    public override void Update()
    {
        foreach (var (key, target) in _bindings)
        {
            if (!Input.GetKeyDown(key)) continue;
            var button = target();
            if (button != null && Reachable(button)) button.OnPointerClick(EventSystem.pointer);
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
    public static System.Numerics.Vector2 ScreenCentre(RectTransform rect)
    {
        var corners = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        var x = (corners[0].X + corners[2].X) / 2f;
        var y = (corners[0].Y + corners[2].Y) / 2f;
        return new System.Numerics.Vector2(x, Screen.height - y);
    }
}
