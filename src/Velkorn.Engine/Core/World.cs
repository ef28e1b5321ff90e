/*
 * Keeps the registered game objects and their behaviours in static lists and drives the
 * behaviours' callbacks from them. A new behaviour passes from OnComponentAdded, or from EndBuild
 * while a build is open, to Activate, which wakes and enables it and queues its start; RunStarts
 * then moves it into the update lists. EngineHost.Step calls RunStarts, RunUpdates, RunRoutines,
 * RunLateUpdates and RunDestroys in that order each frame. Flags and slot numbers stored on the
 * objects mirror these lists, so both must change together. Exceptions from callbacks go to
 * ReportException, so one failing behaviour does not stop the others.
 */
namespace Velkorn.Engine;

/// <summary>
/// The live scene graph of the current host and its frame phases: wake-ups, starts, updates,
/// routines, late updates and destruction. One world at a time; a new host resets it.
/// </summary>
internal static class World
{
    private static readonly List<GameObject> _objects = new();
    private static readonly List<Behaviour> _pendingWake = new();
    private static readonly List<Behaviour> _startQueue = new();
    /// <summary>
    /// Each behaviour here holds its own index in _updateSlot; null marks one that left, until
    /// Compact closes the gap. _lateUpdates works the same way with _lateSlot.
    /// </summary>
    private static readonly List<Behaviour?> _updates = new();
    private static readonly List<Behaviour?> _lateUpdates = new();
    // A handle restarted in its slot gets a new entry; the entry of its earlier run is passed over.
    private static readonly List<(Coroutine routine, int run)> _routines = new();
    private static readonly List<GameObject> _destroyQueue = new();
    private static readonly List<Behaviour> _componentDestroyQueue = new();
    private static readonly List<(double at, GameObject obj)> _delayedDestroys = new();
    /// <summary>
    /// Depends on the type alone, so the entries stay valid across Reset.
    /// </summary>
    private static readonly Dictionary<Type, (bool update, bool late)> _overrides = new();
    private static readonly List<Exception> _errors = new();
    private static int _buildDepth;
    private static int _updateHoles;
    private static int _lateHoles;

    public static IReadOnlyList<GameObject> Objects => _objects;
    // The list itself, so that foreach uses its struct enumerator instead of a boxed one.
    public static List<GameObject> ObjectList => _objects;
    public static int RoutineCount => _routines.Count;

    /// <summary>Set by the host: rethrow behaviour exceptions at the end of the frame (tests).</summary>
    public static bool CollectErrors { get; set; }

    /// <summary>
    /// Marks objects and components destroyed so that references still held to them read as dead.
    /// No OnDisable or OnDestroy runs here.
    /// </summary>
    public static void Reset()
    {
        foreach (var go in _objects.ToArray())
        {
            go._destroyed = true;
            foreach (var c in go._components) c._destroyed = true;
        }
        _objects.Clear();
        _pendingWake.Clear();
        _startQueue.Clear();
        _updates.Clear();
        _lateUpdates.Clear();
        _routines.Clear();
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        _delayedDestroys.Clear();
        _errors.Clear();
        RenderRegistry.Reset();
        _buildDepth = 0;
        _updateHoles = _lateHoles = 0;
    }

    public static void Register(GameObject go)
    {
        go._worldIndex = _objects.Count;
        _objects.Add(go);
    }

    /// <summary>
    /// Removes in constant time by moving the last object into the gap, so _objects keeps no order:
    /// removing B from A, B, C, D leaves A, D, C. The identity check turns away an object whose
    /// index is stale, for instance one registered before a Reset. The index is set to -1 last
    /// because go may itself be the last object.
    /// </summary>
    private static void Unregister(GameObject go)
    {
        var i = go._worldIndex;
        if (i < 0 || i >= _objects.Count || _objects[i] != go) return;
        var last = _objects[^1];
        _objects[i] = last;
        last._worldIndex = i;
        _objects.RemoveAt(_objects.Count - 1);
        go._worldIndex = -1;
    }

    // ---- building ----

    public static void BeginBuild() => _buildDepth++;

    /// <summary>
    /// Only the outermost call wakes anything; inner ones just lower the depth. The depth is
    /// already zero during the loop, so a behaviour added by an Awake activates at once. A build
    /// opened and closed inside an Awake works through the list itself and clears it, which ends
    /// this loop too.
    /// </summary>
    public static void EndBuild()
    {
        if (--_buildDepth > 0) return;
        _buildDepth = 0;
        // Wake in the order the behaviours were added; wake-ups may add more.
        for (var i = 0; i < _pendingWake.Count; i++)
        {
            var c = _pendingWake[i];
            // Must be cleared first, since Activate returns early while it is set.
            c._pendingWake = false;
            if (!c._destroyed && c.gameObject._activeInHierarchy) Activate(c);
        }
        _pendingWake.Clear();
    }

    public static bool IsBuilding => _buildDepth > 0;

