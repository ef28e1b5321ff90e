/*
 * Plays one scenario end to end: a player signs in through the consent view, leaves a purchase
 * pending and a cloud save due, and is then forgotten. The store verifier answers Pending, which
 * keeps the purchase in the recovery list, and requests are counted from the host's log.
 * ForgetPlayer runs before Prefs.DeleteAll, so a late write by the old player's services would
 * show up in the emptied store. A second sign-in with a new device id then checks that the same
 * flow object carries a new user.
 */
using System.Security.Cryptography;
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;
using Velkorn.Server.Purchases;

namespace Velkorn.Online.Tests.Bootstrap;

/// <summary>The online services dropping a signed-in player before every stored value is deleted.</summary>
public sealed class ForgetPlayerTests
{
    private sealed class PendingVerifier : IStoreVerifier
    {
        /// <summary>
        /// Answers Pending for any token, so the server cannot confirm the purchase and the client
        /// has to keep it.
        /// </summary>
        public Task<StoreVerification> VerifyAsync(string productId, string purchaseToken, string? storeOrderId, CancellationToken ct = default) =>
            Task.FromResult(new StoreVerification(StorePurchaseState.Pending, productId, storeOrderId, null));

        public Task ConsumeAsync(string productId, string purchaseToken, CancellationToken ct = default) => Task.CompletedTask;
    }

    /// <summary>
    /// 16 random bytes give 24 Base64 characters, 22 without the padding, in the URL-safe alphabet.
    /// A new id per call makes the second sign-in a different player.
    /// </summary>
    private static string NewDevice() =>
        "device:" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static void SignInThroughConsent(FlowFixture f, string device)
    {
        f.Provider.Silent = () => ScriptedLoginProvider.Device(device);
        f.Provider.Interactive = () => ScriptedLoginProvider.Device(device);
        // Taken before the start, so the wait ends on this start-up's completion and not on an
        // earlier one.
        var done = f.Adapter.Completed + 1;
        f.Start();
        f.StepUntil("the consent view opens", () => f.ViewShown);
        f.View.OnToggleAgreement();
        f.View.OnClickSignIn();
        f.StepUntil("the start-up completes", () => f.Adapter.Completed == done);
        f.View.Hide();
    }

    private static int Requests(FlowFixture f, string path) =>
        f.Host.Logs.Count(l => l.text.Contains(": request method=", StringComparison.Ordinal) && l.text.Contains(path, StringComparison.Ordinal));

    [Fact]
    public async Task A_forgotten_player_sends_nothing_more_and_the_next_start_up_is_a_new_players()
    {
        await using var f = await FlowFixture.StartAsync(storeVerifier: new PendingVerifier());
        SignInThroughConsent(f, NewDevice());
        var old = GoogleSdkRuntime.BootstrapFlow!;
        // Kept as a value because the flow object is the same after the second sign-in and would
        // then give the new id.
        var oldUser = old.Session!.UserId;
        GoogleSdkRuntime.StartPurchase("com.velkornn.gp99");
        f.StepUntil("the purchase waits for the store", () => Shown.Messages(f.Host).Contains(VelkornText.PaymentPending));
        Assert.Single(old.OrderRecovery!.PendingPurchases);
        GoogleSdkRuntime.MarkCloudSaveDirty("test"); // a save of the old account is due in 2 s
        var saves = Requests(f, "/gamedata/save");

        GoogleSdkRuntime.ForgetPlayer();
        Prefs.DeleteAll();
        Assert.False(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.False(GoogleSdkRuntime.IsBootstrapCompleted);
        Assert.Equal(1, f.Provider.SignOuts);
        GoogleSdkRuntime.StartPurchase("com.velkornn.gp99");
        // Runs past the 2 s delay of the save marked above, which would have been sent by now.
        f.Host.RunSeconds(3f);
        Assert.Equal(saves, Requests(f, "/gamedata/save"));
        Assert.Equal(1, Requests(f, "/recharge/create")); // the second purchase was refused, not started
        Assert.Empty(Prefs.Snapshot()); // nothing of the old player was written back

        SignInThroughConsent(f, NewDevice());
        // The one flow of the run, with every service built anew.
        var flow = GoogleSdkRuntime.BootstrapFlow!;
        Assert.Same(old, flow);
        Assert.NotEqual(oldUser, flow.Session!.UserId);
        Assert.Empty(flow.OrderRecovery!.PendingPurchases);
    }
}
