/*
 * Drives one server through sign-in, purchase, signed save and device transfer, both accepted and
 * refused, then searches the captured log for the secret values used on the way. The assertion on
 * each reply proves that the intended branch ran, and the log is read only after the last request.
 * A new flow that handles a secret needs its request before that point and its value in the final
 * list.
 */
using Velkorn.Server.Api;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

public sealed class LogSecrecyTests
{
    [Fact]
    public async Task Secrets_and_tokens_never_reach_the_log()
    {
        await using var server = await TestServer.StartAsync();
        var device = TestServer.NewDeviceToken();
        var player = server.Client();
        Assert.Equal(0, (await player.SignInDeviceAsync(device)).Code);
        var thief = await server.SignedInClientAsync();
        const string purchaseToken = "purchase-token-secret-0123456789";

        // Each path that could log a secret is checked to have run, or the log would be clean for nothing.
        Assert.Equal(0, (await player.SubmitAsync(await player.CreateOrderAsync("com.velkornn.gp99"), "com.velkornn.gp99", purchaseToken)).Code);
        // The same purchase token under a second account's own order reaches the ownership
        // refusal, which is logged as "another account".
        Assert.Equal(ApiCodes.PurchaseOwnedByOther, (await thief.SubmitAsync(await thief.CreateOrderAsync("com.velkornn.gp99"), "com.velkornn.gp99", purchaseToken)).Code);
        Assert.Equal(ApiCodes.SignInFailed, (await server.Client().SignInAsync("device:short", "nonce-secret-value")).Code);
        Assert.Equal(403, (await player.SaveAsync("k", "v", new Signing(Sign: "0123456789abcdef0123456789abcdef"))).Status);
        Assert.Equal(401, (await player.PostAsync("/api/v1/gamedata/save", new { key = "k", value = "v" }, token: player.Token + "x")).Status);

        // One code is spent on a new device, tried again once used, and tried with a malformed
        // device token.
        var transferCode = (await player.CreateTransferCodeAsync()).Str("transfer_code");
        var newDevice = TestServer.NewDeviceToken();
        Assert.Equal(0, (await server.Client().RedeemTransferCodeAsync(transferCode, newDevice)).Code);
        Assert.Equal(ApiCodes.TransferCodeUsed, (await server.Client().RedeemTransferCodeAsync(transferCode, TestServer.NewDeviceToken())).Code);
        Assert.Equal(ApiCodes.SignInFailed, (await server.Client().RedeemTransferCodeAsync(transferCode, "device:short")).Code);

        // These two messages show that refusals are captured at all, without which the absence
        // checks below would prove little.
        var log = server.Logs.All;
        Assert.Contains("Transfer refused", log, StringComparison.Ordinal);
        Assert.Contains("another account", log, StringComparison.Ordinal);
        // The slices skip seven characters, the length of "device:", so a log line holding only
        // the rest is caught too. The transfer code is searched with and without its hyphens for
        // the same reason.
        foreach (var secret in new[] { TestServer.AppSecret, device[7..], player.Token!, thief.Token!, purchaseToken, "nonce-secret-value",
            transferCode, transferCode.Replace("-", ""), newDevice[7..] })
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
    }
}
