namespace Velkorn.Engine;

/// <summary>
/// The frame clock, stepped by the host. Frame time is capped so that a slow frame never
/// makes units or bullets jump; time scale 0 holds scaled time, not real time.
/// </summary>
public static class Time
{
    public const float MaxDeltaTime = 0.1f;

    private static double _time;
    private static double _unscaledTime;
    private static double _realtime;
    private static float _timeScale = 1f;

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time => (float)_time;
    public static double timeAsDouble => _time;
    public static float unscaledTime => (float)_unscaledTime;
    public static float realtimeSinceStartup => (float)_realtime;
    public static double realtimeAsDouble => _realtime;
    public static int frameCount { get; private set; }

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        _time = _unscaledTime = _realtime = 0;
        _timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0;
        frameCount = 0;
    }

    internal static void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        _realtime += realSeconds;
        var capped = (float)Math.Min(realSeconds, MaxDeltaTime);
        unscaledDeltaTime = capped;
        deltaTime = capped * _timeScale;
        _unscaledTime += capped;
        _time += deltaTime;
        frameCount++;
    }
}
