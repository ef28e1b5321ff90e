/*
 * Checks the flight of the pooled boomerang and of the homing missile, which is instantiated from
 * a template instead. Boomerang tests launch with SetInforBullet, arm the DamagePlayer area on the
 * same object where damage matters, and then watch the turn, the return and the hits. Missile
 * tests follow its choice of target and the ways its flight can end, by fuse or by contact, and
 * one pins down the angle helper it offers. Many use 0.02 s frames, so that times and positions
 * can be checked closely.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Projectiles;

public class BoomerangAndMissileTests
{
    /// <summary>
    /// Takes a copy from the pool and only places it; the caller still has to launch it with
    /// SetInforBullet. A reused copy may have served an earlier throw.
    /// </summary>
    private static BulletBoomerang Boomerang(ProjectileFixture f, Vector3 from)
    {
        var go = f.Pools.Spawn(PoolType.bulletBumerangP);
        go.transform.position = from;
        return go.GetComponent<BulletBoomerang>()!;
    }

    [Fact]
    public void Boomerang_turns_at_its_range_and_is_hidden_back_at_its_launch_point_not_its_thrower()
    {
        using var f = new ProjectileFixture(frameTime: 0.02f);
        var thrower = f.Target(new Vector3(1f, 0.5f, 0f));
        var target = f.Target(new Vector3(11f, 0.5f, 0f));
        var boomerang = Boomerang(f, thrower.transform.position);
        boomerang.SetInforBullet(thrower.transform.position, target, 10f, null);
        Assert.Equal(Vector3.UnitX, boomerang.direction);

        // The boomerang covers its ten units in one second, 0.2 per frame. At 0.98 s it is still
        // short of x = 11, and at 1.02 s it has turned, at most a frame or so beyond.
        f.Run(0.98f);
        Assert.False(boomerang.returning);
        f.Run(0.04f);
        Assert.True(boomerang.returning);
        Assert.InRange(boomerang.transform.position.X, 10.9f, 11.3f);

        thrower.transform.position = new Vector3(-3f, 0.5f, 0f); // the thrower walked on: irrelevant
        // The way back takes as long as the way out, so it is still shown after 0.9 s and gone
        // after one second.
        f.Run(0.9f);
        Assert.True(boomerang.gameObject.activeSelf);
        f.Run(0.1f);
        Assert.False(boomerang.gameObject.activeSelf);
        Assert.True(Vector3.Distance(boomerang.transform.position, new Vector3(1f, 0.5f, 0f)) <= boomerang.returnThreshold);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]          // no way to go: zero direction, straight back
    [InlineData(0f, -3f, 0f, -1f)]        // a given direction is made a unit vector
    [InlineData(0.000001f, 0f, 0f, 0f)]   // closer than 0.00001 counts as none
    public void Boomerang_direction_is_a_unit_vector_or_none(float dx, float dy, float ex, float ey)
    {
        using var f = new ProjectileFixture();
        var boomerang = Boomerang(f, Vector3.Zero);
        // A Vector3 as second argument is a direction, while a GameObject there is a place to fly
        // toward.
        boomerang.SetInforBullet(Vector3.Zero, new Vector3(dx, dy, 0f), 10f, null);
        Assert.Equal(new Vector3(ex, ey, 0f), boomerang.direction);
    }

    [Fact]
    public void Boomerang_area_touches_an_enemy_on_the_way_out_and_again_on_the_way_back()
    {
        using var f = new ProjectileFixture(frameTime: 0.02f);
        var enemy = f.Enemy(new Vector3(5f, 0f, 0f));
        // A height of 0.4 runs through the enemy's box, which reaches from 0.005 to 0.955 above
        // its feet.
        var boomerang = Boomerang(f, new Vector3(0f, 0.4f, 0f));
        boomerang.SetInforBullet(new Vector3(0f, 0.4f, 0f), new Vector3(1f, 0f, 0f), 10f, null);
        // With a hit limit of 10, the second contact is not cut off by the count.
        boomerang.GetComponent<DamagePlayer>()!.SetInforDamage(6, 10, false, false);
        f.Run(2.2f);
        Assert.False(boomerang.gameObject.activeSelf);
        Assert.Equal(["TakeDamage(6)", "TakeDamage(6)"], enemy.Calls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_gears_boomerang_after_a_soldiers_critical_one_only_damages(bool soldierIce, bool soldierPunch)
    {
        using var f = new ProjectileFixture(frameTime: 0.02f);
        var enemy = f.Enemy(new Vector3(5f, 0f, 0f));
        // A boomerang soldier's throw arms the shared pool's copy with its critical blows.
        var thrown = Boomerang(f, new Vector3(0f, 0.4f, 0f));
        thrown.SetInforBullet(new Vector3(0f, 0.4f, 0f), new Vector3(-1f, 0f, 0f), 1f, null);
        thrown.GetComponent<DamagePlayer>()!.SetInforDamage(3, 10, soldierIce, soldierPunch);
        // Puts the armed copy away, so that the gear's throw draws this same object from the pool.
        thrown.HideOrDestroy();

        var gearObject = new GameObject("Gear");
        gearObject.SetActive(false); // no first frame: its kind and damage stay as set
        gearObject.transform.position = new Vector3(0f, 0.4f, 0f);
        var gear = gearObject.AddComponent(new BaseGear { typeGear = typeGear.Bumerang, Damage = 9 });
        gear.SHootBumerang(enemy.gameObject);

        var area = Assert.Single(f.Shown(PoolType.bulletBumerangP)).GetComponent<DamagePlayer>()!;
        // Without this check, a fresh copy with unset flags could pass the next assertion and
        // prove nothing about reuse.
        Assert.Same(thrown.gameObject, area.gameObject);
        Assert.Equal((9, 0, 10, false, false), (area.Damage, area.hitCount, area.MaxHit, area.isCritIce, area.isCritPunch));
        f.Run(0.7f); // out past the enemy, not yet back
        Assert.Equal(["TakeDamage(9)"], enemy.Calls);
    }

    /// <summary>
    /// Not pooled: the missile is made directly from its template, so the tests read its end from
    /// IsAlive rather than from activeSelf.
    /// </summary>
    private static HomingMissile Missile(ProjectileFixture f, Vector3 at) =>
        GameObject.Instantiate(ProjectileTemplates.Missile(), at).GetComponent<HomingMissile>()!;

    [Fact]
    public void Missile_with_no_enemy_heads_for_the_enemy_base_and_explodes_two_seconds_after_launch()
    {
        using var f = new ProjectileFixture(frameTime: 0.02f);
        var start = f.Target(new Vector3(-2f, 4f, 0f));
        var missile = Missile(f, new Vector3(-4f, 3f, 0f));
        missile.SetInforBullet(start, f.Target(Vector3.Zero));
        Assert.Same(f.HouseEnemy, missile.target); // the given target is replaced

        // These two runs bracket the fuse: 1.98 s is one frame before two seconds, 2.02 s one
        // frame after.
        f.Run(1.98f);
        Assert.True(missile.IsAlive);
        Assert.Empty(f.Shown(PoolType.Boom));
        f.Run(0.04f);
        Assert.False(missile.IsAlive);
        var boom = Assert.Single(f.Shown(PoolType.Boom));
        // The bomb gear's damage at the player's skill level (0 without skill records).
        Assert.Equal(ProjectileFixture.BoomDamage, boom.GetComponent<DamagePlayer>()!.Damage);
    }

    [Fact]
    public void Missile_goes_for_the_leftmost_enemy_after_its_out_leg_and_explodes_on_contact()
    {
        using var f = new ProjectileFixture(frameTime: 0.02f);
        // The right enemy is made first and so stands first in the spawner's list; choosing the
        // left one shows that position decides, not list order.
        var right = f.Enemy(new Vector3(6f, 0f, 0f));
        var left = f.Enemy(new Vector3(2f, 0f, 0f));
        var start = f.Target(new Vector3(0f, 4f, 0f));
        var missile = Missile(f, new Vector3(0f, 3f, 0f));
        // A short out leg and fast turning bring the missile round early enough: 90 frames of 0.02
        // s are 1.8 s, less than the fuse.
        missile.backTime = 0.1f;
        missile.rotateSpeed = 2000f;
        missile.SetInforBullet(start, null);
        Assert.Same(left.gameObject, missile.target);

        f.Host.Step("the missile explodes", () => !missile.IsAlive, 90); // on contact, before its 2 s fuse
        var boom = Assert.Single(f.Shown(PoolType.Boom));
        // The explosion is centred on the enemy's own position, not on the point where the missile
        // touched its box.
        Assert.True(Vector3.Distance(boom.transform.position, left.transform.position) < 1e-3f, $"boom at {boom.transform.position}");
        Assert.Empty(right.Calls);
    }

    [Fact]
    public void Missile_with_neither_start_point_nor_target_flies_straight_on_without_exploding()
    {
        using var f = new ProjectileFixture(frameTime: 0.05f);
        // The enemy base is known to both the spawner and the controller, so both references must
        // go before the missile is left with no target at all.
        f.Spawner.HouseEnemy = null;
        GameObject.Destroy(f.Control.gameObject);
        f.Host.Step();
        var missile = Missile(f, Vector3.Zero);
        missile.transform.rotation = 90f;
        missile.SetInforBullet(null, null);
        // Three seconds is longer than the two-second fuse of a normal launch. Rotation 90 points
        // up, and y near 30 means 10 units per second without any turn.
        f.Run(3f);
        Assert.True(missile.IsAlive);
        Assert.InRange(missile.transform.position.Y, 29.9f, 30.1f);
        Assert.InRange(missile.transform.position.X, -0.01f, 0.01f);
    }

    /// <summary>
    /// The result is not wrapped back into ±180. From 170 the short way to -170 is +20, less than
    /// the step of 30, so the turn ends at 190, the same heading as -170.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 10f, 10f)]
    [InlineData(170f, -170f, 30f, 190f)]  // the short way, across ±180
    [InlineData(10f, 0f, 45f, 0f)]        // within the step: it arrives
    public void Turning_takes_the_short_way_and_never_overshoots(float from, float to, float step, float expected) =>
        Assert.Equal(expected, HomingMissile.MoveTowardsAngle(from, to, step), 3);
}
