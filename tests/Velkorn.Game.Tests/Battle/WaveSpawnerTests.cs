/*
 * Runs the main and forest spawners frame by frame on small hand-made maps, and checks when
 * enemies appear, when a wave ends and which enemies the target queries return. A main wave is
 * governed by its counts, with intervals that are bounded and partly random; a forest wave lasts
 * until its time is up and the field is clear, or until its boss is reported dead. The turnRun
 * index moves on when a wave ends, so the tests read it as the sign of completion. The query tests
 * start no wave and put objects straight into ListEnemy.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Battle;

public class WaveSpawnerTests
{
    /// <summary>
    /// The interval starts as wave time divided by count: 10 / 2 = 5 and 6 / 3 = 2. Rows with two
    /// draws have a first countdown of 3 or less; a longer countdown uses a third draw, which sets
    /// the later interval between 2.6 + 0.5 = 3.1 and 2.6 + 1.2 = 3.8.
    /// </summary>
    [Theory]
    // wave time, count, scripted unit draws (r1, r2, r3), interval, first countdown
    [InlineData(10f, 2, new[] { 0f, 0f, 0f }, 3.1f, 3.5f)] // 5 cut to 3.6; countdown over 3: later every 2.6 + 0.5
    [InlineData(10f, 2, new[] { 1f, 1f, 1f }, 3.8f, 4.7f)] // 5 kept (under 6.1); countdown over 3: 2.6 + 1.2
    [InlineData(1f, 20, new[] { 0.5f, 0.5f }, 0.2f, 0.2f)] // 0.05 raised to 0.2, countdown never below 0.2
    [InlineData(6f, 3, new[] { 0.5f, 0.5f }, 2f, 1.8f)]
    [InlineData(0f, 0, new[] { 0f, 0f }, 1f, 0.9f)] // both replaced by 1
    public void Main_intervals_are_bounded_and_slightly_random(float time, int count, float[] draws, float interval, float countdown)
    {
        var wave = BattleFixture.Wave(time, (TypeEnemy.Melee, count));
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.MapOf(wave)));
        var script = new ScriptedRandom().Units(draws);
        // The script is installed after the fixture is built, so that its few draws are left for
        // the start of the wave.
        Rng.Use(script);

        f.Spawner.ClickNextTurn();

        Assert.Equal(interval, f.Spawner.ListTimeCooldown[0], 4);
        Assert.Equal(countdown, f.Spawner.timeCoolDowns[0], 4);
        // No draw may be left over, so a change in how many random numbers the spawner takes fails
        // here even if the times still match.
        Assert.Equal(0, script.RemainingUnits);
        // The spawner writes its corrections into the wave object itself; in the row with time 0
        // and count 0 both must be positive afterwards.
        Assert.True(wave.timeTurn > 0 && wave.listEnemy[0].numEnemy > 0);
    }

    [Fact]
    public void A_dense_main_wave_spawns_every_fifth_of_a_second_and_stops_at_its_count()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.MapOf(BattleFixture.Wave(1f, (TypeEnemy.Melee, 40)))));
        f.StartWave();
        f.RunSeconds(2f);
        // The raw interval 1 / 40 = 0.025 is raised to 0.2, so two seconds give about ten enemies;
        // nine is allowed for the frame on the boundary. All forty need about 8 seconds, which the
        // next run covers, and the last two seconds show that spawning has stopped.
        Assert.InRange(f.Alive, 9, 10);
        f.RunSeconds(8f);
        Assert.Equal(40, f.Alive);
        f.RunSeconds(2f);
        Assert.Equal(40, f.Alive);
        Assert.Equal(40, ((AutoAddEnemy)f.Spawner).enemiesSpawned[0]);
    }

    [Fact]
    public void The_main_enemy_counter_counts_each_entry_at_least_once_and_the_boss()
    {
        var wave = BattleFixture.BossWave(5f, TypeBoss.Rocket, (TypeEnemy.Melee, 3), (TypeEnemy.Ice, 0));
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.MapOf(wave, BattleFixture.Wave(1f, (TypeEnemy.Melee, 1)))));
        Assert.False(f.Control.pnNumEnemy!.activeSelf);

        f.StartWave();

        // 3 Melee, 1 for the Ice entry with count 0, and 1 for the boss make 5.
        Assert.Equal(5, f.Control.numEnemy);
        Assert.Equal("5", f.Control.txtNumE!.text);
        Assert.True(f.Control.pnNumEnemy.activeSelf);
        f.Step(10);
        Assert.Contains(f.Spawner.ListEnemy, e => e.name == nameof(PoolType.BossRocket));
    }

    [Fact]
    public void A_forest_wave_spawns_for_its_time_and_ends_when_the_time_is_up_and_the_field_clear()
    {
        var maps = BattleFixture.Maps(BattleFixture.MapOf(BattleFixture.Wave(20f, (TypeEnemy.Melee, 4)), BattleFixture.Wave(5f, (TypeEnemy.Melee, 1))));
        using var f = new BattleFixture(TypeMap.Forest, maps);
        f.StartWave();

        (float at, int alive)[] expected = [(4.9f, 0), (5.2f, 1), (10.2f, 2), (15.2f, 3), (20.2f, 4), (25f, 4)];
        var elapsed = 0f;
        foreach (var (at, alive) in expected)
        {
            // RunSeconds takes a duration, so the time already run is subtracted from the sample
            // time.
            f.RunSeconds(at - elapsed);
            elapsed = at;
            Assert.Equal(alive, f.Alive);
        }
        Assert.Equal(0, f.Spawner.turnRun);

        f.KillAll();
        f.Step();
        Assert.Equal(1, f.Spawner.turnRun);
        Assert.False(f.Control.isFigfht);
        Assert.True(f.Host.Logged(WaveSpawner.TurnDoneLog));
    }

    [Fact]
    public void A_forest_boss_death_ends_the_wave_at_once_and_clears_the_field()
    {
        var maps = BattleFixture.Maps(BattleFixture.MapOf(
            BattleFixture.BossWave(30f, TypeBoss.Defense, (TypeEnemy.Melee, 30)),
            BattleFixture.Wave(5f, (TypeEnemy.Melee, 1))));
        using var f = new BattleFixture(TypeMap.Forest, maps);
        f.StartWave();
        f.RunSeconds(4f);
        var boss = f.Spawner.ListEnemy.Single(e => e.name == nameof(PoolType.BossDefense));
        // The list is copied because ending the wave clears the field, and the enemies must still
        // be at hand for the checks below.
        var others = f.Spawner.ListEnemy.Where(e => e != boss).ToList();
        Assert.NotEmpty(others);

        // The boss leaves the list before it reports its death.
        f.Spawner.RemoveEnemyOnlist(boss);
        ((AutoAddEnemyForest)f.Spawner).CheckDoneBoss();

        // No frame is stepped after the report, so the wave must end within the CheckDoneBoss call
        // itself, long before its 30 seconds are up.
        Assert.Equal(1, f.Spawner.turnRun);
        Assert.False(f.Control.isFigfht);
        Assert.All(others, e => Assert.False(e.activeSelf));
        Assert.All(others, e => Assert.Null(e.transform.parent));
        Assert.Equal(350 + 30 + 200, f.Control.Coin);
    }

    [Theory]
    [InlineData(TypeMap.MainGame)]
    [InlineData(TypeMap.Forest)]
    public void A_first_wave_of_only_a_boss_lets_the_boss_out_and_can_be_cleared(TypeMap map)
    {
        var maps = BattleFixture.Maps(BattleFixture.MapOf(BattleFixture.BossWave(1f, TypeBoss.Lightning), BattleFixture.SimpleMap(1).listTurnEnemy[0]));
        using var f = new BattleFixture(map, maps);
        f.StartWave();
        f.RunSeconds(0.2f);
        Assert.Equal(nameof(PoolType.BossLightning), Assert.Single(f.Spawner.ListEnemy).name);

        // Together with the 0.2 seconds above this passes the wave's 1 second, which the forest
        // map needs before a cleared field can end the wave.
        f.RunSeconds(1f);
        f.KillAll();
        f.Step();
        Assert.Equal(1, f.Spawner.turnRun);
    }

    [Fact]
    public void A_boss_report_between_waves_does_nothing()
    {
        using var f = new BattleFixture(TypeMap.Forest, BattleFixture.Maps(BattleFixture.SimpleMap(3)));
        ((AutoAddEnemyForest)f.Spawner).CheckDoneBoss();
        Assert.Equal(0, f.Spawner.turnRun);
        Assert.False(f.Host.Logged(WaveSpawner.TurnDoneLog));
    }

    [Fact]
    public void The_wave_counter_reads_wave_k_of_n()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(5)));
        var timer = f.Spawner.Timer!;
        Assert.Equal("Wave 1/5", timer.txtInfor!.text);
        Assert.Equal(0.2f, timer.slLeft!.value, 4);
        // A total of 0 is shown as 1, which also keeps the slider's fraction, such as 1 / 5 = 0.2
        // above, from dividing by zero.
        timer.SetInfor(3, 0);
        Assert.Equal("Wave 3/1", timer.txtInfor.text);
    }

    private static GameObject Enemy(WaveSpawner spawner, string name, float x, float y = 0f, bool active = true)
    {
        var go = new GameObject(name) { tag = KeySave.Enemy };
        go.transform.position = new Vector3(x, y, 0f);
        go.SetActive(active);
        spawner.ListEnemy.Add(go);
        return go;
    }

    [Fact]
    public void Target_queries_look_only_at_active_listed_enemies()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)));
        var s = f.Spawner;
        Assert.Null(s.FindLeftmostEnemy());
        Assert.Empty(s.FindEnemy(true, false, 3));

        var far = Enemy(s, "far", 5f);
        var tieFirst = Enemy(s, "tieFirst", 1f);
        Enemy(s, "tieSecond", 1f);
        Enemy(s, "hidden", -9f, active: false);
        var near = Enemy(s, "near", 7f, BattleScenes.EnemyBase.Y);

        // Two enemies share x = 1, and the one listed first wins.
        Assert.Same(tieFirst, s.FindLeftmostEnemy());
        Assert.Same(near, s.FindNearestEnemy());
        Assert.Equal(new[] { 1f, 1f, 5f }, s.FindEnemy(true, false, 3).Select(e => e.transform.position.X));
        // With the first flag the order is leftmost first; with the second it is nearest first,
        // which puts "near" ahead of "far" although its x is larger.
        Assert.Equal(new[] { near, far }, s.FindEnemy(false, true, 2));
        // Five enemies are listed but one is inactive, so asking for ten gives four.
        Assert.Equal(4, s.FindEnemy(false, false, 10).Count);
        Assert.Empty(s.FindEnemy(true, false, 0));
        Assert.DoesNotContain(s.FindEnemy(false, false, 10), e => e.name == "hidden");
    }

    [Fact]
    public void Find_enemy_returns_what_there_is_when_asked_for_more()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)));
        Enemy(f.Spawner, "a", 1f);
        Enemy(f.Spawner, "b", 2f);
        var into = new List<GameObject> { new("stale") };
        // The overload that fills a caller's list must empty it first, or targets from an earlier
        // query would remain.
        f.Spawner.FindEnemy(false, false, 3, into);
        Assert.Equal(2, into.Count);
        Assert.DoesNotContain(into, e => e.name == "stale");
    }

    [Fact]
    public void A_kept_find_enemy_answer_does_not_change_with_later_queries()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)));
        var left = Enemy(f.Spawner, "left", 1f);
        var right = Enemy(f.Spawner, "right", 6f);
        var kept = f.Spawner.FindEnemy(true, false, 2);

        var later = f.Spawner.FindEnemy(false, true, 1);
        f.Spawner.FindEnemy(false, false, 0);
        // Changing the later answer must not reach the kept one, which a shared result buffer
        // would allow.
        later.Add(left);

        Assert.NotSame(kept, later);
        Assert.Equal([left, right], kept);
    }
}
