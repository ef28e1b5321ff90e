/*
 * Lays out the game's menu on a headless host at chosen screen sizes and checks by geometry that
 * its controls fit, keep their distance and do not cover one another. Each test builds its own
 * MenuFixture, and the layout tests show a tab or panel, run two frames so that the layout
 * settles, then read rectangles through Bounds and name an offender through Path. Screen size,
 * full-screen mode and TextMetrics.Measure are static and outlive a fixture, so a test that
 * changes one puts it back in a finally block. Several tests gather their faults in a list, so one
 * run reports them together.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Meta;

/// <summary>
/// The tests share static state (Screen, Prefs, TextMetrics.Measure) and so must not overlap in
/// time. xUnit runs the tests of one class one after another, so keep tests that touch this state
/// here or in a class that cannot run beside it.
/// </summary>
public class MenuLayoutTests
{
    /// <summary>
    /// Pairs six screen sizes, from 4:3 (1024 x 768) to ultra-wide (2560 x 1080), with fourteen
    /// views, which makes 84 cases. A view is either an entry of MenuScene.TabNames or the name of
    /// a scene object; the test decides which.
    /// </summary>
    public static TheoryData<int, int, string> Views()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (1680, 1050), (2560, 1080), (3840, 2160) })
            foreach (var view in new[] { "Header", "TabBar", "Shop", "Squad", "Battle", "Gears", "Chests", "PanelSpin", "PanelBoss", "PanelDaily", "PanelSettings", "PanelClearCache", "PanelGetGear", "PanelInforPack" })
                data.Add(w, h, view);
        return data;
    }

    /// <summary>Every drawn control of a tab or panel lies on the screen, and every label inside its parent's box.</summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void Every_tab_and_panel_fits_the_screen(int width, int height, string view)
    {
        // The old size is read before the change so that the finally block can restore it. The new
        // size is set before the fixture is made, so the menu is built and laid out at that size
        // from its first frame.
        var (w0, h0) = (Screen.width, Screen.height);
        Screen.SetSize(width, height);
        try
        {
            using var f = new MenuFixture();
            var menu = f.OpenMenu();
            // IndexOf gives -1 for a name that is not a tab, and that sends the header, the tab
            // bar and the panels down the lookup branch below.
            var tab = Array.IndexOf(MenuScene.TabNames, view);
            GameObject root;
            if (tab >= 0)
            {
                menu.listBt[tab].onClick.Invoke();
                root = menu.ListPanelBt[tab];
            }
            else
            {
                // The second search includes inactive objects, which is how a panel that is still
                // closed is reached. First throws when no object has the name, so a renamed view
                // fails the case instead of passing with nothing to check.
                root = GameObject.Find(view) ?? GameObject.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.gameObject.name == view).gameObject;
                root.SetActive(true);
            }
            // Rows of a panel are laid out on the frame after it is shown, so measuring at once
            // would read stale rectangles.
            f.Step(2);

            var faults = new List<string>();
            // The shop's viewport is fetched for every view, but it only matters to graphics below
            // it; for the other views the IsChildOf test is false and their bounds stay unclipped.
            var viewport = menu.shopScrollRect!.GetComponent<RectTransform>()!;
            foreach (var graphic in root.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.gameObject.activeInHierarchy) continue;
                var (min, max) = Bounds(graphic.rectTransform);
                // Shop tiles scrolled out of the view are clipped by it, not drawn off the screen.
                if (graphic.transform.IsChildOf(viewport.transform) && graphic.transform != viewport.transform)
                {
                    var (vmin, vmax) = Bounds(viewport);
                    // A tile wholly above or below the viewport is skipped. One that is partly
                    // visible is cut to its visible part: with a viewport from y 100 to 600, a
                    // tile from 550 to 750 is judged as 550 to 600.
                    if (max.Y < vmin.Y || min.Y > vmax.Y) continue;
                    min = Vector2.Max(min, vmin);
                    max = Vector2.Min(max, vmax);
                }
                // World corners are compared directly with screen pixels. One pixel of slack
                // absorbs rounding: at width 1280 a right edge of 1281 passes and 1281.5 is a
                // fault.
                if (min.X < -1 || min.Y < -1 || max.X > width + 1 || max.Y > height + 1)
                    faults.Add($"{Path(graphic.transform)} off the screen: {min} .. {max}");
                // Only a label whose direct parent carries an Image is held to a box. The label's
                // rectangle is compared, not the letters drawn in it, so text overflowing its own
                // rectangle is not noticed here.
                if (graphic is Text && graphic.transform.parent?.gameObject.GetComponent<Image>() is { } box && box.gameObject != graphic.gameObject)
                {
                    var (bmin, bmax) = Bounds(box.rectTransform);
                    if (min.X < bmin.X - 1 || max.X > bmax.X + 1 || min.Y < bmin.Y - 1 || max.Y > bmax.Y + 1)
                        faults.Add($"{Path(graphic.transform)} sticks out of its box");
                }
            }
            Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        }
        finally
        {
            // The fixture is declared inside the try block, so its host is already disposed when
            // the size goes back.
            Screen.SetSize(w0, h0);
        }
    }

    /// <summary>
    /// Two sizes with four panels give eight cases. The parts must be listed from top to bottom,
    /// because the test measures the gap between each one and the next; each is a name prefix, not
    /// a full name.
    /// </summary>
    public static TheoryData<int, int, string, string[]> PanelHeads()
    {
        var data = new TheoryData<int, int, string, string[]>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
        {
            data.Add(w, h, "PanelSupportShop", ["Title", "Note", "ItemSupport"]);
            data.Add(w, h, "PanelSettings", ["Title", "CaptionSound"]);
            data.Add(w, h, "PanelBoss", ["Title", "TxtInfor"]);
            data.Add(w, h, "PanelClearCache", ["Title", "TxtQuestion"]);
        }
        return data;
    }

    /// <summary>
    /// A panel's title, its note and its first row (the topmost part whose name starts so) stand
    /// apart, each below the one before, and no wide empty band opens between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelHeads))]
    public void Title_note_and_first_row_keep_the_menu_spacing(int width, int height, string view, string[] parts)
    {
        // Both limits are screen pixels and do not scale with the resolution, so the same band
        // from 8 to 60 applies at 1280 x 720 and at 1024 x 768.
        const float least = 8f, most = 60f;
        var (w0, h0) = (Screen.width, Screen.height);
        Screen.SetSize(width, height);
        try
        {
            using var f = new MenuFixture();
            f.OpenMenu();
            // Panels may be closed when the menu opens, so inactive objects have to be searched
            // too.
            var root = GameObject.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.gameObject.name == view).gameObject;
            root.SetActive(true);
            f.Step(2);
            var panel = root.transform.Find("Panel")!;
            var boxes = parts.Select(name =>
            {
                // Only direct children of "Panel" are considered. Y grows upwards, so sorting by
                // the top edge in descending order puts the highest match first, and a prefix
                // shared by many rows yields the first row. Inactive children are dropped because
                // they take no visible space.
                var found = Enumerable.Range(0, panel.childCount).Select(panel.GetChild)
                    .Where(c => c.gameObject.name.StartsWith(name, StringComparison.Ordinal) && c.gameObject.activeInHierarchy)
                    .Select(c => Bounds(c.gameObject.GetComponent<RectTransform>()!))
                    .OrderByDescending(b => b.max.Y)
                    .ToList();
                Assert.True(found.Count > 0, $"{view} has no {name}");
                return found[0];
            }).ToList();
            for (var i = 1; i < boxes.Count; i++)
            {
                // The gap runs from the bottom of the upper part to the top of the lower one: a
                // title ending at y 600 over a note starting at 580 leaves 20 and passes.
                // Overlapping or swapped parts give a negative gap, which fails the lower limit.
                var gap = boxes[i - 1].min.Y - boxes[i].max.Y;
                Assert.True(gap >= least && gap <= most, $"{view}: {gap:0.#} px between {parts[i - 1]} and {parts[i]}, not {least} to {most}");
            }
        }
        finally
        {
            Screen.SetSize(w0, h0);
        }
    }

    /// <summary>
    /// Inside a price button the caption, the currency picture and the price stay apart (on one line
    /// or on two), measured with letters as wide as the shipped bold face draws them (about 0.75 of
    /// the size, where the headless measure takes 0.5).
    /// </summary>
    [Theory]
    [InlineData("Chests", "BtBuy", false)]
    [InlineData("Squad", "BtUpgrade", false)]
    [InlineData("Squad", "BtUpgrade", true)]
    [InlineData("Squad", "BtBuy", false)]
    [InlineData("Gears", "BtUpgrade", false)]
    [InlineData("Gears", "BtUpgrade", true)]
    [InlineData("Shop", "Price", false)]
    public void Price_buttons_keep_caption_picture_and_price_apart(string tab, string control, bool seasoned)
    {
        // The measure is a static delegate, so it is kept here and restored in the finally block;
        // otherwise later tests would lay out text with the wide letters.
        var measure = TextMetrics.Measure;
        try
        {
            using var f = new MenuFixture();
            // Set after the host exists and before the menu opens, so the menu's labels are laid
            // out with it. Five letters at size 20 now measure 75 instead of 50.
            TextMetrics.Measure = (text, size, _, _) => text.Length * size * 0.75f;
            // The levels must be stored before the menu opens, so that the buttons are first built
            // with the long prices.
            if (seasoned) Season();
            var menu = f.OpenMenu();
            menu.listBt[Array.IndexOf(MenuScene.TabNames, tab)].onClick.Invoke();
            f.Step(2);
            var buttons = menu.ListPanelBt[Array.IndexOf(MenuScene.TabNames, tab)]
                .GetComponentsInChildren<RectTransform>()
                .Where(r => r.gameObject.name == control && r.gameObject.activeInHierarchy)
                .ToList();
            // Without this check a renamed button would leave the loop empty and the test would
            // pass without measuring anything.
            Assert.NotEmpty(buttons);
            var faults = new List<string>();
            foreach (var button in buttons)
            {
                var spans = new List<(string name, float min, float max, float bottom, float top)>();
                foreach (var child in button.GetComponentsInChildren<Graphic>())
                {
                    // The button's own background lies under everything inside it and would count
                    // as an overlap with each child.
                    if (child.transform == button.transform || !child.gameObject.activeInHierarchy) continue;
                    var (min, max) = Bounds(child.rectTransform);
                    if (child is Text label)
                    {
                        if (label.text.Length == 0) continue;
                        // Converts the text's preferred width from local units to screen pixels by
                        // the ratio of the drawn box to the local one: 60 units in a box 100 wide,
                        // drawn 200 pixels wide, become 120. The Max keeps a box of zero width
                        // from dividing by zero.
                        var width = label.preferredWidth * (max.X - min.X) / Math.Max(1f, label.rectTransform.rect.width);
                        // The text occupies only part of its box, and the alignment tells which
                        // part. For 120 pixels of text in a box from 0 to 200, left gives a centre
                        // of 60, right 140 and anything else 100.
                        var centre = label.alignment switch
                        {
                            TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft => min.X + width / 2,
                            TextAnchor.MiddleRight or TextAnchor.UpperRight or TextAnchor.LowerRight => max.X - width / 2,
                            _ => (min.X + max.X) / 2,
                        };
                        // Sideways the span is the measured text, but vertically it is the label's
                        // whole box, so two lines count as apart only when their boxes are.
                        spans.Add(($"{child.gameObject.name} \"{label.text}\"", centre - width / 2, centre + width / 2, min.Y, max.Y));
                    }
                    else spans.Add((child.gameObject.name, min.X, max.X, min.Y, max.Y));
                }
                // Each pair is compared once. Two spans collide only if they overlap both sideways
                // and vertically, so a caption above a price may share its columns. The
                // comparisons are strict, so edges that merely touch are allowed.
                for (var i = 0; i < spans.Count; i++)
                    for (var j = i + 1; j < spans.Count; j++)
                        if (spans[i].min < spans[j].max && spans[j].min < spans[i].max && spans[i].bottom < spans[j].top && spans[j].bottom < spans[i].top)
                            faults.Add($"{Path(button.transform)}: {spans[i].name} overlaps {spans[j].name}");
            }
            Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        }
        finally
        {
            TextMetrics.Measure = measure;
        }
    }

    /// <summary>A long-played store: soldiers at level 250 (25000 gold a step), skills at level 1230 (12300 diamonds).</summary>
    private static void Season()
    {
        // Replaces the whole stored list with one entry for each SoldierType value. It writes to
        // Prefs directly, so a fixture must be live when it is called.
        Prefs.SetString(KeySave.DataSoldier, JsonHelper.ToJson(Enum.GetValues<SoldierType>().Select(t => new DataSol { soldierType = t, Level = 250 }).ToList()));
        Prefs.SetString(KeySave.DataSkillGear, JsonHelper.ToJson(MenuContent.Skills().Select(d => new DataSkillGear { TypeGear = d.TypeGear, Name = d.name, Level = 1230, CardUpgrade = 6150 }).ToList()));
    }

    /// <summary>The wallets hold any amount on one line inside their plates, clear of the icon and the "+".</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(99_999)]
    [InlineData(1_234_567)]
    [InlineData(int.MaxValue)]
    public void Wallets_show_any_amount_on_one_line_inside_the_plate(int amount)
    {
        var measure = TextMetrics.Measure;
        try
        {
            using var f = new MenuFixture();
            TextMetrics.Measure = (text, size, _, _) => text.Length * size * 0.75f;
            // Stored before the menu opens, so the amount is what the wallets show from the start.
            // The largest case, int.MaxValue, has ten digits.
            Prefs.SetInt(KeySave.Gold, amount);
            Prefs.SetInt(KeySave.Gem, amount);
            var menu = f.OpenMenu();
            f.Step(2);
            foreach (var label in new[] { menu.txtGold!, menu.txtGem! })
            {
                Assert.Equal(1, label.lineCount);
                var (min, max) = Bounds(label.rectTransform);
                // Screen pixels for each local unit of the label; preferredWidth is in local units
                // and has to be scaled before it is compared with the drawn box.
                var scale = (max.X - min.X) / label.rectTransform.rect.width;
                Assert.True(label.preferredWidth * scale <= max.X - min.X + 1, $"{label.text} is wider than its box");
                foreach (var other in label.transform.parent!.gameObject.GetComponentsInChildren<Graphic>())
                {
                    // Leaves out the label itself, the plate it sits on and anything nested in the
                    // label, all of which overlap it by design.
                    if (other == label || other.transform == label.transform.parent || other.transform.IsChildOf(label.transform)) continue;
                    // A text deeper than a direct sibling is skipped, while graphics that are not
                    // text are compared at any depth.
                    if (other is Text && other.transform.parent != label.transform.parent) continue;
                    var (omin, omax) = Bounds(other.rectTransform);
                    // Only the horizontal extent is tested, so neighbours must stand beside the
                    // label; one placed above or below it would fail too.
                    Assert.False(min.X < omax.X && omin.X < max.X, $"{label.gameObject.name} box overlaps {other.gameObject.name}");
                }
            }
        }
        finally
        {
            TextMetrics.Measure = measure;
        }
    }

    /// <summary>
    /// A long-played store's numbers (level 10000, seven-digit wallets, soldiers at level 12345,
    /// ten thousand chest keys) stay on one line in their labels, at no less than 70 % of the full
    /// size, with digits as wide as the bold face draws them.
    /// </summary>
    [Fact]
    public void Long_numbers_stay_on_one_line_at_a_readable_size()
    {
        var measure = TextMetrics.Measure;
        try
        {
            using var f = new MenuFixture();
            TextMetrics.Measure = (text, size, _, _) => text.Length * size * 0.7f;
            MenuFixture.SetCurrency(9_999_999, 9_999_999);
            Prefs.SetInt(KeySave.turnEnemy, 9_999);
            Prefs.SetString(KeySave.DataSoldier, JsonHelper.ToJson(Enum.GetValues<SoldierType>().Select(t => new DataSol { soldierType = t, Level = 12345 }).ToList()));
            // Starting from the default list keeps an entry for each chest it defines; only the
            // key counts change.
            var chests = BoxGiftData.DefaultChests();
            chests.ForEach(c => c.numBox = 12_345);
            PlayerData.WriteList(KeySave.KeyBoxGift, chests);
            var menu = f.OpenMenu();
            var full = new Dictionary<Text, float>();
            var labels = new List<Text> { menu.txtLevel!, menu.txtGold!, menu.txtGem! };
            labels.AddRange(menu.ListItemSol.Select(r => r.txtCost!));
            labels.AddRange(f.Chests.ListItem.Select(r => r.txtKey!));
            // A label with FitToWidth may already have been shrunk, so its fullSize is the
            // reference; other labels use their present size. Measuring against the shrunk size
            // would hide the shrinking this test limits.
            foreach (var label in labels) full[label] = label.gameObject.GetComponent<FitToWidth>()?.fullSize ?? label.fontSize;
            // Each tab is shown for two frames so that the labels on it are laid out and fitted
            // before they are judged.
            foreach (var tab in new[] { 1, 4 })
            {
                menu.listBt[tab].onClick.Invoke();
                f.Step(2);
            }
            // A label is at fault if it wraps or shrinks too far: with a full size of 40, 28 still
            // passes and 27 does not.
            var faults = labels
                .Where(l => l.lineCount != 1 || l.fontSize < 0.7f * full[l])
                .Select(l => $"{Path(l.transform)} \"{l.text}\": {l.lineCount} lines at {l.fontSize} of {full[l]}")
                .ToList();
            Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        }
        finally
        {
            TextMetrics.Measure = measure;
        }
    }

    /// <summary>The settings list every battle key with what it does, each whole on one line, none over another.</summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void The_battle_keys_read_one_whole_key_a_line(float advance)
    {
        var measure = TextMetrics.Measure;
        try
        {
            using var f = new MenuFixture();
            // The two cases run the same checks with narrow letters (half the size) and with wide
            // ones (three quarters).
            TextMetrics.Measure = (text, size, _, _) => text.Length * size * advance;
            f.OpenMenu();
            f.Menu.ShowSettings();
            f.Step(2);
            var labels = GameObject.FindObjectsOfType<Text>().Where(t => t.transform.parent?.gameObject.name == "Keys").ToList();
            foreach (var (key, action) in KeyBindings.BattleKeys)
            {
                // The text must match exactly. Single fails when a binding has no label and also
                // when it has two, so a key missing from the panel is caught as soon as it is
                // added to BattleKeys.
                var label = Assert.Single(labels, l => l.text == key + ": " + action);
                Assert.Equal(1, label.lineCount);
            }
            var boxes = labels.Select(l => (l.text, b: Bounds(l.rectTransform))).ToList();
            for (var i = 0; i < boxes.Count; i++)
                for (var j = i + 1; j < boxes.Count; j++)
                {
                    // Boxes collide only when they overlap on both axes, so keys may stand in
                    // columns as well as in rows.
                    var (a, b) = (boxes[i].b, boxes[j].b);
                    Assert.False(a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y, $"{boxes[i].text} overlaps {boxes[j].text}");
                }
        }
        finally
        {
            TextMetrics.Measure = measure;
        }
    }

    [Fact]
    public void The_settings_button_switches_full_screen_on_and_off()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        // The button is invoked through onClick without opening the settings, so it may be
        // inactive and the search has to include such objects. Single also fails if a second
        // button takes the name.
        var button = GameObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.gameObject.name == "BtFullScreen");
        try
        {
            // Starts from a known state, since the flag is static and the first press must switch
            // it on.
            Screen.fullScreen = false;
            button.onClick.Invoke();
            Assert.True(Screen.fullScreen);
            button.onClick.Invoke();
            Assert.False(Screen.fullScreen);
        }
        finally
        {
            Screen.fullScreen = false;
        }
    }

    /// <summary>
    /// Takes corner 0 as bottom left and corner 2 as top right, in world space with y growing
    /// upwards. The result is a true bounding box only for a rectangle that is not rotated.
    /// </summary>
    private static (Vector2 min, Vector2 max) Bounds(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>
    /// Walks up to the root by recursion, so an object c under b under a reads "a/b/c" in a failure
    /// message.
    /// </summary>
    private static string Path(Transform t) => t.parent == null ? t.name : Path(t.parent) + "/" + t.name;
}
