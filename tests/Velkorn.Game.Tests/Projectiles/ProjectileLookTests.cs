/*
 * Checks how projectiles look in flight, using the battle camera's scale to turn world sizes into
 * pixels. Shots lists what to launch; for each entry the main test builds a new world, launches
 * the projectile, runs three frames and searches the collected draw commands for its picture. It
 * then checks the drawn size, the streak behind it and the collider against an unlaunched copy.
 * The missile and the ball, which are launched differently, have a shorter test of their own.
 */
using System.Numerics;
using System.Text;
using Velkorn.Engine;
using Velkorn.Game.Tests.Units;

namespace Velkorn.Game.Tests.Projectiles;

/// <summary>
/// Every projectile of the gears, the soldiers, the supports and the enemies can be followed:
/// its picture is drawn large enough in a 16:9 window, with a streak behind it along its way,
/// while what it hits with, its collider, keeps its size.
/// </summary>
public class ProjectileLookTests
{
    private static readonly Vector3 Start = new(-3f, 0f, 0f);

    // The gears that throw a bullet or a boomerang (the others call soldiers, bolts or balls, or give energy).
    private static readonly typeGear[] ShootingGears =
    [
        typeGear.Fire, typeGear.Ice, typeGear.Bumerang, typeGear.Poison, typeGear.Boom, typeGear.Brick,
        typeGear.Slipper, typeGear.Durian, typeGear.Pencil, typeGear.Pizza, typeGear.MushRoom,
    ];

    /// <summary>
    /// Enemy kinds are listed by hand, so a new shooting enemy is covered only once it is added
    /// here.
    /// </summary>
    private static readonly PoolType[] EnemyKinds =
    [
        PoolType.EnemyDefense, PoolType.EnemyBumerang, PoolType.EnemyGun, PoolType.EnemyIce, PoolType.EnemyPunch,
        PoolType.EnemyPoison, PoolType.EnemyFire, PoolType.BossDefense, PoolType.BossRocket, PoolType.BossLightning,
    ];

    /// <summary>A projectile to launch: its pool and the picture its thrower gives (null: the template's own).</summary>
    private sealed record Shot(string Name, PoolType Pool, Func<UnitFixture, Sprite?> Picture);

    /// <summary>
    /// The picture is a function because soldiers and enemies must first be created in the running
    /// fixture before their picture can be read.
    /// </summary>
    private static IEnumerable<Shot> Shots()
    {
        // Single throws unless exactly one template matches the gear, so a missing or doubled gear
        // fails loudly.
        foreach (var gear in ShootingGears)
            yield return new($"{gear} gear", gear == typeGear.Bumerang ? PoolType.bulletBumerangP : PoolType.BulletNormal,
                _ => GearContent.LoadTemplates().Single(t => t.TypeGear == gear).ImOther);
        // Goes through the whole enum, so a new soldier type is tested without a change here.
        foreach (var type in Enum.GetValues<SoldierType>())
            yield return new($"{type} soldier", type == SoldierType.Boomerang ? PoolType.bulletBumerangP : PoolType.BulletNormal,
                f => f.Soldier(type, new Vector3(-6f, 0f, 0f)).imBullet);
        foreach (var kind in EnemyKinds)
            yield return new($"{kind}", kind == PoolType.EnemyBumerang ? PoolType.BulletBumerangE : PoolType.BulletEnemy,
                f => f.Dummy(kind, new Vector3(6f, 0f, 0f)).imBullet);
        yield return new("parachute ice", PoolType.BulletNormal, _ => SupportTemplates.IceBullet);
        yield return new("parachute poison", PoolType.BulletNormal, _ => SupportTemplates.PoisonBullet);
        // The last two entries give no picture and so cover the fallback to the template's own.
        yield return new("gear bullet without a picture", PoolType.BulletNormal, _ => null);
        yield return new("boomerang without a picture", PoolType.bulletBumerangP, _ => null);
    }

    /// <summary>
    /// Damage is 0 for the bullets, since only the look counts. The target lies 9 units to the
    /// right, so every shot flies along +X, which the streak check relies on.
    /// </summary>
    private static GameObject Launch(UnitFixture f, Shot shot, Sprite? picture)
    {
        var go = PoolSpawn.Instance!.Spawn(shot.Pool);
        go.transform.position = Start;
        var target = new GameObject("Target");
        target.transform.position = Start + new Vector3(9f, 0f, 0f);
        switch (shot.Pool)
        {
            case PoolType.BulletNormal:
                go.GetComponent<BulletControl>()!.SetInforBulletNormal(typeBL.normal, picture, 0, Start, target, false, 1, 8f, 2.5f);
                break;
            case PoolType.BulletEnemy:
                go.GetComponent<BulletEnemy>()!.SetInforBulletNormal(typeBL.normal, picture, 0, Start, target.transform, false, 1, 8f, 2f);
                break;
            // Covers the player's and the enemies' boomerang pools, which share one component.
            default:
                go.GetComponent<BulletBoomerang>()!.SetInforBullet(Start, Vector3.UnitX, 10f, picture);
                break;
        }
        return go;
    }

