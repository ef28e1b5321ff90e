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
    public static readonly Color TrackColor = new(1f, 1f, 1f, 0.18f);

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

        statusLabel = OnlineUiFactory.CreateLabel(root, "Status", VelkornText.LoadingInitializing, 34, TextAnchor.MiddleCenter);
        OnlineUiFactory.Place(statusLabel.rectTransform, new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f), new Vector2(0, 90), new Vector2(0, 40));

        var progress = new GameObject("Progress");
        progress.transform.SetParent(root, false);
        OnlineUiFactory.Place(RectTransform.Of(progress), new Vector2(0.3f, 0.5f), new Vector2(0.7f, 0.5f), new Vector2(0, 24), new Vector2(0, -40));
        // A track and a fill, so the progress itself is seen and not only the status text.
        var track = progress.AddComponent(new Image { color = TrackColor, raycastTarget = false });
        var fill = OnlineUiFactory.CreatePanel(progress.transform, "Fill", OnlineUiFactory.ButtonColor);
        fill.raycastTarget = false;
        OnlineUiFactory.StretchToParent(fill.rectTransform);
        slider = progress.AddComponent(new Slider { interactable = false, transition = Selectable.Transition.None, targetGraphic = track });
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
    }
}
