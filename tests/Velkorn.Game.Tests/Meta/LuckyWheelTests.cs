/*
 * Checks the lucky wheel: the stored spins and their timed refill, the angle arithmetic, and a
 * whole spin from button to claimed popup. Most tests build a MenuFixture, store any state they
 * need, and only then open the menu, because the wheel works out its spins from the stored count
 * and time as it opens. The angle tests need no scene and use a bare LuckyWheel or its static
 * method. Card totals are compared before and after a spin, so the checks do not depend on which
 * slice is drawn.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Meta;

public class LuckyWheelTests
{
    /// <summary>
    /// Call this before OpenMenu; the time away is the gap between lastSave and the fixture's
    /// clock, which starts at Noon.
    /// </summary>
    private static void StoreSpins(int spins, DateTime lastSave)
    {
        Prefs.SetInt(KeySave.KEY_SPINS, spins);
        LastSpinTime.Write(lastSave);
    }

    [Fact]
    public void First_run_gives_five_spins_and_the_timer_counts_down_from_five_minutes()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        var wheel = f.Wheel;
        Assert.Equal(5, wheel.currentSpins);
        Assert.Equal("Next spin in: 05:00", wheel.spinTimerText!.text);
        Assert.True(wheel.notify!.activeSelf);
        // 300 - 61 = 239 seconds are left, shown as 03:59. The further 240 seconds bring the total
        // to 301, just past one period, so exactly one spin is added.
        f.Host.RunSeconds(61f);
        Assert.Equal("Next spin in: 03:59", wheel.spinTimerText.text);
        f.Host.RunSeconds(240f);
        Assert.Equal(6, wheel.currentSpins);
        Assert.Equal(6, Prefs.GetInt(KeySave.KEY_SPINS));
    }

    /// <summary>
    /// One spin returns per 300 seconds: 17 minutes are 1020 seconds, three whole periods, so 3 + 3
    /// = 6. A day holds 288 periods but stops at 10, and 299 seconds are one short of a spin.
    /// </summary>
    [Theory]
    [InlineData(3, 17 * 60, 6)] // three whole periods; the two minutes left are dropped
    [InlineData(9, 24 * 3600, 10)] // capped
    [InlineData(4, 299, 4)]
    [InlineData(0, -3600, 0)] // a clock moved back: nothing, never fewer
    public void Spins_refill_while_the_game_is_closed_up_to_the_cap(int spins, int secondsAway, int expected)
    {
        using var f = new MenuFixture();
        StoreSpins(spins, MenuFixture.Noon.AddSeconds(-secondsAway));
        f.OpenMenu();
        Assert.Equal(expected, f.Wheel.currentSpins);
        Assert.Equal(expected, Prefs.GetInt(KeySave.KEY_SPINS));
        if (expected == 10) Assert.Equal("Full spins!", f.Wheel.spinTimerText!.text);
        // Every save stamps the wall clock's time: the next refill counts from now.
        if (secondsAway >= 300 || secondsAway < 0) Assert.Equal(MenuFixture.Noon, LastSpinTime.Read());
    }

    /// <summary>
    /// The expected angle is rounds × 360 + pointer - index0, plus or minus index × 360 / slices.
    /// With 8 slices, index 2 is 90 degrees on: 1800 + 90 + 90 = 1980 clockwise and 1800 + 90 - 90
    /// = 1800 the other way. The last case gives 90 - 30 + 90 = 150.
    /// </summary>
    [Theory]
    [InlineData(8, 0f, 90f, true, 5, 2, 1980f)]
    [InlineData(8, 0f, 90f, true, 5, 0, 1890f)]
    [InlineData(8, 0f, 90f, false, 5, 2, 1800f)]
    [InlineData(4, 30f, 90f, true, 0, 1, 150f)]
    public void The_target_angle_puts_the_drawn_slice_under_the_pointer(int slices, float index0, float pointer, bool clockwise, int rounds, int index, float expected)
    {
        var wheel = new LuckyWheel { index0Angle = index0, pointerAngle = pointer, indicesClockwise = clockwise, spinRounds = rounds };
        // The slice width comes from the number of rewards, so empty items are enough here.
        for (var i = 0; i < slices; i++) wheel.ListRewards.Add(new RewardItem());
        Assert.Equal(expected, wheel.TargetAngleFor(index), 3);
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(390f, 30f)]
    [InlineData(720f, 0f)]
    [InlineData(90f, 90f)]
    public void Angles_wrap_into_a_turn(float value, float expected) => Assert.Equal(expected, LuckyWheel.Wrap360(value), 3);

    [Fact]
    public void A_spin_grants_at_once_eases_out_to_the_slice_and_claiming_adds_nothing()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        var wheel = f.Wheel;
        menu.ClickShowSpin();
        f.Step();
        var before = menu.ListDataSkillGear.Sum(s => s.numCard);
        f.Click(wheel.spinButton!);
        Assert.True(wheel.isSpinning);
        Assert.Equal(4, wheel.currentSpins);
        // Read while the wheel still turns: the cards are granted at the press, so they do not
        // hang on the animation or the claim.
        var granted = menu.ListDataSkillGear.Sum(s => s.numCard) - before;
        Assert.InRange(granted, 1, 20);
        Assert.Equal(1, MenuFixture.StoredMissions().First(m => m.typeMissions == typeMission.RotateWheel).numProcess);

        // Pressing again during the spin changes nothing.
        wheel.Spin();
        Assert.Equal(4, wheel.currentSpins);

        f.Host.RunSeconds(1f);
        // A quarter of the time has turned the wheel well past a quarter of the way (ease-out).
        var part = (wheel.wheel!.localRotation - wheel.startAngle) / (wheel.targetAngle - wheel.startAngle);
        // A steady turn would give about 0.25 here; for comparison, a cubic ease-out gives 1 -
        // 0.75³, about 0.58.
        Assert.InRange(part, 0.5f, 0.65f);
        Assert.False(wheel.panelBonues!.activeSelf);
        // With the second above this makes 4.1 seconds, just past the end of the spin, when the
        // wheel must rest on the target exactly.
        f.Host.RunSeconds(3.1f);
        Assert.False(wheel.isSpinning);
        Assert.Equal(wheel.targetAngle, wheel.wheel.localRotation);
        Assert.True(wheel.panelBonues.activeSelf);
        f.Step();
        // The slice under the pointer (straight up) is the one the popup shows.
        var top = Assert.Single(wheel.ListRewards, r =>
        {
            var p = r.GetComponent<Engine.UI.RectTransform>()!.anchoredPosition;
            // Near the vertical axis and above the centre; Single fails if no slice or more than
            // one fits.
            return MathF.Abs(p.X) < 1f && p.Y > 0f;
        });
        Assert.Equal("X" + top.amount, wheel.txtNumBonues!.text);
        Assert.Same(top.icon!.sprite, wheel.imBonues!.sprite);

        f.Click(wheel.btClaimBonues!);
        // The total is still only the grant made at the press, so claiming just closes the popup.
        Assert.Equal(granted, menu.ListDataSkillGear.Sum(s => s.numCard) - before);
        Assert.False(wheel.panelBonues.activeSelf);
    }

    [Fact]
    public void The_slices_hold_twenty_cards_over_distinct_kinds_each_labelled_with_its_count()
    {
        using var f = new MenuFixture();
        var menu = f.OpenMenu();
        var slices = f.Wheel.ListRewards;
        Assert.Equal(MenuScene.WheelSlices, slices.Select(r => r.typeGear).Distinct().Count());
        Assert.Equal(20, slices.Sum(r => r.amount));
        Assert.All(slices, r =>
        {
            Assert.True(r.amount >= 1);
            Assert.Equal(r.amount.ToString(System.Globalization.CultureInfo.InvariantCulture), r.txtNumBonues!.text);
            Assert.Same(menu.GetSpriteSkillGear(r.typeGear), r.icon!.sprite);
        });
    }

    [Fact]
    public void With_no_spins_the_button_is_off_and_a_spin_does_nothing()
    {
        using var f = new MenuFixture();
        // A last save at Noon means no time away, so no refill can hide the zero.
        StoreSpins(0, MenuFixture.Noon);
        var menu = f.OpenMenu();
        var wheel = f.Wheel;
        Assert.False(wheel.spinButton!.interactable);
        Assert.False(wheel.notify!.activeSelf);
        var cards = menu.ListDataSkillGear.Sum(s => s.numCard);
        // Called directly, past the disabled button, so Spin itself has to refuse.
        wheel.Spin();
        Assert.False(wheel.isSpinning);
        Assert.Equal(cards, menu.ListDataSkillGear.Sum(s => s.numCard));
    }

    [Fact]
    public void Pausing_and_quitting_save_the_spins_with_the_time()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        // The clock moves without a frame being run, so the new time can only come from the save
        // made by the pause or quit call.
        f.Clock.Advance(TimeSpan.FromMinutes(2));
        f.Wheel.OnApplicationPause(true);
        Assert.Equal(MenuFixture.Noon.AddMinutes(2), LastSpinTime.Read());
        f.Clock.Advance(TimeSpan.FromMinutes(2));
        f.Wheel.OnApplicationQuit();
        Assert.Equal(MenuFixture.Noon.AddMinutes(4), LastSpinTime.Read());
        // Four minutes in all stay under the five-minute period, so no spin is added.
        Assert.Equal(5, Prefs.GetInt(KeySave.KEY_SPINS));
    }
}
