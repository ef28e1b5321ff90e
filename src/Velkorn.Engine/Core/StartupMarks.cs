using System.Diagnostics;

namespace Velkorn.Engine;

/// <summary>
/// A timeline of the program's start: named marks in milliseconds since the process started,
/// each logged at debug level, to see where a cold start spends its time. Marks come from any
/// thread; only the first <see cref="Capacity"/> are kept, so a long run costs nothing.
/// </summary>
public static class StartupMarks
{
    public const int Capacity = 256;

    private static readonly object Gate = new();
    private static readonly List<(string Name, double Ms)> Kept = new();
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly double StartedAgoMs = ProcessAgeMs();
    private static bool _sceneShown = true;

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => StartedAgoMs + Clock.Elapsed.TotalMilliseconds;

    /// <summary>The marks so far, in the order they were made.</summary>
    public static IReadOnlyList<(string Name, double Ms)> All
    {
        get
        {
            lock (Gate) return Kept.ToArray();
        }
    }

    public static void Mark(string name)
    {
        var ms = Now;
        lock (Gate)
        {
            if (Kept.Count >= Capacity) return;
            Kept.Add((name, ms));
        }
        Debug.LogDebug($"Startup: {name} at {ms:F0} ms (frame {Time.frameCount})");
    }

    /// <summary>A scene was activated: the next drawn frame is marked as its first.</summary>
    internal static void SceneActivated(string scene)
    {
        Mark("scene built: " + scene);
        lock (Gate) _sceneShown = false;
    }

    /// <summary>Called by a host after each frame it shows; marks the first frame of each scene.</summary>
    public static void FrameShown()
    {
        lock (Gate)
        {
            if (_sceneShown) return;
            _sceneShown = true;
        }
        Mark("first frame shown: " + SceneManager.activeSceneName);
    }

    private static double ProcessAgeMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            // The process's age is real time on the machine's clock, not a date the game reads.
#pragma warning disable RS0030
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
