/*
 * Follows arcing bullets from launch to landing or hit, with some checks shared by enemy bullets
 * and boomerangs. A bullet is taken from its pool, launched with SetInforBulletNormal and run
 * frame by frame. It then ends either on an enemy, with the effect of its kind, or at its end
 * point, with a stone hit or an explosion. Because projectiles go back to their pools, several
 * tests launch the same object twice and check that picture, facing, hit count and hit list start
 * afresh.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Projectiles;

public class BulletControlTests
{
    /// <summary>
    /// Compares by distance, so one tolerance covers all axes, and a NaN position fails too, since
    /// no comparison with NaN holds.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void Arc_peaks_at_half_time_and_lands_after_distance_over_speed_with_a_stone_hit()
    {
        using var f = new ProjectileFixture(frameTime: 0.05f);
        var target = f.Target(new Vector3(8f, 0f, 0f));
        var bullet = f.Bullet(Vector3.Zero);
        bullet.SetInforBulletNormal(typeBL.normal, null, 10, Vector3.Zero, target, false, 1, 8f, 2.5f);
        // Duration is distance over speed, 8 / 8 = 1 s; the arc's height does not lengthen it.
        Assert.Equal(1f, bullet.duration, 5);

        f.Run(0.5f);
        // The peak is half the arc argument: 2.5 gives a height of 1.25 above the middle of the
        // path.
        Near(new Vector3(4f, 1.25f, 0f), bullet.transform.position);
        Assert.Equal(0f, bullet.transform.rotation, 2); // level at the top of the arc

        // This stops at 0.95 s, one frame before landing, while the bullet is still shown and
        // pointing down.
        f.Run(0.45f);
        Assert.True(bullet.gameObject.activeSelf);
        Assert.True(bullet.transform.rotation < -20f); // coming down

        f.Run(0.1f);
        Assert.False(bullet.gameObject.activeSelf);
        var stone = Assert.Single(f.Shown(PoolType.HitStone));
        Assert.InRange(stone.transform.position.X, 7.8f, 8.2f);
        Assert.InRange(stone.transform.position.Y, -0.2f, 0.2f);
        Assert.Empty(f.Shown(PoolType.Boom));
    }

    [Theory]
    [InlineData(false, 8f, 0f)]  // the target still shown: the arc ends on it
    [InlineData(true, 4f, 0f)]   // hidden mid-flight: back to the point taken at launch, not its last place
    public void Homing_end_point_follows_a_shown_target_only(bool hideTarget, float endX, float endY)
    {
        using var f = new ProjectileFixture();
        var target = f.Target(new Vector3(4f, 0f, 0f));
        var bullet = f.Bullet(Vector3.Zero);
        // Four units at speed 4 make a flight of one second. Moving the target to x = 8 halfway
        // does not extend it: the bullet still ends between 0.95 and 1.05 s.
        bullet.SetInforBulletNormal(typeBL.normal, null, 10, Vector3.Zero, target, true, 1, 4f, 0f);
        f.Run(0.5f);
        target.transform.position = new Vector3(8f, 0f, 0f);
        f.Run(0.2f);
        // Hidden at 0.7 s, after the bullet has already followed the target's move for 0.2 s, so
        // the end point has to come back from 8 to 4.
        if (hideTarget) target.SetActive(false);
        f.Run(0.25f);
        var last = bullet.transform.position;
        f.Run(0.1f);
        Assert.False(bullet.gameObject.activeSelf);
        var stone = Assert.Single(f.Shown(PoolType.HitStone));
        Assert.InRange(stone.transform.position.X, endX - 0.2f, endX + 0.2f);
        Assert.InRange(stone.transform.position.Y, endY - 0.2f, endY + 0.2f);
        // Just before landing the bullet must not have flown past the end point and come back.
        Assert.True(last.X <= endX + 1e-3f);
    }

    /// <summary>
    /// A sprite that belongs to no template, so a picture left over from the last launch can be
    /// told apart by reference.
    /// </summary>
    private static readonly Sprite LastUsersPicture = new("Test/LastUser", new Vector2(0.2f, 0.2f), SpriteShape.Circle, Color.White);

    [Theory]
    [InlineData(PoolType.BulletNormal, 45f)]
    [InlineData(PoolType.BulletEnemy, 45f)]
    [InlineData(PoolType.bulletBumerangP, 0f)]
    [InlineData(PoolType.BulletBumerangE, 0f)]
    public void A_reused_projectile_given_no_picture_shows_its_templates_at_its_launch_facing(PoolType kind, float facing)
    {
        using var f = new ProjectileFixture();
        // The fixture registers only the projectile and effect kinds. A kind it lacks gets a pool
        // built from the unit templates, which Also adds to the registry before returning it.
        var pool = f.Pools.FindPool(kind) ?? new MPool(kind, UnitTemplates.For(kind)).Also(f.Pools.pools.Add);
        var target = f.Target(new Vector3(4f, 0f, 0f));
        var first = pool.Spawn();
        // Read before any launch, while the copy still wears the picture of its template.
        var template = Picture(first).sprite;
        Assert.NotNull(template);

        Launch(first, LastUsersPicture, target);
        Assert.Same(LastUsersPicture, Picture(first).sprite);
        f.Run(0.3f); // the bullet turns along its arc, the boomerang spins
        first.SetActive(false);

        var again = pool.Spawn();
        Assert.Same(first, again);
        Launch(again, null, target);
        Assert.Same(template, Picture(again).sprite);
        // Up the arc toward a target as far ahead as the arc is high; a boomerang unturned.
        Assert.Equal(facing, Picture(again).transform.rotation, 3);
    }

    /// <summary>
    /// Bullets keep their picture in ImBullet, boomerangs in spBL; an object with neither component
    /// throws here.
    /// </summary>
    private static SpriteRenderer Picture(GameObject projectile) =>
        projectile.GetComponent<ArcBullet>()?.ImBullet ?? projectile.GetComponent<BulletBoomerang>()!.spBL!;

    /// <summary>
    /// Serves three kinds of projectile: each call is skipped when the object lacks that component,
    /// so just the matching launch runs. The enemy bullet takes the target's transform instead of
    /// the object.
    /// </summary>
    private static void Launch(GameObject projectile, Sprite? picture, GameObject target)
    {
        var start = Vector3.Zero;
        projectile.transform.position = start;
        projectile.GetComponent<BulletControl>()?.SetInforBulletNormal(typeBL.normal, picture, 1, start, target, false, 1, 8f, 2f);
        projectile.GetComponent<BulletEnemy>()?.SetInforBulletNormal(typeBL.normal, picture, 1, start, target.transform, false, 1, 8f, 2f);
        projectile.GetComponent<BulletBoomerang>()?.SetInforBullet(start, target, 10f, picture);
    }

    [Fact]
    public void A_bullet_with_nowhere_to_go_is_at_its_end_at_once_and_a_bomb_explodes_where_it_lands()
    {
        using var f = new ProjectileFixture();
        var here = new Vector3(1f, 2f, 0f);
        var bullet = f.Bullet(here);
        bullet.SetInforBulletNormal(typeBL.Boom, null, 33, here, f.Target(here), false, 1, 8f, 8.5f);
        Assert.Equal(0f, bullet.duration);
        f.Host.Step();
        // With zero duration, progress along the arc cannot be time divided by duration. The
        // bullet must stay exactly here, and the arc argument of 8.5 must not lift it.
        Near(here, bullet.transform.position);
        f.Host.Step(); // the arrival frame's contacts come first, then it lands
        Assert.False(bullet.gameObject.activeSelf);
        var boom = Assert.Single(f.Shown(PoolType.Boom));
        Near(here, boom.transform.position);
        var area = boom.GetComponent<DamagePlayer>()!;
        // The explosion takes over the bullet's damage of 33 but has its own hit limit of 10, not
        // the bullet's 1.
        Assert.Equal((33, 10, false), (area.Damage, area.MaxHit, area.isCritIce));
    }

    /// <summary>
    /// Each row holds the bullet kind, whether the enemy is a boss, the one call expected on it,
    /// and the status effect shown, with Null for none. The last number in each call is the
    /// bullet's damage, 12.
    /// </summary>
    public static TheoryData<typeBL, bool, string, PoolType> Kinds => new()
    {
        { typeBL.normal, false, "TakeDamage(12)", PoolType.Null },
        { typeBL.Ice, false, "HitIce(1.5,12)", PoolType.EFHitIce },
        { typeBL.Ice, true, "HitIce(1.5,12)", PoolType.Null }, // bosses get no ice block
        { typeBL.Fire, false, "HitFire(3,1.2,12)", PoolType.EFHitFire },
        { typeBL.Punch, false, "HitPunch(1,0.5,12)", PoolType.Null },
        { typeBL.Slow, false, "HitSlow(3.5,12)", PoolType.EFSlow },
        { typeBL.Poisoned, true, "HitPoisoned(2,12)", PoolType.EFPoison },
        { typeBL.Brick, false, "HitPunch(1.5,0.8,12)", PoolType.Null },
        { typeBL.Slipper, false, "HitPunch(0.8,0.3,12)", PoolType.Null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void First_enemy_hit_takes_the_kind_effect_with_its_status_effect_drawn_above_it(typeBL kind, bool boss, string call, PoolType effect)
    {
        using var f = new ProjectileFixture();
        var enemy = f.Enemy(new Vector3(4f, 0f, 0f), boss, order: 20);
        var bullet = f.Bullet(Vector3.Zero);
        bullet.SetInforBulletNormal(kind, null, 12, Vector3.Zero, enemy.gameObject, false, 1, 8f, 2.5f);
        // The enemy is 4 units away at speed 8, so the bullet reaches it within 0.5 s.
        f.Run(0.6f);

        Assert.Equal([call], enemy.Calls);
        Assert.False(bullet.gameObject.activeSelf);
        Assert.Single(f.Shown(PoolType.HitSmoke));
        Assert.Empty(f.Shown(PoolType.HitStone)); // it hit, it did not land
        // All four status effects are checked, so one shown by mistake fails as surely as one
        // missing.
        foreach (var status in new[] { PoolType.EFHitIce, PoolType.EFHitFire, PoolType.EFSlow, PoolType.EFPoison })
        {
            var shown = f.Shown(status);
            if (status != effect)
            {
                Assert.Empty(shown);
                continue;
            }
            var go = Assert.Single(shown);
            // As a child of the enemy, the effect moves along with it.
            Assert.Same(enemy.transform, go.transform.parent);
            // Around the enemy (20): what is drawn over it from one order above, its backdrop parts just behind it.
            var orders = go.GetComponentsInChildren<Renderer>().Select(r => r.sortingOrder).ToList();
            Assert.All(orders, o => Assert.InRange(o, 17, 22));
            Assert.DoesNotContain(20, orders);
            // The guard lets an effect made only of backdrop parts pass, since Min throws on an
            // empty sequence.
            if (orders.Any(o => o > 20)) Assert.Equal(21, orders.Where(o => o > 20).Min());
        }
    }

    [Fact]
    public void A_bomb_bullet_explodes_at_the_enemy_it_meets()
    {
        using var f = new ProjectileFixture();
        var enemy = f.Enemy(new Vector3(4f, -0.2f, 0f));
        var bullet = f.Bullet(Vector3.Zero);
        bullet.SetInforBulletNormal(typeBL.Boom, null, 50, Vector3.Zero, enemy.gameObject, false, 1, 8f, 2.5f);
        f.Run(0.6f);
        var boom = Assert.Single(f.Shown(PoolType.Boom));
        // The bullet meets the box at its left side, near x = 3.75, yet the explosion belongs at
        // the enemy's position.
        Near(new Vector3(4f, -0.2f, 0f), boom.transform.position);
        Assert.Equal(50, boom.GetComponent<DamagePlayer>()!.Damage);
        Assert.Empty(f.Shown(PoolType.HitStone));
    }

    [Fact]
    public void Only_the_first_of_two_enemies_in_the_path_is_hit_and_other_tags_are_flown_through()
    {
        using var f = new ProjectileFixture();
        var soldier = new GameObject("Soldier") { tag = KeySave.Soldier };
        soldier.transform.position = new Vector3(1.5f, 0f, 0f);
        // The same box as an enemy's, in the bullet's path, so only the tag can explain why the
        // bullet flies on.
        soldier.AddComponent(new BoxCollider2D { size = new Vector2(0.5f, 0.95f), offset = new Vector2(0f, 0.48f) });
        var first = f.Enemy(new Vector3(3f, 0f, 0f));
        // The two boxes overlap from x = 3.05 to 3.25, so a bullet that lived on after its first
        // hit would soon reach the second enemy.
        var second = f.Enemy(new Vector3(3.3f, 0f, 0f));
        var target = f.Target(new Vector3(8f, 0.3f, 0f));
        var bullet = f.Bullet(new Vector3(0f, 0.3f, 0f));
        bullet.SetInforBulletNormal(typeBL.normal, null, 9, new Vector3(0f, 0.3f, 0f), target, false, 1, 10f, 0f);
        f.Run(1f);
        Assert.Equal(["TakeDamage(9)"], first.Calls);
        Assert.Empty(second.Calls);
    }

    [Fact]
    public void A_bullet_whose_hit_limit_is_spent_flies_through_enemies_and_lands()
    {
        using var f = new ProjectileFixture();
        var enemy = f.Enemy(new Vector3(3f, 0f, 0f));
        var target = f.Target(new Vector3(6f, 0.3f, 0f));
        var bullet = f.Bullet(new Vector3(0f, 0.3f, 0f));
        // The 0 is the hit limit. The flat path at height 0.3 crosses the enemy's box and ends
        // after 6 / 10 = 0.6 s.
        bullet.SetInforBulletNormal(typeBL.normal, null, 9, new Vector3(0f, 0.3f, 0f), target, false, 0, 10f, 0f);
        f.Run(0.8f);
        Assert.Empty(enemy.Calls);
        // Contacts are recorded even when no hit is left to give. This proves the bullet met the
        // enemy, so the empty call list is not just a miss.
        Assert.Contains(enemy.GetComponent<Collider2D>()!, bullet.enemiesHit);
        Assert.Single(f.Shown(PoolType.HitStone));
    }

    [Fact]
    public void A_pooled_bullet_launched_again_carries_nothing_over()
    {
        using var f = new ProjectileFixture();
        var enemy = f.Enemy(new Vector3(3f, 0f, 0f));
        var bullet = f.Bullet(Vector3.Zero);
        bullet.SetInforBulletNormal(typeBL.Fire, null, 5, Vector3.Zero, enemy.gameObject, false, 1, 8f, 1f);
        f.Run(0.6f);
        Assert.False(bullet.gameObject.activeSelf);

        var again = f.Bullet(Vector3.Zero);
        Assert.Same(bullet, again);
        again.SetInforBulletNormal(typeBL.normal, null, 7, Vector3.Zero, enemy.gameObject, false, 1, 8f, 1f);
        // With a hit limit of 1, a count left over from the first shot would already be spent, and
        // a leftover entry could hide the same enemy from the second.
        Assert.Equal((0, 0), (again.hitCount, again.enemiesHit.Count));
        f.Run(0.6f);
        Assert.Equal(["HitFire(3,1.2,5)", "TakeDamage(7)"], enemy.Calls);
    }
}
