using Velkorn.Engine;
using Velkorn.Engine.Raylib;

namespace Velkorn.Bench;

/// <summary>
/// The heavy wave of <see cref="BattleBench"/> drawn in a 1280 × 720 window with the frame cap
/// off, every frame a fixed sixtieth of a second of game time: the whole frame and each of its
/// phases (simulation, collecting the drawing lists, submitting, rasterising until the GPU is
/// done, swap), and what was sent (commands, OpenGL draw calls, texture binds). Needs a display:
/// run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// <para>
/// With <c>--golden PATH</c> it draws nothing but the frame the golden-image test compares
/// (<see cref="GoldenFrames"/> fixed steps of the wave from the same seed) and saves it there.
/// With <c>--check-hidden</c> it draws every <see cref="CheckEvery"/>th of <see cref="CheckFrames"/>
/// frames twice, with and without skipping the parts hidden under opaque shapes, and fails
/// (exit code 1) when the two pictures differ in any pixel.
/// </para>
/// </summary>
public sealed class DrawBench : IBenchmark
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int WarmFrames = 300;
    public const int MeasuredFrames = 1_000;
    public const int GoldenFrames = 180;
    public const int CheckFrames = 600;
    public const int CheckEvery = 15;
    public const double MedianGoalMs = 8;
    public const double P95GoalMs = 12;

    public string Name => "Draw";

    public void Run(TextWriter report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        var args = Environment.GetCommandLineArgs();
        var golden = Array.IndexOf(args, "--golden");
        if (golden >= 0)
        {
            if (golden + 1 >= args.Length) throw new ArgumentException("--golden needs the path of the PNG to write");
            WriteGolden(Path.GetFullPath(args[golden + 1]), report);
            return;
        }
        if (args.Contains("--check-hidden"))
        {
            CheckHidden(report);
            return;
        }

        var host = new DesktopHost();
        host.OpenWindow(Width, Height);
        host.FrameCap = false;
        var counted = host.MeasurePhases();
        Rng.Seed(1);
        using var battle = new HeavyBattle(host);
        for (var i = 0; i < WarmFrames; i++) Frame(host, battle);
        battle.ResetCounts();
        GC.Collect();

        var frames = new FrameReport[MeasuredFrames];
        var topUps = new long[MeasuredFrames];
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            topUps[i] = Frame(host, battle);
            frames[i] = host.LastFrame;
            battle.Count(frames[i].Commands);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        report.WriteLine($"heavy wave drawn at {Screen.width} × {Screen.height}, frame cap off, {MeasuredFrames:N0} frames; {battle.Population()}");
        report.WriteLine($"{"phase",-28} {"median ms",10} {"p95 ms",8}");
        var total = Row(report, "whole frame", frames, (f, i) => f.Total + topUps[i]);
        Row(report, "simulation (with top-ups)", frames, (f, i) => f.Simulation + topUps[i]);
        Row(report, "collecting drawing lists", frames, (f, _) => f.Collect);
        Row(report, "submitting", frames, (f, _) => f.Submit);
        Row(report, "rasterising (GPU done)", frames, (f, _) => f.Rasterise);
        Row(report, "swap", frames, (f, _) => f.Swap);
        report.WriteLine($"per frame (median): {Median(frames, f => f.Commands)} drawing commands ({Median(frames, f => f.Hidden)} hidden under others), " +
                         (counted ? $"{Median(frames, f => f.DrawCalls)} draw calls, {Median(frames, f => f.TextureBinds)} texture binds"
                                  : "draw calls and texture binds not countable with this drawing library"));
        report.WriteLine($"allocated per frame (game and engine): {bytes / (double)MeasuredFrames:F1} bytes");
        report.WriteLine($"goal: median under {MedianGoalMs} ms ({(total.median < MedianGoalMs ? "met" : "NOT met")}), " +
                         $"p95 under {P95GoalMs} ms ({(total.p95 < P95GoalMs ? "met" : "NOT met")})");
    }

    /// <summary>Top-ups, then the window's frame; returns the top-ups' ticks.</summary>
    private static long Frame(DesktopHost host, HeavyBattle battle, string? screenshot = null)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        battle.TopUp();
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        host.Frame(1.0 / 60.0, screenshot);
        if (World.TakeErrors().Count > 0) throw new InvalidOperationException("a behaviour threw during the bench");
        return t1 - t0;
    }

    private static void WriteGolden(string path, TextWriter report)
    {
        var host = new DesktopHost();
        host.OpenWindow(Width, Height);
        host.FrameCap = false;
        Rng.Seed(1);
        using var battle = new HeavyBattle(host);
        for (var i = 1; i < GoldenFrames; i++) Frame(host, battle);
        Frame(host, battle, path);
        report.WriteLine($"golden frame written to {path}");
    }

    private static void CheckHidden(TextWriter report)
    {
        var host = new DesktopHost();
        host.OpenWindow(Width, Height);
        host.FrameCap = false;
        Rng.Seed(1);
        using var battle = new HeavyBattle(host);
        int checkedFrames = 0, hidden = 0;
        var failures = new List<string>();
        for (var i = 1; i <= CheckFrames; i++)
        {
            if (i % CheckEvery != 0)
            {
                Frame(host, battle);
                continue;
            }
            battle.TopUp();
            var different = host.FrameDifferenceWhenHiding(1.0 / 60.0);
            if (World.TakeErrors().Count > 0) throw new InvalidOperationException("a behaviour threw during the check");
            checkedFrames++;
            hidden += host.LastHiddenCount;
            if (different > 0) failures.Add($"frame {i}: {different} pixels differ");
        }
        report.WriteLine($"hidden parts checked in {checkedFrames} frames ({hidden / Math.Max(1, checkedFrames)} hidden a frame): " +
                         (failures.Count == 0 ? "every picture the same as drawing everything" : string.Join("; ", failures)));
        if (failures.Count > 0) Environment.ExitCode = 1;
    }

    private static (double median, double p95) Row(TextWriter report, string name, FrameReport[] frames, Func<FrameReport, int, long> pick)
    {
        var ticks = new long[frames.Length];
        for (var i = 0; i < frames.Length; i++) ticks[i] = pick(frames[i], i);
        Array.Sort(ticks);
        var median = FrameMeasure.Ms(ticks[ticks.Length / 2]);
        var p95 = FrameMeasure.Ms(ticks[ticks.Length * 95 / 100]);
        report.WriteLine($"{name,-28} {median,10:F3} {p95,8:F3}");
        return (median, p95);
    }

    private static int Median(FrameReport[] frames, Func<FrameReport, int> pick)
    {
        var values = frames.Select(pick).Order().ToArray();
        return values[values.Length / 2];
    }
}