    public static void OnComponentAdded(Behaviour c)
    {
        if (_buildDepth > 0)
        {
            c._pendingWake = true;
            _pendingWake.Add(c);
            return;
        }
        if (c.gameObject._activeInHierarchy) Activate(c);
    }

    // ---- activation ----

    public static void Activate(Behaviour c)
    {
        // A behaviour still waiting for its build to end is left to EndBuild, so it cannot wake
        // before the build is complete.
        if (c._destroyed || c._pendingWake) return;
        var go = c.gameObject;
        if (!go._activeInHierarchy) return;
        if (!c._awoken)
        {
            c._awoken = true;
            Guard(c, static b => b.Awake());
            // Awake may have destroyed the behaviour or deactivated its object, so both are
            // checked again before enabling.
            if (c._destroyed || !go._activeInHierarchy) return;
        }
        if (!c._enabled || c._live) return;
        // Set before OnEnable so that a Deactivate made inside it finds the behaviour live and
        // undoes the registration; the check after OnEnable then stops here.
        c._live = true;
        if (c is Renderer r) RenderRegistry.SetLive(r, true);
        else if (c is Collider2D col) Physics2D.SetLive(col, true);
        Guard(c, static b => b.OnEnable());
        if (c._destroyed || !c._live) return;
        if (!c._started)
        {
            // Disabling and enabling again before the first start must not queue the behaviour
            // twice.
            if (!c._startQueued)
            {
                c._startQueued = true;
                _startQueue.Add(c);
            }
        }
        else AddToUpdates(c);
    }

    public static void Deactivate(Behaviour c, bool stopRoutines)
    {
        // Comes before the live check, so routines of a behaviour that is not live are stopped as
        // well.
        if (stopRoutines) c.StopAllCoroutines();
        if (!c._live) return;
        c._live = false;
        if (c is Renderer r) RenderRegistry.SetLive(r, false);
        else if (c is Collider2D col) Physics2D.SetLive(col, false);
        RemoveFromUpdates(c);
        Guard(c, static b => b.OnDisable());
    }

    private static void AddToUpdates(Behaviour c)
    {
        var (update, late) = Overrides(c.GetType());
        // The slot test prevents double entries. A behaviour that disables and enables itself in
        // Start is added by Activate, and RunStarts then tries to add it again.
        if (update && c._updateSlot < 0)
        {
            c._updateSlot = _updates.Count;
            _updates.Add(c);
        }
        if (late && c._lateSlot < 0)
        {
            c._lateSlot = _lateUpdates.Count;
            _lateUpdates.Add(c);
        }
    }

    private static void RemoveFromUpdates(Behaviour c)
    {
        if (c._updateSlot >= 0)
        {
            // Nulling the entry keeps the other slots correct and lets a running update loop go on
            // by index.
            _updates[c._updateSlot] = null;
            c._updateSlot = -1;
            _updateHoles++;
        }
        if (c._lateSlot >= 0)
        {
            _lateUpdates[c._lateSlot] = null;
            c._lateSlot = -1;
            _lateHoles++;
        }
    }

    private static (bool update, bool late) Overrides(Type type)
    {
        if (_overrides.TryGetValue(type, out var o)) return o;
        // True when the most derived public parameterless method is not the one declared on
        // Behaviour, so types that override neither method stay out of the update lists.
        static bool Declared(Type t, string name) =>
            t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        o = (Declared(type, nameof(Behaviour.Update)), Declared(type, nameof(Behaviour.LateUpdate)));
        _overrides[type] = o;
        return o;
    }

    // ---- frame phases ----

