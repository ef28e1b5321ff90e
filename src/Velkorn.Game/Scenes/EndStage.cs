using System.Numerics;
using System.Text.Json.Nodes;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The world part of an end panel: the field dimmed and the base's hero on top of it, beside the
/// rewards, playing "win" or "lose" once when the outcome is shown. The screen panel it belongs
/// to turns it on and off, so it shows exactly while the panel does.
/// </summary>
public sealed class EndStage : Behaviour
{
    public const string Win = "win";
    public const string Lose = "lose";
    /// <summary>Above every unit, effect and gear of the field.</summary>
    public const int Layer = 100;

    /// <summary>Where the hero stands, from the camera's centre: on the lane before its base, left of the rewards.</summary>
    public static readonly Vector3 HeroOffset = new(-5.9f, -1.05f, 0f);

    public GameObject? stage;

    private static SkeletonDataAsset? _hero;

    public override void OnEnable()
    {
        if (stage == null) return;
        var cam = Camera.main;
        if (cam != null)
        {
            // From the centre of the standard view: a taller window adds sky above it.
            var c = cam.transform.position;
            stage.transform.position = new Vector3(c.X, c.Y - (cam.orthographicSize - CameraControl.BaseSize), 0f);
        }
        stage.SetActive(true);
    }

    public override void OnDisable()
    {
        if (EngineObject.Alive(stage)) stage!.SetActive(false);
    }

    /// <summary>Builds the hidden stage of a panel; the returned rig is the one the controller plays its clip on.</summary>
    public static SkeletonAnimation Attach(GameObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var stage = new GameObject(panel.name + "Stage");
        var dim = new GameObject("Dim");
        dim.transform.SetParent(stage.transform, false);
        dim.AddComponent(new SpriteRenderer
        {
            sprite = new Sprite("End/Dim", new Vector2(40f, 20f), SpriteShape.Rect, new Color(0f, 0f, 0f, 0.72f)),
            sortingLayer = Layer,
        });
        var hero = new GameObject("Hero");
        hero.transform.SetParent(stage.transform, false);
        hero.transform.localPosition = HeroOffset;
        var rig = hero.AddComponent(new SkeletonAnimation { skeletonDataAsset = HeroAsset(), sortingLayer = Layer, sortingOrder = 1 });
        stage.SetActive(false);
        panel.AddComponent(new EndStage { stage = stage });
        return rig;
    }

    /// <summary>The hero of the player's base, with a one-shot cheer and a one-shot collapse.</summary>
    internal static SkeletonDataAsset HeroAsset()
    {
        if (_hero != null) return _hero;
        const float s = 2.2f;
        var look = new RigLook("EndHero", s, "#F2C9A0", "#3A6ADF", "#F2C230", RigHat.Helmet, RigWeapon.Sword, Shield: true);
        var rig = JsonNode.Parse(UnitRigs.Json(look))!.AsObject();
        var clips = rig["animations"]!.AsObject();
        clips[Win] = Clip(1.3f,
            ("hip", "translate", Move((0f, 0f, 0f), (0.2f, 0f, 0.4f * s), (0.42f, 0f, 0f), (0.65f, 0f, 0.4f * s), (0.88f, 0f, 0f), (1.3f, 0f, 0f))),
            ("armF", "rotate", Rot((0f, 0f), (0.2f, 165f), (0.42f, 150f), (0.65f, 175f), (0.88f, 155f), (1.3f, 160f))),
            ("armB", "rotate", Rot((0f, 0f), (0.2f, -150f), (0.42f, -135f), (0.65f, -160f), (0.88f, -140f), (1.3f, -145f))),
            ("legF", "rotate", Rot((0f, 0f), (0.2f, 25f), (0.42f, 0f), (0.65f, 25f), (0.88f, 0f))),
            ("legB", "rotate", Rot((0f, 0f), (0.2f, -25f), (0.42f, 0f), (0.65f, -25f), (0.88f, 0f))),
            ("head", "rotate", Rot((0f, 0f), (0.3f, 12f), (1.3f, 10f))));
        // Sits down hard, legs out in front, and hangs its head.
        clips[Lose] = Clip(1.2f,
            ("hip", "translate", Move((0f, 0f, 0f), (0.25f, 0f, 0.08f * s), (0.7f, 0f, -0.36f * s), (0.85f, 0f, -0.33f * s), (1.2f, 0f, -0.34f * s))),
            ("legF", "rotate", Rot((0f, 0f), (0.7f, 80f), (1.2f, 82f))),
            ("legB", "rotate", Rot((0f, 0f), (0.7f, 70f), (1.2f, 72f))),
            ("body", "rotate", Rot((0f, 0f), (0.25f, 8f), (0.85f, -22f), (1.2f, -18f))),
            ("head", "rotate", Rot((0f, 0f), (0.5f, 6f), (1f, -34f), (1.2f, -30f))),
            ("armF", "rotate", Rot((0f, 0f), (0.25f, 40f), (0.85f, 20f), (1.2f, 24f))),
            ("armB", "rotate", Rot((0f, 0f), (0.25f, -30f), (0.85f, 10f), (1.2f, 8f))));
        return _hero = SkeletonDataAsset.FromJson("End/Hero", rig.ToJsonString());
    }

    private static JsonObject Clip(float duration, params (string bone, string kind, JsonArray keys)[] tracks)
    {
        var bones = new JsonObject();
        foreach (var (bone, kind, keys) in tracks)
            ((JsonObject)(bones[bone] ??= new JsonObject()))[kind] = keys;
        return new JsonObject { ["duration"] = duration, ["bones"] = bones };
    }

    private static JsonArray Rot(params (float time, float value)[] keys) =>
        new(keys.Select(k => (JsonNode)new JsonObject { ["time"] = k.time, ["value"] = k.value }).ToArray());

    private static JsonArray Move(params (float time, float x, float y)[] keys) =>
        new(keys.Select(k => (JsonNode)new JsonObject { ["time"] = k.time, ["x"] = k.x, ["y"] = k.y }).ToArray());
}
