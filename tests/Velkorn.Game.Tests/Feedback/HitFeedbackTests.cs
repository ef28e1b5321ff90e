/*
 * Covers the feedback a unit gives when hit: health bars, drifting hit numbers and the white
 * sprite flash. Each test creates its objects inside a headless host, triggers the hit by hand and
 * steps time to see the result change. A bar outside a crowd group shows as soon as SetimHealth is
 * called, while a grouped one waits for the static ThinCrowd pass, which the tests call
 * themselves. Hit numbers draw their drift from the shared Rng, so tests that depend on it script
 * the values first.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Feedback;

public class HitFeedbackTests
{
    /// <summary>
    /// Passes no crowd group, so the bar shows without a ThinCrowd call. The bar is a child of the
    /// unit, which tests reach through transform.parent.
    /// </summary>
    private static UIHealth Bar(bool autoHide = true, bool showNumber = true)
    {
        var unit = new GameObject("unit");
        return UIHealth.Create(unit, new Vector3(0f, 1.1f, 0f), new Vector2(0.9f, 0.12f), Color.Red, autoHide, showNumber);
    }

    [Theory]
    [InlineData(30f, 120f, 0.25f, true, "30")]
    [InlineData(-5f, 120f, 0f, false, "0")]     // a killing blow hides the bar at once
    [InlineData(150f, 120f, 1f, true, "150")]   // the share is kept unclamped, the bar is not
    [InlineData(12.5f, 50f, 0.25f, true, "12.5")]
    public void Bar_shows_the_share_of_health_left_and_the_number(float health, float max, float value, bool shown, string text)
    {
        using var host = new HeadlessHost();
        var bar = Bar();
        host.Step();
        bar.SetimHealth(health, max);
        // fill keeps the raw share, 150 / 120 = 1.25, while the slider value is held between 0 and
        // 1; for −5 of 120 the slider and the number both stop at 0.
        Assert.Equal(health / max, bar.fill);
        Assert.Equal(value, bar.sliderHealth!.value, 4);
        Assert.Equal(shown, bar.PnHealth!.activeSelf);
        Assert.Equal(text, bar.txtHealth!.text);
        Assert.True(host.Logged("Call SetimHealth"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Bar_hides_two_seconds_after_a_hit_unless_it_stays_up_and_every_enable_hides_it(bool autoHide, bool upAfter)
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var bar = Bar(autoHide);
        host.Step();
        Assert.False(bar.PnHealth!.activeSelf);
        bar.SetimHealth(60f, 100f);
        // Checked at 1.9 s and again at 2.1 s, on either side of the two-second limit.
        host.RunSeconds(1.9f);
        Assert.True(bar.PnHealth.activeSelf);
        host.RunSeconds(0.2f);
        Assert.Equal(upAfter, bar.PnHealth.activeSelf);

        // Only the bar that stays up is still showing here, so that case proves that enabling
        // hides it; otherwise a reused unit would come back with its old bar.
        var unit = bar.transform.parent!.gameObject;
        unit.SetActive(false);
        unit.SetActive(true); // a pooled unit coming back
        Assert.False(bar.PnHealth.activeSelf);
    }

    [Fact]
    public void Bar_stays_level_when_its_unit_turns()
    {
        using var host = new HeadlessHost();
        var bar = Bar();
        bar.transform.parent!.rotation = 35f;
        // The parent's turn is undone during a frame, so the world rotation is only right after a
        // step.
        host.Step();
        Assert.Equal(0f, bar.transform.rotation, 4);
    }

    /// <summary>
    /// Code 0 is white and 1 is yellow; other codes, including negative ones, fall to red.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 1f, 1f)]
    [InlineData(1, 1f, 235f / 255f, 4f / 255f)]
    [InlineData(2, 1f, 0f, 0f)]
    [InlineData(-1, 1f, 0f, 0f)]
    public void Hit_number_colour_by_code(int code, float r, float g, float b)
    {
        using var host = new HeadlessHost();
        Rng.Seed(3);
        var go = GameObject.Instantiate(EffectTemplates.For(PoolType.textHit), Vector3.Zero);
        var number = go.GetComponent<txtHit>()!;
        number.SetVL("17", code);
        Assert.Equal("17", number.txtvl!.text);
        Assert.Equal(new Color(r, g, b, 1f), number.txtvl.color);
    }

    [Fact]
    public void Two_numbers_of_one_hit_drift_each_its_own_way()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var a = GameObject.Instantiate(EffectTemplates.For(PoolType.textHit), Vector3.Zero).GetComponent<txtHit>()!;
        var b = GameObject.Instantiate(EffectTemplates.For(PoolType.textHit), Vector3.Zero).GetComponent<txtHit>()!;
        // Scripts the two draws, so the first number gets the lowest drift and the second the
        // highest: 0 maps to −1.5 and 1 to 1.5.
        Rng.Use(new ScriptedRandom().Units(0f, 1f));
        try
        {
            a.SetVL("5", 0);
            b.SetVL("5", 0);
        }
        finally
        {
            // Rng is shared, so the script is replaced even if SetVL throws; otherwise later draws
            // would still come from it.
            Rng.Seed(3);
        }
        Assert.Equal((-1.5f, 1.5f), (a.moveSpeed, b.moveSpeed));
        host.RunSeconds(0.5f);
        // Position moves against the sign of moveSpeed: −1.5 over 0.5 s ends at x = +0.75.
        Assert.Equal(0.75f, a.transform.position.X, 3);
        Assert.Equal(-0.75f, b.transform.position.X, 3);
    }

    [Fact]
    public void Sprite_flash_holds_white_then_fades_out_and_a_new_hit_restarts_it()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var unit = new GameObject("unit");
        var sprite = unit.AddComponent(new SpriteRenderer { sprite = new Sprite("s", Vector2.One) });
        var flash = unit.AddComponent<WhiteFlashOnHit>();
        flash.TriggerHitFlash();
        Assert.Equal((1f, Color.White), (sprite.flash, sprite.flashColor));
        host.RunSeconds(0.08f);
        Assert.Equal(1f, sprite.flash);
        // 0.2 s after the hit the flash is partway through its fade, so the next trigger has to
        // lift it back to full and not merely hold it there.
        host.RunSeconds(0.12f);
        Assert.InRange(sprite.flash, 0.3f, 0.95f);
        flash.TriggerHitFlash();
        Assert.Equal(1f, sprite.flash);
        host.RunSeconds(0.36f);
        Assert.Equal(0f, sprite.flash);
        // The material's switch must go off too, not just the flash strength on the sprite.
        Assert.Equal(0f, flash.material!.GetFloat(SkeletonMaterial.HitEffectOn));
    }

    [Fact]
    public void Hit_numbers_are_drawn_with_a_dark_rim_under_the_letters()
    {
        using var host = new HeadlessHost();
        var go = GameObject.Instantiate(EffectTemplates.For(PoolType.textHit), Vector3.Zero);
        go.GetComponent<txtHit>()!.SetVL("17", 0);
        var list = new DrawList();
        go.GetComponentInChildren<TextMesh>()!.Collect(list);
        var texts = list.World.ToArray();
        // The last entry is drawn on top and holds the letters; those before it, at least four,
        // are dark copies shifted to form the rim.
        Assert.True(texts.Length > 4);
        Assert.Equal(Color.White, texts[^1].color);
        Assert.All(texts[..^1], t => Assert.True(t.color.r < 0.2f && t.position != texts[^1].position));
    }

    // Bars 0.7 × 0.1 world units over units standing at (x, y); a bar keeps 1.5 bar heights clear above and below.
    public static TheoryData<string, float[], int[], string> CrowdCases => new()
    {
        { "one unit behind another: the front one's bar", [0f, 0f, 0.2f, 0.1f], [1, 1], "front" },
        { "side by side, clear of each other: both", [0f, 0f, 0.75f, 0f], [1, 1], "front,back" },
        { "one above the other with room between: both", [0f, 0f, 0.1f, 0.26f], [1, 1], "front,back" },
        { "one above the other, too close: the front one's", [0f, 0f, 0.1f, 0.24f], [1, 1], "front" },
        { "an enemy's bar and a soldier's: both", [0f, 0f, 0.2f, 0.1f], [1, 2], "front,back" },
        { "bars outside any crowd group: both", [0f, 0f, 0.2f, 0.1f], [0, 0], "front,back" },
    };

    /// <summary>
    /// Two bars conflict when they overlap sideways and are too close vertically. The limit is one
    /// height plus the clear space, 0.1 + 0.15 = 0.25, so 0.26 apart shows both and 0.24 only the
    /// front one. Sideways, 0.75 clears the 0.7 width. The front unit is the one with the lower y.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrowdCases))]
    public void Crowded_bars_of_one_side_give_way_to_the_front_unit(string situation, float[] at, int[] groups, string shown)
    {
        using var host = new HeadlessHost();
        var front = CrowdBar("front", at[0], at[1], groups[0]);
        var back = CrowdBar("back", at[2], at[3], groups[1]);
        host.Step();
        // The back unit is hit first, so the outcome cannot come from the order of the hits.
        back.SetimHealth(50f, 100f);
        front.SetimHealth(50f, 100f);
        host.Step();
        UIHealth.ThinCrowd();

        // The array order fixes the joined text, so "front,back" means both are up.
        var visible = new[] { front, back }.Where(b => b.PnHealth!.activeSelf).Select(b => b.transform.parent!.name);
        Assert.True(shown == string.Join(",", visible), situation);
    }

    [Fact]
    public void A_bar_kept_back_by_the_crowd_shows_once_the_unit_in_front_is_gone_and_hides_on_time()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var front = CrowdBar("front", 0f, 0f, 1);
        var back = CrowdBar("back", 0.1f, 0.05f, 1);
        // Stands lowest and so in front of both others, but is never hit; if bars that are not due
        // took part, it would hide them.
        var unhurt = CrowdBar("unhurt", 0f, -0.05f, 1);
        host.Step();
        front.SetimHealth(50f, 100f);
        back.SetimHealth(50f, 100f);
        Assert.False(back.PnHealth!.activeSelf); // a crowd's bar waits for the thinning
        UIHealth.ThinCrowd();
        Assert.True(front.PnHealth!.activeSelf);
        Assert.False(back.PnHealth.activeSelf);
        Assert.False(unhurt.PnHealth!.activeSelf); // a bar that is not due hides nothing

        // Deactivating the unit takes its bar out of the next thinning, which frees the place for
        // the one behind.
        front.transform.parent!.gameObject.SetActive(false); // the front unit dies
        host.Step();
        UIHealth.ThinCrowd();
        Assert.True(back.PnHealth.activeSelf);

        // With the frame stepped above, slightly more than ShowSeconds has passed since the hit.
        // Being held back does not earn the bar extra time.
        host.RunSeconds(UIHealth.ShowSeconds);
        UIHealth.ThinCrowd();
        Assert.False(back.PnHealth.activeSelf);
    }

    /// <summary>
    /// The bar offset is the same for each unit, so distances between units are also the distances
    /// between their bars.
    /// </summary>
    private static UIHealth CrowdBar(string name, float x, float y, int group)
    {
        var unit = new GameObject(name);
        unit.transform.position = new Vector3(x, y, 0f);
        return UIHealth.Create(unit, new Vector3(0f, 1.2f, 0f), new Vector2(0.7f, 0.1f), Color.Red, crowdGroup: group);
    }
}
