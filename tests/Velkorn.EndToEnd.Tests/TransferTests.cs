/*
 * Runs whole headless program sessions one after another, each on a data folder that stands for
 * one computer, and follows a transfer code between them. InitializeAsync starts the shared server
 * and writes the configuration of the folders "old", "new" and "third" before a test body runs;
 * "alone" gets none. Every ProgramRun is disposed before the next opens, so what one session saves
 * or sends is there for the following one. The helpers drive the settings panel and the sign-in
 * popup through clicks and typed text, while the tests read the session, prefs, logs and server
 * database directly.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Velkorn.Desktop;
using Velkorn.EndToEnd.Tests.Support;
using static Velkorn.EndToEnd.Tests.Support.Scenes;
using Velkorn.Engine;
using Velkorn.Online;
using Velkorn.Server;

namespace Velkorn.EndToEnd.Tests;

/// <summary>
/// Moving to another computer: two data folders on one shared server named in their configuration; the
/// identity of the second is linked to the first's account with a transfer code from the settings panel,
/// and its start-up sync brings the first's progress down.
/// </summary>
public sealed class TransferTests : IAsyncLifetime
{
    private readonly TestFolder folder = new();
    /// <summary>
    /// Set in InitializeAsync, which the test framework awaits before each test, so test bodies can
    /// rely on it.
    /// </summary>
    private ServerHost server = null!;

    private string ServerFolder => Path.Combine(folder.Root, "server");

    public async Task InitializeAsync()
    {
        (server, var secret) = await SharedServer.StartAsync(ServerFolder);
        // All three share one server address and secret, so an account or code made from one
        // folder is known when another asks.
        foreach (var computer in new[] { "old", "new", "third" })
            SharedServer.Name(Data(computer), server.BaseUrl, secret, timeoutSeconds: 5);
    }

    public async Task DisposeAsync()
    {
        // The order matters: the server stops first, then the pooled SQLite connections are
        // closed, since a pooled connection keeps the database file open and an open file can stop
        // the folder from being deleted.
        await server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private string Data(string computer) => Path.Combine(folder.Root, computer);

    /// <summary>The settings panel of the menu: "Get a transfer code", and the code read off the panel.</summary>
    private static string GetTransferCode(ProgramRun run)
    {
        // Goes straight to the menu whatever scene is active, so a caller only needs to be signed
        // in.
        SceneManager.LoadSceneNow(Loading.MenuScene);
        run.StepUntil("the menu opens", () => InScene(Loading.MenuScene));
        MenuControl.Instance!.ShowSettings();
        run.Host.RunFrames(2);
        var panel = GameObject.FindObjectOfType<PanelSettings>()!;
        run.Click(panel.btTransfer);
        // A code is three dash-separated groups of four digits or capitals. The closing line break
        // makes the match wait for the full line, and group 1 leaves the label out.
        var shown = new Regex(@"Your transfer code: ([0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4})\n");
        run.StepUntil("the code is shown", () => shown.IsMatch(panel.txtTransfer!.text));
        var code = shown.Match(panel.txtTransfer!.text).Groups[1].Value;
        run.Click(panel.btClose);
        // Closing must wipe the code from the panel, so that it is not still there when the
        // settings are opened again.
        Assert.Equal("", panel.txtTransfer.text);
        return code;
    }

    /// <summary>
    /// Types into the popup as a user would. A refused code leaves the popup open, so the link is
    /// clicked only when it is closed, and the old text is cleared because typing would otherwise
    /// add to it.
    /// </summary>
    private static void EnterCode(ProgramRun run, string typed)
    {
        var view = run.View;
        if (!view.IsTransferPopupOpen)
        {
            run.Click(view.transferLink);
            run.StepUntil("the code field opens", () => view.IsTransferPopupOpen);
        }
        view.transferInput!.text = "";
        run.Click(view.transferInput);
        run.Host.TypeText(typed);
        run.Host.RunFrames(2);
        // Checks the input before it is sent, so a lost keystroke fails here and not as a puzzling
        // refusal.
        Assert.Equal(typed, view.transferInput.text);
        run.Click(view.transferSubmit);
    }

    /// <summary>
    /// Waits until the view is idle and the "linking" text has given way to an answer, then checks
    /// that the popup stays open for another try and that no session was stored.
    /// </summary>
    private static void Refused(ProgramRun run, string typed, string message)
    {
        EnterCode(run, typed);
        run.StepUntil("the code is refused: " + message, () => !run.View.isBusy && run.View.transferStatus!.text != VelkornText.TransferLinking);
        Assert.Equal(message, run.View.transferStatus!.text);
        Assert.True(run.View.IsTransferPopupOpen);
        Assert.False(JwtSession.Load().HasValidToken());
    }

    /// <summary>
    /// Looks for each code with and without its dashes and in either case, because the test also
    /// types it bare and in lower case.
    /// </summary>
    private static void NotLogged(ProgramRun run, params string[] codes)
    {
        foreach (var code in codes)
        {
            var bare = code.Replace("-", "");
            Assert.DoesNotContain(run.Host.Logs, l => l.text.Contains(code, StringComparison.OrdinalIgnoreCase) || l.text.Contains(bare, StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void A_transfer_code_carries_the_account_and_its_progress_to_a_fresh_installation_once()
    {
        // Declared outside the run because the later sessions compare against them.
        string userId, code;
        using (var run = new ProgramRun(Data("old")))
        {
            run.StepUntil("the consent view opens", () => run.ViewShown);
            run.Click(run.View.agreementToggle);
            run.Click(run.View.signInButton);
            run.StepUntil("the tutorial opens", () => InScene(Loading.TutorialScene));
            userId = JwtSession.Load().UserId;
            // Marks the tutorial as finished without playing it. This value has to reach the new
            // computer for its start to open the menu.
            Prefs.SetInt(KeySave.Tutorial, 1);
            SceneManager.LoadSceneNow(Loading.MenuScene);
            // The scene being active is not enough: the gold is changed only once the soldier data
            // key shows that the menu has been through the store.
            run.StepUntil("the menu has read the store", () => InScene(Loading.MenuScene) && Prefs.HasKey(KeySave.DataSoldier));
            MenuControl.Current!.CHangeGold(1234);
            Prefs.SetInt(KeySave.turnEnemy, 3);
            GoogleSdkRuntime.MarkCloudSaveDirty("test"); // the quit sends it
            code = GetTransferCode(run);
            NotLogged(run, code);
        }
        // Read after the run is disposed, when its last prefs writes have reached the disk.
        Assert.DoesNotContain(code, File.ReadAllText(Path.Combine(Data("old"), FilePrefsPersistence.DefaultFileName)), StringComparison.Ordinal);

        string again;
        using (var run = new ProgramRun(Data("new")))
        {
            run.StepUntil("the sign-in view opens", () => run.ViewShown && run.View.transferLink!.gameObject.activeInHierarchy);
            Refused(run, "", VelkornText.TransferEmpty);
            // Two groups of four where a real code has three.
            Refused(run, "ABCD-EFGH", "This transfer code is not valid. Check it and try again.");
            // Typed without care: lower case, no dashes. The agreement is the old account's, already given.
            EnterCode(run, code.Replace("-", "").ToLowerInvariant());
            // The start-up sync brings the finished tutorial down with the rest: no tutorial on this computer.
            run.StepUntil("the menu opens on the old progress", () => InScene(Loading.MenuScene));
            Assert.Equal(userId, JwtSession.Load().UserId);
            // Gold, turnEnemy and the tutorial flag were all set only in the old folder, so these
            // values can have come only through the account.
            Assert.Equal((1234, 3, 1), (Prefs.GetInt(KeySave.Gold), Prefs.GetInt(KeySave.turnEnemy), Prefs.GetInt(KeySave.Tutorial)));
            again = GetTransferCode(run);
            NotLogged(run, code, again);
        }

        using (var run = new ProgramRun(Data("new")))
        {
            // The condition is polled, and the flag remembers a sign-in view that showed even
            // briefly before the scene moved on.
            var viewSeen = false;
            run.StepUntil("the next start signs in silently", () =>
            {
                viewSeen |= run.ViewShown;
                return JwtSession.Load().HasValidToken() && !SceneManager.IsLoading && SceneManager.activeSceneName != LoadingScene.Name;
            });
            Assert.False(viewSeen, "the linked installation was asked to sign in again");
            Assert.Equal(userId, JwtSession.Load().UserId);
        }

        // The second code, made on the new computer, has run out before anyone used it.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(ServerFolder, DesktopOnline.DatabaseFileName), Pooling = false }.ToString()))
        {
            db.Open();
            using var expire = db.CreateCommand();
            expire.CommandText = "UPDATE transfer_codes SET expires_at = 0 WHERE used_at IS NULL;";
            // One row exactly: the first code has its used_at set by the transfer, which leaves
            // only the second one unused. Zero puts its expiry in the past.
            Assert.Equal(1, expire.ExecuteNonQuery());
        }

        using (var run = new ProgramRun(Data("third")))
        {
            run.StepUntil("the sign-in view opens", () => run.ViewShown && run.View.transferLink!.gameObject.activeInHierarchy);
            // The used code and the expired one must give different messages, which is why both
            // are tried here.
            Refused(run, code, "This transfer code has already been used. Get a new one on your other computer.");
            Refused(run, again, "This transfer code has expired. Get a new one on your other computer.");
            run.Click(run.View.transferCancel);
            Assert.False(run.View.IsTransferPopupOpen);
            Assert.True(run.ViewShown);
            NotLogged(run, code, again);
        }
    }

    /// <summary>
    /// The program's own embedded server lives in one data folder and is reached by no other
    /// installation: it hands out no code that no other computer could use, and offers no field for one.
    /// </summary>
    [Fact]
    public void Beside_the_embedded_server_no_transfer_code_is_promised()
    {
        // This folder has no online.json, so the run starts its embedded server.
        using var run = new ProgramRun(Data("alone"));
        run.StepUntil("the consent view opens", () => run.ViewShown);
        Assert.False(run.View.transferLink!.gameObject.activeInHierarchy, "the sign-in view offers a transfer code field");
        run.Click(run.View.agreementToggle);
        run.Click(run.View.signInButton);
        run.StepUntil("the tutorial opens", () => InScene(Loading.TutorialScene));

        SceneManager.LoadSceneNow(Loading.MenuScene);
        run.StepUntil("the menu opens", () => InScene(Loading.MenuScene));
        MenuControl.Instance!.ShowSettings();
        run.Host.RunFrames(2);
        var panel = GameObject.FindObjectOfType<PanelSettings>()!;
        run.Click(panel.btTransfer);
        // The button becomes clickable again once the request has been answered, which marks the
        // text as final.
        run.StepUntil("the answer is shown", () => panel.btTransfer!.interactable);
        Assert.Equal(VelkornText.TransferNeedsSharedServer, panel.txtTransfer!.text);
        // The refusal has to come from the program itself, with no call to create a code showing
        // in the log.
        Assert.DoesNotContain(run.Host.Logs, l => l.text.Contains("transfer/create", StringComparison.Ordinal));
    }
}
