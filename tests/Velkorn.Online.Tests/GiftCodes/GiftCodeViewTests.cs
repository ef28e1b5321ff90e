/*
 * Drives the gift code view and the reward view as a player would, with clicks, typing and key
 * taps, and checks what is shown, sent and stored. The constructor registers a service and a valid
 * session on the flow, so that GoogleSdkRuntime.OpenGiftCode can open the view. Tests then queue a
 * scripted answer, act through Click, Type or Esc, and step the host until the views have reacted.
 * MessagesUntil collects floating messages on the way, since they vanish again. Both views are
 * reached through their static instance fields.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.GiftCodes;

/// <summary>The code view and the reward view, driven with the pointer and the keyboard over a scripted server.</summary>
public sealed class GiftCodeViewTests : OnlineTest
{
    /// <summary>
    /// The same object is set on the flow, so opening the view directly with it or through the
    /// runtime uses one service.
    /// </summary>
    private readonly GiftCodeRedeemService service;

    public GiftCodeViewTests()
    {
        var flow = GoogleSdkBootstrapFlow.EnsureInstance();
        flow.jwtSession = Session;
        Session.Token = "session-token";
        Session.ExpiresAt = WallClock.UnixSeconds + 3600;
        service = new GiftCodeRedeemService(Api, new VelkornGiftCodeRewardAdapter());
        flow.giftCodeRedeemService = service;
        // Holds an answer back for some frames, which gives the tests time to act while a
        // redemption is under way: click again, press Enter or close the view.
        Transport.FramesBeforeAnswer = 5;
    }

    private const string Granted = """{"code":0,"data":{"reward":{"rewards":[{"id":1,"count":75},{"id":2,"count":500}]}}}""";

    /// <summary>
    /// Clicks the middle of a control through the host's pointer, so the click has to find its
    /// target on screen as a player's would. The control must exist and be shown, or the test fails
    /// here with its name.
    /// </summary>
    private void Click(Behaviour? ui)
    {
        Assert.NotNull(ui);
        Assert.True(ui!.gameObject.activeInHierarchy, $"{ui.name} is not shown");
        var corners = new Vector3[4];
        RectTransform.Of(ui.gameObject).GetWorldCorners(corners);
        // Corners 0 and 2 are opposite each other, so their average is the centre of the
        // rectangle.
        var centre = (corners[0] + corners[2]) / 2;
        // World Y grows upward and pointer Y downward, so Y is flipped: on a screen 720 high, a
        // centre at 200 is clicked at 520.
        Host.Click(new Vector2(centre.X, Engine.Screen.height - centre.Y));
    }

    /// <summary>Every floating message shown while stepping until <paramref name="done"/>.</summary>
    private List<string> MessagesUntil(string step, Func<bool> done)
    {
        var seen = new List<string>();
        // Runs as the step's condition, so it looks at the overlay on each check and not just at
        // the end. A message stays up for many frames, and the Contains test records its text
        // once.
        bool Look()
        {
            var root = FloatingMessage.instance?.OverlayRoot;
            for (var i = 0; root != null && i < root.transform.childCount; i++)
                if (root.transform.GetChild(i).gameObject.GetComponentInChildren<Text>()?.text is { } t && !seen.Contains(t)) seen.Add(t);
            // Asked after the texts are collected, so messages visible when the condition comes
            // true are kept.
            return done();
        }
        Host.Step(step, Look, maxFrames: 600);
        // A message asked for in the last frame is drawn in the next ones.
        for (var i = 0; i < 5; i++)
        {
            Host.Step();
            Look();
        }
        return seen;
    }

    /// <summary>
    /// Checks that the instance is alive before asking it anything, as the view may not have been
    /// opened yet or may have been destroyed.
    /// </summary>
    private static bool RewardsShown => EngineObject.Alive(GiftCodeRewardView.instance) && GiftCodeRewardView.instance!.IsShown;

    private static GiftCodeView View => GiftCodeView.instance!;

    /// <summary>
    /// The click gives the input the focus that typed text needs, and the last step lets the field
    /// take the text in.
    /// </summary>
    private void Type(string text)
    {
        Click(View.inputField);
        Host.TypeText(text);
        Host.Step();
    }

    [Fact]
    public void The_views_are_built_once_on_their_own_canvases_above_the_game()
    {
        GoogleSdkRuntime.OpenGiftCode();
        var canvas = View.GetComponent<Canvas>()!;
        Assert.Equal((GiftCodeView.CanvasName, 5600), (canvas.name, canvas.sortingOrder));
        var panel = View.transform.Find("Panel")!;
        // Compares names and order together, so an added, missing or moved child fails the test.
        Assert.Equal(new[] { "Scrim", "Panel" }, Enumerable.Range(0, View.transform.childCount).Select(i => View.transform.GetChild(i).name));
        Assert.Equal(new[] { "Title", "Input", "RedeemButton", "CloseButton", "Activity" }, Enumerable.Range(0, panel.childCount).Select(i => panel.GetChild(i).name));
        Assert.Equal(new Vector2(760, 430), RectTransform.Of(panel.gameObject).sizeDelta);
        Assert.Equal("Enter gift code", ((Text)View.inputField!.placeholder!).text);
        Assert.True(View.inputField.isFocused, "the input is not focused");
        Host.Step();
        FieldLook.AssertEmptyCaretAtStart(View.inputField, "gift-code field");

        GiftCodeRewardView.Open([new GiftCodeRewardItem(2, 1)]);
        var rewards = GiftCodeRewardView.instance!.GetComponent<Canvas>()!;
        // 5610 against 5600 puts the rewards above the code view, which stays open beneath them.
        Assert.Equal((GiftCodeRewardView.CanvasName, 5610), (rewards.name, rewards.sortingOrder));
        Assert.Equal(new Vector2(680, 460), RectTransform.Of(GiftCodeRewardView.instance.transform.Find("Panel")!.gameObject).sizeDelta);

        View.Close();
        GoogleSdkRuntime.OpenGiftCode();
        // Inactive views are counted too; otherwise a second, hidden copy made by reopening would
        // go unnoticed.
        Assert.Single(GameObject.FindObjectsOfType<GiftCodeView>(includeInactive: true));
    }

    /// <summary>Both views wear the menu's look: rounded plates (the scrim aside), bold labels, brass titles.</summary>
    [Fact]
    public void The_views_have_the_menus_rounded_plates_and_bold_face()
    {
        GiftCodeView.Open(service);
        GiftCodeRewardView.Open([new GiftCodeRewardItem(2, 1)]);
        // Faults are collected and reported together, so one run names each wrong control instead
        // of stopping at the first.
        var faults = new List<string>();
        foreach (var view in new Behaviour[] { View, GiftCodeRewardView.instance! })
        {
            // The search starts at the panel, which leaves out the scrim, its sibling with square
            // corners.
            var panel = view.transform.Find("Panel")!;
            foreach (var image in panel.gameObject.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.sprite?.shape != SpriteShape.RoundedRect) faults.Add($"{view.name}/{image.gameObject.name} has square corners");
            foreach (var label in panel.gameObject.GetComponentsInChildren<Text>(includeInactive: true))
                if (label.fontStyle != FontStyle.Bold) faults.Add($"{view.name}/{label.gameObject.name} is not bold");
            if (panel.Find("Title")!.gameObject.GetComponent<Text>()!.color != MenuLookAdapter.Title) faults.Add($"{view.name}'s title is not brass");
        }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void A_code_typed_and_redeemed_twice_quickly_sends_one_request_and_shows_its_rewards()
    {
        GoogleSdkRuntime.OpenGiftCode();
        Type("WELCOME");
        Transport.Answer(200, Granted);
        Click(View.redeemButton);
        Assert.True(View.isRedeeming);
        Assert.False(View.inputField!.IsInteractable());
        Assert.True(View.activity!.gameObject.activeInHierarchy, "nothing shows the answer is awaited");
        // Two more attempts while the first request is waiting: a direct call, which goes past the
        // disabled button, and Enter. Neither may send anything.
        View.OnRedeemClicked();
        Host.TapKey(Key.Enter);

        var messages = MessagesUntil("the reward view opens", () => RewardsShown);
        Assert.Single(Transport.Sent);
        // The items appear in the order of the server's list, here and in the reward view's lines.
        Assert.Contains("Gift code redeemed. Diamond +75, Gold +500", messages);
        Assert.Equal("Diamond x75\nGold x500", GiftCodeRewardView.instance!.rewardsLabel!.text);
        Assert.True(View.IsShown, "the code view closed under the reward view");
        // Success empties the input, while a refused code stays in it for correction.
        Assert.Equal("", View.inputField.text);
        Assert.True(View.redeemButton!.IsInteractable());
        Assert.False(View.activity.gameObject.activeSelf);
        Assert.Equal((500, 75), (Prefs.GetInt(KeySave.Gold, 0), Prefs.GetInt(KeySave.Gem, 0)));

        Click(GiftCodeRewardView.instance.closeButton);
        Assert.False(GiftCodeRewardView.instance.IsShown);
    }

    /// <summary>
    /// The extra step lets the views react to the key before the caller looks at them.
    /// </summary>
    private void Esc()
    {
        Host.TapKey(Key.Escape);
        Host.Step();
    }

    [Fact]
    public void Esc_closes_the_window_on_top_one_a_press_and_never_redeems()
    {
        GoogleSdkRuntime.OpenGiftCode();
        Type("WELCOME");
        Esc(); // with the focus in the typed code
        Assert.False(View.IsShown, "Esc left the code view open");
        // Waits longer than the five frames an answer takes, so a redemption set off by Esc would
        // have had time to show.
        Host.RunFrames(10);
        Assert.Empty(Transport.Sent);

        GoogleSdkRuntime.OpenGiftCode();
        Type("WELCOME");
        Transport.Answer(200, Granted);
        Click(View.redeemButton);
        Host.Step("the reward view opens", () => RewardsShown, maxFrames: 120);

        // Both views are open now. The first press may reach only the reward view on top, and the
        // second one closes the code view.
        Esc();
        Assert.False(RewardsShown, "Esc left the reward view open");
        Assert.True(View.IsShown, "one Esc closed both views");
        Esc();
        Assert.False(View.IsShown, "the second Esc left the code view open");
        Assert.Single(Transport.Sent);
    }

    [Fact]
    public void A_refused_code_stays_typed_with_the_focus_back_in_the_input()
    {
        GoogleSdkRuntime.OpenGiftCode();
        Type("OLD-CODE");
        Transport.Answer(200, """{"code":4002,"message":"This gift code has expired.","data":null}""");
        Host.TapKey(Key.Enter);

        // isRedeeming turns false once the answer has been handled, which makes it the signal to
        // wait for when no reward view will open.
        var messages = MessagesUntil("the answer arrives", () => !View.isRedeeming);
        // One more frame before the focus is checked.
        Host.Step();
        Assert.Contains("This gift code has expired.", messages);
        Assert.Equal("OLD-CODE", View.inputField!.text);
        Assert.True(View.inputField.isFocused, "the input did not get the focus back");
        Assert.False(RewardsShown, "the reward view opened for a refused code");
    }

    [Fact]
    public void A_blank_code_is_refused_in_the_view_and_reopening_shows_an_empty_input()
    {
        GoogleSdkRuntime.OpenGiftCode();
        Type("   ");
        Click(View.redeemButton);
        // The condition is true from the start, so the message is caught by the frames that
        // MessagesUntil steps afterwards.
        Assert.Contains(VelkornText.GiftCodeEmpty, MessagesUntil("the message shows", () => true));
        Assert.Empty(Transport.Sent);

        Type("LEFT");
        // "LEFT" is still in the field when the view closes, so the empty text below shows that
        // opening clears it.
        Click(View.closeButton);
        Assert.False(View.IsShown);
        GoogleSdkRuntime.OpenGiftCode();
        Assert.Equal("", View.inputField!.text);
    }

    /// <summary>
    /// A message over the open code view never covers its input field, in any frame of its rise,
    /// whether it was asked for as the view opened, by a blank redeem, or just before the view opened.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "open")]
    [InlineData(1024, 768, "open")]
    [InlineData(1280, 720, "blank")]
    [InlineData(1024, 768, "blank")]
    [InlineData(1280, 720, "before")]
    [InlineData(1920, 1080, "before")]
    public void A_floating_message_never_covers_the_code_input(int width, int height, string when)
    {
        // The screen size is static and would carry over into other tests, so it is remembered
        // here and restored in the finally block, even after a failed assertion.
        var (w0, h0) = (Engine.Screen.width, Engine.Screen.height);
        Engine.Screen.SetSize(width, height);
        try
        {
            switch (when)
            {
                case "open":
                    // Without a service the view itself reports that gift codes are unavailable,
                    // which puts a message up as it opens.
                    GiftCodeView.Open(null);
                    break;
                case "blank":
                    GiftCodeView.Open(service);
                    // The input is empty after opening, so this is a blank redeem and brings up
                    // its message.
                    View.OnRedeemClicked();
                    break;
                case "before":
                    FloatingMessage.Show("Saved");
                    // The message must already be on screen before the view opens, as this case
                    // tests one that is caught in the middle of its rise.
                    Host.Step("the message rises", () => FloatingMessage.instance?.OverlayRoot?.transform.childCount > 0, maxFrames: 60);
                    Host.Step();
                    GiftCodeView.Open(service);
                    break;
            }
            var input = RectTransform.Of(View.inputField!.gameObject);
            var framesShown = 0;
            for (var frame = 0; frame < 150; frame++)
            {
                Host.Step();
                var root = FloatingMessage.instance?.OverlayRoot;
                // Frames before the message appears or after it has gone have nothing to compare.
                if (root == null || root.transform.childCount == 0) continue;
                framesShown++;
                var (box, field) = (WorldRect(RectTransform.Of(root.transform.GetChild(0).gameObject)), WorldRect(input));
                // Two rectangles overlap only if they do so on both axes, so a gap on one axis is
                // enough to pass. Edges that just touch do not count: a message starting at Y 400
                // over a field ending at 400 is fine.
                Assert.False(box.min.X < field.max.X && field.min.X < box.max.X && box.min.Y < field.max.Y && field.min.Y < box.max.Y,
                    $"frame {frame}: the message {box.min}..{box.max} covers the input {field.min}..{field.max}");
                Assert.True(box.min.Y >= 0 && box.max.Y <= height, $"frame {frame}: the message leaves the screen");
            }
            // Without this count the loop would pass even if no message had ever been drawn.
            Assert.True(framesShown > 30, $"the message showed for {framesShown} frames");
        }
        finally
        {
            Engine.Screen.SetSize(w0, h0);
        }
    }

    /// <summary>
    /// Corner 0 holds the lowest X and Y and corner 2 the highest, so the two describe the whole
    /// rectangle as long as it is not rotated.
    /// </summary>
    private static (Vector2 min, Vector2 max) WorldRect(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Without_a_service_or_a_session_the_controls_are_off_and_the_player_is_told()
    {
        GiftCodeView.Open(null);
        Assert.False(View.inputField!.IsInteractable());
        Assert.False(View.redeemButton!.IsInteractable());
        // Called directly because the button is off and a click would not get through; the player
        // must still be told why.
        View.OnRedeemClicked();
        Assert.Contains(VelkornText.GiftCodeUnavailable, MessagesUntil("the message shows", () => true));
        View.Close();

        // The view object lives on after Close, so IsShown can be read below even though this
        // second opening is refused.
        Session.ExpiresAt = WallClock.UnixSeconds - 1;
        GoogleSdkRuntime.OpenGiftCode();
        Assert.False(View.IsShown, "the view opened without a session");
        Assert.Empty(Transport.Sent);
    }

    [Fact]
    public void Closing_the_view_while_the_server_answers_still_grants_and_shows_the_rewards()
    {
        GoogleSdkRuntime.OpenGiftCode();
        Type("WELCOME");
        Transport.Answer(200, Granted);
        Click(View.redeemButton);
        // Closes the view while the request is still waiting. The redemption must go on, as the
        // server may already have marked the code as used.
        View.Close();

        Host.Step("the reward view opens", () => RewardsShown, maxFrames: 120);
        Assert.Equal((500, 75), (Prefs.GetInt(KeySave.Gold, 0), Prefs.GetInt(KeySave.Gem, 0)));
        // The flag is cleared on the closed view too; left set, it would block redeeming after the
        // next opening.
        Assert.False(View.isRedeeming);
    }

    [Theory]
    [InlineData("", "Rewards have been delivered.")]
    [InlineData("1:75", "Diamond x75")]
    [InlineData("2:500,1:75,7:3", "Gold x500\nDiamond x75\nItem 7 x3")]
    [InlineData("2:0,1:-4", "Rewards have been delivered.")]
    public void The_reward_text_has_one_line_per_item(string items, string expected)
    {
        // Reads "id:amount" pairs. Removing empty entries turns "" into an empty list; otherwise
        // int.Parse would get an empty text and throw.
        var list = items.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':')).Select(p => new GiftCodeRewardItem(int.Parse(p[0]), int.Parse(p[1]))).ToList();
        // Amounts of 0 or below give no line, and if no line is left, the general sentence stands
        // in. An id without a name is shown by its number, so "7:3" becomes "Item 7 x3".
        Assert.Equal(expected, GiftCodeRewardView.BuildRewardText(list));
    }
}
