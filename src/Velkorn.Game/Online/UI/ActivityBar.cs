using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

/// <summary>
/// A groove with a short brass piece sliding across and back, slowing at the ends: shown while
/// the player waits on the server, so the wait reads as alive. Runs on real time, so it moves
/// with the game paused too; each showing starts from the left.
/// </summary>
public sealed class ActivityBar : Behaviour
{
    public const float Period = 1.6f;
    public const float PieceWidth = 0.3f;

    /// <summary>The moving piece.</summary>
    public RectTransform? runner;

    private float elapsed;

    /// <summary>A bar under <paramref name="parent"/>, anchored from <paramref name="min"/> to <paramref name="max"/> and <paramref name="height"/> tall.</summary>
    public static ActivityBar Create(Transform parent, string name, Vector2 min, Vector2 max, float height)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        OnlineUiFactory.Place(RectTransform.Of(go), min, max, new Vector2(0, height), Vector2.Zero);
        OnlineUiFactory.CreateMenuBar(go, out var fill);
        var bar = go.AddComponent<ActivityBar>();
        bar.runner = fill.rectTransform;
        bar.Place();
        return bar;
    }

    public override void OnEnable()
    {
        elapsed = 0f;
        Place();
    }

    public override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        if (!Alive(runner)) return;
        var phase = elapsed / Period % 1f;
        var across = phase < 0.5f ? phase * 2f : 2f - phase * 2f;
        across = across * across * (3f - 2f * across);
        var left = across * (1f - PieceWidth);
        runner!.anchorMin = new Vector2(left, 0f);
        runner.anchorMax = new Vector2(left + PieceWidth, 1f);
    }
}
