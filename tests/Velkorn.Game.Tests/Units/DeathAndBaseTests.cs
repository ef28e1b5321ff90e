/*
 * Checks what follows when a unit dies or reaches a base: coins, the enemy counter, lives, the
 * spawner's lists and the move to the next wave. The map type and the tutorial flag given to
 * UnitFixture select the rules, so most cases run the same steps under different maps and compare
 * the totals. The last test drives a whole wave through a real spawner, frame by frame, with
 * damage zones standing in for the player's side.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Units;

public class DeathAndBaseTests
{
    private static readonly Vector3 Field = new(2f, 0f, 0f);

    [Theory]
    [InlineData(TypeMap.MainGame, false, 1, 1)]
    [InlineData(TypeMap.Forest, false, 0, 1)]
    [InlineData(TypeMap.Tutorial, true, 0, 0)]
    public void A_kill_pays_a_coin_on_the_main_map_only_and_lowers_the_counter_except_in_the_tutorial(
        TypeMap map, bool tutorial, int coins, int counted)
    {
        using var f = new UnitFixture(map, tutorial);
        var parent = new GameObject("Spawner");
        var enemy = f.Enemy(PoolType.EnemyGun, Field, stats: new DataE { HealthDefeault = 10 });
        // Given a parent so that the later null check means something: a dying enemy must detach
        // from its spawner.
        enemy.transform.SetParent(parent.transform);
        f.Game.Coin = 40;
        f.Game.numEnemy = 5;

        // The hit equals the 10 health, so reaching exactly 0 already kills. From 40 coins and a
        // counter of 5, the main map gives 41 and 4, the forest 40 and 4, and the tutorial 40 and
        // 5.
        enemy.TakeDamage(10);

        Assert.True(enemy.isDead);
        Assert.False(enemy.gameObject.activeSelf);
        Assert.Null(enemy.transform.parent);
        Assert.Equal(40 + coins, f.Game.Coin);
        Assert.Equal(5 - counted, f.Game.numEnemy);
        Assert.DoesNotContain(enemy.gameObject, map == TypeMap.MainGame ? f.MainSpawner.ListEnemy : f.ForestSpawner.ListEnemy);

        enemy.Die(); // dies once
        // A second payout would show here as 42 on the main map.
        Assert.Equal(40 + coins, f.Game.Coin);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Off_the_main_map_a_boss_death_ends_the_wave_at_once_but_not_a_tutorial_boss(bool tutorial, bool othersStay)
    {
        using var f = new UnitFixture(tutorial ? TypeMap.Tutorial : TypeMap.Forest, tutorial);
        var spawner = f.ForestSpawner;
        // Two turns are needed so that the step from turn 0 to turn 1 has somewhere to go. Their
        // 10 s length never runs out, because the test runs no frames.
        spawner.ListTurnEnemy = [new ListEnemyAttack { timeTurn = 10f }, new ListEnemyAttack { timeTurn = 10f }];
        spawner.inforTurn = spawner.ListTurnEnemy[0];
        spawner.oldTurn = spawner.turnRun = 0;
        var boss = f.Enemy(PoolType.BossDefense, Field, stats: new DataE { HealthDefeault = 10 });
        var other = f.Dummy(PoolType.EnemyDefense, Field + Vector3.UnitX);

        boss.TakeDamage(10);

        // In the forest the boss's death hides the other enemy and moves turnRun to 1. In the
        // tutorial the other enemy stays and turnRun remains 0.
        Assert.Equal(othersStay, other.gameObject.activeSelf);
        Assert.Equal(othersStay ? 0 : 1, spawner.turnRun);
    }

    [Theory]
    [InlineData(PoolType.EnemyDefense, 1)]
    [InlineData(PoolType.EnemyFire, 1)]
    [InlineData(PoolType.BossLightning, 5)]
    public void An_enemy_reaching_the_base_costs_a_life_a_boss_five_and_dies(PoolType kind, int lost)
    {
        using var f = new UnitFixture();
        f.House.layer = 0;
        f.House.AddComponent(new BoxCollider2D { size = new Vector2(1f, 4f) });
        f.House.AddComponent(new ColHousePlayer());
        f.Game.Coin = 0;
        var enemy = f.Enemy(kind, new Vector3(0.3f, 0f, 0f));

        f.Host.RunFrames(2);

        // Life starts at 12, so an ordinary enemy leaves 11 and a boss leaves 7.
        Assert.Equal(12 - lost, f.Game.Life);
        Assert.True(enemy.isDead);
        Assert.False(enemy.gameObject.activeSelf);
        // Dying at the base still pays the single coin of the main map, for a boss as well.
        Assert.Equal(1, f.Game.Coin);
    }

    [Fact]
    public void A_tutorial_wave_clears_when_its_enemies_are_killed_by_the_player_side()
    {
        using var f = new UnitFixture(TypeMap.Tutorial, tutorialEnemies: true);
        var enemyBase = new GameObject("HouseEnemy");
        enemyBase.transform.position = new Vector3(4f, 0f, 0f);
        // One turn with two melee enemies, followed by an empty one that gives the spawner a turn
        // to advance to.
        var wave = new ListEnemyAttack { timeTurn = 1f, listEnemy = [new turnEnemy { typeEnemy = TypeEnemy.Melee, numEnemy = 2 }] };
        var spawner = new GameObject("AutoAddEnemyForest").AddComponent(new AutoAddEnemyForest
        {
            HouseEnemy = enemyBase,
            ListTurninMap = [new ListTurninMap { listTurnEnemy = [wave, new ListEnemyAttack { timeTurn = 1f }] }],
        });
        f.Host.Step();
        f.Game.Coin = 0;
        spawner.ClickNextTurn();

        // Counted per life (pooled enemies come back as the same object): a count of zones also passed
        // with one enemy struck on several frames.
        var met = 0;
        var struck = new HashSet<GameObject>();
        // Stops when the fight ends or after 400 frames (8 s), so a wave that never clears fails
        // the assertions below instead of looping forever.
        for (var frame = 0; frame < 400 && f.Game.isFigfht; frame++)
        {
            f.Host.Step();
            // Forgets enemies that are hidden or off the list, so that a pooled object which
            // returns counts as a new enemy. It must run before the loop that adds to the set.
            struck.RemoveWhere(g => !g.activeInHierarchy || !spawner.ListEnemy.Contains(g));
            // Loops over a copy, because a change to ListEnemy during the loop would make its
            // enumerator throw.
            foreach (var enemy in spawner.ListEnemy.ToArray())
            {
                var e = enemy.GetComponent<EnemyAI>()!;
                if (!enemy.activeInHierarchy || e.isDead) continue;
                Assert.IsType<EnemyTutorial>(e);
                // Every living enemy gets a new zone each frame, strong enough to kill in one hit
                // and limited to one unit. Zones only act on a later step, which is why the same
                // enemy can be met again before it dies.
                var zone = PoolSpawn.Instance!.Spawn(PoolType.DamageP);
                zone.GetComponent<DamagePlayer>()!.SetInforDamage(10_000, 1, false, false);
                zone.transform.position = enemy.transform.position;
                if (struck.Add(enemy)) met++;
            }
        }

        Assert.True(met >= 2, $"only {met} enemies were met");
        Assert.False(f.Game.isFigfht);
        Assert.Equal(1, spawner.turnRun);
        // Tutorial kills pay nothing, so these 30 coins do not come from the two deaths.
        Assert.Equal(30, f.Game.Coin);
        Assert.Equal(0, spawner.transform.childCount);
    }
}
