/*
 * Creates gift codes in the database file first, then starts the program on the same data folder
 * and types them into the menu's window like a player. Redeem clears the field, types, presses the
 * button and collects floating messages through Shown until the request is over. One code is
 * granted, four attempts are refused, and a second run checks that the amounts were stored.
 */
using Velkorn.EndToEnd.Tests.Support;
using static Velkorn.EndToEnd.Tests.Support.Scenes;
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;
using Velkorn.Server;
using Velkorn.Server.GiftCodes;
using Velkorn.Server.Storage;

namespace Velkorn.EndToEnd.Tests;

/// <summary>Gift codes made with the server's command on the embedded server's database, typed into the menu's gift-code window.</summary>
public sealed class GiftCodeRunTests : IDisposable
{
    private readonly TestFolder folder = new();

    private string Data => Path.Combine(folder.Root, "data");

    public void Dispose()
    {
        folder.Dispose();
    }

    /// <summary>"giftcode ARGS" on the database the embedded server of <paramref name="data"/> uses.</summary>
    private static async Task GiftCode(string data, params string[] args)
    {
        // The codes reach the program through this file alone, so the path has to match the one
        // its embedded server opens.
        var settings = new ServerSettings { DatabasePath = Path.Combine(data, "server.db") };
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await GiftCodeCli.RunAsync(args, settings, output, errors);
        Assert.True(code == 0, $"giftcode {string.Join(' ', args)}: exit {code}: {errors}");
    }

    private static GiftCodeView Window => GiftCodeView.instance ?? throw new InvalidOperationException("no gift-code window");

    /// <summary>
    /// A view that was never created or no longer lives counts as not shown.
    /// </summary>
    private static bool RewardsShown => EngineObject.Alive(GiftCodeRewardView.instance) && GiftCodeRewardView.instance!.IsShown;

    /// <summary>Types the code into the window, presses "Redeem" and returns the floating messages seen until the answer is in.</summary>
    private static List<string> Redeem(ProgramRun run, string code)
    {
        run.Click(Window.inputField);
        // One character goes per frame until the field is empty. The limit of 40 keeps a field
        // that ignores Backspace from looping forever; leftover text then fails the comparison
        // below.
        for (var i = 0; i < 40 && Window.inputField!.text.Length > 0; i++)
        {
            run.Host.TapKey(Key.Backspace);
            run.Host.Step();
        }
        run.Host.TypeText(code);
        run.Host.Step();
        // Compares the text exactly as typed, spaces included, so any trimming has to come after
        // the press.
        Assert.Equal(code, Window.inputField!.text);
        run.Click(Window.redeemButton);
        Assert.True(Window.isRedeeming, "pressing Redeem started nothing");

        // Messages still on screen from before the press are not its answer.
        var before = Shown();
        var seen = new List<string>();
        run.StepUntil($"the answer to {code.Trim()} is shown", () =>
        {
            // Collected on every check, since a message may vanish before the request ends. Text
            // already on screen before the press is left out, so an answer with the same words as
            // an older message still showing would not be counted.
            seen.AddRange(Shown().Where(t => !before.Contains(t) && !seen.Contains(t)));
            // Both are needed: the request may end before its message appears, and a message may
            // appear while the request is still running.
            return !Window.isRedeeming && seen.Count > 0;
        });
        return seen;
    }

    private static List<string> Shown()
    {
        var texts = new List<string>();
        var overlay = FloatingMessage.instance?.OverlayRoot;
        // Without an overlay the loop does not run and the list is empty; children that carry no
        // text are skipped.
        for (var i = 0; overlay != null && i < overlay.transform.childCount; i++)
            if (overlay.transform.GetChild(i).gameObject.GetComponentInChildren<Text>()?.text is { } t) texts.Add(t);
        return texts;
    }

