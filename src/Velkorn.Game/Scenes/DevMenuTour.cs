using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn;

/// <summary>
/// A developer's tour of the menu ("--dev --autoplay" on "Menu"): one view a second at 60 frames
/// a second, each opened
/// through the menu's own buttons — the battle tab, the shop, the squad, the gears, the chests,
/// a chest opened with a key, the missions, the login track, the support shop, the wheel, a
/// spin, the diamond shop, a pack's information, the forest entry, the settings, the
/// clear-progress question, the gift-code view and its reward view. Steps are
/// counted in frames, whatever the frame rate, so a screenshot taken at frame 60 × step + 30
/// shows that step. Never present in a player's run.
/// </summary>
public sealed class DevMenuTour : Behaviour
{
    public static readonly string[] Steps =
        ["Battle", "Shop", "Squad", "Gears", "Chests", "ChestOpened", "Missions", "Login", "Supports", "Wheel", "WheelSpinning",
         "DiamondShop", "PackInfo", "Forest", "Settings", "ClearCache", "GiftCode", "GiftReward"];

    public int framesPerStep = 60;
    private int _frames;
    private int _step = -1;

    public static void Install()
    {
        if (!DevFlags.Enabled || !DevFlags.Autoplay) return;
        SceneManager.sceneLoaded += _ =>
        {
            if (MenuControl.Current is { } menu) menu.gameObject.AddComponent<DevMenuTour>();
        };
    }

    public override void Update()
    {
        var step = _frames++ / Math.Max(1, framesPerStep);
        if (step == _step || step >= Steps.Length) return;
        _step = step;
        Show(Steps[step]);
    }

    private static void Press(string path)
    {
        var go = GameObject.Find(path);
        var button = go?.GetComponent<Button>();
        if (button == null)
        {
            Debug.LogWarning($"DevMenuTour: no button at {path}");
            return;
        }
        button.onClick.Invoke();
    }

    private static void Show(string step)
    {
        var menu = MenuControl.Current;
        if (menu == null) return;
        switch (step)
        {
            case "Battle": menu.Click3(); break;
            case "Shop": menu.Click1(); break;
            case "Squad": menu.Click2(); break;
            case "Gears": menu.Click4(); break;
            case "Chests": menu.Click5(); break;
            case "ChestOpened":
                BoxGiftControl.instance?.ChangeValuesBoxGift(typeBoxGift.Epic, 1);
                GameObject.FindObjectsOfType<ItemBoxGift>().FirstOrDefault(r => r.typeBox == typeBoxGift.Epic)?.ClickOpenBox();
                break;
            case "Missions":
                BoxGiftControl.instance?.ClosepnGetGear();
                menu.Click3();
                Press("BtDaily");
                break;
            case "Login": MissionsLoginControl.instance?.ShowLogin(); break;
            case "Supports":
                GameObject.Find("PanelDaily")?.SetActive(false);
                Press("BtSupport");
                break;
            case "Wheel":
                GameObject.FindObjectOfType<SupportControl>()?.HidepnSupport();
                menu.ClickShowSpin();
                break;
            case "WheelSpinning": Press("BtSpin"); break;
            case "DiamondShop":
                menu.ClickHideSpin();
                menu.OpenDiamondShop();
                break;
            case "PackInfo":
                menu.Click2();
                GameObject.FindObjectsOfType<ItemPackControl>().LastOrDefault()?.btInfor?.onClick.Invoke();
                break;
            case "Forest":
                menu.HidePanelInforPack();
                menu.Click3();
                menu.ClickShowpnBoss();
                break;
            case "Settings":
                menu.ClickHidepnBoss();
                menu.ShowSettings();
                break;
            case "ClearCache": Press("BtClearCache"); break;
            case "GiftCode":
                menu.CancelClearCache();
                menu.panelSettings?.SetActive(false);
                GoogleSdkRuntime.PreviewGiftCodeViews(rewards: false);
                break;
            case "GiftReward": GoogleSdkRuntime.PreviewGiftCodeViews(rewards: true); break;
        }
    }
}
