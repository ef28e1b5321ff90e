using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Meta;

/// <summary>
/// The game's scenes registered on a headless host with an in-memory store and a wall clock the
/// test sets (local time is UTC unless a zone is given). <see cref="OpenMenu"/> opens "Menu" and
/// runs its first frame. Controls are pressed with the pointer at their centre, as a player would.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public HeadlessHost Host { get; }
    public MemoryPrefsPersistence Store { get; } = new();
    public FixedWallClock Clock { get; }

    public MenuFixture(DateTime? utcNow = null, TimeZoneInfo? zone = null)
    {
        Host = new HeadlessHost(prefs: Store);
        Clock = new FixedWallClock(utcNow ?? Noon, zone);
        WallClock.Use(Clock);
        GameEntry.Register([]);
    }

    public MenuControl Menu => MenuControl.Current ?? throw new InvalidOperationException("no menu open");
    public MissionsLoginControl Daily => MissionsLoginControl.instance ?? throw new InvalidOperationException("no missions controller");
    public BoxGiftControl Chests => BoxGiftControl.instance ?? throw new InvalidOperationException("no chest controller");
    public LuckyWheel Wheel => GameObject.FindObjectOfType<LuckyWheel>() ?? throw new InvalidOperationException("no wheel");

    public MenuControl OpenMenu()
    {
        SceneManager.LoadSceneNow(MenuScene.Name);
        Host.Step();
        return Menu;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    /// <summary>The screen pixel (top-left origin) at the centre of a control.</summary>
    public static Vector2 ScreenCentre(Behaviour control)
    {
        var rt = control.gameObject.GetComponent<RectTransform>() ?? throw new ArgumentException("not a UI object", nameof(control));
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, Screen.height - c.Y);
    }

    /// <summary>
    /// Presses and releases the pointer on the control, a frame after whatever opened it (a
    /// panel's rows are laid out on the frame after it is shown, as a player would see them).
    /// </summary>
    public void Click(Behaviour control)
    {
        Host.Step();
        Assert.True(control.gameObject.activeInHierarchy, $"{control.gameObject.name} is not shown");
        Host.Click(ScreenCentre(control));
    }

    /// <summary>The one active object of that name with the component, inactive ones included in the search.</summary>
    public static T Named<T>(string name) where T : class
    {
        var found = GameObject.FindObjectsOfType<T>(includeInactive: true)
            .Where(c => c is Behaviour k && k.gameObject.name == name).ToList();
        Assert.True(found.Count == 1, $"{found.Count} objects named {name} with a {typeof(T).Name}");
        return found[0];
    }

    /// <summary>A button by its object name under a parent object of the given name.</summary>
    public static Button ButtonIn(string parent, string name) =>
        GameObject.FindObjectsOfType<Button>(includeInactive: true)
            .Single(b => b.gameObject.name == name && b.transform.parent?.gameObject.name == parent);

    public static List<DailyMission> StoredMissions() =>
        JsonHelper.FromJsontoList<DailyMission>(Prefs.GetString(KeySave.DataIMissions, "nodata"));

    public static InforRewardLogin StoredLogin() =>
        JsonHelper.FromJsonRecord<InforRewardLogin>(Prefs.GetString(KeySave.inforRewardLogin, "nodata"))!;

    public static int Keys(typeBoxGift type) =>
        JsonHelper.FromJsontoList<InforBoxGift>(Prefs.GetString(KeySave.KeyBoxGift, "nodata")).First(b => b.typeBox == type).numBox;

    /// <summary>Writes the stored currencies, and has an open menu read them again, as anything writing them directly does.</summary>
    public static void SetCurrency(int gold, int gems)
    {
        Prefs.SetInt(KeySave.Gold, gold);
        Prefs.SetInt(KeySave.Gem, gems);
        Prefs.Save();
        MenuControl.Current?.RefreshCurrencyFromSave();
    }

    public void Dispose()
    {
        Host.Dispose();
        WallClock.UseSystem();
    }
}
