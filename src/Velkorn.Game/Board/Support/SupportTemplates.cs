using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The templates of the three support abilities as the battle scene calls them in: the plane
/// with its missiles, the burning runner and the parachute flyer. Each is drawn above the units
/// in a colour of its own, so it reads at once in a crowded lane.
/// </summary>
public static class SupportTemplates
{
    public const int Order = 900;
    /// <summary>Seconds the runner and the flyer live: long enough to leave the screen on the right.</summary>
    public const float RunnerLife = 4f;
    public const float FlyerLife = 4.5f;

    /// <summary>Where the parachute's bullets come down: the lane in front of the enemy base.</summary>
    public static readonly Vector3 DropPoint = new(3.2f, -1.2f, 0f);
    /// <summary>Where the missiles make for first: high over the lane's right half.</summary>
    public static readonly Vector3 MissileGathering = new(3.5f, 3.6f, 0f);

    private static readonly Color Ink = new(0.1f, 0.08f, 0.08f, 1f);

    private static Sprite Shape(string name, float w, float h, SpriteShape shape, Color color, bool outline = true) =>
        new("Support/" + name, new Vector2(w, h), shape, color) { outline = outline ? Ink : null };

    private static readonly Sprite Fuselage = Shape("Fuselage", 1.5f, 0.38f, SpriteShape.RoundedRect, SupportArt.PlaneRed);
    private static readonly Sprite Stripe = Shape("Stripe", 0.16f, 0.38f, SpriteShape.Rect, UiKit.Cream, outline: false);
    private static readonly Sprite Wing = Shape("Wing", 0.7f, 0.16f, SpriteShape.RoundedRect, new Color(0.62f, 0.12f, 0.12f, 1f));
    private static readonly Sprite Fin = Shape("Fin", 0.38f, 0.5f, SpriteShape.Triangle, SupportArt.PlaneRed);
    private static readonly Sprite Cockpit = Shape("Cockpit", 0.34f, 0.24f, SpriteShape.Circle, new Color(0.55f, 0.82f, 0.98f, 1f));
    private static readonly Sprite Propeller = Shape("Propeller", 0.07f, 0.62f, SpriteShape.RoundedRect, new Color(0.2f, 0.2f, 0.22f, 0.85f), outline: false);
    private static readonly Sprite Hub = Shape("Hub", 0.14f, 0.14f, SpriteShape.Circle, UiKit.Cream);

    private static readonly Sprite Glow = Shape("Glow", 1.6f, 1.6f, SpriteShape.Circle, new Color(1f, 0.5f, 0.1f, 0.35f), outline: false);
    private static readonly Sprite Torso = Shape("Torso", 0.42f, 0.55f, SpriteShape.RoundedRect, new Color(0.95f, 0.4f, 0.12f, 1f));
    private static readonly Sprite Head = Shape("Head", 0.36f, 0.36f, SpriteShape.Circle, new Color(1f, 0.78f, 0.55f, 1f));
    private static readonly Sprite Helmet = Shape("Helmet", 0.4f, 0.2f, SpriteShape.RoundedRect, new Color(0.85f, 0.15f, 0.1f, 1f));
    private static readonly Sprite Leg = Shape("Leg", 0.14f, 0.4f, SpriteShape.RoundedRect, new Color(0.3f, 0.22f, 0.2f, 1f));

    private static readonly Sprite CanopySprite = Shape("Canopy", 1.5f, 0.7f, SpriteShape.Circle, SupportArt.Canopy);
    private static readonly Sprite CanopyStripe = Shape("CanopyStripe", 0.26f, 0.66f, SpriteShape.RoundedRect, UiKit.Cream, outline: false);
    private static readonly Sprite Cord = Shape("Cord", 0.03f, 0.62f, SpriteShape.Rect, UiKit.Cream, outline: false);
    private static readonly Sprite Gunner = Shape("Gunner", 0.4f, 0.46f, SpriteShape.RoundedRect, new Color(0.25f, 0.42f, 0.7f, 1f));
    private static readonly Sprite CrateSprite = Shape("Crate", 0.5f, 0.36f, SpriteShape.RoundedRect, SupportArt.Crate);

    public static Sprite IceBullet { get; } = Shape("IceBullet", 0.3f, 0.3f, SpriteShape.Diamond, new Color(0.6f, 0.88f, 1f, 1f));
    public static Sprite PoisonBullet { get; } = Shape("PoisonBullet", 0.28f, 0.28f, SpriteShape.Circle, new Color(0.5f, 0.9f, 0.25f, 1f));

