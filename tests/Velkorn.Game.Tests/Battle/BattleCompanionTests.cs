using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Battle;

public class BattleCompanionTests
{
    [Fact]
    public void The_background_slides_one_screen_left_then_jumps_back()
    {
        using var host = new HeadlessHost();
        var bg = new GameObject("Background");
        bg.transform.position = new Vector3(2f, 1f, 3f);
        var slide = bg.AddComponent<BackgroundControler>();
        host.Step();
        Assert.Equal(new Vector2(2f - 13.89f, 1f), slide.targetOffset);

        slide.StartScroll();
        host.RunSeconds(0.1f);
        Assert.True(slide.isScrolling);
        Assert.InRange(bg.transform.position.X, 2f - 5.5f, 2f - 4.5f);
        host.RunSeconds(0.3f);
        Assert.False(slide.isScrolling);
        Assert.Equal(new Vector3(2f, 1f, 0f), bg.transform.position);

        slide.StartScroll();
        host.Step();
        slide.StopScroll();
        var held = bg.transform.position;
        host.RunSeconds(0.2f);
        Assert.Equal(held, bg.transform.position);
    }

    [Theory]
    [InlineData(typeREndgame.gold, true, false)]
    [InlineData(typeREndgame.gem, true, false)]
    [InlineData(typeREndgame.basebox, true, true)]
    [InlineData(typeREndgame.specBox, true, true)]
    [InlineData((typeREndgame)7, false, true)]
    public void A_reward_icon_shows_its_count_its_picture_and_a_glow_for_chests(typeREndgame kind, bool pictured, bool glow)
    {
        using var host = new HeadlessHost();
        var pictures = Enumerable.Range(0, 5).Select(i => (Sprite?)new Sprite("p" + i, Vector2.One)).ToList();
        var light = new GameObject("Glow");
        var icon = new GameObject("Icon").AddComponent(new IconRewardEndGame
        {
            imItem = new GameObject("Item").AddComponent<Image>(),
            txtNum = new GameObject("Num").AddComponent<Text>(),
            FxLightBox = light,
            ListSpriteItem = pictures,
        });

        icon.SetInforItem(kind, 12);

        Assert.Equal("x12", icon.txtNum!.text);
        Assert.Equal(pictured ? pictures[(int)kind] : null, icon.imItem!.sprite);
        Assert.Equal(glow, light.activeSelf);
    }
}
