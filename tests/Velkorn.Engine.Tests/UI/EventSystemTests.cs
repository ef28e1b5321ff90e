/*
 * Exercises how pointer input finds its target and becomes presses, clicks and drags. A test lays
 * out canvases, puts a HandlerLog, a Button or another receiver on them, sends pointer input
 * through ui.Host and compares the recorded events or counters. PointerDown, PointerMove and
 * PointerUp only queue input, which is handled when Step or RunFrames runs. Px turns canvas units,
 * y upwards from the bottom left, into the screen pixels the host expects.
 */
using System.Numerics;
using Velkorn.Engine.UI;
using static Velkorn.Engine.Tests.UI.UiHost;

namespace Velkorn.Engine.Tests.UI;

public sealed class EventSystemTests
{
    [Fact]
    public void Button_clicks_once_on_release_over_it_and_not_when_released_elsewhere()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var image = ImageBox(canvas, "Ok", 100, 100, 200, 80);
        var button = image.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Host.Click(Px(150, 120));
        Assert.Equal(1, clicks);

        // Pressed on it, released off it (no drag handler, so no drag): no click.
        ui.Host.PointerDown(Px(150, 120));
        ui.Host.Step();
        ui.Host.PointerUp(Px(900, 900));
        ui.Host.Step();
        Assert.Equal(1, clicks);