    [Fact]
    public async Task A_code_grants_once_and_refusals_show_the_servers_words()
    {
        // Made before the program runs, so that no await comes between the engine's frames.
        Directory.CreateDirectory(Data);
        // One code for each outcome: WELCOME can be granted, LASTYEAR expired in 2020, and ONLYONE
        // allows a single use, which another player takes below.
        await GiftCode(Data, "add", "WELCOME", "--reward", """{"gold":500,"gems":75}""");
        await GiftCode(Data, "add", "LASTYEAR", "--reward", """{"gold":1}""", "--expires", "2020-01-01T00:00:00Z");
        await GiftCode(Data, "add", "ONLYONE", "--reward", """{"gold":1}""", "--max-uses", "1");
        // Redeems directly in the store as another user, and closes the store before the program
        // opens the same database.
        using (var store = new SqliteGameStore(Path.Combine(Data, "server.db")))
            Assert.Equal(RedeemStatus.Redeemed, (await store.RedeemGiftCodeAsync("ONLYONE", "someone-else", DateTimeOffset.UtcNow.ToUnixTimeSeconds())).Status);

        int gold, gem;
        using (var run = new ProgramRun(Data))
        {
            // Set before signing in, so that the start-up leads to the menu and not to the
            // tutorial.
            Prefs.SetInt(KeySave.Tutorial, 1);
            run.StepUntil("the consent view opens", () => run.ViewShown);
            run.Click(run.View.agreementToggle);
            run.Click(run.View.signInButton);
            run.StepUntil("the menu opens", () => InScene(Loading.MenuScene));

            var menu = MenuControl.Current!;
            (gold, gem) = (menu.Gold, menu.Gem);
            run.Click(menu.btGiftCode);
            run.StepUntil("the gift-code window opens", () => EngineObject.Alive(GiftCodeView.instance) && Window.IsShown);
            Assert.True(Window.inputField!.isFocused, "the window's input has no focus");

            // Lower case and surrounding spaces on purpose: the typed " welcome " must still match
            // the stored WELCOME.
            var messages = Redeem(run, " welcome ");
            Assert.Contains("Gift code redeemed. Gold +500, Diamond +75", messages);
            Assert.True(RewardsShown, "the reward view did not open");
            Assert.Equal("Gold x500\nDiamond x75", GiftCodeRewardView.instance!.rewardsLabel!.text);
            Assert.Equal((gold + 500, gem + 75), (menu.Gold, menu.Gem));
            // The menu's amounts and the stored ones are checked separately, because a grant that
            // reached only the menu would be lost at the next start.
            Assert.Equal((gold + 500, gem + 75), (Prefs.GetInt(KeySave.Gold, 0), Prefs.GetInt(KeySave.Gem, 0)));
            run.Click(GiftCodeRewardView.instance.closeButton);
            Assert.False(RewardsShown);

            foreach (var (code, refusal) in new[]
            {
                ("WELCOME", "You have already redeemed this gift code."),
                ("NO-SUCH-CODE", "This gift code does not exist."),
                ("LASTYEAR", "This gift code has expired."),
                ("ONLYONE", "This gift code has been fully redeemed."),
            })
            {
                Assert.Contains(refusal, Redeem(run, code));
                // A refused code stays in the field for correction. The next Redeem therefore
                // starts by deleting it, 12 presses for NO-SUCH-CODE.
                Assert.Equal(code, Window.inputField.text);
                Assert.False(RewardsShown, $"{code} opened the reward view");
            }
            // The second WELCOME must not have added another 500 and 75.
            Assert.Equal((gold + 500, gem + 75), (menu.Gold, menu.Gem));
            run.Click(Window.closeButton);
        }

        using (var again = new ProgramRun(Data))
        {
            // No consent step here: the session of the first run carries over.
            again.StepUntil("the menu opens again", () => InScene(Loading.MenuScene));
            Assert.Equal((gold + 500, gem + 75), (MenuControl.Current!.Gold, MenuControl.Current.Gem));
        }
    }
}