    public static void RunStarts()
    {
        // The count is read again on each pass, so behaviours activated by a Start get their own
        // start in the same frame.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            // Cleared even when the entry is skipped, so a behaviour disabled before its start can
            // be queued again on its next enable.
            c._startQueued = false;
            if (c._destroyed || !c._live || c._started) continue;
            c._started = true;
            Guard(c, static b => b.Start());
            if (!c._destroyed && c._live) AddToUpdates(c);
        }
        _startQueue.Clear();
    }

    public static void RunUpdates()
    {
        // The count is fixed up front: behaviours appended during the loop get their first update
        // next frame.
        var count = _updates.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updates[i];
            if (c == null) continue;
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                ReportException(e);
            }
        }
        Compact(_updates, ref _updateHoles, late: false);
    }

    public static void RunLateUpdates()
    {
        var count = _lateUpdates.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdates[i];
            if (c == null) continue;
            try
            {
                c.LateUpdate();
            }
            catch (Exception e)
            {
                ReportException(e);
            }
        }
        Compact(_lateUpdates, ref _lateHoles, late: true);
    }

    /// <summary>
    /// Closes the gaps in place, keeping order and renumbering slots. A, null, B, null, C becomes
    /// A, B, C with slots 0, 1, 2, and the two leftover entries are cut. Runs only after the loop,
    /// as moving entries during it would skip some.
    /// </summary>
    private static void Compact(List<Behaviour?> list, ref int holes, bool late)
    {
        if (holes == 0) return;
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c == null) continue;
            if (late) c._lateSlot = write;
            else c._updateSlot = write;
            list[write++] = c;
        }
        list.RemoveRange(write, list.Count - write);
        holes = 0;
    }

    public static void AddRoutine(Coroutine routine) => _routines.Add((routine, routine.Run));

    public static void RunRoutines() => RunRoutines(null);

    /// <summary>Advances the routines that are ready; with <paramref name="only"/>, just those of the behaviours it accepts.</summary>
    public static void RunRoutines(Func<Behaviour, bool>? only)
    {
        // Routines started while others advance land past this count and wait for the next call.
        var count = _routines.Count;
        var finished = false;
        for (var i = 0; i < count; i++)
        {
            var (r, run) = _routines[i];
            if (run != r.Run)
            {
                finished = true;
                continue;
            }
            if (!r.IsDone && (only == null || only(r.Owner))) r.Advance();
            if (r.IsDone) finished = true;
        }
        if (!finished) return;
        _routines.RemoveAll(static e => e.run != e.routine.Run || e.routine.IsDone);
    }

    // ---- destruction ----

    public static void QueueDestroy(GameObject go, float delay)
    {
        // A delayed request may be repeated for one object; the alive check in RunDestroys drops
        // those that come due after its destruction.
        if (delay > 0)
        {
            _delayedDestroys.Add((Time.timeAsDouble + delay, go));
            return;
        }
        if (go._destroyQueued) return;
        go._destroyQueued = true;
        _destroyQueue.Add(go);
    }

    public static void QueueDestroy(Behaviour c) => _componentDestroyQueue.Add(c);

    public static void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.timeAsDouble + 1e-5;
            // Walks backwards so RemoveAt does not shift entries still to be read. Due objects
            // join _destroyQueue and are destroyed later in this same call.
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (at, obj) = _delayedDestroys[i];
                if (at > now) continue;
                _delayedDestroys.RemoveAt(i);
                if (EngineObject.Alive(obj)) QueueDestroy(obj, 0);
            }
        }
        // Components queued by an OnDestroy in this loop are handled in it too; those queued
        // during the object loop below wait for the next call.
        for (var i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    public static void DestroyNow(GameObject go)
    {
        if (go._destroyed) return;
        // Disable the whole tree first, then destroy it, so OnDestroy sees a quiet world.
        go._activeSelf = false;
        go.RefreshHierarchy();
        MarkDestroyed(go);
        // Detached last, so the object still has its parent while its OnDestroy callbacks run.
        go.transform.DetachForDestroy();
    }

    /// <summary>
    /// Children go before their parent. The lists are copied because callbacks may change them, and
    /// OnDestroy runs only for behaviours that were awoken.
    /// </summary>
    private static void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.transform.children.ToArray()) MarkDestroyed(child.gameObject);
        foreach (var c in go._components.ToArray())
        {
            c.StopAllCoroutines();
            if (c._awoken) Guard(c, static b => b.OnDestroy());
            c._destroyed = true;
        }
        go._destroyed = true;
        go._activeInHierarchy = false;
        Unregister(go);
    }

    private static void DestroyComponentNow(Behaviour c)
    {
        if (c._destroyed) return;
        // Runs OnDisable, if the behaviour is live, before OnDestroy.
        Deactivate(c, stopRoutines: true);
        if (c._awoken) Guard(c, static b => b.OnDestroy());
        c._destroyed = true;
        c.gameObject._components.Remove(c);
    }

    /// <summary>Destroys every object that is not kept across scene loads.</summary>
    public static void DestroySceneObjects()
    {
        foreach (var go in _objects.ToArray())
        {
            // Only roots are tested, so a persistent object below a root that is not persistent is
            // destroyed with it.
            if (go._destroyed || go.transform.parent != null || go._persistent) continue;
            DestroyNow(go);
        }
    }

    // ---- application events ----

    public static void Broadcast(Action<Behaviour> call)
    {
        foreach (var go in _objects.ToArray())
        {
            if (go._destroyed || !go._activeInHierarchy) continue;
            // _live is read just before each call, so a behaviour disabled by an earlier one is
            // passed over.
            foreach (var c in go._components.ToArray())
                if (c._live) Guard(c, call);
        }
    }

    // ---- errors ----

    private static void Guard(Behaviour c, Action<Behaviour> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(e);
        }
    }

    public static void ReportException(Exception e)
    {
        Debug.LogException(e);
        if (CollectErrors) _errors.Add(e);
    }

    /// <summary>Exceptions collected since the last call.</summary>
    public static IReadOnlyList<Exception> TakeErrors()
    {
        // Most frames have none; answer without allocating.
        if (_errors.Count == 0) return Array.Empty<Exception>();
        // Copied because clearing _errors would empty the list handed to the caller.
        var list = new List<Exception>(_errors);
        _errors.Clear();
        return list;
    }
}
