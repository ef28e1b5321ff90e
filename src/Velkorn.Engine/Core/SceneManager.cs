namespace Velkorn.Engine;

/// <summary>
/// Scenes are registered by name with a builder. A load runs in the background: its progress
/// rises to 0.9 and stops there while activation is held back; on activation the old scene's
/// objects are destroyed first, then the builder makes the new scene's objects, which wake
/// once the whole scene is built. Objects kept with DontDestroyOnLoad survive.
/// </summary>
public static class SceneManager
{
    private const float ProgressPerFrame = 0.3f;
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static readonly List<Action> StartupHooks = new();
    private static AsyncOperation? _pending;
    private static string? _pendingName;
    private static bool _firstLoaded;

    /// <summary>The name of the scene last activated; empty before the first.</summary>
    public static string activeSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and woken, with its name.</summary>
    public static event Action<string>? sceneLoaded;

    /// <summary>Raised when the old scene's objects are gone and before the new one is built, with its name.</summary>
    public static event Action<string>? sceneBuilding;

    public static IEnumerable<string> RegisteredScenes => Builders.Keys;

    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Runs once, after the first scene has loaded (start-up services).</summary>
    public static void AddStartupHook(Action hook) => StartupHooks.Add(hook);

    /// <summary>Loads a scene with activation allowed; it replaces the current one at the start of the next frame.</summary>
    public static AsyncOperation LoadScene(string name) => LoadSceneAsync(name);

    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        if (!Builders.ContainsKey(name))
        {
            Debug.LogError($"SceneManager: scene '{name}' is not registered");
            return op; // never completes, as a missing scene never loads
        }
        _pending = op;
        _pendingName = name;
        return op;
    }

    /// <summary>True while a load is waiting to be activated.</summary>
    public static bool IsLoading => _pending != null;

    internal static void Reset()
    {
        Builders.Clear();
        StartupHooks.Clear();
        sceneLoaded = null;
        sceneBuilding = null;
        _pending = null;
        _pendingName = null;
        _firstLoaded = false;
        activeSceneName = "";
    }

    /// <summary>Advances a pending load by one frame; activates it when allowed.</summary>
    internal static void Process()
    {
        var op = _pending;
        if (op == null) return;
        if (op.progress < 0.9f)
        {
            op.progress = Math.Min(0.9f, op.progress + ProgressPerFrame);
            return;
        }
        if (!op.allowSceneActivation) return;
        var name = _pendingName!;
        _pending = null;
        _pendingName = null;
        Activate(name);
        op.Complete();
    }

    /// <summary>Replaces the current scene at once (host start-up and tests).</summary>
    public static void LoadSceneNow(string name)
    {
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
        _pending = null;
        _pendingName = null;
        Activate(name);
    }

    private static void Activate(string name)
    {
        StartupMarks.Mark("scene activating: " + name);
        Prefs.WaitForWrites();
        World.DestroySceneObjects();
        activeSceneName = name;
        try
        {
            sceneBuilding?.Invoke(name);
        }
        catch (Exception e)
        {
            World.ReportException(e);
        }
        World.BeginBuild();
        try
        {
            Builders[name]();
        }
        catch (Exception e)
        {
            World.ReportException(e);
        }
        finally
        {
            World.EndBuild();
        }
        StartupMarks.SceneActivated(name);
        try
        {
            sceneLoaded?.Invoke(name);
        }
        catch (Exception e)
        {
            World.ReportException(e);
        }
        if (_firstLoaded) return;
        _firstLoaded = true;
        foreach (var hook in StartupHooks.ToArray())
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                World.ReportException(e);
            }
        }
    }
}
