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

    public static void Show(string? message) => EnsureInstance().SetMessage(message);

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
        return instance;
    }

    public void SetMessage(string? message)
    {
        if (Alive(label)) label!.text = message ?? "";
    }
}
