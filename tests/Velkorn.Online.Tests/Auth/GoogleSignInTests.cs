using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Auth;

/// <summary>Google sign-in through the bridge against a simulated credential plug-in.</summary>
public sealed class GoogleSignInTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SimulatedCredentialPlugin plugin = new();
    private readonly GoogleLoginProvider provider;
    /// <summary>
    /// Takes what the callbacks hand over. Assert.Single on it proves both that the callback ran
    /// and that it did not run twice.
    /// </summary>
    private readonly List<PlatformSignInResult> results = new();

    public GoogleSignInTests()
    {
        // What an earlier test left in the static bridge is dropped before the plug-in goes in,
        // and the provider is initialized last, with the runtime in place.
        JavaBridge.Reset();
        JavaBridge.Runtime = plugin;
        provider = new GoogleLoginProvider(new GoogleSdkLocalConfig { googleWebClientId = "1234567890123-web.apps.example" });
        provider.Initialize();
    }

    public void Dispose()
    {
        // Outstanding answers are waited for while the runtime and host still exist, so that none
        // arrives in the middle of the teardown.
        plugin.WaitForAnswers();
        JavaBridge.Runtime = null;
        JavaBridge.Reset();
        host.Dispose();
    }

    private void Deliver()
    {
        // The order matters: the plug-in must have answered before the frames run, or the steps
        // would find nothing to hand to the callback.
        plugin.WaitForAnswers();
        host.Step();
        host.Step();
    }

    /// <summary>
    /// The columns after the JSON are success, cancelled, no credential, error message and display
    /// name. Text that is not JSON and an empty answer end in the same error, while an empty
    /// display name is still a success.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, string> Answers => new()
    {
        { """{"success":true,"idToken":"tok","displayName":"Ann"}""", true, false, false, "", "Ann" },
        { """{"success":true,"idToken":"tok","displayName":""}""", true, false, false, "", "" },
        { """{"success":false,"userCancelled":true}""", false, true, false, "", "" },
        { """{"success":false,"noCredentialAvailable":true,"errorMessage":"none"}""", false, false, true, "none", "" },
        { """{"success":false,"errorMessage":"boom"}""", false, false, false, "boom", "" },
        { "not json", false, false, false, GoogleIdSignInBridge.InvalidSignInPayload, "" },
        { "", false, false, false, GoogleIdSignInBridge.InvalidSignInPayload, "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_plug_in_answer_becomes_the_result_with_this_attempts_nonce(string json, bool success, bool cancelled, bool none, string error, string name)
    {
        plugin.Queue(json);
        provider.SignInInteractively(null, results.Add);
        Deliver();

        var result = Assert.Single(results);
        Assert.Equal((success, cancelled, none, error, name), (result.Success, result.UserCancelled, result.NoCredentialAvailable, result.ErrorMessage, result.DisplayName));
        // The nonce sent to the plug-in must be the one in the result, for failed and unreadable
        // answers too. The last argument is false for an interactive attempt; a silent one sends
        // true.
        var args = Assert.Single(plugin.Calls).args;
        Assert.Equal([plugin.CurrentActivity, GoogleIdSignInBridge.BridgeObjectName, "1234567890123-web.apps.example", result.Nonce, false], args);
        Assert.Equal(32, result.Nonce.Length);
        if (json == "not json") Assert.Contains(host.Logs, l => l.level == LogLevel.Warning && l.text.StartsWith("GoogleIdSignInBridge: failed to parse payload. ", StringComparison.Ordinal));
        if (success && name == "") Assert.Contains(host.Logs, l => l.text.Contains("displayName=<empty>", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_attempt_replaces_the_first_and_the_late_answer_is_dropped()
    {
        // Holding the answers leaves both attempts open at once. The first answer to arrive then
        // goes to the second attempt, which has replaced the first, and the next answer finds
        // nobody waiting.
        plugin.HoldAnswers = true;
        var first = new List<PlatformSignInResult>();
        provider.TrySilentSignIn(null, first.Add);
        provider.SignInInteractively(null, results.Add);
        plugin.Queue("""{"success":true,"idToken":"one"}""");
        plugin.Answer();
        Deliver();
        plugin.Queue("""{"success":true,"idToken":"two"}""");
        plugin.Answer();
        Deliver();

        Assert.Empty(first);
        var result = Assert.Single(results);
        Assert.Equal("one", result.IdToken);
        Assert.Equal([true, false], plugin.Calls.Select(c => (bool)c.args[4]!));
        Assert.NotEqual(plugin.Calls[0].args[3], plugin.Calls[1].args[3]);
        // The result carries the nonce of the second call, the attempt that was current when the
        // answer came.
        Assert.Equal(plugin.Calls[1].args[3], result.Nonce);
    }

    [Fact]
    public void An_answer_after_the_bridge_is_gone_is_dropped_with_a_warning()
    {
        plugin.HoldAnswers = true;
        provider.SignInInteractively(null, results.Add);
        // The plug-in addresses its answer to an object by name. With that object destroyed the
        // answer has no receiver, so it ends as a warning in the log and the callback is not run.
        GameObject.DestroyImmediate(GoogleIdSignInBridge.instance!.gameObject);
        plugin.Queue("""{"success":true,"idToken":"late"}""");
        plugin.Answer();
        Deliver();

        Assert.Empty(results);
        Assert.Contains(host.Logs, l => l.level == LogLevel.Warning && l.text.Contains("no object named GoogleIdSignInBridge", StringComparison.Ordinal));
        // The next attempt makes the bridge again.
        plugin.HoldAnswers = false;
        // With answers no longer held, no Answer call is needed. Results ends up with "again"
        // alone, which also shows that the late answer was not kept for the new attempt.
        plugin.Queue("""{"success":true,"idToken":"again"}""");
        provider.SignInInteractively(null, results.Add);
        Deliver();
        Assert.Equal("again", Assert.Single(results).IdToken);
    }

    [Fact]
    public void Without_a_Java_bridge_or_a_client_id_the_sign_in_fails_at_once()
    {
        // There is no Deliver in this test: the callback has to run inside the call itself.
        JavaBridge.Runtime = null;
        provider.SignInInteractively(null, results.Add);
        Assert.Equal(JavaBridge.NoBridgeMessage, Assert.Single(results).ErrorMessage);

        results.Clear();
        // The runtime is still null here, yet the message is the one about configuration, so the
        // missing client id is found before the missing bridge.
        new GoogleLoginProvider(new GoogleSdkLocalConfig()).TrySilentSignIn(null, results.Add);
        Assert.Equal(GoogleLoginProvider.NotConfiguredMessage, Assert.Single(results).ErrorMessage);
    }

    [Fact]
    public void Sign_out_clears_the_credential_state_through_the_plug_in()
    {
        var outs = new List<PlatformSignOutResult>();
        plugin.Queue("""{"success":true}""");
        provider.SignOut(null, outs.Add);
        Deliver();
        Assert.True(Assert.Single(outs).Success);
        Assert.Equal("clearCredentialState", Assert.Single(plugin.Calls).method);
    }

    /// <summary>
    /// With a limit of 12, "short" stays whole, while the 17 characters of "1234567890123-web" are
    /// cut to the first 12 and three dots.
    /// </summary>
    [Theory]
    [InlineData("", "<empty>")]
    [InlineData("short", "short")]
    [InlineData("1234567890123-web", "123456789012...")]
    public void MaskValue_keeps_a_prefix(string value, string expected) =>
        Assert.Equal(expected, GoogleIdSignInBridge.MaskValue(value, 12));

    [Fact]
    public void The_editor_stub_needs_a_token()
    {
        // Without a fake token the stub reports that no credential is available; with one it
        // succeeds, using a fixed nonce where the real bridge makes a new one for an attempt.
        new EditorSignInStub(new GoogleSdkLocalConfig()).TrySilentSignIn(null, results.Add);
        Assert.True(results[0].NoCredentialAvailable);
        new EditorSignInStub(new GoogleSdkLocalConfig { editorFakeIdToken = "t", editorFakeDisplayName = "D" }).SignInInteractively(null, results.Add);
        Assert.Equal((true, "t", EditorSignInStub.EditorNonce, "D"), (results[1].Success, results[1].IdToken, results[1].Nonce, results[1].DisplayName));
    }
}