    /// <summary>
    /// Both windows ask for the same share of the height: 14 × 1080 / 720 = 21 pixels.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 14f)]
    [InlineData(1920, 1080, 21f)]
    public void Every_projectile_is_drawn_large_enough_to_follow_with_a_streak_and_hits_with_its_own_collider(int width, int height, float minPixels)
    {
        // The battle camera shows this many world units' height in a window of the shape.
        var pixelsPerUnit = height / (2f * CameraControl.SizeFor(width, height));
        // Problems are gathered over all shots, so one run names every projectile that falls
        // short.
        var failures = new StringBuilder();
        foreach (var shot in Shots())
        {
            // A new world for each shot keeps earlier projectiles out of the frame that is
            // searched.
            using var f = new UnitFixture();
            var picture = shot.Picture(f);
            // An unlaunched copy far from the flight path supplies the collider size to compare
            // with.
            var fresh = GameObject.Instantiate(PoolSpawn.Instance!.FindPool(shot.Pool)!.template, new Vector3(50f, 50f, 0f));
            var colliderSize = Extent(fresh.GetComponent<Collider2D>()!);

            var go = Launch(f, shot, picture);
            // The projectile needs a few frames to move before a streak can lie behind it.
            for (var i = 0; i < 3; i++) f.Host.Step();
            var frame = new DrawList();
            RenderRegistry.Collect(frame);

            var shown = picture ?? (shot.Pool == PoolType.BulletNormal ? ProjectileTemplates.Shot : ProjectileTemplates.Boomerang);
            var drawn = Find(frame, shown);
            if (drawn == null)
            {
                failures.AppendLine($"{shot.Name}: its picture {shown} is not drawn");
                continue;
            }
            // The smaller side decides, so a long but thin picture cannot pass on its length.
            var thinnest = MathF.Min(drawn.Value.size.X, drawn.Value.size.Y) * pixelsPerUnit;
            if (thinnest < minPixels) failures.AppendLine($"{shot.Name}: {thinnest:F1} pixels across, under {minPixels}");

            var streak = go.GetComponent<ProjectileStreak>()?.Streak;
            // Positive when the streak lies to the left of the projectile: at x = -2 with the
            // streak at -2.3 it is 0.3. A missing streak counts as 0.
            var behind = streak == null ? 0f : Vector3.Dot(go.transform.position - streak.transform.position, Vector3.UnitX);
            if (streak == null || streak.color.a <= 0f || streak.size.X <= 0f || behind <= 0f)
                failures.AppendLine($"{shot.Name}: no streak behind it");

            // Enlarging the picture must not enlarge the area that hits.
            if (Vector2.Distance(Extent(go.GetComponent<Collider2D>()!), colliderSize) > 1e-4f) failures.AppendLine($"{shot.Name}: its collider changed size");
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    [Fact]
    public void The_missile_and_the_ball_are_drawn_large_enough_to_follow()
    {
        using var f = new UnitFixture();
        // The camera size is half the visible height, so twice that size fills the 720 pixels.
        var pixelsPerUnit = 720f / (2f * CameraControl.SizeFor(1280, 720));
        // Disabled, so the missile does not fly off before the frame is drawn.
        GameObject.Instantiate(ProjectileTemplates.Missile(), new Vector3(-2f, 1f, 0f)).GetComponent<HomingMissile>()!.enabled = false;
        f.Game.AddBall(new Vector3(2f, -1f, 0f), 0);
        f.Host.Step();
        var frame = new DrawList();
        RenderRegistry.Collect(frame);
        foreach (var name in new[] { "Projectile/Missile", "Projectile/Ball" })
        {
            var drawn = Find(frame, name);
            Assert.True(drawn != null, $"{name} is not drawn");
            Assert.True(MathF.Min(drawn.Value.size.X, drawn.Value.size.Y) * pixelsPerUnit >= 14f, $"{name} is drawn {drawn.Value.size}");
        }
    }

    /// <summary>
    /// Matches by reference, so another sprite that merely looks or is named alike does not count.
    /// Returns the first match, or null when the picture is not drawn.
    /// </summary>
    private static DrawCommand? Find(DrawList frame, Sprite picture)
    {
        foreach (var c in frame.World)
            if (ReferenceEquals(c.sprite, picture)) return c;
        return null;
    }

    private static DrawCommand? Find(DrawList frame, string spriteName)
    {
        foreach (var c in frame.World)
            if (c.sprite?.name == spriteName) return c;
        return null;
    }

    /// <summary>
    /// Width and height of the collider's bounds in world units, independent of where it stands.
    /// </summary>
    private static Vector2 Extent(Collider2D collider)
    {
        var (min, max) = collider.bounds;
        return max - min;
    }
}