    private static SpriteRenderer Part(GameObject parent, string name, Vector3 at, Sprite sprite, int order, float rotation = 0f)
    {
        var go = parent.AddChild(name, at);
        go.transform.localRotation = rotation;
        return go.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = order });
    }

    /// <summary>The air strike: a red plane that loops just over the lane and fires five missiles.</summary>
    public static Template Plane() => new("SupportPlane", () =>
    {
        var go = new GameObject("Plane");
        var body = go.AddChild("Body", Vector3.Zero);
        Part(body, "Wing", new Vector3(0.05f, 0.1f, 0f), Wing, Order - 1);
        Part(body, "Fin", new Vector3(-0.6f, 0.28f, 0f), Fin, Order);
        Part(body, "Fuselage", Vector3.Zero, Fuselage, Order + 1);
        Part(body, "Stripe", new Vector3(-0.3f, 0f, 0f), Stripe, Order + 2);
        Part(body, "Cockpit", new Vector3(0.22f, 0.17f, 0f), Cockpit, Order);
        Part(body, "Wing2", new Vector3(0.05f, -0.08f, 0f), Wing, Order + 3);
        Part(body, "Propeller", new Vector3(0.78f, 0f, 0f), Propeller, Order + 3);
        Part(body, "Hub", new Vector3(0.76f, 0f, 0f), Hub, Order + 4);
        var trail = new ParticleEffect { sortingOrder = Order - 2 }.Configure(ParticlePreset.Smoke);
        trail.loop = true;
        trail.bursts = [];
        trail.rateOverTime = 26f;
        trail.worldSpace = true;
        trail.capacity = 40;
        trail.startSizeMin = 0.12f;
        trail.startSizeMax = 0.2f;
        body.AddChild("Trail", new Vector3(-0.8f, 0f, 0f)).AddComponent(trail);
        var launch = go.AddChild("PosBullet", new Vector3(0f, -0.3f, 0f));
        var gathering = go.AddChild("StartTarget", MissileGathering);
        go.AddComponent(new PlaneControl
        {
            body = body.transform,
            homingMissilePrefab = ProjectileTemplates.Missile(),
            leftStart = new Vector3(-10.5f, 1.6f, 0f),
            middle = new Vector3(0f, 0.3f, 0f),
            rightEnd = new Vector3(10.5f, 1.6f, 0f),
            circleRadius = 1.4f,
            StartTarget = gathering,
            PosBullet = launch,
            AudShoot = GameSounds.Shot,
        });
        return go;
    });

    /// <summary>The fire run: a runner wrapped in flames charging along the lane.</summary>
    public static Template FastRun() => new("SupportFastRun", () =>
    {
        var go = new GameObject("FastRun");
        go.AddComponent(new BoxCollider2D { size = new Vector2(0.9f, 1.3f), offset = new Vector2(0f, 0.65f) });
        Part(go, "Glow", new Vector3(0f, 0.6f, 0f), Glow, Order - 2);
        Part(go, "LegBack", new Vector3(-0.12f, 0.2f, 0f), Leg, Order - 1, 30f);
        Part(go, "LegFront", new Vector3(0.12f, 0.2f, 0f), Leg, Order + 1, -30f);
        Part(go, "Torso", new Vector3(0f, 0.62f, 0f), Torso, Order, -15f);
        Part(go, "Head", new Vector3(0.1f, 1.04f, 0f), Head, Order + 1);
        Part(go, "Helmet", new Vector3(0.1f, 1.16f, 0f), Helmet, Order + 2);
        var flames = new ParticleEffect { sortingOrder = Order - 1 }.Configure(ParticlePreset.Fire);
        flames.rateOverTime = 70f;
        flames.capacity = 64;
        flames.worldSpace = true;
        flames.startSizeMin = 0.3f;
        flames.startSizeMax = 0.5f;
        flames.shapeSize = new Vector2(0.6f, 0.9f);
        go.AddChild("Flames", new Vector3(-0.1f, 0.55f, 0f)).AddComponent(flames);
        go.AddComponent(new FastRuncontrol());
        go.AddComponent(new AutoDestroy { time = RunnerLife });
        return go;
    });

    /// <summary>
    /// The parachute drop: a gunner under a green canopy crossing the top of the sky, and the
    /// point of the lane its bullets come down on; both go when the drop is over.
    /// </summary>
    public static Template Parechute() => new("SupportParechute", () =>
    {
        var root = new GameObject("ParechuteDrop");
        var target = root.AddChild("Target", DropPoint);
        var go = root.AddChild("Parechute", Vector3.Zero);
        // The flyer is placed at the top edge, behind the top bar of the screen; its picture hangs
        // below that point, under the bar, where it can be seen.
        var picture = go.AddChild("Picture", new Vector3(0f, -1.5f, 0f));
        Part(picture, "Canopy", Vector3.Zero, CanopySprite, Order);
        Part(picture, "Stripe", Vector3.Zero, CanopyStripe, Order + 1);
        Part(picture, "CordLeft", new Vector3(-0.3f, -0.5f, 0f), Cord, Order - 1, 20f);
        Part(picture, "CordRight", new Vector3(0.3f, -0.5f, 0f), Cord, Order - 1, -20f);
        Part(picture, "Gunner", new Vector3(0f, -0.92f, 0f), Gunner, Order);
        Part(picture, "Head", new Vector3(0f, -0.56f, 0f), Head, Order + 1);
        Part(picture, "Crate", new Vector3(0f, -1.28f, 0f), CrateSprite, Order + 1);
        go.AddComponent(new ParechuteControl
        {
            target = target,
            audShoot = GameSounds.Shot,
            spBL1 = IceBullet,
            spBL2 = PoisonBullet,
        });
        root.AddComponent(new AutoDestroy { time = FlyerLife });
        return root;
    });
}
