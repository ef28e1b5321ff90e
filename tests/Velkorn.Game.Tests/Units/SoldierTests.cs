/*
 * Covers a soldier's life on the field: being added under the gear cap, standing by the house,
 * attacking, being hit, and leaving by death, victory or the enemy base. The f.Game methods check
 * the cap and keep ListSoldier, while f.Soldier creates a soldier directly for tests that don't
 * need the cap. Leaving the list and leaving the screen happen at different moments, so tests that
 * need a soldier afterwards take a reference while it is still listed. Random results are checked
 * as ranges or replaced by scripted rolls.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Units;

public class SoldierTests
{
    [Fact]
    public void Two_gun_gears_allow_four_gun_soldiers_until_one_leaves_the_field()
    {
        using var f = new UnitFixture();
        f.AddGears(typeGear.SolGun, 2);
        f.AddGears(typeGear.SolDefense, 1);

        // Each gear allows two soldiers of its kind, so two gears cap guns at 4 and the fifth call
        // adds nothing.
        for (var i = 0; i < 5; i++) f.Game.AddSolGun();
        Assert.Equal(4, f.Game.CHeckMaxSol(SoldierType.Gun));
        Assert.False(f.Game.CheckAddSol(typeGear.SolGun, SoldierType.Gun));

        f.Game.AddSolDefense(); // kinds are capped apart
        f.Game.AddSolDefense();
        f.Game.AddSolDefense();
        // One defense gear gives a cap of 2, so the third call was refused. The four guns already
        // standing did not use up these places.
        Assert.Equal(2, f.Game.CHeckMaxSol(SoldierType.Defense));

        // The first entry is a gun, since guns were added before the defense soldiers. Its death
        // frees a place at once, with no frame run in between.
        f.Game.ListSoldier[0].Die();
        f.Game.AddSolGun();
        Assert.Equal(4, f.Game.CHeckMaxSol(SoldierType.Gun));
        f.Game.AddSolGun();
        Assert.Equal(4, f.Game.CHeckMaxSol(SoldierType.Gun));
    }

    [Fact]
    public void Without_soldier_gears_no_soldier_is_added()
    {
        using var f = new UnitFixture();
        f.Game.AddSolFly();
        f.Game.AddSolBumerang();
        Assert.Empty(f.Game.ListSoldier);
    }

    [Fact]
    public void Added_soldiers_stand_by_the_house_at_the_stored_level_of_their_kind()
    {
        using var f = new UnitFixture();
        f.Soldiers.ListDataSol = [new DataSol { soldierType = SoldierType.Fly, Level = 10 }];
        // Moved before the soldier is added, so the expected ranges of 0.5 around X = -5 and 0.25
        // around Y = -1 follow the new position.
        f.House.transform.position = new Vector3(-5f, -1f, 0f);
        f.AddGears(typeGear.SolFly, 1);
        f.Game.AddSolFly();
        var soldier = Assert.Single(f.Game.ListSoldier);
        Assert.Equal(10, soldier.Level);
        Assert.Equal(soldier.dataDefault.GetHealth(10), soldier.MaxHealth);
        Assert.InRange(soldier.transform.position.X, -5.5f, -4.5f);
        Assert.InRange(soldier.groundY, -1.25f, -0.75f);
    }

    [Fact]
    public void Hidden_soldiers_are_reused_from_their_pack_and_kind_pool()
    {
        using var f = new UnitFixture();
        var a = f.Soldier(SoldierType.Gun, Vector3.Zero);
        a.gameObject.SetActive(false);
        // Asked for while the first soldier is hidden and ready for reuse. A pool keyed by kind
        // alone would hand that one out here, so a different object shows that the pack counts
        // too.
        var other = f.Soldier(SoldierType.Gun, Vector3.Zero, pack: PackType.CritIce);
        var again = f.Soldier(SoldierType.Gun, Vector3.One);
        Assert.Same(a, again);
        Assert.NotSame(a, other);
        Assert.Equal(15f, other.CritIce);
    }

    [Fact]
    public void On_a_won_wave_every_soldier_celebrates_then_leaves_and_the_list_is_emptied()
    {
        using var f = new UnitFixture();
        f.AddGears(typeGear.SolDefense, 2);
        for (var i = 0; i < 3; i++) f.Game.AddSolDefense();
        // Copied because SetSolWin empties the list, and the soldiers are still needed for the
        // checks below.
        var soldiers = f.Game.ListSoldier.ToArray();

        f.Game.SetSolWin();

        Assert.Empty(f.Game.ListSoldier);
        Assert.All(soldiers, s =>
        {
            Assert.True(s.isWin);
            Assert.Equal(s.animWin, s.skeletonAnimation!.AnimationState.GetCurrent(0)!.AnimationName);
        });
        // 1.4 s and then 1.6 s put the moment of leaving in between. The soldiers are off the list
        // long before they disappear.
        f.Run(1.4f);
        Assert.All(soldiers, s => Assert.True(s.gameObject.activeSelf));
        f.Run(0.2f);
        Assert.All(soldiers, s => Assert.False(s.gameObject.activeSelf));
    }

    [Fact]
    public void A_soldier_reaching_the_enemy_base_leaves_the_field_and_frees_its_place_under_the_cap()
    {
        using var f = new UnitFixture();
        var enemyBase = new GameObject("HouseEnemy");
        enemyBase.transform.position = new Vector3(3f, 0f, 0f);
        enemyBase.AddComponent(new BoxCollider2D { size = new Vector2(1f, 4f) });
        enemyBase.AddComponent(new ColHouseEnemy());
        // Puts the house just short of the enemy base, so that soldiers starting beside it need
        // only a short walk to reach the base.
        f.House.transform.position = new Vector3(2.2f, 0f, 0f);
        f.AddGears(typeGear.SolGun, 1);
        f.Game.AddSolGun();
        f.Game.AddSolGun();
        var first = f.Game.ListSoldier[0];

        f.Run(3f);

        Assert.False(first.gameObject.activeSelf);
        Assert.Empty(f.Game.ListSoldier);
        // One gear allows two soldiers and both places were taken, so this add works only because
        // those who reached the base were removed from the list.
        f.Game.AddSolGun();
        Assert.Single(f.Game.ListSoldier);
    }

    [Fact]
    public void A_short_template_range_gives_a_reach_of_at_least_0_8()
    {
        using var f = new UnitFixture();
        var soldier = f.Soldier(SoldierType.Defense, Vector3.Zero);
        soldier.attackrangeDefeault = 0.5f;
        // The reach is exact, since 0.5 is raised to 0.8, but the detection distance is only known
        // as a range. Twenty repeats give a value outside 0.8 to 1.2 more chances to show.
        for (var i = 0; i < 20; i++)
        {
            soldier.SetInforEnemy(0, Vector3.Zero);
            Assert.Equal(0.8f, soldier.attackRange);
            Assert.InRange(soldier.detectDistance, 0.8f, 1.2f);
        }
    }

    [Fact]
    public void A_poisoned_soldier_hit_for_10_loses_13()
    {
        using var f = new UnitFixture();
        var soldier = f.Soldier(SoldierType.Defense, Vector3.Zero);
        soldier.HitPoisoned(2f, 0);
        soldier.TakeDamage(10);
        // The same factor as for enemies: 10 * 1.3 = 13. The poison itself deals 0.
        Assert.Equal(13, soldier.MaxHealth - soldier.curHealth);
    }

    [Fact]
    public void A_frozen_soldier_stands_still_with_its_animation_held_then_walks_on()
    {
        using var f = new UnitFixture();
        var soldier = f.Soldier(SoldierType.Gun, Vector3.Zero);
        f.Run(0.5f);
        soldier.HitIce(1f, 0);
        var x = soldier.transform.position.X;
        var animTime = soldier.skeletonAnimation!.AnimationState.GetCurrent(0)!.TrackTime;
        f.Run(0.9f);
        // Position and track time are both compared exactly, so neither the walk nor the clip may
        // advance by even one frame. The last run reaches 1.3 s, after the ice has ended.
        Assert.Equal(x, soldier.transform.position.X);
        Assert.Equal(animTime, soldier.skeletonAnimation.AnimationState.GetCurrent(0)!.TrackTime);
        f.Run(0.4f);
        Assert.True(soldier.transform.position.X > x);
    }

    [Fact]
    public void A_dying_soldier_leaves_the_list_at_once_and_the_field_half_a_second_later()
    {
        using var f = new UnitFixture();
        f.AddGears(typeGear.SolBumerang, 1);
        f.Game.AddSolBumerang();
        var soldier = f.Game.ListSoldier[0];
        soldier.TakeDamage(soldier.MaxHealth);
        Assert.True(soldier.isDead);
        // Checked before any frame runs, so a dying soldier no longer counts under the cap
        // although it stays visible. It is still shown at 0.4 s and gone by 0.6 s.
        Assert.Empty(f.Game.ListSoldier);
        f.Run(0.4f);
        Assert.True(soldier.gameObject.activeSelf);
        f.Run(0.2f);
        Assert.False(soldier.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(10f, 0f, 5, 50, typeBL.Ice)]
    [InlineData(10f, 0f, 10, 50, typeBL.normal)]
    [InlineData(0f, 10f, 50, 9, typeBL.Punch)]
    [InlineData(100f, 100f, 0, 0, typeBL.Ice)] // ice wins over punch
    public void A_shot_is_icy_or_punching_by_its_crit_rolls(float critIce, float critPunch, int iceRoll, int punchRoll, typeBL kind)
    {
        using var f = new UnitFixture();
        var soldier = f.Soldier(SoldierType.Gun, Vector3.Zero);
        soldier.CritIce = critIce;
        soldier.CritPunch = critPunch;
        soldier.target = f.Dummy(PoolType.EnemyDefense, new Vector3(3f, 0f, 0f)).gameObject;
        // Installed last, so that creating the soldier and its target cannot use up the scripted
        // rolls. The ice roll is read first and the punch roll second. A roll must be below the
        // chance to count: 5 against 10 is icy, while 10 against 10 is not.
        Rng.Use(new ScriptedRandom().Ints(iceRoll, punchRoll));

        soldier.PlayAttack();

        var bullet = PoolSpawn.Instance!.FindPool(PoolType.BulletNormal)!.objects.Single().GetComponent<BulletControl>()!;
        Assert.Equal(kind, bullet.typeBullet);
        Assert.Equal(soldier.Damage, bullet.Damage);
    }
}
