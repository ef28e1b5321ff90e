using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Bench;

/// <summary>
/// A headless frame of 2,000 moving trigger colliders: slow enemies walking left, fast bullets
/// flying right, bouncing at the edges of a 120 × 60 field. Then contact detection on the same
/// snapshot, through the grid and through a check of every pair.
/// </summary>
public sealed class TriggerContactBench : IBenchmark
{
    public const int Colliders = 2_000;
    private const float HalfWidth = 60f;
    private const float HalfHeight = 30f;

    public string Name => "TriggerContacts";

    private sealed class Walker : Behaviour
    {
        public Vector2 velocity;

        public override void Update()
        {
            var t = transform;
            var p = t.position + new Vector3(velocity * Time.deltaTime, 0);
            if (p.X < -HalfWidth || p.X > HalfWidth) velocity.X = -velocity.X;
            if (p.Y < -HalfHeight || p.Y > HalfHeight) velocity.Y = -velocity.Y;
            t.position = p;
        }
    }

    private sealed class Counter : Behaviour
    {
        public static long Contacts;
        public override void OnTriggerEnter2D(Collider2D other) => Contacts++;
    }

    public void Run(TextWriter report)
    {
        using var host = new HeadlessHost();
        var rng = new System.Random(1234);
        for (var i = 0; i < Colliders; i++)
        {
            var bullet = i % 2 == 1;
            var go = new GameObject(bullet ? "bullet" : "enemy") { layer = bullet ? 8 : 9 };
            go.transform.position = new Vector3(R(rng, -HalfWidth, HalfWidth), R(rng, -HalfHeight, HalfHeight), 0);
            if (bullet)
            {
                go.AddComponent(new CircleCollider2D { radius = 0.1f });
                // Some bullets cross several cells a frame.
                var speed = i % 10 == 1 ? R(rng, 60, 300) : R(rng, 5, 20);
                go.AddComponent(new Walker { velocity = new Vector2(speed, R(rng, -1, 1)) });
            }
            else
            {
                if (i % 4 == 0) go.AddComponent(new BoxCollider2D { size = new Vector2(R(rng, 0.4f, 1f), R(rng, 0.6f, 1.4f)) });
                else go.AddComponent(new CircleCollider2D { radius = R(rng, 0.25f, 0.5f) });
                go.AddComponent(new Walker { velocity = new Vector2(-R(rng, 0.5f, 2f), R(rng, -0.3f, 0.3f)) });
            }
            go.AddComponent<Counter>();
        }
        Physics2D.IgnoreLayerCollision(8, 8); // bullets do not meet bullets

        host.Step();
        var frame = FrameMeasure.Run(host.Step);
        frame.Report(report, $"frame of {Colliders:N0} moving triggers");
        report.WriteLine($"contact callbacks: {Counter.Contacts / (double)Time.frameCount:F1} a frame");

        // Detection on the last frame's snapshot: grid against every pair, same tests.
        var gridPairs = Physics2D.FindPairs();
        var allPairs = AllPairs();
        var grid = FrameMeasure.TimeMs(static () => Physics2D.FindPairs(), 400);
        var brute = FrameMeasure.TimeMs(static () => AllPairs(), 30);
        var gather = FrameMeasure.TimeMs(static () => Physics2D.Gather(), 400);
        report.WriteLine($"pairs in contact: grid {gridPairs}, every pair {allPairs}{(gridPairs == allPairs ? "" : "  MISMATCH")}");
        report.WriteLine($"contact detection: grid {grid:F3} ms, every pair {brute:F3} ms: {brute / grid:F1} times faster (goal 15)");
        report.WriteLine($"with the shape snapshot ({gather:F3} ms) on both sides: {(brute + gather) / (grid + gather):F1} times faster");
    }

    /// <summary>The all-pairs baseline: the same filters and narrow phase on each of n(n-1)/2 pairs.</summary>
    private static int AllPairs()
    {
        var n = Physics2D.BodyCount;
        var found = 0;
        for (var a = 0; a < n; a++)
        for (var b = a + 1; b < n; b++)
            if (Physics2D.TestPair(a, b, out _)) found++;
        return found;
    }

    private static float R(System.Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
