/*
 * Runs the online start-up from end to end. FlowFixture brings the server, a scripted login
 * provider, the login view and an adapter that records progress, failures and completions. A test
 * scripts the provider's silent or interactive answer, calls Start and steps frames until an
 * effect shows, because the server's replies take time to arrive. Where the silent sign-in gives
 * no accepted account, the start-up waits at the view for the agreement and a press of sign-in.
 */
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;
using System.Security.Cryptography;

namespace Velkorn.Online.Tests.Bootstrap;

/// <summary>The online start-up against our server on loopback, with a scripted sign-in provider.</summary>
public sealed class BootstrapFlowTests
{
    /// <summary>
    /// 16 random bytes give 24 base64 characters ending in "=="; without the padding 22 remain, and
    /// + and / are swapped for characters that are safe in a URL. A new id is one for which the
    /// server holds no consent yet.
    /// </summary>
    private static string NewDevice() =>
        "device:" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Fact]
    public async Task Without_a_configuration_the_start_up_fails_after_building_everything()
    {
        await using var f = await FlowFixture.StartAsync(withConfig: false);
        // One step is enough, since without a configuration there is no server to wait for. The
        // provider and the gateway exist all the same, so they are built before the failure is
        // reported.
        var flow = f.Start();
        f.Host.Step();

        Assert.Equal([(0.05f, VelkornText.LoadingInitializing)], f.Adapter.Progress);
        Assert.Equal([VelkornText.ConfigMissing], f.Adapter.Failures);
        Assert.NotNull(flow.loginProvider);
        Assert.NotNull(LoginGateway.instance);
        Assert.False(f.ViewShown);
        Assert.False(flow.isBootstrapRunning);
        Assert.False(GoogleSdkRuntime.IsBootstrapCompleted);
    }

    [Fact]
    public async Task A_platform_sign_in_offers_no_transfer_code_and_none_is_given_before_sign_in()
    {
        await using var f = await FlowFixture.StartAsync();
        f.Start();
        f.StepUntil("the view opens", () => f.ViewShown);
        Assert.False(f.View.transferLink!.gameObject.activeSelf);

        var shown = new List<string>();
        // The refusal comes through the same callback that would receive the code, and before a
        // frame has passed.
        GoogleSdkRuntime.RequestTransferCode(shown.Add);
        Assert.Equal([VelkornText.TransferUnavailable], shown);
    }

    /// <summary>
    /// A server that answers but fails (a proxy in front of stopped servers): the view says the
    /// documents could not be loaded, and its Retry asks for them again, since no sign-in can start without them.
    /// </summary>
    [Fact]
    public async Task Documents_refused_by_a_failing_server_can_be_asked_for_again()
    {
        await using var f = await FlowFixture.StartAsync();
        using var failing = new CannedHttpServer { Response = CannedHttpServer.Reply(502, "Bad Gateway", "<html>bad gateway</html>") };
        // Points the start-up at the failing server in place of the fixture's own, so it has to be
        // set before Start.
        Resources.OverrideText(GoogleSdkLocalConfig.ResourcePath, Newtonsoft.Json.JsonConvert.SerializeObject(new GoogleSdkLocalConfig
        {
            gameServerBaseUrl = failing.BaseUrl,
            appId = FlowFixture.AppId,
            appSecret = FlowFixture.AppSecret,
            timeoutSeconds = 5,
        }));
        f.Start();
        f.StepUntil("the view opens", () => f.ViewShown);
        Assert.Equal(VelkornText.LegalFailed, f.View.statusText!.text);
        Assert.False(f.View.signInButton!.interactable);
        Assert.True(f.View.retryButton!.gameObject.activeSelf, "the view offers no way to try again");

        // The lock is needed because the server adds requests while the test reads them.
        int Asked() { lock (failing.Requests) return failing.Requests.Count(r => r.Contains("/legal/login-bundle", StringComparison.Ordinal)); }
        // The start-up has already asked for the documents, so the retry is proved by a higher
        // count and not by a fixed one.
        var before = Asked();
        f.View.OnClickRetry();
        f.StepUntil("the documents are asked for again", () => Asked() > before && f.ViewShown);
    }

    [Fact]
    public async Task A_silent_sign_in_reports_every_step_and_never_shows_the_view()
    {
        await using var f = await FlowFixture.StartAsync();
        var device = NewDevice();
        // First sign in through the view so that the consent is on the server and stored here.
        f.Provider.Interactive = () => ScriptedLoginProvider.Device(device);
        f.Start();
        f.StepUntil("the view opens", () => f.ViewShown);
        f.View.OnToggleAgreement();
        f.View.OnClickSignIn();
        f.StepUntil("the first start-up completes", () => f.Adapter.Completed == 1);

        // Cleared so that the list holds the second start-up alone. Completed is not reset, which
        // is why the wait below is for 2.
        f.Adapter.Progress.Clear();
        f.View.Hide(); // the loading scene would have gone, and the view with it
        f.Provider.Silent = () => ScriptedLoginProvider.Device(device);
        f.Start();
        var viewSeen = false;
        f.StepUntil("the second start-up completes", () =>
        {
            // Looked at each time the condition is checked, as a view that opened and closed again
            // on the way would be missed by one look at the end.
            viewSeen |= f.ViewShown;
            return f.Adapter.Completed == 2;
        });

        Assert.False(viewSeen);
        Assert.Equal([0.05f, 0.15f, 0.25f, 0.45f, 0.65f, 0.78f, 0.9f, 1f], f.Adapter.Progress.Select(p => p.progress));
        Assert.Equal(VelkornText.LoadingDone, f.Adapter.Progress[^1].status);
        Assert.True(GoogleSdkRuntime.CanUseOnlineFeatures);
        Assert.True(GoogleSdkRuntime.CanUsePayments);
    }

    [Fact]
    public async Task Terms_not_accepted_keeps_the_stored_consent_when_silent_and_resets_the_view_when_interactive()
    {
        await using var f = await FlowFixture.StartAsync();
        var device = NewDevice();
        f.Provider.Silent = () => ScriptedLoginProvider.Device(device);
        f.Provider.Interactive = () => ScriptedLoginProvider.Device(device);
        // The device is new to the server, so the silent sign-in is refused whatever is stored
        // here. The stored value must outlast that refusal.
        Prefs.SetString(LoginLegalConsentStore.AcceptedKey, "an-older-set");
        f.Start();
        f.StepUntil("the silent refusal opens the view", () => f.ViewShown);
        Assert.Equal("an-older-set", Prefs.GetString(LoginLegalConsentStore.AcceptedKey, ""));

        // Nothing on this side asks for the box, so an unticked press reaches the server, which refuses it.
        f.View.legalBundle!.require_checkbox = false;
        f.View.SetClientPolicy(false, requireCheckbox: false);
        f.View.OnClickSignIn();
        f.StepUntil("the server's refusal is shown", () => f.View.statusText!.text == VelkornText.ReviewLegal);
        Assert.False(f.View.isBusy);
        Assert.False(f.View.agreementAccepted);
        Assert.True(f.ViewShown);
        Assert.Contains(f.Host.Logs, l => l.text == "GoogleSdkBootstrapFlow: server requires legal consent, resetting local consent state.");

        // The refusal has cleared the box, so one toggle ticks it. Had it stayed ticked, this call
        // would untick it and the sign-in would be refused again.
        f.View.OnToggleAgreement();
        f.View.OnClickSignIn();
        f.StepUntil("the ticked sign-in completes", () => f.Adapter.Completed == 1);
    }

    [Fact]
    public async Task A_cancelled_sign_in_keeps_the_view_open_for_another_try()
    {
        await using var f = await FlowFixture.StartAsync();
        f.Provider.Interactive = () => new PlatformSignInResult { UserCancelled = true };
        f.Start();
        f.StepUntil("the view opens", () => f.ViewShown);
        Assert.Equal("", f.View.statusText!.text);
        f.View.OnToggleAgreement();

        f.View.OnClickSignIn();
        // A cancel is settled without the server, so a single frame shows its effect.
        f.Host.Step();
        Assert.True(f.ViewShown);
        Assert.False(f.View.isBusy);
        Assert.Equal(VelkornText.LoginCanceled, f.View.statusText.text);

        var device = NewDevice();
        f.Provider.Interactive = () => ScriptedLoginProvider.Device(device);
        // The agreement is not toggled again: the tick made before the cancelled try has to
        // survive it.
        f.View.OnClickSignIn();
        f.StepUntil("the second try completes", () => f.Adapter.Completed == 1);
        Assert.Equal(2, f.Provider.InteractiveCalls);
    }

    [Fact]
    public async Task A_second_start_while_running_only_replaces_the_adapter()
    {
        await using var f = await FlowFixture.StartAsync();
        var device = NewDevice();
        // The sign-in is for a new device without consent, so it is refused and the run ends at
        // the view instead of completing.
        f.Provider.Silent = () => ScriptedLoginProvider.Device(device);
        f.Start();
        var later = new RecordingAdapter();
        // Called before a frame is stepped, while the first run is still going. The single silent
        // call shows that no second run begins, and the new adapter misses the 0.05 step because
        // that had already gone to the first one.
        GoogleSdkRuntime.StartBootstrap(null, later);
        f.StepUntil("the view opens", () => f.ViewShown);

        Assert.Equal(1, f.Provider.SilentCalls);
        Assert.NotEmpty(later.Progress);
        Assert.DoesNotContain(later.Progress, p => p.progress == 0.05f);
    }

    [Fact]
    public async Task Cloud_saves_before_sign_in_do_nothing()
    {
        await using var f = await FlowFixture.StartAsync();
        var flow = f.Start();
        // Marking, saving and pausing the application are the three ways into a cloud save tried
        // here. The service already exists, but without a signed-in account it must neither become
        // dirty nor begin to save.
        GoogleSdkRuntime.MarkCloudSaveDirty("gold_changed");
        GoogleSdkRuntime.SaveCloudSaveNow("back_home");
        f.Host.Pause(true);
        Assert.NotNull(flow.cloudSaveService);
        Assert.False(flow.cloudSaveService!.IsDirty);
        Assert.False(flow.cloudSaveService.IsSaving);
    }
}
