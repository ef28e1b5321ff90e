/*
 * Sets up the small battle world that the projectile tests share, on a headless host with a fixed
 * frame time. The fixture builds pools, spawner, controller and sound; tests then add enemies and
 * targets, launch something, advance time with Run and read the results from the enemies' call
 * lists, the pools and the audio log. It must be disposed after each test, which disposes the
 * host.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Game.Tests.Projectiles;

/// <summary>An enemy that only records what the player's side did to it: it neither walks nor fights.</summary>
public sealed class RecordingEnemy : EnemyAI
{
    /// <summary>
    /// Calls in the order they arrived. Tests compare the text exactly, so the argument order and
    /// format below are part of the expected values: 1.5 and 12 give HitIce(1.5,12).
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// None of these four overrides calls its base, so EnemyAI's own start-up and frame logic does
    /// not run and the enemy stays where it was put.
    /// </summary>
    public override void Awake() { }
    public override void Start() { }
    public override void OnEnable() { }
    public override void Update() { }

    public override void TakeDamage(int damage) => Calls.Add($"TakeDamage({damage})");
    public override void HitIce(float time, int damage) => Calls.Add($"HitIce({time},{damage})");
    public override void HitFire(float count, float interval, int damage) => Calls.Add($"HitFire({count},{interval},{damage})");
    public override void HitPunch(float height, float length, int damage) => Calls.Add($"HitPunch({height},{length},{damage})");
    public override void HitSlow(float time, int damage) => Calls.Add($"HitSlow({time},{damage})");
    public override void HitPoisoned(float time, int damage) => Calls.Add($"HitPoisoned({time},{damage})");
}

/// <summary>
/// A battle controller that does not run its battle (no first frame), the projectile and effect
/// pools, a main-map spawner that lists the enemies made here, and a sound service.
/// </summary>
internal sealed class ProjectileFixture : IDisposable
{
    public const int BoomDamage = 40;

    public ProjectileFixture(float frameTime = 0.05f)
    {
        Host = new HeadlessHost(frameTime);
        // A fixed seed makes random draws repeat from run to run.
        Rng.Seed(7);
        // The registry is filled before it is added to its object, so its pools are present from
        // the moment it becomes a component.
        var registry = new PoolSpawn();
        foreach (var kind in ProjectileTemplates.Kinds) registry.pools.Add(new MPool(kind, ProjectileTemplates.For(kind)));
        foreach (var kind in EffectTemplates.Kinds) registry.pools.Add(new MPool(kind, EffectTemplates.For(kind)));
        Pools = new GameObject("PoolSpawn").AddComponent(registry);

        // One object serves as the base for both the spawner and the controller; a test that wants
        // no base has to remove both references.
        HouseEnemy = new GameObject("HouseEnemy");
        HouseEnemy.transform.position = new Vector3(8f, 0f, 0f);
        Spawner = new GameObject("AutoAddEnemy").AddComponent(new AutoAddEnemy { enabled = false, HouseEnemy = HouseEnemy });

        Control = new GameObject("GameControl").AddComponent(new GameControl
        {
            enabled = false,
            typeMap = TypeMap.MainGame,
            HouseEnemy = HouseEnemy,
            ListItemDefault =
            [
                Gear(typeGear.Boom, BoomDamage, GameSounds.ForGear(typeGear.Boom)),
                Gear(typeGear.Lightning, 25, GameSounds.ForGear(typeGear.Lightning)),
            ],
        });
        Sound = SoundControl.Create();
    }

    public HeadlessHost Host { get; }
    public PoolSpawn Pools { get; }
    public GameControl Control { get; }
    public AutoAddEnemy Spawner { get; }
    public GameObject HouseEnemy { get; }
    public SoundControl Sound { get; }
    /// <summary>
    /// Throws if the current backend is not the silent recording one.
    /// </summary>
    public NullAudioBackend Audio => (NullAudioBackend)AudioBackend.Current;

    private static DataItemDefault Gear(typeGear type, int damage, AudioClip sound) => new()
    {
        name = type.ToString(),
        TypeGear = type,
        Damage = damage,
        Level = 1,
        maxLevel = 5,
        AudioEFGear = sound,
    };

    /// <summary>An enemy standing at the point, with the usual body box above its feet, listed by the spawner.</summary>
    public RecordingEnemy Enemy(Vector3 at, bool boss = false, int order = 10)
    {
        var go = new GameObject("Enemy") { tag = KeySave.Enemy };
        go.transform.position = at;
        // The box is 0.95 high and centred at 0.48, so it spans 0.005 to 0.955 above the position,
        // and 0.25 to either side.
        go.AddComponent(new BoxCollider2D { size = new Vector2(0.5f, 0.95f), offset = new Vector2(0f, 0.48f) });
        var enemy = go.AddComponent(new RecordingEnemy { isBoss = boss, oderLayer = order });
        // The spawner is disabled and adds nothing itself, so enemies are listed by hand; missiles
        // choose their target among the enemies.
        Spawner.ListEnemy.Add(go);
        return enemy;
    }

    /// <summary>
    /// Has neither collider nor enemy tag, so a projectile can aim at it without ever hitting it.
    /// </summary>
    public GameObject Target(Vector3 at)
    {
        var go = new GameObject("Target");
        go.transform.position = at;
        return go;
    }

    /// <summary>
    /// Only places the bullet; it needs SetInforBulletNormal before it has a path.
    /// </summary>
    public BulletControl Bullet(Vector3 from) => Pools.Spawn(PoolType.BulletNormal).GetComponent<BulletControl>()!.Also(b => b.transform.position = from);

    /// <summary>Objects of the kind now shown.</summary>
    public List<GameObject> Shown(PoolType kind) =>
        Pools.FindPool(kind)!.objects.Where(o => o.IsAlive && o.activeInHierarchy).ToList();

    public void Run(float seconds) => Host.RunSeconds(seconds);

    public void Dispose() => Host.Dispose();
}

internal static class FixtureExtensions
{
    /// <summary>
    /// Runs the action and returns the same value, so that setup can stay inside one expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
