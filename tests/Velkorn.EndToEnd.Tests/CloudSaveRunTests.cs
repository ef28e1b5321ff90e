/*
 * Plays two program runs one after the other and checks what the second finds: once on the same
 * data folder, once on a new folder against a server both runs share. Prefs, ProtectedStore and
 * JwtSession are static and are read while a run is open, so values needed later are copied into
 * locals first. Disposing a run is the quit under test, which makes the end of each using block a
 * step of the scenario.
 */
using Velkorn.Desktop;
using Velkorn.EndToEnd.Tests.Support;
using static Velkorn.EndToEnd.Tests.Support.Scenes;
using Velkorn.Engine;
using Velkorn.Online;
using Velkorn.Server;

namespace Velkorn.EndToEnd.Tests;

/// <summary>The program's cloud save across runs: what a quit sends, and what a second installation finds.</summary>
public sealed class CloudSaveRunTests : IDisposable
{
    private readonly TestFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
    }

    private static CloudSaveService Cloud => GoogleSdkRuntime.BootstrapFlow?.cloudSaveService ?? throw new InvalidOperationException("no cloud save");

    private static MenuControl Menu => MenuControl.Current ?? throw new InvalidOperationException("no menu");

    /// <summary>Signs in through the consent view when it is shown, then waits for the scene the start-up opens.</summary>
    private static void SignIn(ProgramRun run, string scene)
    {
        // Either outcome ends the wait, because a folder that already holds a session can reach
        // the scene without showing the view.
        run.StepUntil($"the consent view opens or {scene} does", () => run.ViewShown || InScene(scene));
        if (run.ViewShown)
        {
            run.Click(run.View.agreementToggle);
            run.Click(run.View.signInButton);
        }
        run.StepUntil($"{scene} opens", () => InScene(scene));
    }

    private static void OpenMenu(ProgramRun run)
    {
        SceneManager.LoadSceneNow(Loading.MenuScene);
        // The scene alone is not enough: callers go on to change the store, and the soldier data
        // must be there for them to read and edit.
        run.StepUntil("the menu has read the store", () => InScene(Loading.MenuScene) && Prefs.HasKey(KeySave.DataSoldier));
    }

    private static void SaveNow(ProgramRun run)
    {
        GoogleSdkRuntime.MarkCloudSaveDirty("test");
        GoogleSdkRuntime.SaveCloudSaveNow("test");
        // The wait lasts until no save is running and none is still owed.
        run.StepUntil("the cloud save is sent", () => !Cloud.IsSaving && !Cloud.IsDirty);
    }

    [Fact]
    public void Diamonds_spent_just_before_a_quit_stay_spent_after_the_restart()
    {
        var data = Path.Combine(folder.Root, "data");
        using (var run = new ProgramRun(data))
        {
            SignIn(run, Loading.TutorialScene);
            Prefs.SetInt(KeySave.Tutorial, 1);
            Prefs.SetInt(KeySave.Gem, 500);
            SaveNow(run);
            OpenMenu(run);
            // The cloud copy now says 500 while the local store says 400. A restart that preferred
            // the cloud copy would give the 100 diamonds back.
            Menu.CHangeGem(-100);
            run.Host.RunFrames(3); // quit well inside the 2 s before the delayed save
        }

        using (var run = new ProgramRun(data))
        {
            SignIn(run, Loading.MenuScene);
            Assert.Equal(400, Prefs.GetInt(KeySave.Gem));
            Assert.Equal(AmountText.Of(400), Menu.txtGem!.text);
        }
    }

    [Fact]
    public async Task A_fresh_installation_of_the_same_player_finds_the_progress_after_its_start_up()
    {
        var (server, secret) = await SharedServer.StartAsync(Path.Combine(folder.Root, "server"));
        // Declared before the runs, so the server is disposed after both of them and the first
        // run's quit can still reach it.
        await using var _ = server;
        // Gives each installation a folder of its own, set up to use the one shared server.
        string Folder(string name) => SharedServer.Name(Path.Combine(folder.Root, name), server.BaseUrl, secret, timeoutSeconds: 10);

        string identity, soldiers, userId;
        using (var run = new ProgramRun(Folder("first")))
        {
            SignIn(run, Loading.TutorialScene);
            identity = ProtectedStore.GetString(InstallationIdentity.SecretKey, "");
            userId = JwtSession.Load().UserId;
            Prefs.SetInt(KeySave.Tutorial, 1);
            OpenMenu(run);
            Menu.CHangeGold(1234);
            Prefs.SetInt(KeySave.turnEnemy, 3);
            // Raising level 1 to 4 makes the data differ from what a new player starts with, so
            // the second installation cannot pass by creating its own.
            soldiers = Prefs.GetString(KeySave.DataSoldier).Replace("\"Level\":1", "\"Level\":4", StringComparison.Ordinal);
            Prefs.SetString(KeySave.DataSoldier, soldiers);
            GoogleSdkRuntime.MarkCloudSaveDirty("test"); // the quit sends it
        }
        Assert.NotEmpty(identity);

        using (var run = new ProgramRun(Folder("second")))
        {
            // The identity a transfer would carry over, and nothing else of the first installation.
            ProtectedStore.SetString(InstallationIdentity.SecretKey, identity);
            // The new folder holds no tutorial flag, so opening the menu instead of the tutorial
            // means the cloud copy was applied before the scene was chosen.
            SignIn(run, Loading.MenuScene);
            Assert.Equal(userId, JwtSession.Load().UserId);
            Assert.Equal((1234, 3, 1), (Prefs.GetInt(KeySave.Gold), Prefs.GetInt(KeySave.turnEnemy), Prefs.GetInt(KeySave.Tutorial)));
            Assert.Equal(soldiers, Prefs.GetString(KeySave.DataSoldier));
            Assert.Equal(AmountText.Of(1234), Menu.txtGold!.text);
        }
    }
}
