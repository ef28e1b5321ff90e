/*
 * Holds the toggles that register through Toggle.group and switches the others off when one goes
 * on.
 */
namespace Velkorn.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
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
        foreach (var t in _toggles.ToArray())
        {
            if (!Alive(t)) continue;
            if (sendCallback) t.SetIsOn(false, notify: true, fromGroup: true);
            else t.SetIsOnWithoutNotify(false);
        }
    }

    internal void TurnOthersOff(Toggle on)
    {
        // Works on a copy, since listeners may change the group's list. Passing fromGroup gets
        // past the rule that otherwise keeps the last toggle on.
        foreach (var t in _toggles.ToArray())
            if (t != on && Alive(t) && t.isOn) t.SetIsOn(false, notify: true, fromGroup: true);
    }
}
