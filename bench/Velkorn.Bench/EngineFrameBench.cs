/*
 * Times a frame of an engine full of idle behaviours, and holds the measuring code that other
 * benchmarks share. A benchmark passes its frame as a delegate to FrameMeasure.Run, which warms it
 * up, times each call and returns a record that prints itself through Report. The delegate runs on
 * the calling thread, and the allocation figure covers that thread alone.
 */
using System.Diagnostics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Bench;

/// <summary>A headless frame of 10,000 behaviours whose per-frame callback does nothing.</summary>
public sealed class EngineFrameBench : IBenchmark
{
    public const int Behaviours = 10_000;

    public string Name => "EngineFrame";

    private sealed class Idle : Behaviour
    {
        public override void Update() { }
    }

    public void Run(TextWriter report)
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < Behaviours; i++) new GameObject("idle").AddComponent<Idle>();
        host.Step(); // starts
        var result = FrameMeasure.Run(host.Step);
        result.Report(report, $"frame of {Behaviours:N0} empty updates");
    }
}

/// <summary>Median time, allocation and gen-0 collections of a frame, after a JIT warm-up.</summary>
internal readonly record struct FrameMeasure(int Frames, double MedianMs, double P95Ms, double BytesPerFrame, int Gen0)
{
    /// <summary>
    /// Also sizes the ring buffers of HeavyBattle, so its split times reach back at most this many
    /// frames.
    /// </summary>
    public const int DefaultFrames = 2_000;
    public static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2.5);

    public static FrameMeasure Run(Action frame, int frames = DefaultFrames)
    {
        var watch = Stopwatch.StartNew();
        var warm = 0;
        // Both limits must be reached: at 50 ms a frame, the 200 frames stretch the warm-up to
        // about 10 s.
        while (watch.Elapsed < Warmup || warm < 200)
        {
            frame();
            warm++;
        }
        // The second collection reclaims what the finalizers released, so warm-up garbage weighs
        // less on the measured gen-0 count.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Allocated before the byte counter is read, so the array isn't charged to the frames.
        var ticks = new long[frames];
        var gen0 = GC.CollectionCount(0);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            frame();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(ticks);
        // With 2,000 sorted frames these are indexes 1000 and 1900; zero frames would throw here.
        return new FrameMeasure(frames, Ms(ticks[frames / 2]), Ms(ticks[frames * 95 / 100]), bytes / (double)frames, gen0);
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Median of the time one call takes, in milliseconds.</summary>
    public static double TimeMs(Action call, int runs)
    {
        var ticks = new long[runs];
        for (var i = 0; i < runs; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            call();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        Array.Sort(ticks);
        return Ms(ticks[runs / 2]);
    }

    /// <summary>Frames a minute of game time: the game runs at 60 frames a second.</summary>
    public const int FramesPerMinute = 3_600;

    /// <summary>Gen-0 collections a minute of game time.</summary>
    public double Gen0PerMinute => Gen0 * (double)FramesPerMinute / Frames;

    /// <summary>
    /// The goal is only printed, not compared. As an example, 1,000 bytes a frame gives 3.60 MB a
    /// minute.
    /// </summary>
    public void Report(TextWriter report, string what, string gen0Goal = "0")
    {
        report.WriteLine($"{what}: median {MedianMs:F3} ms, p95 {P95Ms:F3} ms over {Frames:N0} frames");
        report.WriteLine($"allocated per frame: {BytesPerFrame:F1} bytes (goal 0), {BytesPerFrame * FramesPerMinute / 1e6:F2} MB a minute; gen-0 collections: {Gen0}, " +
                         $"{Gen0PerMinute:F1} a minute of game time (goal {gen0Goal})");
    }
}
