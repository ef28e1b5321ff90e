/*
 * Drives the loading and payment overlays in a headless engine host and checks what they leave on
 * screen. A test calls the static Show or Hide, then reads the slider, label, canvas or images
 * through the overlay's static instance. Where time matters it steps the host itself, so frames
 * pass when the test asks for them. xUnit builds a new object of this class per test, which gives
 * each test its own host, and Dispose shuts that host down afterwards.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.Online.Tests.UI;

public sealed class OverlayTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.3f, 1f)]
    public void Progress_is_clamped_and_the_fill_follows_it(float progress, float expected)
    {
        OnlineLoadingOverlay.Show(progress, "working");
        var overlay = OnlineLoadingOverlay.instance!;
        Assert.Equal(expected, overlay.slider!.value);
        // The fill is sized by its right anchor, so it has to match the clamped value: a progress
        // of 1.3 must leave the anchor at 1, not stretch past the bar.
        Assert.Equal(expected, overlay.slider.fillRect!.anchorMax.X);
        Assert.Equal("working", overlay.statusLabel!.text);
    }

    [Fact]
    public void Hide_before_show_makes_nothing_and_one_overlay_lives_across_scenes()
    {
        // With no overlay made yet, Hide has to return quietly, and it must not build one just to
        // hide it.
        OnlineLoadingOverlay.Hide();
        PaymentWaitingOverlay.Hide();
        Assert.Null(GameObject.Find(OnlineLoadingOverlay.CanvasName));

        SceneManager.Register("A", () => new GameObject("a"));
        SceneManager.Register("B", () => new GameObject("b"));
        SceneManager.LoadSceneNow("A");
        OnlineLoadingOverlay.Show(0.5f, null);
        var first = OnlineLoadingOverlay.instance;
        OnlineLoadingOverlay.Hide();
        SceneManager.LoadSceneNow("B");
        host.Step();
        OnlineLoadingOverlay.Show(0.6f, "again");

        // Compares by reference: the overlay made while scene A was loaded must still be the one
        // in use after B has replaced it.
        Assert.Same(first, OnlineLoadingOverlay.instance);
        // Inactive objects are counted too, otherwise a hidden duplicate would go unnoticed.
        Assert.Single(GameObject.FindObjectsOfType<OnlineLoadingOverlay>(includeInactive: true));
        Assert.Equal(0.6f, first!.slider!.value);
    }

    [Fact]
    public void The_payment_overlay_is_drawn_above_the_loading_overlay()
    {
        OnlineLoadingOverlay.Show(0.5f, "");
        PaymentWaitingOverlay.Show(VelkornText.PaymentProcessing);
        var loading = OnlineLoadingOverlay.instance!.GetComponent<Canvas>()!;
        var payment = PaymentWaitingOverlay.instance!.GetComponent<Canvas>()!;
        Assert.True(payment.sortingOrder > loading.sortingOrder);
        Assert.Equal(VelkornText.PaymentProcessing, PaymentWaitingOverlay.instance.label!.text);
    }

    /// <summary>
    /// Both overlays wear the menu's look over their scrim (a rounded plate, bold labels, rounded
    /// bars) and keep their own parts: the scrim's colour, the white status and message at 34 and 38.
    /// </summary>
    [Fact]
    public void The_overlays_have_the_menus_rounded_plate_and_bold_face()
    {
        OnlineLoadingOverlay.Show(0.5f, "working");
        PaymentWaitingOverlay.Show(VelkornText.PaymentProcessing, VelkornText.TestStoreNote);
        // Faults are gathered and asserted once at the end, so a single run names all the parts
        // that are off in both overlays.
        var faults = new List<string>();
        foreach (var (overlay, main, size) in new (Behaviour, string, float)[]
                 { (OnlineLoadingOverlay.instance!, "Status", 34), (PaymentWaitingOverlay.instance!, "Message", 38) })
        {
            var root = overlay.transform;
            if (root.Find("Scrim")!.gameObject.GetComponent<Image>()!.color != OnlineUiFactory.ScrimColor) faults.Add($"{overlay.name}'s scrim changed colour");
            // A missing plate, image or sprite makes the chain null, which differs from
            // RoundedRect, so it is reported as a fault instead of throwing.
            if (root.Find("Plate")?.gameObject.GetComponent<Image>()?.sprite?.shape != SpriteShape.RoundedRect) faults.Add($"{overlay.name} has no rounded plate");
            foreach (var image in root.gameObject.GetComponentsInChildren<Image>(includeInactive: true))
                if (image.gameObject.name != "Scrim" && image.sprite?.shape != SpriteShape.RoundedRect) faults.Add($"{overlay.name}/{image.gameObject.name} has square corners");
            foreach (var label in root.gameObject.GetComponentsInChildren<Text>(includeInactive: true))
                if (label.fontStyle != FontStyle.Bold) faults.Add($"{overlay.name}/{label.gameObject.name} is not bold");
            var text = root.Find(main)!.gameObject.GetComponent<Text>()!;
            if (text.color != OnlineUiFactory.LabelColor || text.fontSize != size) faults.Add($"{overlay.name}/{main} is not white at {size}");
        }
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    /// <summary>A purchase can wait on the server for many seconds: the overlay's bar keeps moving, also with the game paused.</summary>
    [Fact]
    public void The_payment_overlay_shows_the_wait_is_alive()
    {
        PaymentWaitingOverlay.Show(VelkornText.PaymentProcessing);
        var runner = PaymentWaitingOverlay.instance!.activity!.runner!;
        // Stops scaled time. A bar moved by scaled time would stand still from here on and fail
        // the count below.
        Time.timeScale = 0f;
        var seen = new HashSet<float>();
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            // The set keeps distinct positions: a frozen bar yields 1 entry after 60 steps, and
            // more than 10 are required.
            seen.Add(runner.anchorMin.X);
            Assert.InRange(runner.anchorMax.X, 0f, 1f);
        }
        Assert.True(seen.Count > 10, $"the bar took {seen.Count} places in a second");
    }
}
