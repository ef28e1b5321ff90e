using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

/// <summary>
/// The progress of the online start-up over everything, on its own canvas kept across scenes.
/// Made at its first <see cref="Show"/>, then only shown and hidden.
/// </summary>
public sealed class OnlineLoadingOverlay : Behaviour
{
    public const string CanvasName = "OnlineLoadingOverlay";
    public const int SortingOrder = 5000;

    public static OnlineLoadingOverlay? instance;

    public Slider? slider;
    public Text? statusLabel;

    public static void Show(float progress, string? status) => EnsureInstance().Set(progress, status);

    public static void Hide()
    {
        if (Alive(instance)) instance!.gameObject.SetActive(false);
    }

    public static OnlineLoadingOverlay EnsureInstance()
    {
        if (Alive(instance))
        {
            instance!.gameObject.SetActive(true);
            return instance;
        }
        var canvas = OnlineUiFactory.CreateOverlayCanvas(CanvasName, SortingOrder);
        instance = canvas.gameObject.AddComponent<OnlineLoadingOverlay>();
        instance.Build(canvas.transform);
        return instance;
    }

    public void Set(float progress, string? status)
    {
        if (Alive(slider)) slider!.value = Math.Clamp(progress, 0f, 1f);
        if (Alive(statusLabel)) statusLabel!.text = status ?? "";
    }

    private void Build(Transform root)
    {
        OnlineUiFactory.StretchToParent(OnlineUiFactory.CreatePanel(root, "Scrim", OnlineUiFactory.ScrimColor).rectTransform);
        // The menu's look: the status and the bar on a rounded plate.
        var plate = OnlineUiFactory.CreateMenuPanel(root, "Plate", OnlineUiFactory.PlateColor);
        OnlineUiFactory.Place(plate.rectTransform, new Vector2(0.18f, 0.5f), new Vector2(0.82f, 0.5f), new Vector2(0, 200), new Vector2(0, 2));

        statusLabel = OnlineUiFactory.CreateMenuLabel(root, "Status", VelkornText.LoadingInitializing, 34, TextAnchor.MiddleCenter);
        statusLabel.color = OnlineUiFactory.LabelColor;
        OnlineUiFactory.Place(statusLabel.rectTransform, new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f), new Vector2(0, 90), new Vector2(0, 40));

        var progress = new GameObject("Progress");
        progress.transform.SetParent(root, false);
        OnlineUiFactory.Place(RectTransform.Of(progress), new Vector2(0.3f, 0.5f), new Vector2(0.7f, 0.5f), new Vector2(0, 24), new Vector2(0, -40));
        // A groove and a fill, so the progress itself is seen and not only the status text.
        var track = OnlineUiFactory.CreateMenuBar(progress, out var fill);
        slider = progress.AddComponent(new Slider { interactable = false, transition = Selectable.Transition.None, targetGraphic = track });
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
    }
}
