using System.Buffers;
using System.Collections;

namespace Velkorn.Engine;

/// <summary>
/// A behaviour of a scene object. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy (for a
/// template copy or a scene, after the whole tree is built);</item>
/// <item><see cref="OnEnable"/> right after, and each time it becomes active and enabled again;</item>
/// <item><see cref="Start"/> once, at the start of the next frame's updates;</item>
/// <item><see cref="Update"/> every frame while active and enabled, then the routines, then
/// <see cref="LateUpdate"/>, then trigger contacts (<see cref="OnTriggerEnter2D"/>);</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated (its object's deactivation also
/// stops its routines);</item>
/// <item><see cref="OnDestroy"/> when destroyed, at the end of the frame, if it ever woke.</item>
/// </list>
/// Pointer presses on its object's collider come before updates (<see cref="OnMouseDown"/>,
/// <see cref="OnMouseDrag"/>, <see cref="OnMouseUp"/>).
/// </summary>
public abstract class Behaviour : EngineObject
{
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _live; // OnEnable called, OnDisable not yet
    internal bool _started;
    internal bool _pendingWake;
    internal bool _startQueued;
    internal int _updateSlot = -1;
    internal int _lateSlot = -1;
    internal List<Coroutine>? _routines;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal void Attach(GameObject owner) => gameObject = owner;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            if (value) World.Activate(this);
            else World.Deactivate(this, stopRoutines: false);
        }
    }

    public bool isActiveAndEnabled => _live;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnMouseDown() { }
    public virtual void OnMouseDrag() { }
    public virtual void OnMouseUp() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>
    /// True while the behaviour has work that must end before the program does (a save in
    /// flight). After the quit callbacks the host runs only such behaviours' routines until this
    /// is false everywhere, or <see cref="Hosting.EngineHost.QuitHoldSeconds"/> have passed.
    /// </summary>
    public virtual bool HoldsQuit => false;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string other) => gameObject.tag == other;

    // ---- routines ----

    /// <summary>
    /// Starts a routine; it runs at once up to its first wait. It belongs to this behaviour and
    /// stops when the object is deactivated or destroyed. Returns a handle for
    /// <see cref="StopCoroutine(Coroutine)"/> and for other routines to wait on.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Begin(new Coroutine(this, routine));
    }

    /// <summary>
    /// <c>StopCoroutine(slot); slot = StartCoroutine(routine);</c> without a new handle when the
    /// one in the slot is this behaviour's: it is reused for the new run. For routines restarted
    /// all the time (a flash on every hit, a timer on every show). The slot must be the only
    /// place that handle is kept: a copy elsewhere, or a routine waiting on it, would follow
    /// the new run.
    /// </summary>
    public Coroutine RestartCoroutine(ref Coroutine? slot, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var old = slot;
        StopCoroutine(old);
        if (old != null && old.Owner == this && old.IsDone) old.Rearm(routine);
        else old = new Coroutine(this, routine);
        slot = old;
        return Begin(old);
    }

    private Coroutine Begin(Coroutine handle)
    {
        if (_destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive");
            handle.Finish();
            return handle;
        }
        (_routines ??= new List<Coroutine>()).Add(handle);
        World.AddRoutine(handle);
        handle.Advance(firstStep: true);
        return handle;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (_routines == null || _routines.Count == 0) return;
        // Stopping runs finally blocks, which may start or stop routines: stop a snapshot, in a
        // rented array since pooled objects stop their routines every time they are hidden.
        var count = _routines.Count;
        var copy = ArrayPool<Coroutine>.Shared.Rent(count);
        _routines.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++) copy[i].Stop();
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Coroutine>.Shared.Return(copy);
        }
        _routines.Clear();
    }

    /// <summary>How many of this behaviour's routines are running.</summary>
    public int RunningRoutineCount => _routines?.Count ?? 0;

    internal void ForgetRoutine(Coroutine routine) => _routines?.Remove(routine);

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}
