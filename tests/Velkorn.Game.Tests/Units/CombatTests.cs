/*
 * Fires bullets, damage zones and blows inside a simulated field and checks where things stand,
 * who lost health and what is still shown after a set time. Each test builds its own UnitFixture
 * first, because the helpers then take bullets and zones from PoolSpawn.Instance, and the using
 * declaration disposes of it at the end. Time moves only when the test runs frames of 0.02 s, so a
 * flight time turns into an exact frame count. Some tests call PlayAttack or the animation relay
 * directly and inspect what was spawned, while others let units walk, find targets and strike by
 * themselves.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Units;

public class CombatTests
{
    /// <summary>
    /// Spawning and placing happen in one expression through Also, so no frame can run while the
    /// bullet still sits where the pool left it.
    /// </summary>
    private static BulletEnemy Bullet(UnitFixture f, Vector3 at) =>
        PoolSpawn.Instance!.Spawn(PoolType.BulletEnemy).GetComponent<BulletEnemy>()!.Also(b => b.transform.position = at);

    [Fact]
    public void An_enemy_bullet_from_6_units_at_speed_5_lands_after_1_2_s_whatever_its_arc()
    {
        using var f = new UnitFixture();
        var mark = new GameObject("Mark");
        mark.transform.position = new Vector3(-6f, 0f, 0f);
        var bullet = Bullet(f, Vector3.Zero);
        // The mark is 6 units away and the speed is 5, so the flight takes 6 / 5 = 1.2 s, which is
        // 60 frames. Halfway, at frame 30, the bullet is at x = -3, and with a control height of 4
        // the curve is at 2 * 0.5 * 0.5 * 4 = 2.
        bullet.SetInforBulletNormal(typeBL.normal, null, 5, Vector3.Zero, mark.transform, true, 1, 5f, 4f);
        f.Host.RunFrames(30); // 0.6 s
        Assert.Equal(-3f, bullet.transform.position.X, 3);
        Assert.Equal(2f, bullet.transform.position.Y, 3); // top of the arc: half its control height
        f.Host.RunFrames(29);
        // Frame 59 is one short of landing and frame 61 is one past it. The test leaves frame 60
        // open so that float rounding in the summed time cannot decide the result.
        Assert.True(bullet.gameObject.activeSelf);
        f.Host.RunFrames(2);
        Assert.False(bullet.gameObject.activeSelf);
    }

    [Fact]
    public void A_homing_bullet_whose_target_is_hidden_flies_on_to_where_it_was_at_launch()
    {
        using var f = new UnitFixture();
        var mark = new GameObject("Mark");
        mark.transform.position = new Vector3(-4f, 0f, 0f);
        var bullet = Bullet(f, Vector3.Zero);
        // Four units at speed 5 take 0.8 s, or 40 frames. The arc height is 0, so only X matters
        // here.
        bullet.SetInforBulletNormal(typeBL.normal, null, 5, Vector3.Zero, mark.transform, true, 1, 5f, 0f);
        f.Host.RunFrames(20);
        // The mark moves before it is hidden, so a bullet that still steered by the mark's
        // transform would head for -8 and miss the expected value.
        mark.transform.position = new Vector3(-8f, 0f, 0f);
        mark.SetActive(false);
        f.Host.RunFrames(19);
        // After 20 + 19 = 39 frames, 0.78 of the 0.8 s have passed, so a bullet bound for the
        // launch position is at -4 * 0.78 / 0.8 = -3.9. It is read one frame before landing, while
        // it is still in flight.
        Assert.Equal(-4f * 0.78f / 0.8f, bullet.transform.position.X, 3);
    }

    [Theory]
    [InlineData(typeBL.normal, false)]
    [InlineData(typeBL.Punch, false)]
    [InlineData(typeBL.Ice, true)]
    [InlineData(typeBL.Poisoned, true)]
    public void A_bullet_ends_at_its_first_hit_and_shows_the_effect_of_its_kind(typeBL kind, bool effectShown)
    {
        using var f = new UnitFixture();
        var near = f.Soldier(SoldierType.Defense, new Vector3(-2f, 0f, 0f));
        var far = f.Soldier(SoldierType.Defense, new Vector3(-2.3f, 0f, 0f));
        // Lets the soldiers get through their first half second before their speed is set to 0.
        // From then on their order along X is fixed, and a later change in X can only come from
        // the hit.
        f.Run(0.5f);
        near.moveSpeed = far.moveSpeed = 0f;
        var nearX = near.transform.position.X;
        var bullet = Bullet(f, Vector3.Zero);
        // The bullet is aimed at the far soldier with a hit limit of 3, yet the near one stands in
        // its path. Ending with hitCount 1 and an unhurt far soldier therefore shows that the
        // first contact ends the bullet, not the limit or the arrival.
        bullet.SetInforBulletNormal(kind, null, 5, new Vector3(0f, 0.5f, 0f), far.transform, true, 3, 8f, 0f);

        f.Run(0.5f);

        Assert.False(bullet.gameObject.activeSelf);
        Assert.Equal(1, bullet.hitCount);
        Assert.True(near.curHealth < near.MaxHealth);
        Assert.Equal(far.MaxHealth, far.curHealth);
        // Effects are counted as particle or sprite children of the struck soldier. Ice and
        // Poisoned must add at least one, while normal and Punch must add none.
        var effects = near.GetComponentsInChildren<ParticleEffect>().Length + near.GetComponentsInChildren<SpriteRenderer>().Length;
        Assert.Equal(effectShown, effects > 0);
        if (kind == typeBL.Punch) Assert.True(near.transform.position.X < nearX - 0.3f, "knocked back to the left");
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void A_damage_zone_hurts_as_many_units_as_its_hit_limit_and_a_punching_one_knocks_them_back(int limit, bool punch)
    {
        using var f = new UnitFixture();
        // All three soldiers share one spot, and so do the three enemies, so a zone overlaps the
        // whole group and only its hit limit can decide how many are hurt.
        var soldiers = Enumerable.Range(0, 3).Select(_ => f.Soldier(SoldierType.Defense, new Vector3(-2f, 0f, 0f))).ToList();
        var enemies = Enumerable.Range(0, 3).Select(_ => f.Dummy(PoolType.EnemyDefense, new Vector3(3f, 0f, 0f))).ToList();
        f.Run(0.5f);
        foreach (var unit in soldiers.Cast<FieldUnit>().Concat(enemies)) unit.moveSpeed = 0f;
        // Start positions are stored by index, after the speeds are set to 0, so that each enemy's
        // later shift can be paired with its own health loss.
        var enemyX = enemies.Select(e => e.transform.position.X).ToList();

        var enemyZone = PoolSpawn.Instance!.Spawn(PoolType.DamageE);
        enemyZone.GetComponent<DamageEnemy>()!.SetInforDamage(5, limit);
        // The zone is moved onto its group before any frame runs, so its first overlap check
        // already happens there.
        enemyZone.transform.position = soldiers[0].transform.position;
        var playerZone = PoolSpawn.Instance!.Spawn(PoolType.DamageP);
        playerZone.GetComponent<DamagePlayer>()!.SetInforDamage(5, limit, false, punch);
        playerZone.transform.position = enemies[0].transform.position;
        f.Run(0.6f);

        // A loss of exactly 5 also proves that no unit was struck twice by the same zone during
        // the 0.6 s. With limit 2, two units are down by 5 and the third is at full health.
        Assert.Equal(limit, soldiers.Count(s => s.MaxHealth - s.curHealth == 5));
        Assert.Equal(3 - limit, soldiers.Count(s => s.curHealth == s.MaxHealth));
        var hurt = enemies.Select((e, i) => (hurt: e.MaxHealth - e.curHealth == 5, pushed: e.transform.position.X - enemyX[i])).ToList();
        Assert.Equal(limit, hurt.Count(h => h.hurt));
        Assert.Equal(3 - limit, enemies.Count(e => e.curHealth == e.MaxHealth));
        // Only an enemy that was hurt by a punching zone may have moved, by 0.45 to the right.
        // Those beyond the limit, and all of them when punch is false, must stay at 0.
        foreach (var (wasHurt, pushed) in hurt)
            Assert.Equal(punch && wasHurt ? 0.45f : 0f, pushed, 2);
    }

    /// <summary>
    /// Builds a pair in which the enemy can strike at once: the target is assigned by hand, so
    /// PlayAttack needs no frames and no search. Damage 7, limit 2, speed 6 and height 1.5 differ
    /// from one another, so a test sees if two of them are swapped on the way to the bullet or
    /// zone.
    /// </summary>
    private static (EnemyAI enemy, SoldierAI soldier) Striker(UnitFixture f, TypeEnemy attack)
    {
        var enemy = f.Dummy(PoolType.EnemyGun, new Vector3(3f, 0f, 0f));
        var soldier = f.Soldier(SoldierType.Defense, new Vector3(0f, 0.1f, 0f));
        (enemy.TypeAttack, enemy.Damage, enemy.MaxHit, enemy.speedBl, enemy.forceYBL) = (attack, 7, 2, 6f, 1.5f);
        enemy.target = soldier.gameObject;
        return (enemy, soldier);
    }

    /// <summary>
    /// Single throws when no object of the pool is active or when several are, so using this helper
    /// also asserts that exactly one was fired.
    /// </summary>
    private static GameObject Shown(PoolType kind) => PoolSpawn.Instance!.FindPool(kind)!.objects.Single(o => o.activeSelf);

    [Theory]
    [InlineData(TypeEnemy.ShootBullet, typeBL.normal)]
    [InlineData(TypeEnemy.Ice, typeBL.Ice)]
    [InlineData(TypeEnemy.Punch, typeBL.Punch)]
    [InlineData(TypeEnemy.Poison, typeBL.Poisoned)]
    [InlineData(TypeEnemy.Fire, typeBL.Fire)]
    public void An_enemy_shoots_the_homing_bullet_of_its_attack_kind(TypeEnemy attack, typeBL kind)
    {
        using var f = new UnitFixture();
        var (enemy, soldier) = Striker(f, attack);
        enemy.PlayAttack();

        var bullet = Shown(PoolType.BulletEnemy).GetComponent<BulletEnemy>()!;
        // No frame has run since PlayAttack, so these are the launch values copied from the enemy,
        // before any flight or hit could change them.
        Assert.Equal((kind, 7, 2, true, 6f, 1.5f), (bullet.typeBullet, bullet.Damage, bullet.maxHit, bullet.isHoming, bullet.constantSpeed, bullet.heightBL));
        Assert.Same(soldier.transform, bullet.homingTarget);
        // The punch comes from just before the target; every other bullet from the muzzle.
        var at = soldier.transform.position;
        Assert.Equal(kind == typeBL.Punch ? new Vector3(at.X - 0.5f, at.Y, at.Z - 0.5f) : enemy.PosBL!.transform.position, bullet.startPos);
    }

    [Theory]
    [InlineData(TypeEnemy.Melee, PoolType.DamageE, 2, true)]
    [InlineData(TypeEnemy.Boomerang, PoolType.BulletBumerangE, 10, false)]
    public void An_enemy_blow_arms_a_zone_with_its_damage_and_hit_limit(TypeEnemy attack, PoolType pool, int limit, bool onTarget)
    {
        using var f = new UnitFixture();
        var (enemy, soldier) = Striker(f, attack);
        enemy.PlayAttack();

        var zone = Shown(pool);
        var damage = zone.GetComponent<DamageEnemy>()!;
        // Melee passes on the enemy's own limit of 2, but the boomerang gets 10 although Striker
        // set 2. The hit count must be 0, since a pooled zone may carry hits from earlier use.
        Assert.Equal((7, 0, limit), (damage.Damage, damage.hitCount, damage.MaxHit));
        Assert.Equal(onTarget ? soldier.transform.position : enemy.transform.position, zone.transform.position);
        // These two attack kinds must not also launch an ordinary bullet.
        Assert.DoesNotContain(PoolSpawn.Instance!.FindPool(PoolType.BulletEnemy)!.objects, o => o.activeSelf);
    }

    [Fact]
    public void A_critical_freeze_zone_on_a_boss_deals_its_damage_shows_no_ice_and_hides()
    {
        using var f = new UnitFixture();
        var boss = f.Dummy(PoolType.BossRocket, new Vector3(2f, 0f, 0f));
        var zone = PoolSpawn.Instance!.Spawn(PoolType.DamageP);
        zone.GetComponent<DamagePlayer>()!.SetInforDamage(30, 1, true, false);
        zone.transform.position = boss.transform.position;
        // Two frames are enough for the zone to find the boss, reach its limit of one hit and
        // hide. The boss loses the full 30 but must stay unfrozen and without an ice sprite.
        f.Host.RunFrames(2);
        Assert.Equal(30, boss.MaxHealth - boss.curHealth);
        Assert.False(boss.isFrozen);
        Assert.Empty(boss.GetComponentsInChildren<SpriteRenderer>());
        Assert.False(zone.activeSelf);
    }

    [Fact]
    public void An_enemy_fights_the_soldier_ahead_of_it_and_ignores_one_behind_it()
    {
        using var f = new UnitFixture();
        var enemy = f.Enemy(PoolType.EnemyGun, new Vector3(2f, 0f, 0f), level: 3);
        var behind = f.Soldier(SoldierType.Defense, new Vector3(3f, 0f, 0f));
        behind.moveSpeed = 0f;
        f.Run(1f);
        // After a second with only the soldier behind it, the enemy has no target. This has to be
        // checked before the second soldier joins.
        Assert.Null(enemy.target);
        Assert.Equal(behind.MaxHealth, behind.curHealth);

        // Placed relative to the enemy's present X, because the enemy may have walked during the
        // first second.
        var ahead = f.Soldier(SoldierType.Gun, new Vector3(enemy.transform.position.X - 2.5f, 0f, 0f));
        ahead.playerLayerCheck = 0; // it does not fight back
        f.Run(3f);
        Assert.Same(ahead.gameObject, enemy.target);
        Assert.True(ahead.curHealth < ahead.MaxHealth);
        Assert.Equal(behind.MaxHealth, behind.curHealth);
    }

    [Fact]
    public void Soldiers_and_enemies_fight_until_one_side_falls()
    {
        using var f = new UnitFixture();
        // With 40 health and 1 damage the enemy falls well within 15 s but still has time to land
        // a weak blow, which the last assertion needs.
        var enemy = f.Enemy(PoolType.EnemyDefense, new Vector3(1.5f, 0f, 0f), stats: new DataE { HealthDefeault = 40, DamageDefault = 1 });
        var soldier = f.Soldier(SoldierType.Defense, new Vector3(0f, 0f, 0f));
        f.Run(15f);
        Assert.True(enemy.isDead);
        Assert.False(soldier.isDead);
        Assert.True(soldier.curHealth < soldier.MaxHealth, "the enemy struck back");
    }

    [Fact]
    public void A_pushed_enemy_with_a_target_is_held_at_its_spawn_x()
    {
        using var f = new UnitFixture();
        var spawnX = 2f;
        var enemy = f.Dummy(PoolType.EnemyGun, new Vector3(spawnX, 0f, 0f));
        var soldier = f.Soldier(SoldierType.Gun, new Vector3(0.5f, 0f, 0f));
        soldier.playerLayerCheck = 0;
        soldier.moveSpeed = 0f;
        f.Run(0.5f);
        Assert.NotNull(enemy.target);
        // Deals no damage and pushes by 2 units. Without a hold, the enemy would end well to the
        // right of x = 2, as an enemy with no target does when punched.
        enemy.HitPunch(0.5f, 2f, 0);
        f.Run(0.6f);
        Assert.Equal(spawnX, enemy.transform.position.X, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_attack_whose_animation_never_completes_ends_after_2_s_except_a_tutorial_enemys(bool tutorial, bool ends)
    {
        using var f = new UnitFixture(tutorialEnemies: tutorial);
        var enemy = f.Dummy(PoolType.EnemyDefense, new Vector3(1.5f, 0f, 0f));
        enemy.attackCooldown = 10f; // once the attack ends it waits in reach instead of striking again
        var soldier = f.Soldier(SoldierType.Defense, new Vector3(-0.5f, 0f, 0f));
        soldier.playerLayerCheck = 0;
        soldier.moveSpeed = 0f;
        // Steps until the attack has really begun. Freezing the animation earlier would hold some
        // other clip, and the time limit under test would not be running.
        f.Host.Step("the enemy starts an attack", () => enemy.isAttacking, 500);
        var rig = enemy.skeletonAnimation!.AnimationState;
        rig.TimeScale = 0f; // the attack clip never reaches its end

        // 1.9 s and then 2.1 s lie on both sides of the 2 s limit. In the tutorial row the enemy
        // is still attacking at 2.1 s, with the attack clip on its track.
        f.Run(1.9f);
        Assert.True(enemy.isAttacking);
        f.Run(0.2f);
        Assert.Equal(!ends, enemy.isAttacking);
        Assert.Equal(ends ? enemy.animIdle : enemy.animAttack, rig.GetCurrent(0)!.AnimationName);
    }

    [Fact]
    public void The_animation_relay_reaches_the_enemy_and_soldier_blows()
    {
        using var f = new UnitFixture();
        var enemy = f.Dummy(PoolType.BossRocket, new Vector3(2f, 0f, 0f));
        var soldier = f.Soldier(SoldierType.Gun, new Vector3(0f, 0f, 0f));
        soldier.playerLayerCheck = 0;
        f.Host.Step();

        enemy.GetComponent<AnimRelay>()!.CallAttack();
        Assert.Same(soldier.gameObject, enemy.target);
        // Single runs over the whole pool here, hidden objects included, so the relay call must
        // have produced the only bullet there is.
        var bullet = PoolSpawn.Instance!.FindPool(PoolType.BulletEnemy)!.objects.Single().GetComponent<BulletEnemy>()!;
        Assert.True(bullet.launched);
        Assert.Equal(typeBL.normal, bullet.typeBullet);

        // Cleared first, so that finding the full cooldown afterwards shows that AttackDone
        // restarted the timer.
        soldier.attackTimer = 0f;
        soldier.GetComponent<AnimRelay>()!.AttackDone();
        Assert.Equal(soldier.attackCooldown, soldier.attackTimer);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs act on the value and returns that same value, which lets set-up steps sit inside an
    /// expression. For a class the caller sees the changes; for a struct act would only change a
    /// copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