        // The same click that counted before must now leave the counter alone.
        button.interactable = false;
        ui.Host.Click(Px(150, 120));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Input is queued rather than sampled once a frame; if only the latest pointer state were
    /// read, a press and release between two frames would vanish.
    /// </summary>
    [Fact]
    public void A_press_released_before_the_next_frame_still_clicks_a_button()
    {
        using var ui = new UiHost();
        var button = ImageBox(ScreenCanvas(), "Ok", 100, 100, 200, 80).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // A quick tap: press and release land between the same two frames.
        ui.Host.PointerDown(Px(150, 120));
        ui.Host.PointerUp(Px(150, 120));
        ui.Host.RunFrames(2);
        Assert.Equal(1, clicks);

        // Two taps before a frame are two clicks.
        for (var i = 0; i < 2; i++)
        {
            ui.Host.PointerDown(Px(150, 120));
            ui.Host.PointerUp(Px(150, 120));
        }
        // The one earlier click plus these two make 3. Four frames are run, twice as many as for
        // the single tap.
        ui.Host.RunFrames(4);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_press_moved_and_released_before_the_next_frame_is_a_whole_drag()
    {
        using var ui = new UiHost();
        var log = ImageBox(ScreenCanvas(), "Card", 100, 100, 100, 100).gameObject.AddComponent<HandlerLog>();

        ui.Host.PointerDown(Px(150, 150));
        ui.Host.PointerMove(Px(400, 600));
        ui.Host.PointerUp(Px(400, 600));
        ui.Host.RunFrames(2);

        // A single move yields one BeginDrag and one Drag, both ahead of the release. Up comes
        // before EndDrag, and no Click follows a drag.
        Assert.Equal(["Card.Down", "Card.BeginDrag", "Card.Drag", "Card.Up", "Card.EndDrag"], log.Log);
        // The drag begins with the original press position, even though the pointer had already
        // moved on when the frame ran.
        Assert.Equal(Px(150, 150), log.Events[1].press);
        Assert.Equal(Px(400, 600), log.Events[2].position);
        Assert.Equal(Px(400, 600), log.Events[4].position);
    }

    [Fact]
    public void A_click_goes_to_the_nearest_handler_up_the_parents()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var row = ImageBox(canvas, "Row", 0, 0, 400, 100);
        var log = row.gameObject.AddComponent<HandlerLog>();
        // The label covers the row and lies on top, so it is what the pointer hits. It has no
        // handler, so the events climb to the row, as the "Row." prefix shows.
        var label = Rect(row.rectTransform, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        label.text = "row";

        ui.Host.Click(Px(50, 50));

        Assert.Equal(["Row.Down", "Row.Up", "Row.Click"], log.Log);
    }

    /// <summary>
    /// Ways in which A and B can overlap; the test builds the scene for each and expects the one
    /// drawn on top to win.
    /// </summary>
    public enum Overlap { CanvasOrder, CanvasOrderReversed, SiblingOrder, LastSiblingMoved, ChildAboveParent, EqualOrderLaterCanvas }

    [Theory]
    [InlineData(Overlap.CanvasOrder, "B")]
    [InlineData(Overlap.CanvasOrderReversed, "A")]
    [InlineData(Overlap.SiblingOrder, "B")]
    [InlineData(Overlap.LastSiblingMoved, "A")]
    [InlineData(Overlap.ChildAboveParent, "B")]
    [InlineData(Overlap.EqualOrderLaterCanvas, "B")]
    public void Topmost_of_overlapping_images_takes_the_press(Overlap setup, string expected)
    {
        using var ui = new UiHost();
        Image a, b;
        switch (setup)
        {
            case Overlap.CanvasOrder:
            case Overlap.CanvasOrderReversed:
            case Overlap.EqualOrderLaterCanvas:
                // CanvasOrder gives A order 1 and B order 10, CanvasOrderReversed gives 10 and 1,
                // and EqualOrderLaterCanvas gives 1 to both.
                var ca = ScreenCanvas("CA", setup == Overlap.CanvasOrderReversed ? 10 : 1);
                var cb = ScreenCanvas("CB", setup switch { Overlap.CanvasOrder => 10, Overlap.EqualOrderLaterCanvas => 1, _ => 1 });
                b = ImageBox(cb, "B", 0, 0, 300, 300);
                a = ImageBox(ca, "A", 0, 0, 300, 300); // built last: building order does not decide
                if (setup == Overlap.EqualOrderLaterCanvas)
                {
                    // Same order: the canvas enabled later draws on top.
                    cb.enabled = false;
                    cb.enabled = true;
                }
                break;
            case Overlap.ChildAboveParent:
                var c0 = ScreenCanvas();
                a = ImageBox(c0, "A", 0, 0, 300, 300);
                // The child covers only part of its parent, but the press at (50, 50) lies in
                // both, so depth alone decides.
                b = ImageBox(a, "B", 0, 0, 100, 100);
                break;
            default:
                var c1 = ScreenCanvas();
                a = ImageBox(c1, "A", 0, 0, 300, 300);
                b = ImageBox(c1, "B", 0, 0, 300, 300);
                // Unmoved, B is the later sibling and wins; making A last turns the result round.
                if (setup == Overlap.LastSiblingMoved) a.transform.SetAsLastSibling();
                break;
        }
        // Both get a log, so the test can also show that the loser hears nothing. In the parent
        // and child case this means an event stops at the first handler it meets.
        var la = a.gameObject.AddComponent<HandlerLog>();
        var lb = b.gameObject.AddComponent<HandlerLog>();

        ui.Host.Click(Px(50, 50));

        var winner = expected == "A" ? la : lb;
        var loser = expected == "A" ? lb : la;
        Assert.Equal([$"{expected}.Down", $"{expected}.Up", $"{expected}.Click"], winner.Log);
        Assert.Empty(loser.Log);
    }

    /// <summary>
    /// Reasons for a covering image not to take a press, which must then reach the image on the
    /// canvas behind.
    /// </summary>
    public enum PassThrough { RaycastTargetOff, GroupNotBlocking, RaycasterDisabled, Hidden, ClippedByMask }

    [Theory]
    [InlineData(PassThrough.RaycastTargetOff)]
    [InlineData(PassThrough.GroupNotBlocking)]
    [InlineData(PassThrough.RaycasterDisabled)]
    [InlineData(PassThrough.Hidden)]
    [InlineData(PassThrough.ClippedByMask)]
    public void Presses_pass_through_what_does_not_take_them(PassThrough setup)
    {
        using var ui = new UiHost();
        var back = ScreenCanvas("Back", 0);
        var under = ImageBox(back, "Under", 0, 0, 500, 500);
        var log = under.gameObject.AddComponent<HandlerLog>();
        var front = ScreenCanvas("Front", 5);
        var holder = ImageBox(front, "Holder", 0, 0, 500, 500);
        // The holder is as large as the cover and would catch the press itself, so it is taken out
        // and the cover is the only thing in the way.
        holder.raycastTarget = false;
        var cover = ImageBox(holder.rectTransform, "Cover", 0, 0, 500, 500);
        // Gives the cover a handler of its own; if it were hit, it would take the events and
        // Under's log would stay empty.
        cover.gameObject.AddComponent<HandlerLog>();
        switch (setup)
        {
            case PassThrough.RaycastTargetOff: cover.raycastTarget = false; break;
            // The group is on the holder, not the cover, so this also checks that the setting
            // reaches children.
            case PassThrough.GroupNotBlocking: holder.gameObject.AddComponent(new CanvasGroup { blocksRaycasts = false }); break;
            // A raycaster that is present but disabled takes the whole front canvas out of hit
            // testing.
            case PassThrough.RaycasterDisabled: front.gameObject.AddComponent(new GraphicRaycaster()).enabled = false; break;
            case PassThrough.Hidden: cover.gameObject.SetActive(false); break;
            case PassThrough.ClippedByMask:
                // The cover sticks out of a masked 100 × 100 holder; the press lands outside the mask.
                holder.rectTransform.sizeDelta = new Vector2(100, 100);
                holder.gameObject.AddComponent<RectMask2D>();
                break;
        }

        // (300, 300) is inside Under and the cover, but outside the 100 × 100 mask of the last
        // case.
        ui.Host.Click(Px(300, 300));

        Assert.Equal(["Under.Down", "Under.Up", "Under.Click"], log.Log);
    }

    [Fact]
    public void Invisible_scrim_blocks_what_lies_under_it()
    {
        using var ui = new UiHost();
        var game = ScreenCanvas("Game", 0);
        var button = ImageBox(game, "Button", 0, 0, 200, 200).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var overlay = ScreenCanvas("Overlay", 5000);
        var scrim = Rect(overlay, "Scrim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        // Fully transparent, yet still a raycast target: what blocks a press is the rectangle, not
        // the visible colour.
        scrim.color = Color.Clear;

        ui.Host.Click(Px(50, 50));
        Assert.Equal(0, clicks);
        Assert.True(EventSystem.IsPointerOverGameObject());

        // Proves the button was reachable all along: the same click counts once the scrim is gone.
        overlay.gameObject.SetActive(false);
        ui.Host.Click(Px(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_reports_positions_in_order()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var card = ImageBox(canvas, "Card", 100, 100, 100, 100);
        var log = card.gameObject.AddComponent<HandlerLog>();
        var h = ui.Host;

        h.PointerDown(Px(150, 150));
        h.Step();
        h.PointerMove(Px(152, 150)); // under the threshold: no drag yet
        h.Step();
        // About 22 units from the press, this move starts the drag. BeginDrag and the first Drag
        // both come from this frame, with the same position.
        h.PointerMove(Px(170, 140));
        h.Step();
        h.PointerMove(Px(400, 600)); // far outside the card: the drag stays with it
        h.Step();
        h.PointerUp(Px(400, 600));
        h.Step();

        // Two moves past the threshold make two Drag events; the earlier 2-unit move leaves no
        // trace.
        Assert.Equal(["Card.Down", "Card.BeginDrag", "Card.Drag", "Card.Drag", "Card.Up", "Card.EndDrag"], log.Log);
        var begin = log.Events[1];
        Assert.Equal(Px(170, 140), begin.position);
        Assert.Equal(Px(150, 150), begin.press);
        // A screen canvas needs no camera to convert positions, so the event carries null.
        Assert.Null(begin.camera);
        // The delta counts from the pointer's last place, (152, 150), and not from the press at
        // (150, 150), so the move under the threshold is not added to it.
        Assert.Equal(Px(170, 140) - Px(152, 150), log.Events[2].delta);
        Assert.Equal(Px(400, 600), log.Events[3].position);
        Assert.True(log.Events[3].dragging);
        Assert.Equal(Px(400, 600), log.Events[5].position);
    }

    [Fact]
    public void Dragged_icon_follows_the_pointer_through_screen_to_local_conversion()
    {
        // A scaled canvas (1280 × 720: scale 2/3) with an icon anchored at its centre, as the card drag does.
        using var ui = new UiHost(1280, 720);
        var canvas = ScreenCanvas();
        var root = RectTransform.Of(canvas.gameObject);
        var card = ImageBox(canvas, "Card", 0, 0, 150, 150);
        var icon = Rect(canvas, "Icon", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60)).gameObject.AddComponent<Image>();
        // The icon sits under the pointer during the drag, so it must not take part in hit
        // testing.
        icon.raycastTarget = false;
        var log = card.gameObject.AddComponent<HandlerLog>();
        // Works because the icon is anchored at the canvas centre, the same point the local
        // coordinates of root are measured from; the converted point can then be used directly as
        // its anchored position.
        log.OnDragged = e =>
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(root, e.position, e.pressEventCamera, out var local))
                icon.rectTransform.anchoredPosition = local;
        };

        // Pixel (30, 690) is 45 units in from the left and bottom edges at scale 2/3, inside the
        // 150-unit card. The drag ends 200 and 100 pixels from the centre, and dividing by 2/3
        // gives 300 and 150 units.
        ui.Host.Drag(new Vector2(30, 690), new Vector2(640 + 200, 360 - 100));

        // 200 px right and 100 px up from the screen centre is (300, 150) canvas units from the canvas centre.
        var p = icon.rectTransform.anchoredPosition;
        Assert.Equal(300f, p.X, 3);
        Assert.Equal(150f, p.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(icon.rectTransform, new Vector2(840, 260)));
    }

    [Fact]
    public void World_canvas_is_hit_through_the_main_camera_and_reports_it_as_press_camera()
    {
        using var ui = new UiHost();
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent(new Camera { orthographicSize = 5 });
        var go = new GameObject("CardCanvas");
        // Centred on (2, 1) with a size of 2 × 2, the canvas spans x 1 to 3 and y 0 to 2 in the
        // world.
        go.transform.position = new Vector3(2, 1, 0);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(2, 2);
        go.AddComponent(new Canvas { renderMode = RenderMode.WorldSpace });
        var img = Rect(rt, "Card", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        var log = img.gameObject.AddComponent<HandlerLog>();

        // Half a unit right of and above the canvas centre, which is why the conversion back gives
        // (0.5, 0.5).
        var screen = cam.WorldToScreenPoint(new Vector3(2.5f, 1.5f, 0));
        ui.Host.PointerDown(screen);
        ui.Host.Step();
        ui.Host.PointerUp(screen);
        ui.Host.Step();
        // Only the first press may appear in the log; this one at x 3.5 would double the entries
        // if it hit.
        ui.Host.Click(cam.WorldToScreenPoint(new Vector3(3.5f, 1f, 0))); // outside its 2 × 2 rect

        Assert.Equal(["Card.Down", "Card.Up", "Card.Click"], log.Log);
        Assert.Same(cam, log.Events[0].camera);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, cam, out var local));
        Assert.Equal(0.5f, local.X, 3);
        Assert.Equal(0.5f, local.Y, 3);
    }

