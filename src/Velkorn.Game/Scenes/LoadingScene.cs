using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// "Loading", the first scene: a turning gear and a pulsing spark over the title while the
/// online start-up runs on its overlay, and a Retry above the overlay for a failed start-up.
/// Hosts the <see cref="Loading"/> controller and a <see cref="SoundControl"/>.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    // The online overlays draw at 5000 and up; the Retry must be above the loading overlay.
    private const int RetryOrder = 5100;

    private static readonly Sprite Tooth = new("Loading/GearTooth", Vector2.One, SpriteShape.RoundedRect, UiKit.Brass);
    private static readonly Sprite Hub = new("Loading/GearHub", Vector2.One, SpriteShape.Circle, new Color(0.2f, 0.16f, 0.1f));
    private static readonly Sprite Spark = new("Loading/Spark", Vector2.One, SpriteShape.Diamond, UiKit.Cream);

    public static void Register() => SceneManager.Register(Name, () => Build());

    public static Loading Build()
    {
        new GameObject("Main Camera").AddComponent(new Camera { orthographicSize = 5f, backgroundColor = new Color(0.09f, 0.1f, 0.14f) });
        SoundControl.Create();

        var gear = new GameObject("Gear");
        gear.transform.position = new Vector3(0, 1.2f, 0);
        for (var i = 0; i < 3; i++)
        {
            var tooth = gear.AddChild("Tooth" + i);
            tooth.transform.localRotation = i * 30f;
            tooth.AddComponent(new SpriteRenderer { sprite = Tooth, size = new Vector2(2.4f, 2.4f), sortingOrder = 1 });
        }
        gear.AddChild("Hub").AddComponent(new SpriteRenderer { sprite = Hub, size = new Vector2(1f, 1f), sortingOrder = 2 });
        gear.AddComponent(new RotateAroundZ { rotationSpeed = 120f });

        var spark = new GameObject("Spark");
        spark.transform.position = new Vector3(0, 1.2f, 0);
        spark.AddComponent(new SpriteRenderer { sprite = Spark, size = new Vector2(0.45f, 0.45f), sortingOrder = 3 });
        spark.AddComponent(new ScaleObject { minScale = 0.5f, maxScale = 1.5f, speed = 2f });

        var ui = UiKit.ScreenCanvas("LoadingUI", 10).transform;
        var centre = new Vector2(0.5f, 0.5f);
        UiKit.Label(ui, "Title", "Velkorn Gears", centre, new Vector2(0, -170), new Vector2(1200, 140), 100, UiKit.Brass);

        var top = UiKit.ScreenCanvas("LoadingRetry", RetryOrder).transform;
        var retry = UiKit.Button(top, "BtRetry", "Retry", centre, new Vector2(0, -150), new Vector2(320, 96), null);

        return new GameObject("Loading").AddComponent(new Loading { btRetry = retry });
    }
}
