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
        await player.SignInDeviceAsync(device);
        var thief = await server.SignedInClientAsync();
        const string purchaseToken = "purchase-token-secret-0123456789";

        await player.SubmitAsync(await player.CreateOrderAsync("com.velkornn.gp99"), "com.velkornn.gp99", purchaseToken);
        await thief.SubmitAsync(await thief.CreateOrderAsync("com.velkornn.gp99"), "com.velkornn.gp99", purchaseToken);
        await server.Client().SignInAsync("device:short", "nonce-secret-value");
        await player.SaveAsync("k", "v", new Signing(Sign: "0123456789abcdef0123456789abcdef"));
        await player.PostAsync("/api/v1/gamedata/save", new { key = "k", value = "v" }, token: player.Token + "x");

        var log = server.Logs.All;
        Assert.Contains("another account", log, StringComparison.Ordinal);
        foreach (var secret in new[] { TestServer.AppSecret, device[7..], player.Token!, thief.Token!, purchaseToken, "nonce-secret-value" })
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
    }
}
