/*
 * Builds the host, rig asset and skeleton that the animation tests share, all in the constructor.
 * Run moves time forward, Draw collects a renderer's commands without stepping, and Add puts
 * further skeletons on the same asset. Dispose ends the host, which has to happen before another
 * test makes its own, because the engine's world is static.
 */
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Animation;

/// <summary>A three-bone rig on a headless host stepped 0.1 s a frame, so times land on frames.</summary>
internal sealed class SkeletonFixture : IDisposable
{
    /// <summary>
    /// Tests compute their expected values from these keys; idle, for instance, turns the arm 90
    /// degrees in 1 s, or 9 degrees a frame.
    /// </summary>
    public const string RigJson = """
    {
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "y": 1 },
        { "name": "arm", "parent": "body", "x": 0.5 }
      ],
      "slots": [
        { "name": "torso", "bone": "body", "shape": "RoundedRect", "width": 0.4, "height": 0.6, "color": "#3366CC" },
        { "name": "hand", "bone": "arm", "shape": "Circle", "width": 0.2, "height": 0.2, "x": 0.5, "order": 1 },
        { "name": "eye", "bone": "body", "shape": "Circle", "width": 0.1, "height": 0.1, "y": 0.2, "tinted": false }
      ],
      "animations": {
        "idle": { "duration": 1, "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } } },
        "attack": {
          "duration": 0.5,
          "events": [ { "time": 0.25, "name": "Attack", "int": 3 } ],
          "bones": { "body": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 1, "y": 0 } ] } }
        },
        "walk": {
          "duration": 0.4,
          "bones": { "body": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.4, "x": 2, "y": 1 } ] } },
          "slots": { "eye": { "visible": [ { "time": 0, "value": true }, { "time": 0.2, "value": false } ] } }
        }
      }
    }
    """;

    /// <summary>
    /// Assets are cached by name, so a reused name would hand a test the rig of an earlier one and
    /// ignore its own JSON.
    /// </summary>
    private static int _unique;

    public SkeletonFixture(string json = RigJson)
    {
        Host = new HeadlessHost(frameTime: 0.1f);
        // Must be set before the next line, as Add reads Asset.
        Asset = SkeletonDataAsset.FromJson($"test-rig-{Interlocked.Increment(ref _unique)}", json);
        Skeleton = Add(new GameObject("unit"));
    }

    public HeadlessHost Host { get; }
    public SkeletonDataAsset Asset { get; }
    public SkeletonAnimation Skeleton { get; }
    public AnimationState State => Skeleton.AnimationState;

    public SkeletonAnimation Add(GameObject go) => go.AddComponent(new SkeletonAnimation { skeletonDataAsset = Asset });

    /// <summary>Steps one frame at a time, calling back with the 1-based frame number.</summary>
    public void Run(int frames, Action<int>? each = null)
    {
        for (var i = 1; i <= frames; i++)
        {
            // Set before the step so that handlers firing inside it read the current number; the
            // callback runs after the step. Each Run counts from 1 again.
            Frame = i;
            Host.Step();
            each?.Invoke(i);
        }
    }

    /// <summary>The frame being stepped (1-based), for handlers to note when they fired.</summary>
    public int Frame { get; private set; }

    public DrawCommand[] Draw(Renderer r)
    {
        // A new list per call keeps commands of earlier draws out of the result.
        var list = new DrawList();
        r.CollectSorted(list);
        return list.World.ToArray();
    }

    public void Dispose() => Host.Dispose();
}
