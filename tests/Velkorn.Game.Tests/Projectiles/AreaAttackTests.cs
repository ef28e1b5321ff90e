/*
 * Checks three attacks that GameControl launches into a lane: the explosion, the lightning bolt
 * and the rolling ball. Recording enemies are placed first, the attack is launched, simulated time
 * runs, and the calls logged on the enemies are compared. The explosion and the ball are also
 * looked up in their pools, for the values they were launched with and for their return or reuse.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Projectiles;

public class AreaAttackTests
{
    [Fact]
    public void Explosion_damages_every_enemy_inside_its_area_once_and_plays_the_bomb_gear_sound()
    {
        using var f = new ProjectileFixture();
        // Enemy boxes are 0.5 wide, so these three span x 3.35 to 3.85, 1.95 to 2.45 and 5.75 to
        // 6.25 around a blast centred on 3.
        var inside = f.Enemy(new Vector3(3.6f, 0f, 0f));
        var edge = f.Enemy(new Vector3(2.2f, 0.2f, 0f));
        var outside = f.Enemy(new Vector3(6f, 0f, 0f));
        f.Host.Step();
        // Drops sounds logged during setup, so the bomb sound found below must come from this
        // explosion.
        f.Audio.ClearCalls();

        f.Control.AddBoom(new Vector3(3f, 0f, 0f), 21);
        var boom = Assert.Single(f.Shown(PoolType.Boom));
        var area = boom.GetComponent<DamagePlayer>()!;
        Assert.Equal((21, 0, 10, false, false), (area.Damage, area.hitCount, area.MaxHit, area.isCritIce, area.isCritPunch));
        Assert.Contains(f.Audio.Plays, p => p.clip == GameSounds.ForGear(typeGear.Boom));

        f.Run(0.3f);
        Assert.Equal(["TakeDamage(21)"], inside.Calls);
        Assert.Equal(["TakeDamage(21)"], edge.Calls);
        Assert.Empty(outside.Calls);
        f.Run(0.5f);
        Assert.Empty(f.Shown(PoolType.Boom)); // back in its pool
    }

    [Fact]
    public void Bolt_runs_right_along_the_lane_from_where_it_strikes()
    {
        using var f = new ProjectileFixture();
        var behind = f.Enemy(new Vector3(-1f, 0f, 0f));
        var near = f.Enemy(new Vector3(1f, 0.2f, 0f));
        var far = f.Enemy(new Vector3(10f, -0.2f, 0f));
        var above = f.Enemy(new Vector3(5f, 3f, 0f));
        f.Host.Step();
        f.Audio.ClearCalls();

        f.Control.AddLightning(new Vector3(0f, 0f, 0f), 14);
        Assert.Contains(f.Audio.Plays, p => p.clip == GameSounds.ForGear(typeGear.Lightning));
        f.Run(0.2f);
        Assert.Equal(["TakeDamage(14)"], near.Calls);
        Assert.Equal(["TakeDamage(14)"], far.Calls);
        Assert.Empty(behind.Calls);
        Assert.Empty(above.Calls);
    }

    /// <summary>
    /// The rows fit 1000 minus y times 100, with the product cut before the subtraction: 0.019
    /// gives 1.9, cut to 1, hence 999. Cutting the difference, 998.1, would give 998 instead.
    /// </summary>
    [Theory]
    [InlineData(-1.25f, 1125)]
    [InlineData(0.5f, 950)]
    [InlineData(-0.004f, 1000)] // cut toward zero
    [InlineData(0.019f, 999)]
    public void Lower_balls_draw_in_front(float y, int order)
    {
        using var f = new ProjectileFixture();
        Assert.Equal(order, GameControl.BallSortingOrder(y));
        f.Control.AddBall(new Vector3(-6f, y, 0f), 3);
        var ball = Assert.Single(f.Shown(PoolType.Ball));
        Assert.Equal(order, ball.GetComponentInChildren<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(3, ball.GetComponent<TrapControl>()!.Damage);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Ball_rolls_right_knocking_back_each_enemy_once_or_only_the_first(bool firstOnly, int punched)
    {
        using var f = new ProjectileFixture();
        var a = f.Enemy(new Vector3(-3f, 0f, 0f));
        var b = f.Enemy(new Vector3(0f, 0f, 0f));
        f.Control.AddBall(new Vector3(-6f, 0f, 0f), 4);
        var ball = Assert.Single(f.Shown(PoolType.Ball));
        ball.GetComponent<TrapControl>()!.isFirstPunch = firstOnly;
        f.Run(0.4f);
        Assert.True(ball.transform.position.X > -4.1f && ball.transform.position.X < -3.9f); // 5 units per second
        // After 1.6 s in all, at 5 units per second, the ball is near x = 2 and has passed both
        // enemies.
        f.Run(1.2f);
        Assert.Equal(["HitPunch(2,2,4)"], a.Calls);
        Assert.Equal(punched == 2 ? ["HitPunch(2,2,4)"] : [], b.Calls);

        // Pooled: shown again it has forgotten whom it hit.
        ball.SetActive(false);
        f.Control.AddBall(new Vector3(-6f, 0f, 0f), 4);
        // The checks below mean something only on the same object; a new copy would pass them
        // anyway.
        Assert.Same(ball, Assert.Single(f.Shown(PoolType.Ball)));
        Assert.Empty(ball.GetComponent<TrapControl>()!.enemyHitList);
        Assert.False(ball.GetComponent<TrapControl>()!.hasPunchedFirst);
    }
}
