/*
 * Steps the program frame by frame from its loading scene to the tutorial or the menu and checks
 * the session it holds on the way. SignInThroughConsent is the shared path for a new player, and
 * other test classes call it too; it needs a run whose consent view is still to be answered. Runs
 * on the same Data folder stand for restarts, so what one run stores decides where the next one
 * lands. The last test names a server of its own, to have one that can be down.
 */
using System.Security.Cryptography;
using Velkorn.Desktop;
using Velkorn.EndToEnd.Tests.Support;
using static Velkorn.EndToEnd.Tests.Support.Scenes;
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;
using Velkorn.Server;

namespace Velkorn.EndToEnd.Tests;

/// <summary>The program from its loading scene through sign-in, on a temporary data folder, against our server on loopback.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly TestFolder folder = new();

    private string Data => Path.Combine(folder.Root, "data");

    public void Dispose()
    {
        // Static state: a failure between switching the flag on and off must not reach the next
        // test.
        DevFlags.Enabled = false;
        folder.Dispose();
    }

    /// <summary>Opens both documents, is refused while unticked, ticks, signs in, and lands in the tutorial.</summary>
    internal static void SignInThroughConsent(ProgramRun run)
    {
        run.StepUntil("the consent view opens", () => run.ViewShown);
        var view = run.View;
        Assert.True(view.HasAnyLegalDocument());
        Assert.True(view.agreementRow!.gameObject.activeInHierarchy);

        // The documents are opened in turn, and each must be closed before the next link is
        // clicked.
        foreach (var link in new[] { view.termsLink, view.privacyLink })
        {
            run.Click(link);
            run.StepUntil("the document opens", () => view.IsLegalPopupOpen);
            var texts = view.legalPopupContentRoot!.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
            Assert.True(texts.Count >= 3, "the document has too few blocks: " + texts.Count);
            // Raw paragraph tags in a text would mean that the document's markup was shown instead
            // of being turned into blocks.
            Assert.All(texts, t => Assert.DoesNotContain("<p>", t, StringComparison.Ordinal));
            Assert.False(string.IsNullOrWhiteSpace(view.popupTitleText!.text));
            run.Click(view.legalPopupButton);
            run.StepUntil("the document closes", () => !view.IsLegalPopupOpen);
        }

        run.Click(view.signInButton);
        // Pressing the button with the box unticked must start no request and leave the view up.
        Assert.False(view.isBusy);
        Assert.True(run.ViewShown);

        run.Click(view.agreementToggle);
        Assert.True(view.agreementAccepted);
        run.Click(view.signInButton);
        // A new player has no tutorial flag stored, so the tutorial is the scene to expect.
        run.StepUntil("the tutorial opens", () => InScene(Loading.TutorialScene));
    }

    private static string PrefsText(string data) => File.ReadAllText(Path.Combine(data, FilePrefsPersistence.DefaultFileName));

    [Fact]
    public void First_run_asks_for_consent_and_later_runs_sign_in_silently()
    {
        string userId, token;
        using (var run = new ProgramRun(Data))
        {
            SignInThroughConsent(run);
            var session = JwtSession.Load();
            Assert.True(session.HasValidToken());
            userId = session.UserId;
            token = session.Token;
        }
        // The run has been disposed, so this is the file as the quit left it. The token must not
        // be readable in it, while the prefix shows that protected values were written.
        Assert.DoesNotContain(token, PrefsText(Data), StringComparison.Ordinal);
        Assert.Contains(ProtectedStore.Prefix, PrefsText(Data), StringComparison.Ordinal);

        using (var run = new ProgramRun(Data))
        {
            // Read before any frame is stepped, so the token comes from the data folder and not
            // from a new sign-in.
            Assert.Equal(token, JwtSession.Load().Token);
            var viewSeen = false;
            run.StepUntil("the tutorial opens again", () =>
            {
                // Remembered across all checks, because a view that opened briefly and closed
                // again would be missed by one look at the end.
                viewSeen |= run.ViewShown;
                return InScene(Loading.TutorialScene);
            });
            Assert.False(viewSeen, "a second run showed the consent view");
            Assert.Equal(userId, JwtSession.Load().UserId);
            // Sets up the third run, which has to open the menu instead of the tutorial.
            Prefs.SetInt(KeySave.Tutorial, 1);
            Prefs.Save();
        }

        using (var run = new ProgramRun(Data))
        {
            run.StepUntil("the menu opens once the tutorial is done", () => InScene(Loading.MenuScene));
            Assert.Equal(userId, JwtSession.Load().UserId);
        }
    }

    [Fact]
    public void A_copied_data_folder_without_its_key_signs_in_again()
    {
        using (var run = new ProgramRun(Data)) SignInThroughConsent(run);

        var copy = Path.Combine(folder.Root, "copy");
        Directory.CreateDirectory(copy);
        // Copies only the files directly in the data folder. The assertion below makes sure that
        // the key did not come along, without which the copied protected values cannot be read.
        foreach (var file in Directory.GetFiles(Data)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        Assert.False(File.Exists(Velkorn.Engine.DataFolder.KeyFilePath(copy)));

        using var again = new ProgramRun(copy);
        // Nothing is clicked here: the copy has to sign in again by itself.
        again.StepUntil("the copy reaches the tutorial", () => InScene(Loading.TutorialScene));
        Assert.True(JwtSession.Load().HasValidToken());
        Assert.Contains(again.Host.Logs, l => l.text.Contains("cannot be decrypted", StringComparison.Ordinal));
    }

    [Fact]
    public void C_on_the_loading_scene_starts_a_new_player_in_the_same_run()
    {
        using var run = new ProgramRun(Data);
        SignInThroughConsent(run);
        var first = JwtSession.Load().UserId;
        SceneManager.LoadSceneNow(LoadingScene.Name); // the start-up runs again, signing in silently
        DevFlags.Enabled = true;
        // Pressed before another frame is awaited, while the loading scene is still there; on the
        // menu the key would be a different case.
        run.Host.TapKey(Key.C);
        DevFlags.Enabled = false;
        // Succeeds only if the wipe brought the consent view back in this same run.
        SignInThroughConsent(run);
        Assert.NotEqual(first, JwtSession.Load().UserId);
    }

    [Fact]
    public async Task A_server_that_is_down_shows_the_failure_and_Retry_recovers()
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var settings = DesktopOnline.EmbeddedSettings(Path.Combine(folder.Root, "server"), secret);
        // Started and stopped only to get a usable address: afterwards nothing answers there, and
        // the real server can be started on it later.
        var probe = await ServerHost.StartAsync(settings);
        var url = probe.BaseUrl;
        await probe.DisposeAsync();
        SharedServer.Name(Data, url, secret, timeoutSeconds: 5);

        using var run = new ProgramRun(Data);
        // A server of the program's own would answer and hide the failure, so it must not have
        // started one.
        Assert.Null(run.EmbeddedBaseUrl);
        run.StepUntil("the view shows the failure", () => run.ViewShown && run.View.retryButton!.gameObject.activeInHierarchy);
        Assert.Equal(VelkornText.ServerUnreachable, run.View.statusText!.text);
        Assert.False(run.View.signInButton!.interactable);
        // The failure has to stay on screen until the player acts, so some more frames pass before
        // the second look.
        run.Host.RunFrames(30);
        Assert.True(run.ViewShown, "the view went away while the server was down");

        // Same address and same settings as the first start, so the running program finds the
        // server without being reconfigured.
        await using var server = await ServerHost.StartAsync(settings, url);
        run.Click(run.View.retryButton);
        run.StepUntil("the documents arrive", () => run.ViewShown && run.View.HasAnyLegalDocument());
        Assert.False(run.View.retryButton!.gameObject.activeSelf);
        // Retry has to leave a fully working view, so the whole consent path is walked after it.
        SignInThroughConsent(run);
    }
}