    [Fact]
    public void Screen_canvases_are_above_world_canvases()
    {
        using var ui = new UiHost();
        // The world canvas is hit through a camera, so one must exist for the second raycast to
        // find it.
        new GameObject("Camera").AddComponent<Camera>();
        var go = new GameObject("World");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(20, 20);
        // The orders are set against the expected result, 30000 here and −5 for the screen canvas,
        // so the kind of canvas must count before the order.
        go.AddComponent(new Canvas { renderMode = RenderMode.WorldSpace, sortingOrder = 30000 });
        var worldImage = Rect(go.GetComponent<RectTransform>()!, "W", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        var screenImage = ImageBox(ScreenCanvas("Screen", -5), "S", 0, 0, 1920, 1080);

        var hit = EventSystem.Raycast(new Vector2(960, 540));

        Assert.Same(screenImage.gameObject, hit.gameObject);
        // With the screen image out of the way the same point hits the world image, so it really
        // was lying underneath.
        screenImage.raycastTarget = false;
        Assert.Same(worldImage.gameObject, EventSystem.Raycast(new Vector2(960, 540)).gameObject);
    }

    [Fact]
    public void Scrolling_list_takes_the_drag_from_a_button_and_cancels_its_click()
    {
        using var ui = new UiHost();
        var canvas = ScreenCanvas();
        var view = ImageBox(canvas, "View", 0, 0, 300, 300);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Rect(view.rectTransform, "Content", new(0, 1), new(1, 1), Vector2.Zero, new Vector2(0, 900), new(0.5f, 1));
        scroll.content = content;
        // The second row of the list: 100..200 in canvas units before scrolling.
        var button = Rect(content, "Item", new(0, 1), new(0, 1), new Vector2(0, -100), new Vector2(300, 100), new(0, 1)).gameObject.AddComponent<Image>();
        var clicks = 0;
        button.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);

        // Begins on the button, which handles clicks but not drags, so the drag goes to the
        // ScrollRect further up. Moving 100 units up shifts the content by 100.
        ui.Host.Drag(Px(150, 150), Px(150, 250), frames: 5);

        Assert.Equal(0, clicks);
        Assert.Equal(100f, content.anchoredPosition.Y, 3);
        // After scrolling, the row spans 200 to 300, so y 250 now hits it. This also shows that
        // the lost click did not leave the button dead.
        ui.Host.Click(Px(150, 250)); // the row moved up with the content
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_on_ui_does_not_reach_the_collider_behind_it()
    {
        using var ui = new UiHost();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        var gear = new GameObject("Gear");
        gear.AddComponent(new BoxCollider2D { size = new Vector2(4, 4) });
        var mouse = gear.AddComponent<MouseLog>();
        // Centred on the 1920 × 1080 screen, from 860 to 1060 and 440 to 640, so it covers the
        // point where the camera shows the world origin and the collider.
        var panel = ImageBox(ScreenCanvas(), "Panel", 860, 440, 200, 200);
        var center = cam.WorldToScreenPoint(Vector3.Zero);

        ui.Host.Click(center);
        Assert.Empty(mouse.Log);

        // The control case: the same click reaches the collider as soon as the panel stops taking
        // presses.
        panel.raycastTarget = false;
        ui.Host.Click(center);
        Assert.Equal(["Down", "Up"], mouse.Log);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_pointer_keeps_working()
    {
        using var ui = new UiHost();
        // The exception has to be logged instead of rethrown, or it would end the test at the
        // first click.
        ui.Host.RethrowErrors = false;
        var canvas = ScreenCanvas();
        var button = ImageBox(canvas, "B", 0, 0, 100, 100).gameObject.AddComponent<Button>();
        var calls = 0;
        // The failing listener is added first, so the counter can grow only if the listeners after
        // it still run.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => calls++);

        ui.Host.Click(Px(50, 50));
        ui.Host.Click(Px(50, 50));

        // Two clicks, two calls: the first failure stops neither the second listener nor the next
        // click.
        Assert.Equal(2, calls);
        Assert.Contains(ui.Host.Logs, l => l.text.Contains("boom"));
    }
}
