using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The scene transition: a black cover over the screen that fades out when a scene opens
/// ("StatusAnim" 0) and in when it is left ("StatusAnim" 1). It never blocks the pointer.
/// </summary>
public sealed class ScreenFade : Behaviour, IAnimatedAlpha
{
    public const string Open = "SceneOpen";
    public const string Close = "SceneClose";
    public const float Seconds = 0.35f;

    public Image? cover;

    public float animatedAlpha
    {
        get => cover != null ? cover.color.a : 0f;
        set
        {
            if (cover != null) cover.color = cover.color.WithAlpha(value);
        }
    }

    public static AnimatorController Controller()
    {
        var controller = new AnimatorController("SceneFade") { defaultState = Open };
        controller.AddParameter("StatusAnim");
        controller.AddState(new AnimatorStateData(Open, new AnimatorClip(Open, Seconds)
            .Add("", AnimatorProperty.Alpha, new AnimatorKey(0f, 1f), new AnimatorKey(Seconds, 0f))));
        controller.AddState(new AnimatorStateData(Close, new AnimatorClip(Close, Seconds)
            .Add("", AnimatorProperty.Alpha, new AnimatorKey(0f, 0f), new AnimatorKey(Seconds, 1f))));
        controller.AddTransition(new AnimatorTransition(null, Open, false, new AnimatorCondition("StatusAnim", AnimatorConditionMode.Equals, 0)));
        controller.AddTransition(new AnimatorTransition(null, Close, false, new AnimatorCondition("StatusAnim", AnimatorConditionMode.Equals, 1)));
        return controller;
    }

    /// <summary>A cover on its own canvas above the scene's UI, with the animator that drives it.</summary>
    public static Animator Create()
    {
        var canvas = UiKit.ScreenCanvas("SceneTransition", 500);
        var cover = UiKit.FullScreen(canvas.transform, "Cover", new Color(0f, 0f, 0f, 1f));
        cover.raycastTarget = false;
        cover.gameObject.AddComponent(new ScreenFade { cover = cover });
        return cover.gameObject.AddComponent(new Animator { runtimeAnimatorController = Controller() });
    }
}
