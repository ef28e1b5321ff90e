/*
 * Covers the daily login track and the missions: what a first run stores, how a new day moves the
 * track on, what a claim pays and how progress is counted. The stored day, login record and
 * mission list carry the state from one OpenMenu to the next. A test therefore plays several days
 * by moving the fixture's clock and opening the menu again, or by stepping a menu left open.
 * Progress is reported through MissionsLoginControl, which also updates the open menu, or written
 * by DailyMissions.ReportToStore.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Meta;

public class DailyMissionsTests
{
    /// <summary>
    /// Base date for the clock corrections. It is the fixture's noon, so adding two hours stays on
    /// the same date.
    /// </summary>
    private static readonly DateTime Day1 = MenuFixture.Noon;

    [Fact]
    public void First_run_stores_today_opens_day_one_and_makes_the_eight_missions()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        var daily = f.Daily;
        // The day is stored as one number, year * 10000 + month * 100 + day, so 10 March 2026 is
        // 20260310 and later dates compare greater.
        Assert.Equal(20260310, Prefs.GetInt(KeySave.DayLogin));
        // numDay counts from zero: 0 is the row labelled "Day 1".
        Assert.Equal((0, false), (MenuFixture.StoredLogin().numDay, MenuFixture.StoredLogin().isReward));
        Assert.Equal(
            ["Kill 100 Enemy.", "Kill 1 Boss.", "Get 50 Skill Card.", "Enter the spin 5 time.", "Upgrade Soldier 5 time.",
             "Upgrade Gear Skill 1 time.", "Kill 2000 Enemy.", "Kill 10 Boss."],
            MenuFixture.StoredMissions().Select(m => m.missName));
        Assert.Equal([10, 20, 20, 10, 10, 10, 100, 200], MenuFixture.StoredMissions().Select(m => m.numGemBonues));
        Assert.Equal(18, daily.ListItemLogin.Count);
        Assert.Equal("Day 1", daily.ListItemLogin[0].txtName!.text);
        Assert.True(daily.ListItemLogin[0].imFrameTarget!.activeSelf);
        Assert.True(daily.ListItemLogin[0].btItem!.interactable);
        Assert.False(daily.ListItemLogin[1].btItem!.interactable);
        Assert.True(daily.notifyMissions!.activeSelf);
        // The one notice is the unclaimed login day, as no mission is complete yet.
        Assert.Equal("1", daily.txtnumNotify!.text);
    }

    [Fact]
    public void The_login_track_holds_the_eighteen_rewards_in_order()
    {
        Assert.Equal(18, DailyMissions.LoginRewards.Length);
        Assert.Equal((TypeBonuesLogin.Gold, 1000), DailyMissions.LoginRewards[0]);
        // Indexes are one below the day number: 2 is day 3, 10 is day 11 and 17 is the last day,
        // 18.
        Assert.Equal((TypeBonuesLogin.KeyBoxBase, 1), DailyMissions.LoginRewards[2]);
        Assert.Equal((TypeBonuesLogin.KeyBoxEpic, 1), DailyMissions.LoginRewards[10]);
        Assert.Equal((TypeBonuesLogin.KeyBoxEpic, 3), DailyMissions.LoginRewards[17]);
    }

    [Fact]
    public void A_login_day_is_claimed_once_with_the_mouse_and_pays_its_reward()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Click(MenuFixture.Named<Engine.UI.Button>("BtDaily"));
        f.Daily.ShowLogin();
        f.Step();
        var day1 = f.Daily.ListItemLogin[0];
        f.Click(day1.btItem!);
        Assert.Equal(1000, Prefs.GetInt(KeySave.Gold));
        Assert.True(MenuFixture.StoredLogin().isReward);
        Assert.True(day1.imChoice!.activeSelf);
        Assert.False(day1.btItem!.interactable);
        // None of these may pay: day 1 is already claimed, day 2 has not come yet, and 99 lies
        // outside the track of 18.
        f.Daily.CLickGBonuesLogin(0);
        f.Daily.CLickGBonuesLogin(1);
        f.Daily.CLickGBonuesLogin(99);
        Assert.Equal(1000, Prefs.GetInt(KeySave.Gold));
        Assert.False(f.Daily.notifyMissions!.activeSelf);
        // With nothing left to claim the badge is hidden and its number is empty, not "0".
        Assert.Equal("", f.Daily.txtnumNotify!.text);
    }

    [Fact]
    public void Consecutive_days_move_the_track_on_and_an_unclaimed_day_is_lost()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Clock.Advance(TimeSpan.FromDays(1));
        f.OpenMenu();
        var rows = f.Daily.ListItemLogin;
        Assert.Equal(1, MenuFixture.StoredLogin().numDay);
        // Day 1 was never claimed, yet its row carries the mark: imChoice shows a day as past,
        // whether or not its reward was taken.
        Assert.True(rows[0].imChoice!.activeSelf);
        Assert.True(rows[1].btItem!.interactable);
        Assert.Equal(20260311, Prefs.GetInt(KeySave.DayLogin));
    }

    [Fact]
    public void Skipped_days_move_the_track_on_by_one_and_day_three_gives_a_base_key()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        // Five days away still move the track by one step, from 0 to 1. The single day after that
        // takes it to 2, which is day 3.
        f.Clock.Advance(TimeSpan.FromDays(5));
        f.OpenMenu();
        f.Clock.Advance(TimeSpan.FromDays(1));
        f.OpenMenu();
        Assert.Equal(2, MenuFixture.StoredLogin().numDay);
        f.Daily.CLickGBonuesLogin(2);
        Assert.Equal(1, MenuFixture.Keys(typeBoxGift.Base));
        Assert.Equal("1", f.Chests.ListItem.First(r => r.typeBox == typeBoxGift.Base).txtKey!.text);
    }

    [Fact]
    public void Past_day_eighteen_nothing_is_claimable_and_every_day_shows_as_past()
    {
        using var f = new MenuFixture();
        // Stores yesterday's date with the last day, index 17, already claimed. Opening the menu
        // then counts as a new day and moves the track to 18, one past its end, where no row is
        // current.
        DailyMissions.StoreDay(20260309);
        DailyMissions.StoreLogin(new InforRewardLogin { numDay = 17, isReward = true });
        f.OpenMenu();
        Assert.Equal(18, MenuFixture.StoredLogin().numDay);
        Assert.All(f.Daily.ListItemLogin, r => Assert.True(r.imChoice!.activeSelf && !r.imFrameTarget!.activeSelf && !r.btItem!.interactable));
        Assert.Equal(0, f.Daily.numNotifyL);
        f.Daily.CLickGBonuesLogin(17);
        Assert.Equal(0, Prefs.GetInt(KeySave.Gem));
    }

    [Fact]
    public void Progress_is_capped_at_each_goal_and_a_completed_mission_pays_once()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        MissionsLoginControl.ReportProcess(typeMission.KillEnemy, 150);
        var stored = MenuFixture.StoredMissions();
        // One report feeds both kill missions: 150 is cut to 100 for the goal of 100 and counted
        // in full towards the goal of 2000.
        Assert.Equal(100, stored[0].numProcess);
        Assert.Equal(150, stored[6].numProcess);
        var row = f.Daily.ListItemMissions[0];
        Assert.Equal("100/100", row.txtProcess!.text);
        // The completed mission and the unclaimed login day make two notices.
        Assert.Equal(2, f.Daily.numNotifyL + f.Daily.numNotifyM);

        f.Click(MenuFixture.Named<Engine.UI.Button>("BtDaily"));
        f.Click(row.btClaim!);
        Assert.Equal(10, Prefs.GetInt(KeySave.Gem));
        Assert.True(MenuFixture.StoredMissions()[0].isClaimed);
        Assert.False(row.btClaim!.gameObject.activeSelf);
        Assert.False(row.bgrClaim!.activeSelf);
        // The button is hidden by now, so the handler is called directly; the claim itself must
        // refuse to pay a second time.
        row.ClickClaim();
        Assert.Equal(10, Prefs.GetInt(KeySave.Gem));
        Assert.False(f.Daily.ListItemMissions[1].btClaim!.gameObject.activeSelf); // not complete: no claim button
    }

    [Fact]
    public void A_menu_left_open_over_midnight_starts_the_new_day()
    {
        using var f = new MenuFixture(new DateTime(2026, 3, 10, 23, 59, 58, DateTimeKind.Utc));
        f.OpenMenu();
        MissionsLoginControl.ReportProcess(typeMission.KillBoss, 1);
        Assert.Equal("Resets in : 00:00:02", f.Daily.txtTimeReset!.text);
        f.Clock.Advance(TimeSpan.FromSeconds(3));
        // Three seconds after 23:59:58 is 00:00:01 on the next day, which leaves 23:59:59 on the
        // countdown. A single step must notice this, as the menu is not opened again.
        f.Step();
        Assert.Equal(20260311, Prefs.GetInt(KeySave.DayLogin));
        Assert.Equal(1, MenuFixture.StoredLogin().numDay);
        Assert.All(MenuFixture.StoredMissions(), m => Assert.Equal(0, m.numProcess));
        Assert.Equal("Resets in : 23:59:59", f.Daily.txtTimeReset.text);
        // The boss kill reported before midnight must leave the row on screen as well as the
        // store.
        Assert.Equal(0, f.Daily.ListItemMissions[1].slProcess!.value);
    }

    [Fact]
    public void The_new_day_follows_the_local_date_of_the_clock_zone()
    {
        // 23:30 UTC is already the next day nine hours east.
        var east = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9");
        using var f = new MenuFixture(new DateTime(2026, 3, 10, 23, 30, 0, DateTimeKind.Utc), east);
        f.OpenMenu();
        Assert.Equal(20260311, Prefs.GetInt(KeySave.DayLogin));
        // 23:30 UTC is 08:30 local time on 11 March, so the local midnight is 15 and a half hours
        // away.
        Assert.Equal("Resets in : 15:30:00", f.Daily.txtTimeReset!.text);
    }

    [Fact]
    public void A_clock_moved_back_an_hour_grants_nothing_again_and_counts_down_without_going_negative()
    {
        using var f = new MenuFixture(new DateTime(2026, 3, 11, 0, 10, 0, DateTimeKind.Utc));
        f.OpenMenu();
        f.Daily.CLickGBonuesLogin(0);
        // 00:10 less an hour is 23:10 on the day before, a date earlier than the one stored.
        f.Clock.Advance(TimeSpan.FromHours(-1)); // back into 10 March
        f.Step(3);
        f.OpenMenu();
        // An earlier date neither moves the track nor reopens the claimed day, so the gold stays
        // at the 1000 of day 1.
        Assert.Equal((0, true), (MenuFixture.StoredLogin().numDay, MenuFixture.StoredLogin().isReward));
        Assert.Equal(1000, Prefs.GetInt(KeySave.Gold));
        Assert.True(f.Daily.TimeReset >= 0f);
        // 11 March again is a new day once; opening the menu again that day changes nothing.
        f.Clock.UtcNow = new DateTime(2026, 3, 11, 9, 0, 0);
        f.OpenMenu();
        f.Daily.CLickGBonuesLogin(1);
        f.OpenMenu();
        // The date is later than the stored one again, so the track moves from 0 to 1, once, and
        // the second opening that day keeps the claim. Day 2 pays 60 diamonds.
        Assert.Equal((1, true), (MenuFixture.StoredLogin().numDay, MenuFixture.StoredLogin().isReward));
        Assert.Equal(60, Prefs.GetInt(KeySave.Gem));
    }

    [Fact]
    public void A_clock_set_far_ahead_then_corrected_keeps_the_daily_features_going_from_the_next_real_day()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.Daily.CLickGBonuesLogin(0);
        // A jump of a whole year is still one new day, so the track goes from 0 to 1.
        f.Clock.UtcNow = Day1.AddYears(1);
        f.OpenMenu();
        f.Daily.CLickGBonuesLogin(1); // day 2, taken while the clock was ahead
        Assert.Equal(60, Prefs.GetInt(KeySave.Gem));

        f.Clock.UtcNow = Day1.AddHours(2); // corrected
        f.OpenMenu();
        // The earlier date replaces the stored one while the track and its claim stay. If the date
        // a year ahead were kept, no real day would count as new until the clock had passed it.
        Assert.Equal(20260310, Prefs.GetInt(KeySave.DayLogin));
        Assert.Equal((1, true), (MenuFixture.StoredLogin().numDay, MenuFixture.StoredLogin().isReward));
        f.Daily.CLickGBonuesLogin(1);
        Assert.Equal(60, Prefs.GetInt(KeySave.Gem)); // not granted twice

        f.Clock.UtcNow = Day1.AddDays(1);
        f.OpenMenu();
        // The next real day is later than the corrected date, so the track moves on to index 2,
        // unclaimed.
        Assert.Equal((2, false), (MenuFixture.StoredLogin().numDay, MenuFixture.StoredLogin().isReward));
        f.Daily.CLickGBonuesLogin(2);
        Assert.Equal(1, MenuFixture.Keys(typeBoxGift.Base));
    }

    /// <summary>
    /// ReportToStore must read the list from the store on every call and keep no copy between
    /// calls. Each part changes the store in another way and expects the next kill to build on what
    /// is there: 30 + 5 = 35, 90 + 5 = 95, then 5 after a reset and 50 + 1 = 51.
    /// </summary>
    [Fact]
    public void Kills_reported_with_no_menu_add_to_whatever_list_is_stored_now()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        DailyMissions.ReportToStore(typeMission.KillEnemy, 30);
        DailyMissions.ReportToStore(typeMission.KillEnemy, 5);
        Assert.Equal(35, MenuFixture.StoredMissions()[0].numProcess);

        // Another writer replaces the list between two kills: the next kill counts on top of it.
        var edited = MenuFixture.StoredMissions();
        edited[0].numProcess = 90;
        PlayerData.WriteList(KeySave.DataIMissions, edited);
        DailyMissions.ReportToStore(typeMission.KillEnemy, 5);
        Assert.Equal(95, MenuFixture.StoredMissions()[0].numProcess);

        // Reset to the sentinel: made again, and the kill counts from zero.
        PlayerData.Reset(KeySave.DataIMissions, PlayerData.NoDataLower);
        DailyMissions.ReportToStore(typeMission.KillEnemy, 5);
        Assert.Equal(5, MenuFixture.StoredMissions()[0].numProcess);

        // Text written straight into the store is read afresh too.
        var text = Prefs.GetString(KeySave.DataIMissions);
        Prefs.SetString(KeySave.DataIMissions, text.Replace("\"numProcess\":5", "\"numProcess\":50"));
        DailyMissions.ReportToStore(typeMission.KillEnemy, 1);
        Assert.Equal(51, MenuFixture.StoredMissions()[0].numProcess);
    }

    [Theory]
    [InlineData("nodata")]
    [InlineData("{\"Items\":[]}")]
    [InlineData("not json")]
    public void Missing_empty_or_unreadable_missions_are_made_again(string stored)
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        // The same bad text goes into both the mission list and the login record, and the next
        // OpenMenu must replace it: eight missions again, and the login back at day 1.
        Prefs.SetString(KeySave.DataIMissions, stored);
        Prefs.SetString(KeySave.inforRewardLogin, stored);
        f.OpenMenu();
        Assert.Equal(8, MenuFixture.StoredMissions().Count);
        Assert.Equal(0, MenuFixture.StoredLogin().numDay);
    }

    /// <summary>
    /// Fractions of a second are dropped, so 59.9 reads as 59, and a negative time is held at zero.
    /// 3661 is one hour, one minute and one second.
    /// </summary>
    [Theory]
    [InlineData(0.0, "Resets in : 00:00:00")]
    [InlineData(59.9, "Resets in : 00:00:59")]
    [InlineData(3661, "Resets in : 01:01:01")]
    [InlineData(86399, "Resets in : 23:59:59")]
    [InlineData(-5, "Resets in : 00:00:00")]
    public void The_countdown_reads_hours_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, DailyMissions.ResetText(seconds));
}
