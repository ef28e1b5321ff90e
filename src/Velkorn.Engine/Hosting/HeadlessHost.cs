using System.Numerics;

namespace Velkorn.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a fixed frame time, no drawing, no sound, input injected
/// by the caller. Every behaviour test builds one. Exceptions thrown by behaviours are
/// collected and rethrown at the end of the frame when <see cref="RethrowErrors"/> is on.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly List<(LogLevel level, string text)> _logs = new();
    private readonly Action<LogLevel, string>? _previousSink;

    public HeadlessHost(float frameTime = 1f / 60f, IPrefsPersistence? prefs = null, bool captureLogs = true, int randomSeed = 1) : base(prefs)
    {
        FrameTime = frameTime;
        // Each host starts from the same draws, so a test never depends on the one before it.
        Rng.Seed(randomSeed);
        World.CollectErrors = true;
        AudioBackend.Current = new NullAudioBackend();
        _previousSink = Debug.Sink;
        if (captureLogs)
        {
            Debug.Sink = (level, text) =>
            {
                lock (_logs) _logs.Add((level, text));
            };
        }
    }

    /// <summary>Real seconds one frame lasts.</summary>
    public float FrameTime { get; set; }

    /// <summary>When on (the default), a frame in which a behaviour threw ends by throwing.</summary>
    public bool RethrowErrors { get; set; } = true;

    public IReadOnlyList<(LogLevel level, string text)> Logs
    {
        get
        {
            lock (_logs) return _logs.ToArray();
        }
    }

    public bool Logged(string text)
    {
        lock (_logs) return _logs.Any(l => l.text == text);
    }

    public void ClearLogs()
    {
        lock (_logs) _logs.Clear();
    }

    public void Step() => StepFrame(FrameTime);

    private void StepFrame(double seconds)
    {
        Step(seconds);
        var errors = World.TakeErrors();
        if (RethrowErrors && errors.Count > 0)
            throw errors.Count == 1 ? new BehaviourException(errors[0]) : new BehaviourException(new AggregateException(errors));
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames for the given stepped seconds.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        RunFrames(frames);
    }

    /// <summary>
    /// A named step of a test script: steps frames until the condition holds, and throws
    /// <see cref="StepFailedException"/> naming the step when it has not after <paramref name="maxFrames"/>.
    /// </summary>
    public void Step(string name, Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (!RunUntilFrames(condition, maxFrames))
            throw new StepFailedException($"step \"{name}\" did not happen within {maxFrames} frames");
    }

    /// <summary>
    /// A named step that waits on real I/O (a loopback server, a socket): steps frames, sleeping
    /// briefly between them, and throws naming the step when the real-time limit passes first.
    /// </summary>
    public void Step(string name, Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (!RunUntil(condition, timeout.TotalSeconds, out var frames))
            throw new StepFailedException($"step \"{name}\" did not happen within {timeout.TotalSeconds:0.###} s ({frames} frames)");
    }

    /// <summary>
    /// Steps frames until the condition holds, sleeping briefly between frames so real I/O can
    /// finish; false when the real-time limit passes first. Tests use the named
    /// <see cref="Step(string, Func{bool}, TimeSpan)"/>, which fails saying what never came.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10) => RunUntil(condition, timeoutSeconds, out _);

    private bool RunUntil(Func<bool> condition, double timeoutSeconds, out int frames)
    {
        frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) return false;
            Step();
            frames++;
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Steps frames until the condition holds or the frame limit passes; no sleeping. Tests use the
    /// named <see cref="Step(string, Func{bool}, int)"/>, which fails saying what never came.
    /// </summary>
    public bool RunUntilFrames(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- input ----

    /// <summary>Presses a key for one frame (down, then released at the next).</summary>
    public void TapKey(Key key)
    {
        Input.Next.SetKey(key, true);
        Step();
        Input.Next.SetKey(key, false);
    }

    public void HoldKey(Key key, bool held = true) => Input.Next.SetKey(key, held);

    /// <summary>
    /// Taps a key the given number of times between two frames (scripted input, a remote desktop
    /// sending press and release together): one backend poll that saw it go down and is up again.
    /// </summary>
    public void TapKeyWithinFrame(Key key, int taps = 1) => Input.Next.ReportKey(key, held: false, presses: taps);

    /// <summary>Holds a key and reports one backend repeat of it, seen by the next frame.</summary>
    public void RepeatKey(Key key)
    {
        Input.Next.SetKey(key, true);
        Input.Next.ReportRepeat(key);
    }

    /// <summary>Presses a key with Ctrl held for one frame (Ctrl+V and the like).</summary>
    public void TapWithControl(Key key)
    {
        Input.Next.SetKey(Key.LeftControl, true);
        TapKey(key);
        Input.Next.SetKey(Key.LeftControl, false);
    }

    public void TypeText(string text) => Input.Next.TypedText = text;

    public void PointerMove(Vector2 screen) => Input.Next.PointerPosition = screen;

    public void PointerDown(Vector2 screen)
    {
        Input.Next.PointerPosition = screen;
        Input.Next.PointerHeld = true;
    }

    public void PointerUp(Vector2 screen)
    {
        Input.Next.PointerPosition = screen;
        Input.Next.PointerHeld = false;
    }

    /// <summary>A press at one screen point, a drag over the given frames, and a release at another.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    /// <summary>A press of the second button (a right click) at a screen point, released at the next frame.</summary>
    public void SecondaryClick(Vector2 screen)
    {
        Input.Next.PointerPosition = screen;
        Input.Next.SecondaryHeld = true;
        Step();
        Input.Next.SecondaryHeld = false;
        Step();
    }

    /// <summary>A press and release at one screen point.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>Screen pixel of a world point through the main camera.</summary>
    public static Vector2 WorldToScreen(Vector3 world) =>
        Camera.main?.WorldToScreenPoint(world) ?? throw new InvalidOperationException("No main camera");

    public override void Dispose()
    {
        base.Dispose();
        Debug.Sink = _previousSink;
        World.CollectErrors = false;
    }
}

/// <summary>A named step of a headless test never came; the message names it.</summary>
public sealed class StepFailedException : Exception
{
    public StepFailedException(string message) : base(message) { }
}

/// <summary>A behaviour threw during a headless frame.</summary>
public sealed class BehaviourException : Exception
{
    public BehaviourException(Exception inner) : base(inner.Message, inner) { }
}
