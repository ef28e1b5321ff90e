/*
 * Applies poison, fire, ice, punch and slow to enemies and checks lost health, speed, position and
 * flash at chosen moments. Most tests first pass the entry hop, and where movement would blur the
 * result they use an enemy with zero speed. They then apply one effect and run the clock to just
 * before and just after the moment it should change. An effect's own damage is often 0, so the
 * loss that is measured comes from the hit being tested.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Units;

public class EnemyEffectTests
{
    private static readonly Vector3 Spawn = new(3f, 0f, 0f);

    /// <summary>A set-up enemy whose entry hop is over; it stands still unless told to walk.</summary>
    private static EnemyAI Standing(UnitFixture f, PoolType kind = PoolType.EnemyDefense)
    {
        var enemy = f.Dummy(kind, Spawn);
        f.Run(0.5f);
        // Both speeds must be zeroed: the end of a slow brings moveSpeed back to normalMoveSpeed,
        // so clearing moveSpeed alone could set the enemy walking again.
        enemy.moveSpeed = enemy.normalMoveSpeed = 0f;
        return enemy;
    }

    /// <summary>
    /// Counts from full health, so it adds up everything the enemy has lost since it was set up.
    /// </summary>
    private static int Lost(EnemyAI e) => e.MaxHealth - e.curHealth;

    [Theory]
    [InlineData(7, 9)]
    [InlineData(10, 13)]
    [InlineData(3, 3)]
    public void Poison_multiplies_every_hit_by_1_3_and_truncates(int hit, int expected)
    {
        using var f = new UnitFixture();
        var enemy = Standing(f);
        enemy.HitPoisoned(5f, 0);
        // 7 * 1.3 = 9.1 gives 9 and 3 * 1.3 = 3.9 gives 3. The last case tells truncation from
        // rounding, which would give 4.
        enemy.TakeDamage(hit);
        Assert.Equal(expected, Lost(enemy));
    }

    [Fact]
    public void Poison_wears_off_after_its_time()
    {
        using var f = new UnitFixture();
        var enemy = Standing(f);
        enemy.HitPoisoned(1f, 0);
        // 0.1 s past the poison's end, so the next hit of 10 must cost exactly 10 and not 13.
        f.Run(1.1f);
        enemy.TakeDamage(10);
        Assert.Equal(10, Lost(enemy));
    }

    [Fact]
    public void A_fresh_burn_deals_its_damage_twice_at_once_then_once_per_interval()
    {
        using var f = new UnitFixture();
        var enemy = Standing(f);
        // The call deals 10 itself and tick 0 follows at once with another 10, hence 20. Ticks 1
        // and 2 come at 1 s and 2 s, giving 30 and 40, and a count of 3 allows no tick 3.
        enemy.HitFire(3f, 1f, 10);
        Assert.Equal(20, Lost(enemy));
        f.Run(0.9f);
        Assert.Equal(20, Lost(enemy));
        f.Run(0.2f);
        Assert.Equal(30, Lost(enemy));
        f.Run(1f);
        Assert.Equal(40, Lost(enemy));
        f.Run(3f);
        Assert.Equal(40, Lost(enemy));
    }

    [Theory]
    [InlineData(0f, 10)]
    [InlineData(1f, 20)]
    [InlineData(2.5f, 40)] // ticks 0, 1, 2
    public void Burn_ticks_while_the_tick_number_is_below_the_count(float count, int total)
    {
        using var f = new UnitFixture();
        var enemy = Standing(f);
        // Count 0 leaves only the direct 10. Count 1 adds tick 0 for 20. Count 2.5 admits ticks 0,
        // 1 and 2, since 2 < 2.5, for 10 + 30 = 40.
        enemy.HitFire(count, 0.5f, 10);
        f.Run(3f);
        Assert.Equal(total, Lost(enemy));
    }

    [Fact]
    public void A_new_burn_replaces_the_running_one()
    {
        using var f = new UnitFixture();
        var enemy = Standing(f);
        enemy.HitFire(3f, 1f, 10);
        f.Run(0.5f);
        enemy.HitFire(1f, 1f, 4); // stops the 10-point ticks
        f.Run(3f);
        // The first burn has dealt 20 by 0.5 s. The second deals 4 directly and 4 in its only
        // tick. If the old burn had gone on, its ticks at 1 s and 2 s would add another 20.
        Assert.Equal(20 + 8, Lost(enemy));
    }

    [Fact]
    public void Freeze_holds_an_enemy_and_its_animation_then_lets_it_walk_on()
    {
        using var f = new UnitFixture();
        // Uses a walking enemy instead of Standing, because the test must see it move again once
        // the ice ends.
        var enemy = f.Dummy(PoolType.EnemyDefense, Spawn);
        f.Run(0.5f);
        enemy.HitIce(1f, 5);
        var x = enemy.transform.position.X;
        Assert.True(enemy.isFrozen);
        Assert.Equal(0f, enemy.skeletonAnimation!.timeScale);
        f.Run(0.9f);
        // Compared without tolerance: a frozen enemy may not drift at all. The second run ends at
        // 1.2 s, 0.2 s after the thaw, which leaves time for some steps to the left.
        Assert.Equal(x, enemy.transform.position.X);
        f.Run(0.3f);
        Assert.False(enemy.isFrozen);
        Assert.Equal(1f, enemy.skeletonAnimation.timeScale);
        Assert.True(enemy.transform.position.X < x);
        Assert.Equal(5, Lost(enemy));
    }

    [Fact]
    public void A_boss_takes_the_damage_of_ice_but_is_not_frozen()
    {
        using var f = new UnitFixture();
        var boss = f.Dummy(PoolType.BossDefense, Spawn);
        f.Run(0.5f);
        var x = boss.transform.position.X;
        boss.HitIce(1f, 5);
        Assert.False(boss.isFrozen);
        f.Run(0.5f);
        // The boss kept walking through the time in which an ordinary enemy would be held.
        Assert.True(boss.transform.position.X < x);
        Assert.Equal(5, Lost(boss));
    }

    [Theory]
    [InlineData(PoolType.EnemyDefense, 0.5f)]
    [InlineData(PoolType.BossRocket, 0f)]
    public void Punch_pushes_an_enemy_back_on_an_arc_and_a_boss_hops_in_place(PoolType kind, float pushed)
    {
        using var f = new UnitFixture();
        var enemy = Standing(f, kind);
        var start = enemy.transform.position;
        enemy.HitPunch(1f, 0.5f, 3);
        // 0.2 s is in mid-push, when the enemy must be clearly off the ground. By 0.5 s it has
        // landed on groundY, 0.5 further right for an ordinary enemy and at the same X for a boss.
        f.Run(0.2f);
        Assert.True(enemy.transform.position.Y > start.Y + 0.5f, "the push is an arc");
        f.Run(0.3f);
        Assert.Equal(start.X + pushed, enemy.transform.position.X, 4);
        Assert.Equal(enemy.groundY, enemy.transform.position.Y, 4);
        Assert.Equal(3, Lost(enemy));
    }

    [Fact]
    public void A_second_slow_replaces_the_first_and_speed_comes_back_only_when_it_ends()
    {
        using var f = new UnitFixture();
        var enemy = f.Dummy(PoolType.EnemyGun, Spawn);
        var normal = enemy.normalMoveSpeed;
        enemy.HitSlow(1f, 0);
        Assert.Equal(0.3f * normal, enemy.moveSpeed, 5);
        f.Run(0.6f);
        enemy.HitSlow(1f, 0);
        // Now at 1.2 s: the first slow would have ended at 1.0 s, but the second runs from 0.6 s
        // to 1.6 s. The speed must be 0.3 of normal, neither restored early nor slowed twice to
        // 0.09. The last run reaches 1.7 s.
        f.Run(0.6f); // past the end of the first slow
        Assert.Equal(0.3f * normal, enemy.moveSpeed, 5);
        f.Run(0.5f);
        Assert.Equal(normal, enemy.moveSpeed, 5);
    }

    [Fact]
    public void A_push_and_flash_restarted_midway_play_again_from_where_the_enemy_is()
    {
        using var f = new UnitFixture();
        var fresh = Standing(f);
        var again = Standing(f);
        again.HitPunch(1f, 0.5f, 0);
        f.Host.Step(); // mid-air and mid-fade
        // Confirms that the first flash is partly faded; otherwise the second punch would not be
        // interrupting anything.
        Assert.InRange(again.material!.Flash, 0.01f, 0.99f);

        var freshX = fresh.transform.position.X;
        // Taken in mid-push, so the second push is measured from where the enemy is now, not from
        // where it first stood.
        var againX = again.transform.position.X;
        fresh.HitPunch(1f, 0.5f, 0);
        again.HitPunch(1f, 0.5f, 0);
        for (var frame = 0; frame < 25; frame++)
        {
            // Both were punched in the same frame, so their flashes must match exactly in every
            // frame. Positions are compared as shifts from each one's own start, because those
            // starts differ.
            Assert.Equal(fresh.material!.Flash, again.material.Flash);
            Assert.Equal(fresh.transform.position.X - freshX, again.transform.position.X - againX, 4);
            f.Host.Step();
        }
        Assert.Equal(againX + 0.5f, again.transform.position.X, 4);
        Assert.Equal(again.groundY, again.transform.position.Y, 4);
    }

    [Fact]
    public void Hits_flash_only_the_enemy_hit()
    {
        using var f = new UnitFixture();
        var hit = Standing(f);
        var other = f.Dummy(PoolType.EnemyDefense, Spawn + new Vector3(1f, 0f, 0f));
        f.Host.Step();
        hit.TakeDamage(1);
        // Read before any frame runs: a hit sets the flash to 1 at once. The other enemy staying
        // at 0 shows that the two do not share a material.
        Assert.Equal(1f, hit.material!.Flash);
        Assert.Equal(0f, other.material!.Flash);
        f.Run(0.2f);
        Assert.Equal(0f, hit.material.Flash);
    }

    [Fact]
    public void A_dead_enemy_takes_no_damage_and_no_effects()
    {
        using var f = new UnitFixture();
        var enemy = f.Enemy(PoolType.EnemyDefense, Spawn, stats: new DataE { HealthDefeault = 10 });
        enemy.TakeDamage(12);
        Assert.True(enemy.isDead);
        // Health after a hit of 12 on 10 is recorded instead of assumed, so the test holds whether
        // or not the value stops at 0.
        var health = enemy.curHealth;
        enemy.TakeDamage(5);
        enemy.HitFire(3f, 1f, 5);
        Assert.Equal(health, enemy.curHealth);
    }

    [Fact]
    public void A_reused_enemy_comes_back_clean()
    {
        using var f = new UnitFixture();
        var enemy = f.Enemy(PoolType.EnemyIce, Spawn, stats: new DataE { HealthDefeault = 10 });
        enemy.HitPoisoned(10f, 0);
        enemy.HitSlow(10f, 0);
        // The ice hit kills while all three effects have 10 s left, so none can have run out
        // before the object is reused.
        enemy.HitIce(10f, 20);
        Assert.True(enemy.isDead);
        var again = f.Enemy(PoolType.EnemyIce, Spawn, stats: new DataE { HealthDefeault = 10 });
        // The checks below only mean something if the pool returned the same object, so this comes
        // first.
        Assert.Same(enemy, again);
        Assert.False(again.isDead || again.isFrozen || again.isPoisoned);
        Assert.Equal(again.normalMoveSpeed, again.moveSpeed);
        Assert.Equal(10, again.curHealth);
    }
}
