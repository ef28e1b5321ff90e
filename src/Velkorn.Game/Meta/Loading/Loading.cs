using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn;

/// <summary>
/// The first scene's controller: starts the online services and, once they report completion,
/// opens the menu, or the tutorial while it has not been finished. A failed start-up keeps the
/// player here with the failure shown and a Retry.
/// </summary>
public sealed class Loading : Behaviour
{
    public const string MenuScene = "Menu";
    public const string TutorialScene = "MainTutorial";

    public float minLoadingTime = 0.8f;
    public Button? btRetry;
    private bool loadStarted;
    private float openedAt;

    public override void Start()
    {
        StartupMarks.Mark("loading: first frame");
        openedAt = Time.realtimeSinceStartup;
        // The menu and the battles start from the gear templates: parse them while this scene waits.
        Task.Run(GearContent.Prefetch);
        if (Alive(btRetry))
        {
            btRetry!.onClick.AddListener(Retry);
            btRetry.gameObject.SetActive(false);
        }
        StartOnline();
    }

    private void StartOnline()
    {
        var adapter = new VelkornProjectStartupAdapter(CheckTutorial) { failedCallback = ShowRetry };
        GoogleSdkRuntime.StartBootstrap(this, adapter);
    }

    public override void Update()
    {
        // A letter typed into a text field (a gift or transfer code) is not a key of theirs.
        if (!DevFlags.Enabled || EventSystem.TextFieldFocused) return;
        if (Input.GetKeyDown(Key.C)) ClearCache();
        if (Input.GetKeyDown(Key.L)) SceneManager.LoadScene(SceneManager.activeSceneName);
    }

    /// <summary>The start-up's completion: the menu once the tutorial is done, else the tutorial.</summary>
    public void CheckTutorial() => LoadScene(Prefs.GetInt(KeySave.Tutorial, 0) != 0 ? MenuScene : TutorialScene);

    /// <summary>
    /// Loads the scene once this one has been shown for <see cref="minLoadingTime"/>: the time the
    /// online start-up kept it on screen counts, so a returning player is not held a second time.
    /// That time is real time: a slow frame (the first one draws every shape once) counts in game
    /// time only up to the frame-time cap, yet the scene was on screen all along.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        if (loadStarted) return;
        loadStarted = true;
        var shown = Time.realtimeSinceStartup - openedAt;
        StartupMarks.Mark("loading: next scene load started");
        Debug.LogDebug($"Loading: {sceneName} loads after {shown * 1000:F0} ms shown");
        StartCoroutine(SceneLoad.LoadAsync(sceneName, MathF.Max(0f, minLoadingTime - shown)));
    }

    /// <summary>Deletes every stored value and starts again here as a new player.</summary>
    public void ClearCache() => FreshStart.Begin("Loading");

    private void ShowRetry(string message)
    {
        if (Alive(btRetry)) btRetry!.gameObject.SetActive(true);
    }

    /// <summary>Runs the whole online start-up again after it failed.</summary>
    public void Retry()
    {
        if (Alive(btRetry)) btRetry!.gameObject.SetActive(false);
        StartOnline();
    }
}
