/*
 * Checks a scrolling background, an end-of-game reward icon and the drawing order of newly made
 * objects in small scenes, without a whole battle. Each test first creates its own HeadlessHost,
 * then the objects, and steps the host where frames matter. Disposing the host ends the scene.
 */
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
        // The target keeps the height and lies 13.89 to the left: from x = 2 that is -11.89.
        Assert.Equal(new Vector2(2f - 13.89f, 1f), slide.targetOffset);

        slide.StartScroll();
        host.RunSeconds(0.1f);
        Assert.True(slide.isScrolling);
        // About 5 units in 0.1 s is a speed near 50, so the 13.89 units take just under 0.3 s and
        // the slide is over after the next wait.
        Assert.InRange(bg.transform.position.X, 2f - 5.5f, 2f - 4.5f);
        host.RunSeconds(0.3f);
        Assert.False(slide.isScrolling);
        // The jump back restores x and y, but z is 0 afterwards and not the 3 it started with.
        Assert.Equal(new Vector3(2f, 1f, 0f), bg.transform.position);

        slide.StartScroll();
        host.Step();
        slide.StopScroll();
        // A stopped slide stays where it is: it neither goes on to the target nor jumps back to
        // the start.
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
        // Five pictures cover indexes 0 to 4, so kind 7 is past the end: the icon must then keep
        // no sprite instead of throwing, while the count and the glow are still set.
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

    [Theory]
    [InlineData(PoolType.BulletNormal)] // a sprite
    [InlineData(PoolType.HitSmoke)]     // particles
    [InlineData(PoolType.EnemyGun)]     // a skeleton and its health bar
    public void What_is_made_after_the_cameras_first_frame_is_sorted_by_height(PoolType kind)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Main Camera").AddComponent(new Camera());
        camera.gameObject.AddComponent<CameraControl>();
        // The camera must have had its first frame before the objects exist, since that is the
        // case under test.
        host.Step();

        // Effects are looked up first, then projectiles; a kind in neither set is taken as a unit.
        var template = EffectTemplates.Kinds.Contains(kind) ? EffectTemplates.For(kind)
            : ProjectileTemplates.Kinds.Contains(kind) ? ProjectileTemplates.For(kind)
            : UnitTemplates.For(kind);
        // Made lower first: by the order they were made alone it would be drawn behind.
        GameObject.Instantiate(template, new Vector3(0f, -3f, 0f));
        GameObject.Instantiate(template, new Vector3(0f, 3f, 0f));
        host.Step();

        var list = new DrawList();
        RenderRegistry.Collect(list);
        var drawn = list.World.ToArray();
        // An earlier place in the list means drawn further behind, so the higher object must come
        // first. FindIndex gives -1 when nothing matches, which would pass the comparison by
        // itself; hence the check that both were found.
        var firstHigh = Array.FindIndex(drawn, c => c.position.Y > 0f);
        var firstLow = Array.FindIndex(drawn, c => c.position.Y < 0f);
        Assert.True(firstHigh >= 0 && firstLow >= 0, $"{kind}: nothing drawn");
        Assert.True(firstHigh < firstLow, $"{kind}: the higher one is drawn in front");
    }
}
