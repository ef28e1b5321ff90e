/*
 * Builds the menu's pop-up panels: the lucky wheel, the forest, daily missions and login, the
 * chest result, pack information, settings and the question before progress is deleted. Each panel
 * method calls Overlay, fills the panel it gets back, and stores in a control the labels, buttons
 * and containers that change while the game runs. It then returns the button that closes the
 * panel. Repeated rows and cards come from templates, whose lambdas build one object and wire its
 * parts to its own component. WheelFace keeps working afterwards, moving the wheel's slices frame
 * by frame.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

public static partial class MenuScene
{
    /// <summary>
    /// An even count, so the two alternating plates also differ where the last slice meets the
    /// first: slice 7 gets SliceB, slice 0 SliceA.
    /// </summary>
    public const int WheelSlices = 8;
    /// <summary>
    /// Distance from the wheel's centre to a slice's centre. Eight slices lie about 230 apart at
    /// this radius (2 x 300 x sin 22.5), so plates 150 wide do not touch; a smaller radius or more
    /// slices eats into that gap.
    /// </summary>
    public const float WheelRadius = 300f;

    /// <summary>
    /// Shown word for word before the deletion is confirmed, so it has to name whatever
    /// ConfirmClearCache erases. ClearCachePanel gives it a box of 1080 by 280 with wrapping on; a
    /// longer text needs more room there.
    /// </summary>
    public const string ClearCacheQuestion =
        "This deletes everything saved on this computer: gold, diamonds, upgrades, packs, chest keys, " +
        "missions, the login track, wheel spins and this installation's sign-in. The game then starts " +
        "as a new player. This cannot be undone.";

    // ---- lucky wheel ----

    private static Button SpinPanel(Transform ui, MenuControl menu, LuckyWheel wheel, GameObject badge)
    {
        var panel = Overlay(ui, "PanelSpin", new Vector2(1500, 900), "", out var root);
        menu.panelSpin = root;
        // The disc is 730 across, twice the radius plus 130. Slice plates reach 300 + 75 = 375
        // from the centre, so they overhang the rim at 365 by 10.
        var disc = Picture(panel.transform, "Wheel", MenuArt.Disc, new Vector2(0f, 0.5f), new Vector2(420, -20), new Vector2(2 * WheelRadius + 130, 2 * WheelRadius + 130));
        // Sits on the disc itself, since Update reads the rotation from its own transform.
        // wheel.wheel below is that same transform, so turning it moves the slices.
        var face = disc.gameObject.AddComponent(new WheelFace { wheel = wheel, radius = WheelRadius });
        // The order of adding matters: a reward's index in ListRewards gives its angle in
        // WheelFace. The slices start in a heap at the centre and spread out on the first Update.
        for (var i = 0; i < WheelSlices; i++)
        {
            var plate = Picture(disc.transform, "Slice" + i, MenuArt.SlicePlate(i), Centre, Vector2.Zero, new Vector2(150, 150));
            var icon = Picture(plate.transform, "Icon", null, Centre, new Vector2(0, 14), new Vector2(80, 80));
            var count = Lbl(plate.transform, "TxtNum", "", Bottom, new Vector2(0, 28), new Vector2(140, 44), 34, UiKit.Ink);
            wheel.ListRewards.Add(plate.gameObject.AddComponent(new RewardItem { icon = icon, txtNumBonues = count }));
        }
        Picture(disc.transform, "Hub", MenuArt.Hub, Centre, Vector2.Zero, new Vector2(110, 110));
        // The pointer stands above the wheel, at 90 degrees.
        var pointer = Picture(panel.transform, "Pointer", MenuArt.Pointer, new Vector2(0f, 0.5f), new Vector2(420, -20 + WheelRadius + 95), new Vector2(70, 90));
        // As a child of the panel rather than of the disc, the pointer stays put while the wheel
        // turns. Its place repeats the disc's 420 and -20, so the two must be moved together.
        _ = pointer;
        wheel.wheel = disc.transform;
        _ = face;

        var right = new Vector2(1f, 0.5f);
        Lbl(panel.transform, "Title", "Lucky Wheel", right, new Vector2(-330, 330), new Vector2(560, 90), 64, UiKit.Brass);
        Lbl(panel.transform, "CaptionSpins", "Spins", right, new Vector2(-430, 180), new Vector2(200, 70), 44);
        wheel.spinCountText = Lbl(panel.transform, "TxtSpins", "", right, new Vector2(-230, 180), new Vector2(200, 90), 72, UiKit.Brass);
        wheel.spinTimerText = Lbl(panel.transform, "TxtTimer", "", right, new Vector2(-330, 80), new Vector2(560, 60), 38);
        wheel.spinButton = Btn(panel.transform, "BtSpin", "Spin!", right, new Vector2(-330, -80), new Vector2(420, 140), null, new Color(0.9f, 0.35f, 0.25f, 1f));
        menu.btCloseSpin = Btn(panel.transform, "BtClose", "Close", right, new Vector2(-330, -300), new Vector2(300, 96), null);
        wheel.notify = badge;

        var popup = UiKit.FullScreen(panel.transform, "PanelBonues", new Color(0f, 0f, 0f, 0.55f));
        var box = Pnl(popup.transform, "Box", Centre, Vector2.Zero, new Vector2(620, 560));
        Lbl(box.transform, "Title", "You won", Top, new Vector2(0, -55), new Vector2(560, 80), 56, UiKit.Brass);
        wheel.imBonues = Picture(box.transform, "ImBonues", null, Centre, new Vector2(0, 40), new Vector2(170, 170));
        wheel.txtNumBonues = Lbl(box.transform, "TxtNumBonues", "", Centre, new Vector2(0, -90), new Vector2(300, 80), 60);
        wheel.btClaimBonues = Btn(box.transform, "BtClaim", "Claim", Bottom, new Vector2(0, 80), new Vector2(320, 100), null, MenuArt.Good);
        wheel.panelBonues = popup.gameObject;
        popup.gameObject.SetActive(false);
        return menu.btCloseSpin;
    }

    /// <summary>Puts the slices round the wheel at its current angle (the UI draws no rotation of its own).</summary>
    public sealed class WheelFace : Behaviour
    {
        public LuckyWheel? wheel;
        public float radius = 300f;

        /// <summary>
        /// Runs every frame, so a change to the disc's rotation shows without the wheel having to
        /// tell this class. Nothing moves while wheel is null or its reward list is empty.
        /// </summary>
        public override void Update()
        {
            if (wheel == null) return;
            var n = wheel.ListRewards.Count;
            if (n == 0) return;
            // Sign of the step from one slice to the next: angles grow anticlockwise, so a
            // clockwise order counts down.
            var s = wheel.indicesClockwise ? -1f : 1f;
            for (var i = 0; i < n; i++)
            {
                var rt = wheel.ListRewards[i].GetComponent<RectTransform>();
                if (rt == null) continue;
                // Example with 8 slices, index0Angle 90, clockwise order and no rotation: slice 0
                // stands at 90 degrees, (0, 300), and slice 2 at 90 - 90 = 0 degrees, (300, 0).
                // Turning the disc by 45 adds 45 to each angle, which brings slice 1 to the top.
                var degrees = transform.localRotation + wheel.index0Angle + s * i * 360f / n;
                var rad = degrees * MathF.PI / 180f;
                rt.anchoredPosition = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * radius;
            }
        }
    }

    // ---- forest ----

    private static Button ForestPanel(Transform ui, MenuControl menu)
    {
        var panel = Overlay(ui, "PanelBoss", new Vector2(1000, 600), "The Forest", out var root);
        menu.panelBoss = root;
        var text = Lbl(panel.transform, "TxtInfor", "One life, many coins, and a chest for the waves you clear. Hold the road as long as you can.",
            Centre, new Vector2(0, 50), new Vector2(860, 200), 40);
        text.enableWordWrapping = true;
        var enter = Btn(panel.transform, "BtForest", "Enter the forest", Bottom, new Vector2(-190, 80), new Vector2(400, 110), null, new Color(0.38f, 0.6f, 0.36f, 1f));
        // ItemForest gets the button it sits on as btClick. The button was made without a click
        // action, so entering the forest is left to that component.
        enter.gameObject.AddComponent(new ItemForest { btClick = enter });
        return Btn(panel.transform, "BtClose", "Close", Bottom, new Vector2(230, 80), new Vector2(300, 110), menu.ClickHidepnBoss);
    }

    // ---- daily missions and login ----

    private static Button DailyPanel(Transform ui, MissionsLoginControl daily, GameObject badge, Text count, Button open)
    {
        var panel = Overlay(ui, "PanelDaily", new Vector2(1600, 940), "", out var root);
        // Opening and closing are done here by two lambdas over root, not by a method of the
        // control. With no SoundControl instance the click is silent, but the panel still opens.
        open.onClick.AddListener(() =>
        {
            SoundControl.Instance?.PlayClick();
            root.SetActive(true);
        });
        daily.notifyMissions = badge;
        daily.txtnumNotify = count;
        var topLeft = new Vector2(0f, 1f);
        daily.btMission = Btn(panel.transform, "BtMission", "Missions", topLeft, new Vector2(210, -70), new Vector2(340, 90), null);
        daily.btLogin = Btn(panel.transform, "BtLogin", "Login bonus", topLeft, new Vector2(570, -70), new Vector2(340, 90), null);
        var marker = Pnl(panel.transform, "ImChoice", topLeft, new Vector2(210, -70), new Vector2(360, 110), Color.White, blocks: false);
        // Moves the marker to BtMission's place in the sibling order, ahead of both tab buttons,
        // so they are drawn over it. Being 10 larger than a button on each side, it then shows as
        // a rim; left last, its white plate would cover the caption.
        marker.transform.SetSiblingIndex(daily.btMission.transform.GetSiblingIndex());
        daily.imChoice = marker.rectTransform;
        daily.notifyMissionsM = Badge(daily.btMission.transform, "Notify", out _);
        daily.notifyMissionsL = Badge(daily.btLogin.transform, "Notify", out _);
        daily.txtTimeReset = Lbl(panel.transform, "TxtTimeReset", "", new Vector2(1f, 1f), new Vector2(-420, -70), new Vector2(520, 70), 38, UiKit.Brass);
        var close = Btn(panel.transform, "BtClose", "Close", new Vector2(1f, 1f), new Vector2(-100, -70), new Vector2(160, 80), () =>
        {
            SoundControl.Instance?.PlayClick();
            root.SetActive(false);
        });

        // Missions and login use the same rectangle, so just one of them may be active. At 84 a
        // row and 10 between, 8 missions take 742 of the 760; a ninth would run over.
        var missions = UiKit.Rect(panel.transform, "PanelMissions", Bottom, new Vector2(0, 30), new Vector2(1520, 760));
        missions.pivot = Bottom;
        missions.gameObject.AddComponent(new VerticalLayoutGroup
        {
            spacing = 10,
            childAlignment = TextAnchor.UpperCenter,
            childControlWidth = false,
            childControlHeight = false,
            childForceExpandWidth = false,
            childForceExpandHeight = false,
        });
        daily.PanelMissions = missions.gameObject;
        daily.ParentItemMissions = missions.transform;
        daily.ItemMission = MissionTemplate();

        var login = UiKit.Rect(panel.transform, "PanelLogin", Bottom, new Vector2(0, 30), new Vector2(1520, 760));
        login.pivot = Bottom;
        // The cell has to match the size set in LoginTemplate, as the grid does not resize its
        // children. Six cells with gaps of 18 take 1470 of the 1520, and three rows take 734 of
        // the 760, which gives room for 18 items.
        login.gameObject.AddComponent(new SkillGrid { columns = 6, cell = new Vector2(230, 230), spacing = new Vector2(18, 22) });
        daily.PanelLogin = login.gameObject;
        daily.ParentItemLogin = login.transform;
        daily.Itemlogin = LoginTemplate();
        // Hidden from the start, so the panel first opens on the missions, where the marker also
        // stands.
        login.gameObject.SetActive(false);
        return close;
    }

    private static Template MissionTemplate() => new("ItemMission", () =>
    {
        var go = new GameObject("ItemMission");
        RectTransform.Of(go).sizeDelta = new Vector2(1500, 84);
        go.AddComponent(new Image { sprite = RoundedSprite, color = MenuArt.Card });
        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        var name = Lbl(go.transform, "TxtName", "", left, new Vector2(260, 0), new Vector2(480, 70), 36, alignment: TextAnchor.MiddleLeft);
        var slider = Bar(go.transform, "SlProcess", Centre, new Vector2(-20, 0), new Vector2(420, 40), MenuArt.Good);
        var process = Lbl(slider.transform, "TxtProcess", "", Centre, Vector2.Zero, new Vector2(420, 40), 30);
        Picture(go.transform, "Gem", MenuArt.Gem, right, new Vector2(-480, 0), new Vector2(50, 50));
        var gems = Lbl(go.transform, "TxtGem", "", right, new Vector2(-385, 0), new Vector2(130, 70), 38, MenuArt.Diamond, TextAnchor.MiddleLeft);
        // This label, the In progress plate and the Claim button lie on one spot, later ones on
        // top. The component gets just the last two, so the label shows when both are switched
        // off.
        Lbl(go.transform, "TxtClaimed", "Claimed", right, new Vector2(-150, 0), new Vector2(240, 70), 34, MenuArt.Good);
        var bgr = Pnl(go.transform, "BgrClaim", right, new Vector2(-150, 0), new Vector2(250, 70), new Color(0.25f, 0.27f, 0.33f, 1f), blocks: false);
        Lbl(bgr.transform, "Caption", "In progress", Centre, Vector2.Zero, new Vector2(240, 60), 30);
        var claim = Btn(go.transform, "BtClaim", "Claim", right, new Vector2(-150, 0), new Vector2(250, 70), null, MenuArt.Good);
        go.AddComponent(new UIItemMissionReward
        {
            txtName = name,
            txtGem = gems,
            txtProcess = process,
            slProcess = slider,
            btClaim = claim,
            bgrClaim = bgr.gameObject,
        });
        return go;
    });

    private static Template LoginTemplate() => new("ItemLogin", () =>
    {
        var go = new GameObject("ItemLogin");
        RectTransform.Of(go).sizeDelta = new Vector2(230, 230);
        // Wider than the 230 cell: the login grid sets items 248 apart, so neighbouring frames
        // keep 2 units between them.
        var frame = Picture(go.transform, "ImFrameTarget", MenuArt.Frame, Centre, Vector2.Zero, new Vector2(246, 246));
        // The frame is a little larger than the plate over it, so it shows as a border.
        var plate = Pnl(go.transform, "Plate", Centre, Vector2.Zero, new Vector2(222, 222), MenuArt.Card);
        var name = Lbl(plate.transform, "TxtName", "", Top, new Vector2(0, -30), new Vector2(210, 50), 34, UiKit.Brass);
        var icon = Picture(plate.transform, "ImItem", null, Centre, new Vector2(0, -5), new Vector2(90, 90));
        var value = Lbl(plate.transform, "TxtVl", "", Bottom, new Vector2(0, 35), new Vector2(210, 50), 36);
        var past = Picture(plate.transform, "ImChoice", MenuArt.Check, Centre, Vector2.Zero, new Vector2(150, 150));
        var button = go.AddComponent(new Button { targetGraphic = plate });
        go.AddComponent(new UIBonuesLogin
        {
            txtName = name,
            txtVl = value,
            imItem = icon,
            ListImItem = MenuArt.LoginIcons(),
            imFrameTarget = frame.gameObject,
            imChoice = past.gameObject,
            btItem = button,
        });
        return go;
    });

    // ---- chest result ----

    private static Button ChestResultPanel(Transform ui, BoxGiftControl boxes)
    {
        var panel = Overlay(ui, "PanelGetGear", new Vector2(1300, 560), "Gear cards", out var root);
        boxes.panelGetGear = root;
        // Cards are 200 wide with 30 between, so five take 1120 of the 1200; six would need 1350.
        var row = UiKit.Rect(panel.transform, "ParentItemGear", Centre, new Vector2(0, 10), new Vector2(1200, 240));
        row.gameObject.AddComponent(Row(30));
        boxes.parentItemGear = row.transform;
        boxes.itemGear = GearRewardTemplate();
        boxes.btClose = Btn(panel.transform, "BtClose", "OK", Bottom, new Vector2(0, 80), new Vector2(300, 100), null, MenuArt.Good);
        return boxes.btClose;
    }

    private static Template GearRewardTemplate() => new("IconGearReward", () =>
    {
        var go = new GameObject("IconGearReward");
        RectTransform.Of(go).sizeDelta = new Vector2(200, 230);
        go.AddComponent(new Image { sprite = RoundedSprite, color = MenuArt.Card, raycastTarget = false });
        var picture = Picture(go.transform, "ImItem", null, Top, new Vector2(0, -85), new Vector2(130, 130));
        var count = Lbl(go.transform, "TxtNum", "", Bottom, new Vector2(0, 40), new Vector2(190, 56), 44);
        go.AddComponent(new IconGearReward { imItem = picture, txtNum = count });
        return go;
    });

    // ---- information, settings, clearing ----

    private static Button InfoPanel(Transform ui, MenuControl menu)
    {
        var panel = Overlay(ui, "PanelInforPack", new Vector2(1000, 520), "", out var root);
        menu.panelInforPack = root;
        menu.txtInforNamePack = Lbl(panel.transform, "TxtName", "", Top, new Vector2(0, -60), new Vector2(900, 80), 54, UiKit.Brass);
        menu.txtInforPack = Lbl(panel.transform, "TxtInfor", "", Centre, new Vector2(0, 20), new Vector2(880, 220), 40);
        menu.txtInforPack.enableWordWrapping = true;
        return Btn(panel.transform, "BtClose", "OK", Bottom, new Vector2(0, 78), new Vector2(280, 96), menu.HidePanelInforPack, MenuArt.Good);
    }

    private static Button SettingsPanel(Transform ui, MenuControl menu, SoundControl sound)
    {
        var panel = Overlay(ui, "PanelSettings", new Vector2(1000, 880), "Settings", out var root);
        menu.panelSettings = root;
        Lbl(panel.transform, "CaptionSound", "Sound", Centre, new Vector2(-300, 290), new Vector2(240, 70), 44, alignment: TextAnchor.MiddleLeft);
        sound.sliderSound = VolumeSlider(panel.transform, "SliderSound", new Vector2(120, 290));
        sound.sliderSound.onValueChanged.AddListener(_ => sound.ChangeVlSound());
        Lbl(panel.transform, "CaptionMusic", "Music", Centre, new Vector2(-300, 200), new Vector2(240, 70), 44, alignment: TextAnchor.MiddleLeft);
        sound.sliderMusic = VolumeSlider(panel.transform, "SliderMusic", new Vector2(120, 200));
        sound.sliderMusic.onValueChanged.AddListener(_ => sound.ChangeVlMusic());
        var transfer = Btn(panel.transform, "BtTransfer", "Get a transfer code", Centre, new Vector2(0, 100), new Vector2(500, 90), null, MenuArt.Good);
        var transferText = Lbl(panel.transform, "TxtTransfer", "", Centre, new Vector2(0, -10), new Vector2(940, 110), 30);
        transferText.enableWordWrapping = true;
        // Bound to menu.ClearCache, not to ConfirmClearCache, which belongs to the confirm button
        // in ClearCachePanel.
        Btn(panel.transform, "BtClearCache", "Delete all progress", Centre, new Vector2(-235, -125), new Vector2(450, 90), menu.ClearCache, MenuArt.Danger);
        Btn(panel.transform, "BtFullScreen", "Full screen (F11)", Centre, new Vector2(235, -125), new Vector2(450, 90), () => Screen.fullScreen = !Screen.fullScreen, MenuArt.Good);
        BattleKeyTable(panel.transform, new Vector2(0, -240));
        var close = Btn(panel.transform, "BtClose", "Close", Bottom, new Vector2(0, 78), new Vector2(300, 96), null, MenuArt.Good);
        root.AddComponent(new PanelSettings { btClose = close, btTransfer = transfer, txtTransfer = transferText });
        return close;
    }

    /// <summary>The battle keys in two columns, a caption first; each cell one line, shrinking rather than wrapping.</summary>
    private static void BattleKeyTable(Transform panel, Vector2 position)
    {
        var table = UiKit.Rect(panel, "Keys", Centre, position, new Vector2(920, 110));
        var cells = new List<string> { "Keys in battle:" };
        cells.AddRange(KeyBindings.BattleKeys.Select(k => k.key + ": " + k.action));
        for (var i = 0; i < cells.Count; i++)
        {
            // Cell i goes to column i % 2 and row i / 2 in whole numbers: cell 3 lands at (232,
            // 0). Rows stand at 36, 0 and -36, so the table holds six cells, the caption and five
            // keys; a seventh would land at -72, below it. Cells 450 wide leave 14 between the
            // columns.
            var cell = new Vector2(i % 2 == 0 ? -232 : 232, 36 - i / 2 * 36);
            Fit(Lbl(table.transform, "TxtKey" + i, cells[i], Centre, cell, new Vector2(450, 36), 28, i == 0 ? UiKit.Brass : null));
        }
    }

    private static Slider VolumeSlider(Transform parent, string name, Vector2 position)
    {
        var slider = Bar(parent, name, Centre, position, new Vector2(520, 44), UiKit.Brass, interactive: true);
        // Set without raising onValueChanged, so the starting position is not taken for a change
        // made by the player.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    private static Button ClearCachePanel(Transform ui, MenuControl menu)
    {
        var panel = Overlay(ui, "PanelClearCache", new Vector2(1200, 620), "Delete all progress?", out var root);
        menu.panelClearCache = root;
        var text = Lbl(panel.transform, "TxtQuestion", ClearCacheQuestion, Centre, new Vector2(0, 30), new Vector2(1080, 280), 38);
        text.enableWordWrapping = true;
        Btn(panel.transform, "BtConfirm", "Delete everything", Bottom, new Vector2(-260, 80), new Vector2(460, 100), menu.ConfirmClearCache, MenuArt.Danger);
        // The cancel button is the one returned as the panel's closing button, so a caller that
        // closes the panel through it keeps the progress.
        return Btn(panel.transform, "BtCancel", "Keep my progress", Bottom, new Vector2(260, 80), new Vector2(460, 100), menu.CancelClearCache, MenuArt.Good);
    }
}
