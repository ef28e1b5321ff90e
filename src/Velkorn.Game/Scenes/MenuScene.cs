using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// Builds "Menu": the header with gold, diamonds and level; five tabs (shop, squad, battle,
/// gears, chests) above a tab bar; and the panels opened over them (lucky wheel, forest, daily
/// missions and login, settings, information, the clear-progress question, the chest result).
/// It hosts <see cref="MenuControl"/>, <see cref="MissionsLoginControl"/>,
/// <see cref="BoxGiftControl"/> with its rows, <see cref="LuckyWheel"/>, the soldier manager (for
/// the soldier rows' pictures and stats) and the sound service. Laid out on the 1920 × 1080
/// reference canvas, so it reads the same at 1280 × 720 and 1920 × 1080.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "Menu";
    public static readonly string[] TabNames = ["Shop", "Squad", "Battle", "Gears", "Chests"];

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    /// <summary>Where the tab panels sit: between the header and the tab bar.</summary>
    private static readonly Vector2 BodyPosition = new(0, 5);
    private static readonly Vector2 BodySize = new(1840, 790);

    public static void Register() => SceneManager.Register(Name, () => Build());

    public static MenuControl Build()
    {
        new GameObject("Main Camera").AddComponent(new Camera { orthographicSize = 5f, backgroundColor = new Color(0.12f, 0.14f, 0.2f) });
        var sound = SoundControl.Create();
        new GameObject("SoldierManager").AddComponent(new SoldierManager());
        var canvas = UiKit.ScreenCanvas("MenuUI", 10);
        var ui = canvas.transform;

        var menu = new MenuControl
        {
            ListPackDefault = MenuContent.Packs(),
            ListSkillDefault = MenuContent.Skills(),
        };
        var boxes = new BoxGiftControl();
        var daily = new MissionsLoginControl();
        var wheel = new LuckyWheel();

        Header(ui, menu);
        var bodies = new List<GameObject>();
        for (var i = 0; i < TabNames.Length; i++)
        {
            var body = UiKit.Rect(ui, "Panel" + TabNames[i], Centre, BodyPosition, BodySize);
            bodies.Add(body.gameObject);
        }
        menu.ListPanelBt = bodies;
        TabBar(ui, menu);

        ShopTab(bodies[0].transform, menu);
        SquadTab(bodies[1].transform, menu);
        var home = HomeTab(bodies[2].transform, menu);
        GearsTab(bodies[3].transform, menu);
        ChestsTab(bodies[4].transform, boxes);

        // Panels over the tabs, in the order they may stack; each gives the button that closes it.
        var closers = new List<Button?>
        {
            SpinPanel(ui, menu, wheel, home.spinBadge),
            ForestPanel(ui, menu),
            DailyPanel(ui, daily, home.dailyBadge, home.dailyCount, home.btDaily),
            ChestResultPanel(ui, boxes),
            InfoPanel(ui, menu),
            SettingsPanel(ui, menu, sound),
            ClearCachePanel(ui, menu),
            SupportControl.Create(ui, home.btSupport, SupportContent.Load()).btClose,
        };
        // The wheel's result covers the wheel's own close button.
        closers.Insert(1, wheel.btClaimBonues);
        // Esc closes the panel on top: of the close buttons only its own can take a click.
        canvas.gameObject.AddComponent<KeyBindings>()
            .Bind(Key.Escape, () => closers.FirstOrDefault(b => b != null && KeyBindings.Reachable(b)));

        new GameObject("BoxGiftControl").AddComponent(boxes);
        new GameObject("MissionsLoginControl").AddComponent(daily);
        new GameObject("LuckyWheel").AddComponent(wheel);
        menu.AnimNextScene = ScreenFade.Create();
        return new GameObject("MenuControl").AddComponent(menu);
    }

    // ---- header and tab bar ----

    private static void Header(Transform ui, MenuControl menu)
    {
        var bar = Pnl(ui, "Header", Top, new Vector2(0, 0), new Vector2(1920, 130), new Color(0.07f, 0.08f, 0.12f, 0.95f));
        bar.rectTransform.pivot = Top;
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        menu.txtLevel = Fit(Lbl(bar.transform, "TxtLevel", "", left, new Vector2(40, 0), new Vector2(320, 80), 54, UiKit.Brass, TextAnchor.MiddleLeft));
        menu.txtLevel.rectTransform.pivot = left;

        menu.txtGold = Wallet(bar.transform, "Gold", MenuArt.Coin, new Vector2(-355, 0), menu.OpenGoldShop);
        menu.txtGem = Wallet(bar.transform, "Gem", MenuArt.Gem, new Vector2(150, 0), menu.OpenDiamondShop);

        menu.btGiftCode = Btn(bar.transform, "BtGiftCode", "Gift code", right, new Vector2(-40, 0), new Vector2(220, 84), null, new Color(0.45f, 0.62f, 0.9f, 1f));
        menu.btGiftCode.GetComponent<RectTransform>()!.pivot = right;
        var settings = Btn(bar.transform, "BtSettings", "Settings", right, new Vector2(-290, 0), new Vector2(220, 84), menu.ShowSettings);
        settings.GetComponent<RectTransform>()!.pivot = right;
    }

    private static Text Wallet(Transform bar, string name, Sprite icon, Vector2 position, Action openShop)
    {
        // Wide enough for a grouped amount of seven digits ("1,234,567") at full size.
        var plate = Pnl(bar, "Pn" + name, Centre, position, new Vector2(470, 90), new Color(0f, 0f, 0f, 0.45f), blocks: false);
        Picture(plate.transform, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(64, 64));
        var label = Fit(Lbl(plate.transform, "Txt" + name, "0", Centre, new Vector2(0, 0), new Vector2(290, 80), 50));
        Btn(plate.transform, "BtAdd" + name, "+", new Vector2(1f, 0.5f), new Vector2(-45, 0), new Vector2(70, 70), openShop, MenuArt.Good);
        return label;
    }

    private static void TabBar(Transform ui, MenuControl menu)
    {
        var bar = Pnl(ui, "TabBar", Bottom, new Vector2(0, 0), new Vector2(1920, 140), new Color(0.07f, 0.08f, 0.12f, 0.95f));
        bar.rectTransform.pivot = Bottom;
        for (var i = 0; i < TabNames.Length; i++)
        {
            var x = (i - 2) * 360f;
            var bt = Btn(bar.transform, "Bt" + TabNames[i], TabNames[i], Centre, new Vector2(x, 0), new Vector2(330, 104), null, Color.White);
            menu.listBt.Add(bt);
        }
    }

    // ---- the battle tab ----

    private sealed record Home(GameObject spinBadge, GameObject dailyBadge, Text dailyCount, Button btDaily, Button btSupport);

    private static Home HomeTab(Transform body, MenuControl menu)
    {
        // The squad of each pack, shown for the pack in use.
        for (var p = 0; p < menu.ListPackDefault.Count; p++)
        {
            var pack = menu.ListPackDefault[p];
            var deco = Pnl(body, "SolDeco" + pack.typePack, Centre, new Vector2(-550, 0), new Vector2(660, 600), MenuArt.Card);
            Lbl(deco.transform, "Title", pack.packName, Top, new Vector2(0, -50), new Vector2(640, 70), 46, pack.ColorSol);
            var kinds = Enum.GetValues<SoldierType>();
            for (var k = 0; k < kinds.Length; k++)
            {
                var x = (k - 1.5f) * 145f;
                var y = k % 2 == 0 ? 20f : -60f;
                Picture(deco.transform, "Sol" + kinds[k], UnitArt.SoldierIcon(kinds[k], pack.ColorSol), Centre, new Vector2(x, y), new Vector2(130, 130));
            }
            Lbl(deco.transform, "Caption", "Your squad", Bottom, new Vector2(0, 50), new Vector2(640, 60), 36);
            menu.ListSolDeco.Add(deco.gameObject);
        }
        // The deco list is indexed by pack kind.
        menu.ListSolDeco = menu.ListSolDeco.OrderBy(d => Enum.Parse<PackType>(d.name["SolDeco".Length..])).ToList();

        menu.btAttack = Btn(body, "BtAttack", "Battle!", Centre, new Vector2(130, 50), new Vector2(480, 220), null, new Color(0.9f, 0.35f, 0.25f, 1f));
        Lbl(body, "TxtAttackNote", "Hold the road against the next waves", Centre, new Vector2(130, -120), new Vector2(560, 60), 34);
        var btSupport = Btn(body, "BtSupport", "Supports", Centre, new Vector2(130, -250), new Vector2(400, 120), null, new Color(0.62f, 0.52f, 0.92f, 1f));

        menu.btBossForest = SideButton(body, "BtBossForest", "Forest", new Vector2(680, 200), new Color(0.38f, 0.6f, 0.36f, 1f));
        menu.btSpin = SideButton(body, "BtShowSpin", "Lucky Wheel", new Vector2(680, 10), UiKit.Brass);
        var btDaily = SideButton(body, "BtDaily", "Daily", new Vector2(680, -180), new Color(0.45f, 0.62f, 0.9f, 1f));
        var spinBadge = Badge(menu.btSpin.transform, "Notify", out _);
        var dailyBadge = Badge(btDaily.transform, "NotifyMissions", out var count);
        return new Home(spinBadge, dailyBadge, count, btDaily, btSupport);
    }

    private static Button SideButton(Transform body, string name, string caption, Vector2 position, Color colour) =>
        Btn(body, name, caption, Centre, position, new Vector2(400, 150), null, colour);

    /// <summary>A red dot at the top-right corner of a control, with an optional count.</summary>
    private static GameObject Badge(Transform parent, string name, out Text count)
    {
        var badge = Picture(parent, name, MenuArt.Badge, new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(54, 54));
        count = Lbl(badge.transform, "TxtNum", "", Centre, Vector2.Zero, new Vector2(54, 54), 32);
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    // ---- small builders ----

    // The menu places every control by its centre, whatever edge it is anchored to.

    private static Text Lbl(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 40f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UiKit.Label(parent, name, text, anchor, position, size, fontSize, color, alignment);
        label.rectTransform.pivot = Centre;
        return label;
    }

    /// <summary>A label kept on one line in its box: a text too long shrinks rather than wraps.</summary>
    private static Text Fit(Text label)
    {
        label.enableWordWrapping = false;
        label.gameObject.AddComponent(new FitToWidth { label = label, fullSize = label.fontSize });
        return label;
    }

    private static Button Btn(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, Color? color = null)
    {
        var button = UiKit.Button(parent, name, caption, anchor, position, size, onClick, color);
        button.GetComponent<RectTransform>()!.pivot = Centre;
        return button;
    }

    private static Image Pnl(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, bool blocks = true)
    {
        var panel = UiKit.Panel(parent, name, anchor, position, size, color, blocks);
        panel.rectTransform.pivot = Centre;
        return panel;
    }

    private static Image Picture(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UiKit.Rect(parent, name, anchor, position, size, Centre);
        return rt.gameObject.AddComponent(new Image { sprite = sprite, raycastTarget = false });
    }

    /// <summary>A full-screen dim with a centred panel on it, hidden; returns the panel.</summary>
    private static Image Overlay(Transform ui, string name, Vector2 size, string title, out GameObject root)
    {
        var dim = UiKit.FullScreen(ui, name, MenuArt.Dim);
        // Opaque: the tab's labels would otherwise show through the panel's own text.
        var panel = Pnl(dim.transform, "Panel", Centre, Vector2.Zero, size, UiKit.PanelColor.WithAlpha(1f));
        if (title.Length > 0) Lbl(panel.transform, "Title", title, Top, new Vector2(0, -50), new Vector2(size.X - 200, 80), 56, UiKit.Brass);
        dim.gameObject.SetActive(false);
        root = dim.gameObject;
        return panel;
    }

    private static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fillColour, bool interactive = false)
    {
        var back = Pnl(parent, name, anchor, position, size, new Color(0f, 0f, 0f, 0.5f), blocks: interactive);
        var fill = new GameObject("Fill");
        fill.transform.SetParent(back.transform, false);
        var fillRect = RectTransform.Of(fill);
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = Vector2.One;
        fillRect.sizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { color = fillColour, raycastTarget = false });
        return back.gameObject.AddComponent(new Slider { fillRect = fillRect, interactable = interactive, targetGraphic = interactive ? back : null });
    }
}
