/*
 * Presses keys through the headless host and compares the effect with the dev flag, so one theory
 * body covers the flag on and off. Open sets the flag before it loads the scene, and Dispose
 * clears it because it is static and would carry over into later tests. The last test turns the
 * flag on and focuses a text field, where the same keys must only type.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Online;

namespace Velkorn.Game.Tests.Scenes;

/// <summary>The developer keys work with --dev and do nothing without it.</summary>
public sealed class DevKeyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The field initializer has already built the host when this body runs.
    /// </summary>
    public DevKeyTests() => GameEntry.Register([]);

    public void Dispose()
    {
        DevFlags.Enabled = false;
        _host.Dispose();
    }

    /// <summary>
    /// Holds the key for one frame and releases it in the next, so each call is one fresh press and
    /// leaves no key down for the next call.
    /// </summary>
    private void Press(Key key)
    {
        Input.Next.SetKey(key, true);
        _host.Step();
        Input.Next.SetKey(key, false);
        _host.Step();
    }

    private void Open(string scene, bool dev)
    {
        DevFlags.Enabled = dev;
        SceneManager.LoadSceneNow(scene);
        // Past the battle's own first deal.
        _host.RunSeconds(1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_menu_C_wipes_the_saved_data_and_L_reloads_the_scene(bool dev)
    {
        Open(MenuScene.Name, dev);
        Prefs.SetInt(KeySave.Gold, 500);
        var menu = GameObject.FindObjectOfType<MenuControl>();

        Press(Key.C);
        Assert.Equal(!dev, Prefs.HasKey(KeySave.Gold));
        // A wipe empties the whole store, not just the gold; without dev the gold set above keeps
        // the count over 0.
        Assert.Equal(dev, Prefs.Snapshot().Count == 0);

        Press(Key.L);
        _host.RunSeconds(0.2f);
        Assert.Equal(MenuScene.Name, SceneManager.activeSceneName);
        // The scene name is the same with or without a reload, so a new MenuControl object is what
        // proves one.
        Assert.Equal(dev, GameObject.FindObjectOfType<MenuControl>() != menu);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_battle_M_deals_again_and_T_flashes_the_wall(bool dev)
    {
        Open(BattleScenes.MainGame, dev);
        var deal = PanelChoiceItem.Instance!.randomGears;
        var wall = GameObject.Find("HousePlayer")!.GetComponentInChildren<SpriteRenderer>()!;

        Press(Key.M);
        // A new deal is told by a new randomGears object, so one that happened to repeat the same
        // contents would still count.
        Assert.Equal(dev, !ReferenceEquals(deal, PanelChoiceItem.Instance.randomGears));

        // Press would run a second frame before the flash is read, so the key is set by hand here
        // and its release takes effect in the run below.
        Input.Next.SetKey(Key.T, true);
        _host.Step();
        Input.Next.SetKey(Key.T, false);
        Assert.Equal(dev, wall.flash > 0f);
        _host.RunSeconds(0.5f);
        Assert.Equal(0f, wall.flash);
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Loading")]
    public void C_and_L_typed_into_a_code_field_are_its_text_not_dev_keys(string scene)
    {
        DevFlags.Enabled = true;
        SceneManager.LoadSceneNow(scene == "Menu" ? MenuScene.Name : LoadingScene.Name);
        _host.Step();
        Behaviour controller = scene == "Menu" ? GameObject.FindObjectOfType<MenuControl>()! : GameObject.FindObjectOfType<Loading>()!;
        Prefs.SetInt(KeySave.Gold, 500);
        var view = GiftCodeView.EnsureInstance();
        view.gameObject.SetActive(true);
        var field = view.inputField!;
        field.interactable = true;
        field.ActivateInputField();

        // A window reports the key and the character it types in the same poll.
        _host.TypeText("c");
        Press(Key.C);
        _host.TypeText("l");
        Press(Key.L);
        _host.RunSeconds(0.2f);

        Assert.Equal("cl", field.text);
        Assert.True(Prefs.HasKey(KeySave.Gold), "typing C wiped the saved data");
        Assert.True(EngineObject.Alive(controller), "typing L reloaded the scene");

        field.DeactivateInputField();
        Press(Key.C); // the keys are back once the field lets go
        Assert.False(Prefs.HasKey(KeySave.Gold));
    }
}
