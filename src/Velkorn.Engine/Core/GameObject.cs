using System.Numerics;

namespace Velkorn.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, a transform, behaviours, and an active flag.
/// Active in hierarchy means active itself and under active parents; only such objects get
/// callbacks. Destruction happens at the end of the frame (or after a delay).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Behaviour> _components = new();
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _persistent;
    internal bool _destroyQueued;
    internal int _worldIndex = -1;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        _activeInHierarchy = true;
        World.Register(this);
    }

    private int _layer;

    public string name;
    public string tag = "Untagged";

    public int layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Physics2D.OnLayerChanged(this);
        }
    }
    public Transform transform { get; }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Behaviour> components => _components;

    /// <summary>True once <see cref="DontDestroyOnLoad"/> was called on it or its root.</summary>
    public bool isPersistent => transform.root.gameObject._persistent;

    public bool CompareTag(string other) => tag == other;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchy();
    }

    internal void OnParentChanged() => RefreshHierarchy();

    internal void RefreshHierarchy()
    {
        var parent = transform.parent;
        var now = !_destroyed && _activeSelf && (parent == null || parent.gameObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Index loops, not copies: pooled objects are shown and hidden every frame. Callbacks
        // that add behaviours or children are safe here, since activation is idempotent and
        // removals wait for the end of the frame.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (now) World.Activate(c);
            else World.Deactivate(c, stopRoutines: true);
        }
        for (var i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.RefreshHierarchy();
    }

    /// <summary>A new object under this one, at a local position.</summary>
    public GameObject AddChild(string childName, Vector3 localPosition = default)
    {
        var child = new GameObject(childName);
        child.transform.SetParent(transform, false);
        child.transform.localPosition = localPosition;
        return child;
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    /// <summary>Adds a behaviour made by the caller (fields set before it wakes).</summary>
    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (behaviour.gameObject != null) throw new InvalidOperationException("Behaviour already belongs to an object");
        if (_destroyed) throw new InvalidOperationException($"GameObject '{name}' is destroyed");
        behaviour.Attach(this);
        _components.Add(behaviour);
        World.OnComponentAdded(behaviour);
        return behaviour;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the method of that name (no argument, or the one given) on every behaviour of this object and its parents that has one.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null)
    {
        for (var t = transform; t != null; t = t.parent)
            t.gameObject.SendMessage(methodName, argument);
    }

    /// <summary>Calls the method of that name on every behaviour of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (_destroyed) return;
        foreach (var c in _components.ToArray())
            if (!c._destroyed) Messages.Invoke(c, methodName, argument);
    }

    // ---- creation and destruction ----

    /// <summary>Makes a fresh copy of a template at a world position, optionally under a parent.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        World.BeginBuild();
        GameObject go;
        try
        {
            go = template.Build();
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.position = position;
        }
        finally
        {
            World.EndBuild();
        }
        return go;
    }

    /// <summary>Makes a fresh copy of a template at the template's own position, without a parent.</summary>
    public static GameObject Instantiate(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        World.BeginBuild();
        try
        {
            return template.Build();
        }
        finally
        {
            World.EndBuild();
        }
    }

    /// <summary>Destroys the object (and its children) at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (!Alive(obj)) return;
        World.QueueDestroy(obj!, delay);
    }

    /// <summary>Removes a behaviour at the end of the frame.</summary>
    public static void Destroy(Behaviour? behaviour)
    {
        if (!Alive(behaviour)) return;
        World.QueueDestroy(behaviour!);
    }

    /// <summary>Destroys now; for scene unloading and tests.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (!Alive(obj)) return;
        World.DestroyNow(obj!);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        if (!Alive(obj)) return;
        obj.transform.root.gameObject._persistent = true;
    }

    // ---- finding ----

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in World.ObjectList)
        {
            if (go._destroyed || (!includeInactive && !go._activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var go in World.ObjectList)
        {
            if (go._destroyed || (!includeInactive && !go._activeInHierarchy)) continue;
            go.GetComponents(results);
        }
        return results;
    }

    /// <summary>The first active object with that name.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in World.ObjectList)
            if (!go._destroyed && go._activeInHierarchy && go.name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in World.ObjectList)
            if (!go._destroyed && go._activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public override string ToString() => name;
}
