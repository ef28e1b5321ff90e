/*
 * Runs three support strikes, a plane, a fire run and a parachute drop, on a ProjectileFixture and
 * checks their paths, timing, damage and end of life. Fixture puts four gears with different
 * damages in the control's item list first, so a damage of 7, 3, 5 or 4 tells which gear it came
 * from. Tests either wait for a condition under a frame cap or run a fixed time, and the time
 * tolerances allow for the length of a frame.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Game.Tests.Projectiles;

namespace Velkorn.Game.Tests.Support;

public class SupportAbilityTests
{
    private static DataItemDefault Gear(typeGear type, int damage) => new() { name = type.ToString(), TypeGear = type, Damage = damage, Level = 1, maxLevel = 5 };

    private static ProjectileFixture Fixture(float frameTime = 0.02f)
    {
        var f = new ProjectileFixture(frameTime);
        f.Control.ListItemDefault.AddRange([Gear(typeGear.Ball, 7), Gear(typeGear.Fire, 3), Gear(typeGear.Poison, 5), Gear(typeGear.Ice, 4)]);
        return f;
    }

    /// <summary>A plane with the stated defaults and a missile template; its first frame has not run.</summary>
    private static PlaneControl Plane(ProjectileFixture f)
    {
        var go = new GameObject("Plane");
        var body = go.AddChild("Body", Vector3.Zero);
        return go.AddComponent(new PlaneControl { body = body.transform, homingMissilePrefab = ProjectileTemplates.Missile(), StartTarget = f.Target(new Vector3(3f, 3f, 0f)) });
    }

    /// <summary>
    /// Counts the missiles in the air now, not the number fired, because those already spent are
    /// filtered out.
    /// </summary>
    private static int Missiles() => GameObject.FindObjectsOfType<HomingMissile>().Count(m => m.IsAlive);

    [Fact]
    public void Plane_flies_to_the_middle_loops_once_anticlockwise_firing_five_missiles_and_leaves_right()
    {
        using var f = Fixture(0.01f);
        var plane = Plane(f);
        f.Host.Step();
        Assert.Equal(new Vector3(-10f, 0f, 0f), plane.transform.position, new Vector3Comparer(0.05f));
        Assert.Equal(0f, plane.body!.rotation, 1);

        f.Host.Step("plane reaches the middle", () => plane.currentState == PlaneControl.State.Circle, maxFrames: 400);
        // The plane covers the 10 units from x = -10 to 0 in 10/3 s, which is 3 units a second;
        // the 0.05 s either way is five frames.
        Assert.InRange(Time.time, 10f / 3f - 0.05f, 10f / 3f + 0.05f);
        // The centre lies 3 units above the plane, so the loop starts at its lowest point and has
        // a radius of 3.
        Assert.Equal(new Vector3(0f, 3f, 0f), plane.circleCenter);

        var loopStart = Time.time;
        var fired = new List<(float at, int count)>();
        Vector3? quarter = null;
        float quarterTurn = 0f;
        f.Host.Step("the loop ends", () =>
        {
            var at = Time.time - loopStart;
            // Notes the loop time whenever the missile count changes. The first entry holds the
            // count found on the first check, and the filter on count > 0 below drops it if that
            // is 0.
            if (fired.Count == 0 || fired[^1].count != plane.missilesFired) fired.Add((at, plane.missilesFired));
            // The whole loop takes about π seconds, so a quarter is π/4; the 0.001 absorbs
            // rounding in the summed frame times.
            if (quarter == null && at >= MathF.PI / 4f - 0.001f)
            {
                quarter = plane.transform.position;
                quarterTurn = plane.body.rotation;
            }
            return plane.currentState == PlaneControl.State.MoveToRight;
        }, maxFrames: 400);
        // A quarter of the loop: from the lowest point it has turned right and up (anticlockwise).
        Assert.Equal(new Vector3(3f, 3f, 0f), quarter!.Value, new Vector3Comparer(0.08f));
        // The body turns with the path, from 0 degrees at the bottom to about 90 after a quarter.
        // One 0.01 s frame turns it by a little over 1 degree, so the range leaves several frames
        // of slack.
        Assert.InRange(quarterTurn, 80f, 100f);
        Assert.Equal(5, plane.missilesFired);
        // The first missile leaves 0.5 s into the loop and the others follow 0.3 s apart: 0.5 + 4
        // × 0.3 = 1.7, well before the loop ends at about 3.14 s. Times are rounded to one
        // decimal, so a frame of delay does not matter.
        Assert.Equal([0.5f, 0.8f, 1.1f, 1.4f, 1.7f], fired.Where(x => x.count > 0).Select(x => MathF.Round(x.at, 1)));
        Assert.Equal(Vector3.Zero, plane.transform.position);

        f.Host.Step("the plane is gone at the right end", () => !plane.IsAlive, maxFrames: 400);
        // The loop takes π seconds and the way out another 10/3 s, which at 3 units a second is 10
        // units, as long as the way in.
        Assert.InRange(Time.time - loopStart, MathF.PI + 10f / 3f - 0.1f, MathF.PI + 10f / 3f + 0.1f);
    }

    [Fact]
    public void Three_air_strikes_called_in_a_row_fly_and_fire_on_their_own()
    {
        using var f = Fixture();
        f.Enemy(new Vector3(5f, -1f, 0f));
        var planes = Enumerable.Range(0, 3).Select(_ => GameObject.Instantiate(SupportTemplates.Plane()).GetComponent<PlaneControl>()!).ToList();
        var most = 0;
        f.Host.Step("every plane has fired all its missiles", () =>
        {
            most = Math.Max(most, Missiles());
            // A plane that has already left counts as finished, so the wait cannot hang on it; its
            // missile count is still checked afterwards.
            return planes.All(p => !p.IsAlive || p.missilesFired == p.missileCount);
        }, maxFrames: 600);
        Assert.All(planes, p => Assert.Equal(5, p.missilesFired));
        // One plane fires five missiles, so more than five alive at once must come from at least
        // two planes.
        Assert.True(most > 5, $"the three strikes' missiles were never in the air together (at most {most})");
    }

    [Theory]
    [InlineData(false, new[] { true, true, true })]
    [InlineData(true, new[] { true, false, false })]
    public void Fire_run_knocks_back_and_burns_each_enemy_it_meets_once_or_only_the_first(bool firstOnly, bool[] hit)
    {
        using var f = Fixture();
        var house = new GameObject("HousePlayer");
        house.transform.position = new Vector3(-6f, -1f, 0f);
        f.Control.HousePlayer = house;
        var enemies = new[] { -4f, -2f, 0f }.Select(x => f.Enemy(new Vector3(x, -1f, 0f))).ToList();
        var runner = GameObject.Instantiate(SupportTemplates.FastRun()).GetComponent<FastRuncontrol>()!;
        runner.isFirstPunch = firstOnly;
        runner.SetInfor(7, 3);
        // No frame has run yet, so the runner has to be at the house before its first update.
        Assert.Equal(house.transform.position, runner.transform.position);

        f.Run(0.8f);
        // The first enemy is put back in front of the runner: a second contact, no second hit.
        enemies[0].transform.position = runner.transform.position + new Vector3(0.8f, 0f, 0f);
        f.Run(1.5f);

        // The whole call log of each enemy is compared, so a second hit from the repeated contact
        // would show as extra entries. The 7 and 3 given to SetInfor come back in the punch and in
        // the burn.
        for (var i = 0; i < enemies.Count; i++)
            Assert.Equal(hit[i] ? ["HitPunch(1,1,7)", "HitFire(3,1.2,3)"] : [], enemies[i].Calls);
        Assert.Equal(hit.Count(h => h), runner.enemyHitList.Count);
    }

    [Fact]
    public void Fire_run_called_from_the_panel_takes_the_ball_and_fire_damages_and_starts_at_the_house()
    {
        using var f = Fixture();
        var house = new GameObject("HousePlayer");
        house.transform.position = new Vector3(-7f, -1f, 0f);
        f.Control.HousePlayer = house;
        var panel = new GameObject("Panel").AddComponent(new PanelSupport { spFastRun = SupportTemplates.FastRun() });
        panel.ClickFastRun();
        var runner = GameObject.FindObjectsOfType<FastRuncontrol>().Single();
        // These are the damages Fixture gives the Ball and Fire gears, in that order.
        Assert.Equal((7, 3), (runner.DamageP, runner.DamageF));
        Assert.Equal(house.transform.position, runner.transform.position);
        f.Host.Step();
        Assert.True(runner.transform.position.X > -7f);
        f.Run(SupportTemplates.RunnerLife);
        Assert.False(runner.IsAlive);
    }

    [Fact]
    public void Parachute_rains_poison_on_odd_shots_and_ice_on_even_ones_at_its_target()
    {
        using var f = Fixture(0.01f);
        var drop = GameObject.Instantiate(SupportTemplates.Parechute());
        var flyer = drop.GetComponentInChildren<ParechuteControl>()!;
        f.Host.Step();
        Assert.Equal(new Vector3(-5f, 5f, 0f), flyer.transform.position, new Vector3Comparer(0.05f));
        // The first shot falls between about 0.46 and 0.56 s after the drop. Three more intervals
        // of 0.08 s then bring the count to 4 at about 0.8 s.
        f.Run(0.45f);
        Assert.Equal(0, flyer.idShoot);
        f.Run(0.1f);
        Assert.Equal(1, flyer.idShoot);
        f.Run(0.08f * 3);
        Assert.Equal(4, flyer.idShoot);

        // Sorting by start X gives the order of firing, which relies on the flyer moving towards
        // larger X. Index 0 is therefore shot 1, an odd one, and carries the Poison gear's damage
        // of 5; index 1 carries the Ice gear's 4.
        var bullets = f.Shown(PoolType.BulletNormal).Select(b => b.GetComponent<BulletControl>()!).OrderBy(b => b.startPos.X).ToList();
        Assert.Equal([typeBL.Poisoned, typeBL.Ice, typeBL.Poisoned, typeBL.Ice], bullets.Select(b => b.typeBullet));
        Assert.Equal([5, 4, 5, 4], bullets.Select(b => b.Damage));
        Assert.All(bullets, b => Assert.Equal(SupportTemplates.DropPoint, b.targetPos));
        Assert.All(bullets, b => Assert.Equal((5, 8f, 5f, false), (b.maxHit, b.constantSpeed, b.heightBL, b.isHoming)));
        Assert.Equal(SupportTemplates.PoisonBullet, bullets[0].ImBullet!.sprite);
        Assert.Equal(SupportTemplates.IceBullet, bullets[1].ImBullet!.sprite);

        f.Run(SupportTemplates.FlyerLife);
        Assert.False(drop.IsAlive);
    }
}

/// <summary>
/// Treats two points as equal when they lie within the tolerance. Such equality is not transitive,
/// so it suits comparing two values but not keys of a set or dictionary.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points that count as equal may differ in every component, and equal values must share a
    /// hash, so the hash is constant.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
