using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The battle's support panel; it slides in when a wave starts and out when it ends. Its
/// animator keys the panel's local x; the panel follows it on the canvas.
/// </summary>
public class PanelSupport : Behaviour
{
    public const string StateShow = "PanelSupportShow";
    public const string StateHide = "PanelSupportHide";
    public const string StateHidden = "PanelSupportHidden";

    /// <summary>How far off the left edge the hidden panel rests, in canvas units.</summary>
    public const float HiddenOffset = -420f;
    public const float SlideSeconds = 0.35f;

    public Animator? Anim;

    /// <summary>Where the shown panel sits on the canvas.</summary>
    public Vector2 shownPosition;

    public void ShowPanelSupport()
    {
        Anim?.Play(StateShow, 0, 0f);
        Follow();
    }

    public void HidePanelSupport()
    {
        Anim?.Play(StateHide, 0, 0f);
        Follow();
    }

    public override void LateUpdate() => Follow();

    // A canvas places its objects by their rects, not by the transform the animator keys.
    private void Follow()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var local = transform.localPosition;
        rect.anchoredPosition = shownPosition + new Vector2(local.X, local.Y);
    }

    /// <summary>The slide states: in from the left, out to the left, and resting out of sight.</summary>
    public static AnimatorController SlideController()
    {
        var controller = new AnimatorController("PanelSupport");
        controller.AddState(new AnimatorStateData(StateHidden, new AnimatorClip(StateHidden, 0f)
            .Add("", AnimatorProperty.PositionX, new AnimatorKey(0f, HiddenOffset))));
        controller.AddState(new AnimatorStateData(StateShow, new AnimatorClip(StateShow, SlideSeconds)
            .Add("", AnimatorProperty.PositionX, new AnimatorKey(0f, HiddenOffset), new AnimatorKey(SlideSeconds, 0f))));
        controller.AddState(new AnimatorStateData(StateHide, new AnimatorClip(StateHide, SlideSeconds)
            .Add("", AnimatorProperty.PositionX, new AnimatorKey(0f, 0f), new AnimatorKey(SlideSeconds, HiddenOffset))));
        return controller;
    }

    /// <summary>
    /// An empty panel on a screen canvas, at the left edge below the top, out of sight until a
    /// wave starts. Its buttons come with the support abilities.
    /// </summary>
    public static PanelSupport Create(Transform canvasRoot, Vector2 shownPosition, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        var go = new GameObject("PanelSupport");
        go.transform.SetParent(canvasRoot, false);
        var rect = go.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = new Vector2(0f, 0.5f);
        rect.pivot = new Vector2(0f, 0.5f);
        rect.sizeDelta = size;
        go.AddComponent(new Image { color = new Color(0.12f, 0.14f, 0.2f, 0.82f), raycastTarget = false });
        // A title, so the panel reads as a place for abilities while it has none.
        var title = new GameObject("Title");
        title.transform.SetParent(go.transform, false);
        var titleRect = title.AddComponent<RectTransform>();
        titleRect.anchorMin = new Vector2(0f, 1f);
        titleRect.anchorMax = new Vector2(1f, 1f);
        titleRect.pivot = new Vector2(0.5f, 1f);
        titleRect.sizeDelta = new Vector2(0f, 44f);
        titleRect.anchoredPosition = new Vector2(0f, -8f);
        title.AddComponent(new Text
        {
            text = "Supports",
            fontSize = 28f,
            fontStyle = FontStyle.Bold,
            alignment = TextAnchor.MiddleCenter,
            color = new Color(0.75f, 0.78f, 0.86f, 0.9f),
            raycastTarget = false,
        });
        var anim = go.AddComponent(new Animator());
        anim.runtimeAnimatorController = SlideController();
        return go.AddComponent(new PanelSupport { Anim = anim, shownPosition = shownPosition });
    }
}
