namespace Velkorn.Engine.Hosting;

/// <summary>
/// Owns the one engine world and steps it a frame at a time. A frame: time, input, a pending
/// scene activation, pointer routing (UI first, then colliders), starts, updates, routines, late updates, trigger
/// contacts, then destruction. The headless host and the desktop backend both drive this.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private bool _disposed;
    private bool _quit;

    protected EngineHost(IPrefsPersistence? prefs = null)
    {
        Current?.Dispose();
        Current = this;
        World.Reset();
        Time.Reset();
        Input.Reset();
        SceneManager.Reset();
        Resources.Reset();
        Physics2D.Reset();
        UI.EventSystem.Reset();
        Prefs.Use(prefs ?? new MemoryPrefsPersistence());
    }

    /// <summary>The host that owns the world now.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>Runs one frame that lasted the given real seconds.</summary>
    public void Step(double realSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineHost));
        Time.Advance(realSeconds);
        Input.BeginFrame();
        SceneManager.Process();
        BeforeUpdates();
        UI.EventSystem.Process();
        Physics2D.RoutePointer();
        World.RunStarts();
        World.RunUpdates();
        World.RunRoutines();
        World.RunLateUpdates();
        Physics2D.StepContacts();
        World.RunDestroys();
        AfterFrame();
    }

    /// <summary>Hook for input routing that comes before colliders (UI).</summary>
    protected virtual void BeforeUpdates() { }

    protected virtual void AfterFrame() { }

    /// <summary>Tells every live behaviour the application paused or resumed; a pause waits for the store to be written.</summary>
    public void Pause(bool paused)
    {
        World.Broadcast(b => b.OnApplicationPause(paused));
        if (paused) Prefs.WaitForWrites();
    }

    /// <summary>How long a quit waits, at most, for behaviours that hold it (<see cref="Behaviour.HoldsQuit"/>).</summary>
    public static double QuitHoldSeconds { get; set; } = 5;

    /// <summary>
    /// Tells every live behaviour the application quits, lets the ones that hold the quit finish
    /// (only their routines run, no frame of the scene), then waits for the store to be written.
    /// </summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        World.Broadcast(static b => b.OnApplicationQuit());
        FinishHeldWork();
        Prefs.WaitForWrites();
    }

    private static void FinishHeldWork()
    {
        var holders = new HashSet<Behaviour>();
        World.Broadcast(b =>
        {
            if (b.HoldsQuit) holders.Add(b);
        });
        if (holders.Count == 0) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (holders.Any(static b => EngineObject.Alive(b) && b.HoldsQuit))
        {
            var now = watch.Elapsed.TotalSeconds;
            if (now > QuitHoldSeconds)
            {
                Debug.LogWarning($"EngineHost: quit without waiting longer for {string.Join(", ", holders.Where(static b => EngineObject.Alive(b) && b.HoldsQuit).Select(static b => b.GetType().Name))}");
                return;
            }
            Time.Advance(now - last);
            last = now;
            World.RunRoutines(holders.Contains);
            Thread.Sleep(1);
        }
    }

    public int ObjectCount => World.Objects.Count;
    public int RoutineCount => World.RoutineCount;

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Prefs.WaitForWrites();
        if (Current == this) Current = null;
    }
}
