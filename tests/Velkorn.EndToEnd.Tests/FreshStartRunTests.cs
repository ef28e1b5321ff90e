/*
 * Wipes a signed-in player, by the menu's buttons or by the C key, and follows the same run as it
 * asks for consent again and signs in as somebody else. The later run then checks what the wipe
 * must leave intact: the old account's cloud copy in one test, the new player's session in the
 * other. Identity, user id and soldier data are copied into locals before the wipe, since the
 * static stores hold the new player's values afterwards.
 */
using Velkorn.Desktop;
using Velkorn.EndToEnd.Tests.Support;
using static Velkorn.EndToEnd.Tests.Support.Scenes;
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;
using Velkorn.Server;

namespace Velkorn.EndToEnd.Tests;

/// <summary>
/// "Delete everything", pressed in the menu and with the developer key: the same run goes on as a
/// new player, and the old account keeps the cloud copy it had.
/// </summary>
public sealed class FreshStartRunTests : IDisposable
{
    private readonly TestFolder folder = new();

    public void Dispose()
    {
        // The flag is static, so a test that fails between switching it on and off would otherwise
        // leave it on for the next one.
        DevFlags.Enabled = false;
        folder.Dispose();
    }

    private static CloudSaveService Cloud => GoogleSdkRuntime.BootstrapFlow?.cloudSaveService ?? throw new InvalidOperationException("no cloud save");

    private static MenuControl Menu => MenuControl.Current ?? throw new InvalidOperationException("no menu");

    /// <summary>
    /// Inactive buttons are searched too, and Single fails on a missing name as well as on one used
    /// twice.
    /// </summary>
    private static Button Named(string name) =>
        GameObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.gameObject.name == name);

    private static void OpenMenu(ProgramRun run)
    {
        SceneManager.LoadSceneNow(Loading.MenuScene);
        run.StepUntil("the menu has read the store", () => InScene(Loading.MenuScene) && Prefs.HasKey(KeySave.DataSoldier));
    }

    [Fact]
    public async Task Delete_everything_starts_a_new_player_in_this_run_and_leaves_the_old_cloud_copy_alone()
    {
        // A server of its own, so that a second installation can reach the old account afterwards.
        var (server, secret) = await SharedServer.StartAsync(Path.Combine(folder.Root, "server"));
        // Keeps the server up until both installations have ended.
        await using var _ = server;
        string Folder(string name) => SharedServer.Name(Path.Combine(folder.Root, name), server.BaseUrl, secret, timeoutSeconds: 10);

        string oldIdentity, oldUser, oldSoldiers;
        using (var run = new ProgramRun(Folder("first")))
        {
            StartupTests.SignInThroughConsent(run);
            oldIdentity = ProtectedStore.GetString(InstallationIdentity.SecretKey, "");
            oldUser = JwtSession.Load().UserId;
            Prefs.SetInt(KeySave.Tutorial, 1);
            OpenMenu(run);
            Menu.CHangeGold(1234);
            // Taken before the wipe, to be compared with what the second installation receives.
            oldSoldiers = Prefs.GetString(KeySave.DataSoldier);
            GoogleSdkRuntime.SaveCloudSaveNow("test");
            run.StepUntil("the old progress is in the cloud", () => !Cloud.IsSaving && !Cloud.IsDirty);
            // The local gold is now 1235 and the cloud's 1234, so a pending save that still went
            // out would be visible in the second run.
            Menu.CHangeGold(1); // a delayed save of the old account is now pending

            run.Click(Named("BtSettings"));
            run.Click(Named("BtClearCache"));
            run.Click(Named("BtConfirm"));
            // Checked right after the confirming click, with no waiting step between: the session
            // has to be gone at once.
            Assert.False(GoogleSdkRuntime.CanUseOnlineFeatures, "the old session outlived the wipe");

            // Passes only if the consent view opens again, as it does for a new player.
            StartupTests.SignInThroughConsent(run);
            var fresh = JwtSession.Load();
            Assert.True(fresh.HasValidToken());
            Assert.NotEqual(oldUser, fresh.UserId);
            Assert.NotEqual(oldIdentity, ProtectedStore.GetString(InstallationIdentity.SecretKey, ""));
            Assert.Equal(0, Prefs.GetInt(KeySave.Gold));
            // The menu has not been opened since the wipe, so soldier data here could only be the
            // old player's.
            Assert.False(Prefs.HasKey(KeySave.DataSoldier), "the old progress came back");
            run.Host.RunSeconds(3f); // longer than the delayed save would have waited
        }

        using (var run = new ProgramRun(Folder("second")))
        {
            // The old account, as a transfer would reach it: its cloud copy is the one saved before the wipe.
            ProtectedStore.SetString(InstallationIdentity.SecretKey, oldIdentity);
            // No consent is clicked in this run: the carried-over identity has to be enough to
            // reach the menu.
            run.StepUntil("the old account's menu opens", () => InScene(Loading.MenuScene));
            Assert.Equal(oldUser, JwtSession.Load().UserId);
            // Gold of 1234 rules out both the pending save, which would give 1235, and an
            // overwrite by the new player, which would give 0.
            Assert.Equal((1234, 1), (Prefs.GetInt(KeySave.Gold), Prefs.GetInt(KeySave.Tutorial)));
            Assert.Equal(oldSoldiers, Prefs.GetString(KeySave.DataSoldier));
        }
    }

    [Fact]
    public void C_on_the_menu_starts_a_new_player_and_the_next_run_keeps_it()
    {
        var data = Path.Combine(folder.Root, "data");
        string oldUser, newUser;
        using (var run = new ProgramRun(data))
        {
            StartupTests.SignInThroughConsent(run);
            oldUser = JwtSession.Load().UserId;
            OpenMenu(run);
            // The developer flag is on only around the key press, so the sign-in that follows runs
            // without it.
            DevFlags.Enabled = true;
            run.Host.TapKey(Key.C);
            DevFlags.Enabled = false;
            StartupTests.SignInThroughConsent(run);
            newUser = JwtSession.Load().UserId;
            Assert.NotEqual(oldUser, newUser);
        }

        using (var run = new ProgramRun(data))
        {
            // The new player never finished the tutorial, so this start leads there and not to the
            // menu. Waiting without any click shows that the session was kept.
            run.StepUntil("the tutorial opens without asking again", () => InScene(Loading.TutorialScene));
            Assert.Equal(newUser, JwtSession.Load().UserId);
        }
    }
}
