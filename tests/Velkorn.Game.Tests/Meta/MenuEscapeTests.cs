/*
 * Opens the menu's panels one at a time or stacked, presses Esc and checks which of them is still
 * active. Open maps a short key to the call or button that shows a panel, Root finds a panel's
 * object by name, and Esc taps the key and runs one more frame. The stacked cases matter most: a
 * single press must be used up by the top layer and not reach the one beneath.
 */
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Meta;

/// <summary>Esc in the menu closes the panel on top, one panel a press, as its close button would.</summary>
public class MenuEscapeTests
{
    /// <summary>
    /// The first text must match a case in Open, which throws on an unknown one; the second is the
    /// name of the panel's root object.
    /// </summary>
    public static TheoryData<string, string> Panels() => new()
    {
        { "settings", "PanelSettings" },
        { "wheel", "PanelSpin" },
        { "forest", "PanelBoss" },
        { "daily", "PanelDaily" },
        { "supports", "PanelSupportShop" },
        { "pack info", "PanelInforPack" },
        { "chest result", "PanelGetGear" },
    };

    private static void Open(MenuFixture f, string panel)
    {
        var menu = f.Menu;
        switch (panel)
        {
            case "settings": menu.ShowSettings(); break;
            case "wheel": menu.ClickShowSpin(); break;
            case "forest": menu.ClickShowpnBoss(); break;
            // The button's event is raised directly, so opening the panel does not depend on where
            // the mouse is.
            case "daily": MenuFixture.Named<Button>("BtDaily").onClick.Invoke(); break;
            case "supports": MenuFixture.Named<Button>("BtSupport").onClick.Invoke(); break;
            case "pack info": menu.ShowPanelInforPack("Frost Squad", "Blue coats."); break;
            case "chest result": f.Chests.OpenBox(typeBoxGift.Base, false); break;
            default: throw new ArgumentException(panel);
        }
        f.Step(2);
    }

    /// <summary>
    /// Inactive objects are searched too, because panels are looked up again after they close.
    /// First throws on an unknown name, so a misspelt panel cannot pass as a closed one.
    /// </summary>
    private static GameObject Root(string name) =>
        GameObject.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.gameObject.name == name).gameObject;

    private static void Esc(MenuFixture f)
    {
        f.Host.TapKey(Key.Escape);
        f.Step();
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Esc_closes_the_open_panel(string panel, string root)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Open(f, panel);
        Assert.True(Root(root).activeInHierarchy, $"{panel} did not open");
        Esc(f);
        Assert.False(Root(root).activeInHierarchy, $"{panel} still open after Esc");
        // Index 2 is the battle tab: Esc closes the panel without changing the tab under it.
        Assert.Equal(2, f.Menu.ListPanelBt.FindIndex(p => p.activeSelf));
    }

    [Fact]
    public void Esc_closes_one_panel_a_press_from_the_top()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Open(f, "settings");
        // This puts the question on top of the settings, so two layers are open.
        MenuFixture.Named<Button>("BtClearCache").onClick.Invoke();
        f.Step(2);
        Assert.True(Root("PanelClearCache").activeInHierarchy);

        Esc(f);
        Assert.False(Root("PanelClearCache").activeInHierarchy);
        Assert.True(Root("PanelSettings").activeInHierarchy, "Esc went through the question to the settings");
        Esc(f);
        Assert.False(Root("PanelSettings").activeInHierarchy);
        Esc(f); // nothing left open: the battle tab stays
        Assert.Equal(2, f.Menu.ListPanelBt.FindIndex(p => p.activeSelf));
    }

    [Fact]
    public void Esc_closes_the_gift_code_view_over_a_panel_and_leaves_the_panel()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Open(f, "settings");
        // This view comes from the online namespace and not from the menu's own panels, yet the
        // menu has to leave the settings open on the press that closes it.
        var gift = Velkorn.Online.GiftCodeView.Open(null);
        f.Step(2);

        Esc(f);
        Assert.False(gift.IsShown, "Esc left the gift-code view open");
        Assert.True(Root("PanelSettings").activeInHierarchy, "one Esc closed the gift-code view and the settings");
        Esc(f);
        Assert.False(Root("PanelSettings").activeInHierarchy);
    }

    [Fact]
    public void Esc_on_a_wheel_result_closes_the_result_and_leaves_the_wheel()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        Open(f, "wheel");
        var wheel = f.Wheel;
        wheel.Spin();
        // The margin of 0.2 seconds carries the run past the end of the spin, when the result
        // appears.
        f.Host.RunSeconds(wheel.spinDuration + 0.2f);
        f.Step();
        Assert.True(wheel.panelBonues!.activeInHierarchy, "the wheel never showed its result");
        // Taken after the spin has granted its cards. The stored text must be identical after Esc,
        // so closing the result grants nothing more and takes nothing back.
        var cards = Prefs.GetString(KeySave.DataSkillGear, "");
        Esc(f);
        Assert.False(wheel.panelBonues!.activeInHierarchy);
        Assert.True(Root("PanelSpin").activeInHierarchy);
        Assert.Equal(cards, Prefs.GetString(KeySave.DataSkillGear, ""));
    }
}
