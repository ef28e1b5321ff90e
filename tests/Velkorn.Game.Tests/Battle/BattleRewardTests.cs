/*
 * Plays battles to their end through BattleFixture and checks what each outcome grants: gold,
 * diamonds, chest keys, map progress and the icons on the end panel. A test either sets the
 * spawner's wave and map by hand and then signals a win or a loss, or lets PlayMap fight through
 * the map. Results are read from Prefs and again through the fixture's Flushed, so a grant that
 * never reached storage also fails. Saved values must be seeded in beforeStart, ahead of the scene
 * that reads them.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Battle;

public class BattleRewardTests
{
    /// <summary>
    /// Collects the reward icons in child order, which the tests rely on: on a main map the gold
    /// icon is first, the chest second and the diamonds third. An icon that was made but hidden is
    /// still in the list.
    /// </summary>
    private static List<IconRewardEndGame> Icons(GameControl control) =>
        Enumerable.Range(0, control.parentRWEnd!.childCount)
            .Select(i => control.parentRWEnd.GetChild(i).gameObject.GetComponent<IconRewardEndGame>()!)
            .ToList();

    /// <summary>
    /// Gold in these rows is 1000 for each map level counted from one, plus 100 for each wave
    /// reached: wave 3 on map index 1 gives 2 * 1000 + 3 * 100 = 2300. A loss grants the Base chest
    /// only past half of the waves, by integer division, while the winning rows grant the Epic one.
    /// </summary>
    [Theory]
    // win, wave reached, map index, waves, gold, diamonds, chest granted, chest icon shown
    [InlineData(false, 1, 0, 6, 1100, 0, null, false)]
    [InlineData(false, 4, 0, 6, 1400, 1, typeBoxGift.Base, true)]
    [InlineData(false, 3, 0, 6, 1300, 0, null, false)] // 3 is not more than 6 / 2
    [InlineData(false, 3, 1, 5, 2300, 0, typeBoxGift.Base, true)] // 3 is more than 5 / 2
    [InlineData(false, 0, 0, 6, 1000, 0, null, false)]
    [InlineData(true, 5, 3, 6, 4500, 1, typeBoxGift.Epic, true)]
    [InlineData(true, 6, 9, 7, 10600, 2, typeBoxGift.Epic, true)]
    public void Main_map_rewards_follow_the_wave_reached(bool win, int w, int m, int n, int gold, int gem, typeBoxGift? chest, bool chestShown)
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(n)));
        f.Spawner.turnRun = w;
        f.Spawner.turnMapEnemy = m;
        // The battle has to count as running, because an end signal outside a fight is ignored and
        // nothing would be granted.
        f.Control.isFigfht = true;

        // The 99 is there to use up the whole life in one hit, so the loss goes through the same
        // path as an enemy getting through.
        if (win) f.Control.ShowWin();
        else f.Control.ColWithEnemy(99);

        Assert.Equal(gold, Prefs.GetInt(KeySave.Gold));
        Assert.Equal(gem, Prefs.GetInt(KeySave.Gem));
        Assert.Equal(gold, f.Flushed(KeySave.Gold)?.Int);
        Assert.Equal(gem, f.Flushed(KeySave.Gem)?.Int);
        // Goes over every chest kind, so a key of the wrong kind fails too. With a null chest the
        // comparison is false for each kind and all the counts must be 0.
        foreach (var kind in Enum.GetValues<typeBoxGift>())
            Assert.Equal(kind == chest ? 1 : 0, f.StoredKeys(kind));

        var icons = Icons(f.Control);
        Assert.Equal(3, icons.Count);
        Assert.Equal("x" + gold, icons[0].txtNum!.text);
        Assert.Equal(chestShown, icons[1].gameObject.activeSelf);
        Assert.Equal("x" + gem, icons[2].txtNum!.text);
        Assert.True(f.Control.panelReward!.activeSelf);
        Assert.True((win ? f.Control.panelWin : f.Control.panelLose)!.activeSelf);
    }

    /// <summary>
    /// While lost, the wave index picks the chest: 0 gives none, 1 Base and 2 Epic, while the
    /// winning rows give Special. Wave 0 makes no icon at all, but wave 3 of 4 makes one that stays
    /// hidden.
    /// </summary>
    [Theory]
    // map, win, wave reached, waves, chest granted, icons made, icon shown
    [InlineData(TypeMap.Forest, false, 0, 3, null, 0, false)]
    [InlineData(TypeMap.Forest, false, 1, 3, typeBoxGift.Base, 1, true)]
    [InlineData(TypeMap.Forest, false, 2, 3, typeBoxGift.Epic, 1, true)]
    [InlineData(TypeMap.Forest, true, 2, 3, typeBoxGift.Special, 1, true)]
    [InlineData(TypeMap.Forest, false, 3, 4, null, 1, false)] // no chest of its own: nothing, and no empty icon
    [InlineData(TypeMap.Tutorial, false, 1, 3, typeBoxGift.Base, 1, true)]
    [InlineData(TypeMap.Tutorial, true, 2, 3, typeBoxGift.Special, 1, true)]
    public void Forest_and_tutorial_rewards_are_one_chest_key_and_no_currency(TypeMap map, bool win, int w, int n, typeBoxGift? chest, int icons, bool shown)
    {
        using var f = new BattleFixture(map, BattleFixture.Maps(BattleFixture.SimpleMap(n)));
        f.Spawner.turnRun = w;
        f.Control.isFigfht = true;

        if (win) f.Control.ShowWin();
        else f.Control.ColWithEnemy(99);

        foreach (var kind in Enum.GetValues<typeBoxGift>())
            Assert.Equal(kind == chest ? 1 : 0, f.StoredKeys(kind));
        // HasKey is stricter than comparing with 0: even a stored zero would mean that the
        // currency code had run on these maps.
        Assert.False(Prefs.HasKey(KeySave.Gold));
        Assert.False(Prefs.HasKey(KeySave.Gem));
        var made = Icons(f.Control);
        Assert.Equal(icons, made.Count);
        // Wave 0 leaves no icon to look at, so the checks on the first one would index an empty
        // list.
        if (icons == 0) return;
        Assert.Equal(shown, made[0].gameObject.activeSelf);
        Assert.Equal(2f, made[0].transform.localScale.X);
        if (shown) Assert.Equal("x1", made[0].txtNum!.text);
    }

    [Fact]
    public void Winning_a_main_map_raises_the_progress_before_the_reward_and_only_once()
    {
        var maps = BattleFixture.Maps(BattleFixture.SimpleMap(2), BattleFixture.SimpleMap(2), BattleFixture.SimpleMap(6));
        using var f = new BattleFixture(TypeMap.MainGame, maps, beforeStart: () => Prefs.SetInt(KeySave.turnEnemy, 2));

        f.PlayMap();

        Assert.True(f.Control.panelWin!.activeSelf);
        Assert.Equal(3, Prefs.GetInt(KeySave.turnEnemy));
        Assert.Equal(3, f.Flushed(KeySave.turnEnemy)?.Int);
        // The progress goes from 2 to 3 first, and the reward uses the new value: 1000 + 3 * 1000
        // for the map and 5 * 100 for the last wave index of six. Paying before the raise would
        // give 3500.
        Assert.Equal(1000 + 3000 + 500, Prefs.GetInt(KeySave.Gold));
        Assert.Equal(1, Prefs.GetInt(KeySave.Gem));
        Assert.Equal(1, f.StoredKeys(typeBoxGift.Epic));
        Assert.True(f.Host.Logged(WaveSpawner.MapDoneLog));
        Assert.Equal(5, f.Host.Logs.Count(l => l.text == WaveSpawner.TurnDoneLog));

        // A second end-of-map signal finds the battle over and grants nothing more.
        f.Control.ShowWin();
        // Extra frames give a delayed second grant time to show up before the totals are compared.
        f.Step(10);
        Assert.Equal(4500, Prefs.GetInt(KeySave.Gold));
        Assert.Equal(1, f.StoredKeys(typeBoxGift.Epic));
    }

    [Fact]
    public void Two_main_wins_in_a_row_from_a_fresh_start_reach_progress_two()
    {
        var maps = BattleFixture.Maps(BattleFixture.SimpleMap(2), BattleFixture.SimpleMap(2), BattleFixture.SimpleMap(2));
        using var f = new BattleFixture(TypeMap.MainGame, maps);
        f.PlayMap();
        // Reloading the scene makes the next battle read the saved progress, as a player's next
        // visit would. The spawner is then read from the fixture again rather than kept from the
        // first battle.
        SceneManager.LoadSceneNow(BattleScenes.MainGame);
        f.Step();
        Assert.Equal(1, f.Spawner.turnMapEnemy);
        f.PlayMap();

        Assert.Equal(2, Prefs.GetInt(KeySave.turnEnemy));
        // Each bracket is one win with the progress already raised, to 1 and then to 2, plus 100
        // for wave index 1, the last of two waves.
        Assert.Equal((1000 + 1000 + 100) + (1000 + 2000 + 100), Prefs.GetInt(KeySave.Gold));
        Assert.Equal(2, f.StoredKeys(typeBoxGift.Epic));
    }

    /// <summary>
    /// Progress 7 lies far past the last map, so the three-wave map is played, yet the gold counts
    /// progress 8: 1000 + 8 * 1000, plus 2 * 100 for its last wave index.
    /// </summary>
    [Fact]
    public void Progress_past_the_last_map_replays_the_last_map_with_the_rewards_of_the_level_reached()
    {
        var maps = BattleFixture.Maps(BattleFixture.SimpleMap(2), BattleFixture.SimpleMap(3));
        using var f = new BattleFixture(TypeMap.MainGame, maps, beforeStart: () => Prefs.SetInt(KeySave.turnEnemy, 7));
        Assert.Equal(3, f.Spawner.ListTurnEnemy.Count);
        Assert.Equal(7, f.Spawner.turnMapEnemy);

        f.PlayMap();

        Assert.Equal(8, Prefs.GetInt(KeySave.turnEnemy));
        Assert.Equal(1000 + 8000 + 200, Prefs.GetInt(KeySave.Gold));
    }

    /// <summary>
    /// No wave has been started here, so the signal must leave panels, icons and stored gold
    /// untouched.
    /// </summary>
    [Fact]
    public void A_win_signal_between_waves_is_ignored()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(3)));
        f.Control.ShowWin();
        Assert.False(f.Control.panelWin!.activeSelf);
        Assert.False(f.Control.panelReward!.activeSelf);
        Assert.False(Prefs.HasKey(KeySave.Gold));
        Assert.Equal(0, f.Control.parentRWEnd!.childCount);
    }

    [Theory]
    [InlineData(250, true)]
    [InlineData(0, false)]
    [InlineData(-40, false)]
    public void Gold_and_diamond_changes_are_stored_at_once_and_only_gains_are_announced(int amount, bool announced)
    {
        // Both totals start above zero so that a loss can be seen. The -40 row takes the diamonds
        // from 10 to -30, and that value is stored as it is.
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)),
            beforeStart: () => { Prefs.SetInt(KeySave.Gold, 100); Prefs.SetInt(KeySave.Gem, 10); });
        Assert.Equal(100, f.Control.Gold);

        f.Control.CHangeGold(amount);
        f.Control.CHangeGem(amount);

        Assert.Equal(100 + amount, f.Flushed(KeySave.Gold)?.Int);
        Assert.Equal(10 + amount, f.Flushed(KeySave.Gem)?.Int);
        Assert.Equal(100 + amount, f.Control.Gold);
        // Counts the message on display together with those still queued, and takes a missing or
        // destroyed message object as none.
        var messages = FloatingMessage.instance is { } m && EngineObject.Alive(m) ? m.PendingCount + (m.IsShowing ? 1 : 0) : 0;
        Assert.Equal(announced, messages > 0);
    }

    [Fact]
    public void A_gold_sum_past_the_largest_integer_stays_at_the_largest_integer()
    {
        // Only 5 below the limit, so adding 1000 in plain integer arithmetic would wrap round to a
        // negative total.
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)),
            beforeStart: () => Prefs.SetInt(KeySave.Gold, int.MaxValue - 5));
        f.Control.CHangeGold(1000);
        Assert.Equal(int.MaxValue, Prefs.GetInt(KeySave.Gold));
    }
}
