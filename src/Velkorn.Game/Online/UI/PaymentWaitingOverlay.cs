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
        OnlineUiFactory.StretchToParent(OnlineUiFactory.CreatePanel(canvas.transform, "Scrim", OnlineUiFactory.ScrimColor).rectTransform);
        instance.label = OnlineUiFactory.CreateLabel(canvas.transform, "Message", VelkornText.PaymentProcessing, 38, TextAnchor.MiddleCenter);
        OnlineUiFactory.Place(instance.label.rectTransform, new Vector2(0.2f, 0.45f), new Vector2(0.8f, 0.55f), Vector2.Zero, Vector2.Zero);
        instance.note = OnlineUiFactory.CreateLabel(canvas.transform, "Note", "", 28, TextAnchor.MiddleCenter);
        OnlineUiFactory.Place(instance.note.rectTransform, new Vector2(0.15f, 0.33f), new Vector2(0.85f, 0.43f), Vector2.Zero, Vector2.Zero);
        instance.note.gameObject.SetActive(false);
        return instance;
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
