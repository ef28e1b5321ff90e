/*
 * Checks how placed gears gather energy, aim and attack, by driving a BoardFixture that holds the
 * control, the pools and the host clock. A test sets the energy price first, places the gear next
 * to the root cell and starts the wave; from then on each RotateConnectedGears call is one beat.
 * Host.RunSeconds moves time on, so that delayed burst shots can fall due between beats. Some
 * tests skip the beat, set gear.target themselves or ask for one, and call Attack directly to look
 * at a single projectile or sound. The fixture is disposable, and each test disposes its own.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Board;

public class GearAttackTests
{
    /// <summary>
    /// Builds a board on which one gear of the given kind is ready to fight at cell (0, 1). The
    /// caller owns the returned fixture and must dispose it, which the tests do with a using
    /// variable since the tuple itself cannot be disposed.
    /// </summary>
    private static (BoardFixture f, BaseGear gear) FightingGear(typeGear type, int energyAttack)
    {
        var f = new BoardFixture();
        // The price goes in before Place, so that it is already there when the gear is set up.
        f.SetEnergyAttack(type, energyAttack);
        var gear = f.Place(0, 1, type);
        f.StartWave();
        return (f, gear);
    }

    /// <summary>
    /// Two phases: ten beats with no enemy fill the store with 10 x 20 = 200, then an enemy appears
    /// and the store drains. An attacking beat adds 20 and takes 40, a net loss of 20, so the tenth
    /// attack leaves exactly 0. After that a beat brings the store to 20, too little, and the next
    /// one to 40, enough for one attack.
    /// </summary>
    [Fact]
    public void Energy_gathers_without_targets_and_the_store_is_spent_one_attack_per_beat()
    {
        var (f, gear) = FightingGear(typeGear.MushRoom, 40);
        using var _ = f;
        // The expected totals below rest on this gain of 20 per beat; a different bonus would
        // change the attack pattern.
        Assert.Equal(20f, f.Control.energyBonues);
        for (var beat = 0; beat < 10; beat++) f.Control.RotateConnectedGears();
        Assert.Equal(200f, gear.energy);
        Assert.Equal(0, f.Shots);
        Assert.Equal(0f, f.Cell(0, 0).energy); // the root turns but never gathers

        f.AddEnemy(5);
        var attacks = new List<bool>();
        for (var beat = 0; beat < 14; beat++)
        {
            // Shots is a running total, so a beat counts as an attack when the total has grown
            // across it.
            var before = f.Shots;
            f.Control.RotateConnectedGears();
            attacks.Add(f.Shots > before);
            // Half a second passes between beats so that one attack is over before the next beat
            // asks for another.
            f.Host.RunSeconds(0.5f);
        }
        // 200 + 20 per beat, 40 per attack: ten attacks in a row, then every second beat.
        Assert.Equal(Enumerable.Repeat(true, 10).Concat([false, true, false, true]), attacks);
    }

    /// <summary>
    /// The price of 40 is twice the 20 gained per beat, so beat 1 only gathers, beat 2 fires, and
    /// so on. The list holds running totals, which is why each value but the first and last appears
    /// twice.
    /// </summary>
    [Fact]
    public void A_gear_that_needs_two_beats_attacks_on_every_second_beat()
    {
        var (f, _) = FightingGear(typeGear.Fire, 40);
        using var __ = f;
        f.AddEnemy(5);
        var shots = new List<int>();
        for (var beat = 0; beat < 6; beat++)
        {
            f.Control.RotateConnectedGears();
            shots.Add(f.Shots);
            f.Host.RunSeconds(0.5f);
        }
        Assert.Equal([0, 1, 1, 2, 2, 3], shots);
    }

    /// <summary>
    /// With a price of 20, a single beat pays for the whole burst; the later shots come from time
    /// passing, not from more beats. The rows give the number of shots and the seconds between
    /// them, for example three Pizza shots at about 0, 0.12 and 0.24.
    /// </summary>
    [Theory]
    [InlineData(typeGear.Pencil, 5, 0.1f)]
    [InlineData(typeGear.Pizza, 3, 0.12f)]
    [InlineData(typeGear.Slipper, 2, 0.15f)]
    public void Burst_gears_fire_their_shots_apart_and_re_aim_before_each(typeGear type, int shots, float gap)
    {
        var (f, gear) = FightingGear(type, 20);
        using var _ = f;
        // There are as many enemies as shots. The loop hides one before each later shot, so one
        // shown enemy is still left for the last.
        for (var i = 0; i < shots; i++) f.AddEnemy(3 + i);
        f.Control.RotateConnectedGears();
        Assert.Equal(1, f.Shots); // the first shot at once
        for (var i = 1; i < shots; i++)
        {
            // Hiding the last target forces a fresh aim before the next shot.
            var last = gear.target!;
            last.SetActive(false);
            // The extra 0.01 carries the clock just past the gap, far enough for one shot but not
            // for two.
            f.Host.RunSeconds(gap + 0.01f);
            Assert.Equal(i + 1, f.Shots);
            Assert.NotSame(last, gear.target);
            Assert.True(gear.target!.activeSelf);
        }
        // Waiting three more gaps shows that the burst has ended and does not go on past its
        // count; the cleared attackRoutine marks the gear as free again.
        f.Host.RunSeconds(gap * 3);
        Assert.Equal(shots, f.Shots);
        Assert.Null(gear.attackRoutine);
    }

    /// <summary>
    /// Pizza fires three shots 0.12 seconds apart. After 0.13 seconds two are out and the third is
    /// still pending, which is the moment the gear is taken out of the fight.
    /// </summary>
    [Fact]
    public void Leaving_the_fighting_state_mid_burst_stops_the_remaining_shots()
    {
        var (f, gear) = FightingGear(typeGear.Pizza, 20);
        using var _ = f;
        f.AddEnemy(5);
        f.Control.RotateConnectedGears();
        f.Host.RunSeconds(0.13f);
        Assert.Equal(2, f.Shots);
        gear.SetStatusGear(false);
        // A full second is well beyond the time of the third shot, so an unchanged count means it
        // was cancelled, not just late.
        f.Host.RunSeconds(1f);
        Assert.Equal(2, f.Shots);
        Assert.False(gear.imProgess!.gameObject.activeSelf);
    }

    /// <summary>
    /// The nearer enemy at x = 2 starts hidden, so the gear must pass over it and take the one at x
    /// = 6. Once it is shown, the next beat has to drop the old target, though that one is still
    /// shown, and choose the smaller x.
    /// </summary>
    [Fact]
    public void Front_aiming_kinds_take_the_leftmost_shown_enemy()
    {
        var (f, gear) = FightingGear(typeGear.Ice, 20);
        using var _ = f;
        var far = f.AddEnemy(6);
        var near = f.AddEnemy(2);
        near.SetActive(false);
        f.Control.RotateConnectedGears();
        Assert.Same(far, gear.target);
        near.SetActive(true);
        f.Host.RunSeconds(0.5f);
        f.Control.RotateConnectedGears();
        Assert.Same(near, gear.target);
        Assert.Equal(2, f.Shots);
    }

    /// <summary>
    /// Attack is called directly, without a beat, so that no other gear or timer adds a sound to
    /// the list being compared.
    /// </summary>
    [Theory]
    [InlineData(typeGear.Lightning, true)] // the bolt sounds as well
    [InlineData(typeGear.Fire, false)]
    public void A_shot_plays_the_cells_attack_sound_then_only_a_bolt_adds_its_kinds(typeGear type, bool kindsSoundToo)
    {
        var (f, gear) = FightingGear(type, 20);
        using var _ = f;
        f.Pools.pools.Add(new MPool(PoolType.Lightning, ProjectileTemplates.For(PoolType.Lightning)));
        SoundControl.Create();
        f.AddEnemy(5);
        // This step lets the new objects start up, and ClearCalls then drops whatever was played
        // so far, leaving the sounds of the attack alone in the record.
        f.Host.Step();
        var audio = (NullAudioBackend)AudioBackend.Current;
        audio.ClearCalls();

        gear.RequestTarget();
        gear.Attack(type);

        Assert.NotNull(gear.AudAttack);
        var kinds = f.Control.GetAudioGear(type);
        Assert.NotNull(kinds);
        // The two clips must be different objects, or the comparison below could not tell the
        // cell's sound from the kind's.
        Assert.NotSame(gear.AudAttack, kinds);
        AudioClip[] expected = kindsSoundToo ? [gear.AudAttack!, kinds!] : [gear.AudAttack!];
        // Comparing sequences also pins the order: the cell's clip comes first, the kind's clip
        // second.
        Assert.Equal(expected, audio.Plays.Select(p => p.clip));
    }

    /// <summary>
    /// Each row lists the bullet kind, the number of enemies it may hit, its speed and its arc
    /// height for one gear. A gear kind that gets new flight values needs its row changed too.
    /// </summary>
    [Theory]
    [InlineData(typeGear.Fire, typeBL.Fire, 1, 8f, 2.5f)]
    [InlineData(typeGear.Ice, typeBL.Ice, 1, 8f, 2.5f)]
    [InlineData(typeGear.Poison, typeBL.Poisoned, 1, 8f, 8.5f)]
    [InlineData(typeGear.Boom, typeBL.Boom, 1, 8f, 8.5f)]
    [InlineData(typeGear.Brick, typeBL.Brick, 1, 8f, 8.5f)]
    [InlineData(typeGear.Slipper, typeBL.Slipper, 1, 7.5f, 6f)]
    [InlineData(typeGear.Durian, typeBL.Slow, 3, 9f, 9.5f)]
    [InlineData(typeGear.Pencil, typeBL.normal, 1, 10f, 0f)]
    [InlineData(typeGear.Pizza, typeBL.Slow, 1, 8.5f, 5.8f)]
    [InlineData(typeGear.MushRoom, typeBL.normal, 1, 7.5f, 3.5f)]
    public void Each_shooting_gear_launches_its_own_kind_of_bullet_from_its_cell_at_the_target(typeGear type, typeBL kind, int maxHit, float speed, float height)
    {
        using var f = new BoardFixture();
        // The fixture's own normal-bullet pool is swapped for one built from the game's template,
        // so that the pooled object carries a real BulletControl to inspect.
        f.Pools.pools.RemoveAll(p => p.type == PoolType.BulletNormal);
        f.Pools.pools.Add(new MPool(PoolType.BulletNormal, ProjectileTemplates.For(PoolType.BulletNormal)));
        var gear = f.Place(1, 2, type);
        var enemy = f.AddEnemy(5, -1);
        gear.target = enemy;
        gear.Attack(type);

        // Single also asserts that this one attack took exactly one bullet from the pool.
        var bullet = f.Pools.FindPool(PoolType.BulletNormal)!.objects.Single().GetComponent<BulletControl>()!;
        Assert.True(bullet.launched);
        Assert.Equal((kind, maxHit, speed, height, gear.Damage, false), (bullet.typeBullet, bullet.maxHit, bullet.constantSpeed, bullet.heightBL, bullet.Damage, bullet.isHoming));
        Assert.Equal((gear.transform.position, enemy.transform.position), (bullet.startPos, bullet.targetPos));
        Assert.Same(f.Control.GetImOther(type), bullet.ImBullet!.sprite);
    }

    /// <summary>
    /// These two kinds do not launch a BulletNormal; each draws from its own pool, which is added
    /// here because Attack needs it.
    /// </summary>
    [Fact]
    public void A_lightning_gear_strikes_from_its_own_x_at_the_enemy_base_height_and_a_ball_gear_rolls_from_the_player_base()
    {
        using var f = new BoardFixture();
        f.Pools.pools.Add(new MPool(PoolType.Lightning, ProjectileTemplates.For(PoolType.Lightning)));
        f.Pools.pools.Add(new MPool(PoolType.Ball, ProjectileTemplates.For(PoolType.Ball)));
        var house = new GameObject("HousePlayer");
        house.transform.position = new Vector3(-7, -2, 0);
        f.Control.HousePlayer = house;
        var enemy = f.AddEnemy(5, 1);
        // The three coordinates are chosen so that each source shows in the result: the bolt must
        // take x from the gear, z = 0.5 from the enemy, and y = -2 instead of the enemy's own y of
        // 1.
        enemy.transform.position = new Vector3(5, 1, 0.5f);

        var lightning = f.Place(1, 3, typeGear.Lightning);
        lightning.target = enemy;
        lightning.Attack(typeGear.Lightning);
        var bolt = f.Pools.FindPool(PoolType.Lightning)!.objects.Single();
        Assert.Equal(new Vector3(lightning.transform.position.X, -2, 0.5f), bolt.transform.position);
        Assert.Equal(lightning.Damage, bolt.GetComponent<DamagePlayer>()!.Damage);

        var ball = f.Place(2, 1, typeGear.Ball);
        ball.target = enemy;
        ball.Attack(typeGear.Ball);
        var rolled = f.Pools.FindPool(PoolType.Ball)!.objects.Single();
        var offset = rolled.transform.position - house.transform.position;
        // The ball's start is checked against a band around the player's house, 0.5 to either side
        // and 0.25 up or down, since no exact point is promised.
        Assert.InRange(offset.X, -0.5f, 0.5f);
        Assert.InRange(offset.Y, -0.25f, 0.25f);
        Assert.Equal(ball.Damage, rolled.GetComponent<TrapControl>()!.Damage);
    }

    /// <summary>
    /// No wave is started: the price, damage and picture must be on the gear as soon as Place
    /// returns. The skill record has level 2, so the damage must match GetDamage(2) of the same
    /// template.
    /// </summary>
    [Fact]
    public void Type_data_comes_from_the_records_and_skill_levels()
    {
        using var f = new BoardFixture();
        f.SetEnergyAttack(typeGear.Durian, 70);
        f.Control.ListDataSkillGear.Add(new DataSkillGear { TypeGear = typeGear.Durian, Level = 2 });
        var gear = f.Place(1, 0, typeGear.Durian);
        var template = f.Control.ListItemDefault.First(d => d.TypeGear == typeGear.Durian);
        Assert.Equal(70f, gear.energyFight);
        Assert.Equal(template.GetDamage(2), gear.Damage);
        Assert.Same(template.ImItem, gear.imItem!.sprite);
    }
}
