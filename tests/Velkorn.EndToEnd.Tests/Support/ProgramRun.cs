using System.Numerics;
using Velkorn.Desktop;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn.EndToEnd.Tests.Support;

/// <summary>
/// One run of the program, headless, set up in the order the program's start-up uses: the data
/// folder's lock, the protected store's key file, the online side (embedded server unless the
/// folder's online.json names one), the store, the game's scenes, then "Loading".
/// </summary>
public sealed class ProgramRun : IDisposable
{
    private readonly DataFolderLock folderLock;
    private readonly DesktopOnline online;
    private readonly FilePrefsPersistence prefs;
    private readonly KillablePrefs killable;
    private bool disposed;

    public ProgramRun(string dataFolder)
    {
        DataFolder = dataFolder;
        Directory.CreateDirectory(dataFolder);
        folderLock = DataFolderLock.TryAcquire(dataFolder, out var why) ?? throw new InvalidOperationException(why);
        ProtectedStore.Log = m => Debug.LogWarning(m);
        ProtectedStore.Configure(Velkorn.Engine.DataFolder.KeyFilePath(dataFolder));
        online = DesktopOnline.Begin(dataFolder);
        prefs = new FilePrefsPersistence(dataFolder);
        killable = new KillablePrefs(prefs);
        Host = new HeadlessHost(prefs: killable);
        GameEntry.Register([]);
        online.Connect();
        SceneManager.LoadSceneNow(LoadingScene.Name);
    }

    public string DataFolder { get; }

    public HeadlessHost Host { get; }

    public string? EmbeddedBaseUrl => online.EmbeddedBaseUrl;

    /// <summary>Steps until the condition holds; fails naming the step when it never comes.</summary>
    public void StepUntil(string step, Func<bool> condition, double seconds = 20)
    {
        if (!Host.RunUntil(condition, seconds))
            Assert.Fail($"step \"{step}\" did not happen within {seconds} s (scene {SceneManager.activeSceneName})");
    }

    public LoginGateway View => LoginGateway.instance ?? throw new InvalidOperationException("no login view");

    public bool ViewShown => EngineObject.Alive(LoginGateway.instance) && LoginGateway.instance!.IsShown;

    public void Click(Behaviour? ui)
    {
        Assert.NotNull(ui);
        Assert.True(ui!.gameObject.activeInHierarchy, $"{ui.name} is not shown");
        var corners = new Vector3[4];
        RectTransform.Of(ui.gameObject).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Host.Click(new Vector2(centre.X, Engine.Screen.height - centre.Y));
    }

    /// <summary>
    /// Ends the run as a kill would: what was handed to the disk is written, nothing after it
    /// is, and no quit callbacks run. The run is then only disposed.
    /// </summary>
    public void Kill()
    {
        killable.Kill();
        killed = true;
    }

    private bool killed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!killed) Host.Quit();
        Prefs.Save();
        Prefs.WaitForWrites();
        Host.Dispose();
        prefs.Dispose();
        online.DisposeAsync().AsTask().GetAwaiter().GetResult();
        folderLock.Dispose();
    }

    /// <summary>The program's prefs file, which stops taking writes at a kill.</summary>
    private sealed class KillablePrefs(FilePrefsPersistence inner) : IPrefsPersistence
    {
        private volatile bool dead;

        public void Kill()
        {
            inner.WaitForPendingWrites();
            dead = true;
        }

        public Dictionary<string, PrefValue> Load() => inner.Load();

        public void Flush(IReadOnlyDictionary<string, PrefValue> snapshot)
        {
            if (!dead) inner.Flush(snapshot);
        }

        public void WaitForPendingWrites()
        {
            if (!dead) inner.WaitForPendingWrites();
        }
    }
}
