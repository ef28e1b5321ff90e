using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

/// <summary>"Processing purchase..." over everything, the online overlays included, while a purchase is handled.</summary>
public sealed class PaymentWaitingOverlay : Behaviour
{
    public const string CanvasName = "PaymentWaitingOverlay";
    public const int SortingOrder = 6000;

    public static PaymentWaitingOverlay? instance;

    public Text? label;
    public Text? note;
    /// <summary>The bar that moves while the purchase is handled.</summary>
    public ActivityBar? activity;

    public static void Show(string? message, string? noteText = null)
    {
        var overlay = EnsureInstance();
        overlay.SetMessage(message);
        overlay.SetNote(noteText);
    }

    public static void Hide()
    {
        if (Alive(instance)) instance!.gameObject.SetActive(false);
    }

    public static PaymentWaitingOverlay EnsureInstance()
    {
        if (Alive(instance))
        {
            instance!.gameObject.SetActive(true);
            return instance;
        }
        var canvas = OnlineUiFactory.CreateOverlayCanvas(CanvasName, SortingOrder);
        instance = canvas.gameObject.AddComponent<PaymentWaitingOverlay>();
        instance.Build(canvas.transform);
        return instance;
    }

    private void Build(Transform root)
    {
        OnlineUiFactory.StretchToParent(OnlineUiFactory.CreatePanel(root, "Scrim", OnlineUiFactory.ScrimColor).rectTransform);
        // The menu's look: the message, its note and a moving bar on a rounded plate.
        var plate = OnlineUiFactory.CreateMenuPanel(root, "Plate", OnlineUiFactory.PlateColor);
        OnlineUiFactory.Place(plate.rectTransform, new Vector2(0.15f, 0.3f), new Vector2(0.85f, 0.62f), Vector2.Zero, Vector2.Zero);

        label = OnlineUiFactory.CreateMenuLabel(root, "Message", VelkornText.PaymentProcessing, 38, TextAnchor.MiddleCenter);
        label.color = OnlineUiFactory.LabelColor;
        OnlineUiFactory.Place(label.rectTransform, new Vector2(0.2f, 0.45f), new Vector2(0.8f, 0.55f), Vector2.Zero, Vector2.Zero);
        note = OnlineUiFactory.CreateMenuLabel(root, "Note", "", 28, TextAnchor.MiddleCenter);
        OnlineUiFactory.Place(note.rectTransform, new Vector2(0.15f, 0.33f), new Vector2(0.85f, 0.43f), Vector2.Zero, Vector2.Zero);
        note.gameObject.SetActive(false);

        // The server and the store may take many seconds; the moving bar shows the wait is alive.
        activity = ActivityBar.Create(root, "Activity", new Vector2(0.4f, 0.57f), new Vector2(0.6f, 0.57f), 14);
    }

    public void SetMessage(string? message)
    {
        if (Alive(label)) label!.text = message ?? "";
    }

    /// <summary>A second, smaller line under the message; hidden when empty.</summary>
    public void SetNote(string? text)
    {
        if (!Alive(note)) return;
        note!.text = text ?? "";
        note.gameObject.SetActive(!string.IsNullOrEmpty(text));
    }
}
