/*
 * Steps a support panel through rest, show and hide at 0.05 s a frame and checks its anchored X at
 * the ends and part of the way in.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Projectiles;

public class SupportPanelTests
{
    [Fact]
    public void Panel_rests_out_of_sight_slides_in_when_shown_and_out_when_hidden()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var shown = new Vector2(20f, -40f);
        var panel = PanelSupport.Create(canvas.transform, shown);
        var rect = panel.GetComponent<RectTransform>()!;
        host.Step();
        Assert.Equal(shown.X + PanelSupport.HiddenOffset, rect.anchoredPosition.X, 3);

        panel.ShowPanelSupport();
        Assert.Equal(PanelSupport.StateShow, panel.Anim!.currentStateName);
        host.RunSeconds(0.15f);
        // Three frames in, the panel must have left the hidden end without reaching the shown one.
        // The range can be met only when HiddenOffset is -2 or less, so hidden means further left.
        Assert.InRange(rect.anchoredPosition.X, shown.X + PanelSupport.HiddenOffset + 1f, shown.X - 1f);
        host.RunSeconds(0.3f);
        Assert.Equal(shown, rect.anchoredPosition);

        panel.HidePanelSupport();
        host.RunSeconds(0.45f);
        Assert.Equal(shown.X + PanelSupport.HiddenOffset, rect.anchoredPosition.X, 3);
    }
}
