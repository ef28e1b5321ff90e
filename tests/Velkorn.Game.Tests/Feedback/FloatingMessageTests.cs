/*
 * Drives the floating message service in a headless host with fixed frame times and reads back
 * what its overlay holds. Show queues a text, stepping the host brings up one box at a time, and
 * each box lives about 1.6 s, rising and then fading. The helpers look up the current box afresh
 * on each call, because boxes come and go between frames. Pose is also tested directly, as a plain
 * function of elapsed seconds.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Feedback;

public class FloatingMessageTests
{
    /// <summary>
    /// Takes the last child of the overlay, and gives null when there is no service, no overlay
    /// root or no box, so a test can ask at any moment.
    /// </summary>
    private static GameObject? Box() =>
        FloatingMessage.instance?.OverlayRoot is { } root && root.transform.childCount > 0
            ? root.transform.GetChild(root.transform.childCount - 1).gameObject
            : null;

    private static string? Shown() => Box()?.GetComponentInChildren<Text>()?.text;

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData(" \t\n ", null)]
    [InlineData("  Saved  ", "Saved")]
    public void Blank_texts_show_nothing_and_others_are_trimmed(string? message, string? expected)
    {
        using var host = new HeadlessHost();
        FloatingMessage.Show(message);
        host.RunFrames(3);
        Assert.Equal(expected, Shown());
    }

    /// <summary>
    /// Zero and negative amounts show nothing, and the amount is written without the thousands
    /// commas that AmountText uses.
    /// </summary>
    [Theory]
    [InlineData(true, 1000, "Gold +1000")]
    [InlineData(false, 5, "Diamond +5")]
    [InlineData(true, 0, null)]
    [InlineData(false, -3, null)]
    public void Currency_gains_read_kind_plus_amount(bool isGold, int amount, string? expected)
    {
        using var host = new HeadlessHost();
        FloatingMessage.ShowCurrencyAdded(isGold, amount);
        host.RunFrames(3);
        Assert.Equal(expected, Shown());
    }

    [Fact]
    public void Messages_queued_in_one_frame_show_one_after_another_in_order_for_their_time_each()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        FloatingMessage.Show("one");
        FloatingMessage.Show("two");
        FloatingMessage.Show("three");
        var seen = new List<(string text, int frames)>();
        // 300 frames of 0.02 s make 6 s, enough for three messages of about 1.6 s each with time
        // left to see the queue run empty.
        for (var i = 0; i < 300; i++)
        {
            host.Step();
            var text = Shown();
            if (text == null) continue;
            // A new entry starts only when the text changes, so the three messages must differ for
            // their frames to be counted apart.
            if (seen.Count == 0 || seen[^1].text != text) seen.Add((text, 0));
            seen[^1] = (text, seen[^1].frames + 1);
            Assert.Single(FloatingMessage.instance!.OverlayRoot!.transform.children); // one box at a time
        }
        Assert.Equal(["one", "two", "three"], seen.Select(s => s.text));
        // 1.6 to 1.7 s is 80 to 85 frames per message.
        foreach (var (_, frames) in seen) Assert.InRange(frames * 0.02f, 1.6f, 1.7f);
        Assert.False(FloatingMessage.instance!.IsShowing);
    }

    [Fact]
    public void A_message_rises_and_fades_on_real_time_while_the_game_is_paused()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // Stops scaled time, so any movement seen below must come from the unscaled clock.
        Time.timeScale = 0f;
        FloatingMessage.Show("Paused");
        host.RunSeconds(0.8f);
        var box = Box()!;
        var rect = box.GetComponent<RectTransform>()!;
        var group = box.GetComponent<CanvasGroup>()!;
        Assert.InRange(rect.anchoredPosition.Y, 75f, 92f); // 92 × (1 − 0.5³) ≈ 80.5
        Assert.Equal(1f, group.alpha);
        host.RunSeconds(0.6f);
        // 1.4 s in, s = 1.4 / 1.6 = 0.875, and the fade gives 1 − (0.875 − 0.72) / 0.28 ≈ 0.45.
        Assert.InRange(group.alpha, 0.05f, 0.6f);
        host.RunSeconds(0.3f);
        Assert.Null(Shown());
    }

    /// <summary>
    /// With s = elapsed / 1.6 held at 1, y is 92 × (1 − (1 − s)³). At 1.376 s, s = 0.86, halfway
    /// between 0.72 and 1, hence alpha 0.5; at 3 s the pose stays at its end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.8f, 80.5f, 1f)]
    [InlineData(1.152f, 89.98f, 1f)]    // s = 0.72: the fade starts here
    [InlineData(1.376f, 91.7f, 0.5f)]
    [InlineData(3f, 92f, 0f)]
    public void Pose_starts_fast_ends_slow_and_fades_over_the_last_part(float elapsed, float y, float alpha)
    {
        var pose = FloatingMessage.Pose(elapsed);
        Assert.Equal(y, pose.y, 1);
        Assert.Equal(alpha, pose.alpha, 2);
    }

    /// <summary>
    /// 300 words overrun the screen both ways, so the box must stop at its width and height limits
    /// and the text must be cut.
    /// </summary>
    [Fact]
    public void A_long_message_wraps_within_the_screen_and_ends_in_an_ellipsis_when_it_cannot_fit()
    {
        using var host = new HeadlessHost();
        FloatingMessage.Show(string.Join(" ", Enumerable.Repeat("overflowing", 300)));
        host.RunFrames(3);
        var box = Box()!;
        var overlay = FloatingMessage.instance!.OverlayRoot!.rect.size;
        var size = box.GetComponent<RectTransform>()!.sizeDelta;
        Assert.Equal(overlay.X * 0.8f, size.X, 1);              // widest text plus the side spaces
        Assert.Equal(overlay.Y - 2 * FloatingMessage.EdgePadding, size.Y, 1);
        var label = box.GetComponentInChildren<Text>()!;
        // Empty lines are skipped, so the ellipsis is looked for on the last line that has text.
        Assert.EndsWith("...", label.GetLines().Last(l => l.Length > 0));
    }

    [Fact]
    public void The_service_survives_a_scene_load_mid_message_and_a_second_copy_destroys_itself()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        SceneManager.Register("A", () => new GameObject("a"));
        SceneManager.Register("B", () => new GameObject("b"));
        SceneManager.LoadSceneNow("A");
        FloatingMessage.Show("Across");
        host.RunSeconds(0.5f);
        var service = FloatingMessage.instance!;
        Assert.Equal(FloatingMessage.ObjectName, service.name);

        SceneManager.LoadSceneNow("B");
        host.RunFrames(1);
        Assert.Equal("Across", Shown());
        // The copy gets a frame to remove itself, and the first service must still be the
        // registered instance afterwards.
        var copy = new GameObject("copy").AddComponent<FloatingMessage>();
        host.RunFrames(1);
        Assert.False(copy.IsAlive);
        Assert.Same(service, FloatingMessage.instance);
        // About 1.74 s have now passed since Show. Had the scene load restarted the message, it
        // would be only some 1.24 s old and still on screen.
        host.RunSeconds(1.2f);
        Assert.Null(Shown());
    }
}
