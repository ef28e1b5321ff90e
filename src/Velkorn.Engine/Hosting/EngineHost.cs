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

    /// <summary>Tells every live behaviour the application quits, then waits for the store to be written.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        World.Broadcast(static b => b.OnApplicationQuit());
        Prefs.WaitForWrites();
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
