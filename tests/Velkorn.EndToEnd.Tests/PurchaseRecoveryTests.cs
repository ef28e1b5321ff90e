using Velkorn.EndToEnd.Tests.Support;
using static Velkorn.EndToEnd.Tests.Support.Scenes;
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn.EndToEnd.Tests;

/// <summary>
/// A diamond pack bought in the menu against the embedded server, and the program ended at each
/// step between payment and grant: the next start grants it exactly once.
/// </summary>
public sealed class PurchaseRecoveryTests : IDisposable
{
    private const int FirstPack40 = 80; // 40 diamonds and the first-purchase bonus of 40

    private readonly TestFolder folder = new();

    private string Data => Path.Combine(folder.Root, "data");

    /// <summary>Thrown by the step switch: the routine stops where the process would have ended.</summary>
    private sealed class Ended : Exception
    {
        public Ended(string step) : base("the program ended at " + step) { }
    }

    public void Dispose()
    {
        PurchaseTestHooks.StepReached = null;
        folder.Dispose();
    }

    private static List<string> Messages(ProgramRun run) =>
        run.Host.Logs.Where(l => l.text.StartsWith(FloatingMessage.LogPrefix, StringComparison.Ordinal))
            .Select(l => l.text[FloatingMessage.LogPrefix.Length..]).ToList();

    /// <summary>First run through consent and past the tutorial; the data folder then opens in the menu.</summary>
    private void SetUpPlayer()
    {
        using var run = new ProgramRun(Data);
        StartupTests.SignInThroughConsent(run);
        Prefs.SetInt(KeySave.Tutorial, 1);
        Prefs.Save();
    }

    private static void OpenMenu(ProgramRun run) =>
        run.StepUntil("the menu opens", () => InScene(Loading.MenuScene) && GoogleSdkRuntime.IsBootstrapCompleted);

    private static void OpenDiamondShop(ProgramRun run)
    {
        MenuControl.Current!.OpenDiamondShop();
        run.Host.Step(3);
    }

    private static void PressFirstDiamondTile(ProgramRun run)
    {
        OpenDiamondShop(run);
        var tile = GameObject.Find("DiamondTile0")!.GetComponent<ShopProductPoint>();
        Assert.Equal("com.velkornn.gp99", tile!.productId);
        run.Click(tile);
    }

    [Fact]
    public void A_diamond_pack_bought_in_the_shop_grants_its_diamonds_and_the_bonus_once()
    {
        SetUpPlayer();
        using (var run = new ProgramRun(Data))
        {
            OpenMenu(run);
            OpenDiamondShop(run);
            Assert.Equal(VelkornText.TestStoreNote, GameObject.Find("TxtStoreNote")!.GetComponent<Text>()!.text);
            Assert.Equal("$0.99", GameObject.Find("DiamondTile0")!.GetComponentsInChildren<Text>(true).Single(t => t.text.Contains('$')).text);
            PressFirstDiamondTile(run);
            run.StepUntil("the purchase completes", () => Messages(run).Contains("Purchase complete. Diamond +80"));
            Assert.Equal(FirstPack40, Prefs.GetInt(KeySave.Gem));
            Assert.Equal("80", MenuControl.Current!.txtGem!.text);
            Assert.Single(Messages(run), m => m.StartsWith("Purchase", StringComparison.Ordinal));
        }
        using (var run = new ProgramRun(Data))
        {
            OpenMenu(run);
            Assert.Equal(FirstPack40, Prefs.GetInt(KeySave.Gem));
            Assert.DoesNotContain(Messages(run), m => m.StartsWith("Purchase", StringComparison.Ordinal));
        }
    }

    /// <summary>Where the program ends, what the player saw in that run, and what the next start shows.</summary>
    [Theory]
    [InlineData(PurchaseTestHooks.StorePaid, "Purchase restored. Diamond +80")]
    [InlineData(PurchaseTestHooks.PendingWritten, "Purchase restored. Diamond +80")]
    [InlineData(PurchaseTestHooks.SubmitSent, "Purchase restored. Diamond +80")]
    [InlineData(PurchaseTestHooks.ServerGranted, "Purchase restored. Diamond +80")]
    [InlineData(PurchaseTestHooks.Granted, null)]
    public void The_program_ended_between_payment_and_grant_grants_exactly_once_at_the_next_start(string step, string? nextStart)
    {
        SetUpPlayer();
        using (var run = new ProgramRun(Data))
        {
            OpenMenu(run);
            var ended = false;
            PurchaseTestHooks.StepReached = reached =>
            {
                if (reached != step || ended) return;
                ended = true;
                run.Kill();
                throw new Ended(step);
            };
            // the end comes out of the frame as the behaviour's failure; a kill has no frame after it
            run.Host.RethrowErrors = false;
            PressFirstDiamondTile(run);
            run.StepUntil("the program ends at " + step, () => ended);
            PurchaseTestHooks.StepReached = null;
            // the run died with the waiting overlay up and no purchase message
            Assert.DoesNotContain(Messages(run), m => m.StartsWith("Purchase", StringComparison.Ordinal));
        }
        for (var start = 0; start < 2; start++)
        {
            using var run = new ProgramRun(Data);
            OpenMenu(run);
            run.Host.Step(5);
            var purchaseMessages = Messages(run).Where(m => m.StartsWith("Purchase", StringComparison.Ordinal)).ToList();
            Assert.Equal(start == 0 && nextStart != null ? [nextStart] : [], purchaseMessages);
            Assert.Equal(FirstPack40, Prefs.GetInt(KeySave.Gem));
            Assert.Empty(GoogleSdkRuntime.BootstrapFlow!.OrderRecovery!.PendingPurchases);
        }
    }
}
