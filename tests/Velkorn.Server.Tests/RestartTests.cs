/*
 * Checks what outlives a server restart. Each test brings a server into a known state, calls
 * RestartAsync and then compares replies with those from before, so whatever was held only in
 * memory would show up as a difference. The first test covers player data, the second the consent
 * given to legal documents that change while the server is restarted.
 */
using Velkorn.Server.Api;
using Velkorn.Server.Storage;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

public sealed class RestartTests
{
    [Fact]
    public async Task A_restart_keeps_accounts_sessions_saves_orders_purchases_and_codes()
    {
        await using var server = await TestServer.StartAsync();
        var device = TestServer.NewDeviceToken();
        var player = server.Client();
        await player.SignInDeviceAsync(device, "Keeper");
        await server.Host.Store.AddGiftCodeAsync(new GiftCodeRecord("KEEP", """{"gold":1}""", null, 5, 0, 0));
        await server.Host.Store.AddGiftCodeAsync(new GiftCodeRecord("LATER", """{"gems":2}""", null, null, 0, 0));
        Assert.Equal(0, (await player.SaveAsync("slot", "progress-1")).Code);
        // One order stays open and the other is paid, so both states are carried across the
        // restart.
        var openOrder = await player.CreateOrderAsync("com.velkornn.gp499");
        var paidOrder = await player.CreateOrderAsync("com.velkornn.gp99");
        var paid = await player.SubmitAsync(paidOrder, "com.velkornn.gp99", "token-1");
        Assert.Equal(0, paid.Code); // else the replay below would match a refusal
        Assert.Equal(0, (await player.RedeemAsync("KEEP")).Code);

        await server.RestartAsync();

        // The old session still works, on the same account.
        Assert.Equal("progress-1", (await player.LoadAsync("slot")).Str("value"));
        // Sends no name and no consent, so the name "Keeper" and the accepted terms must both come
        // from what was stored for the device.
        var again = await server.Client().SignInDeviceAsync(device, displayName: "", acceptedTerms: false);
        Assert.Equal((0, player.UserId, "Keeper"), (again.Code, again.Str("user_id"), again.Str("display_name")));
        Assert.False(again.Data.GetProperty("is_new_user").GetBoolean());

        Assert.Equal("created", (await player.GetAsync("/api/v1/recharge/query?order_no=" + openOrder)).Str("status"));
        // Repeats the paid submit and expects the same body, so the stored answer has survived and
        // not just the fact that the token is bound.
        Assert.Equal(paid.Body, (await player.SubmitAsync(paidOrder, "com.velkornn.gp99", "token-1")).Body);
        Assert.Equal(ApiCodes.GiftCodeAlreadyRedeemed, (await player.RedeemAsync("KEEP")).Code);
        Assert.Equal(0, (await player.RedeemAsync("LATER")).Code);
        var codes = await server.Host.Store.ListGiftCodesAsync();
        // LATER was first redeemed after the restart, so each code counts one use. The cast makes
        // the limit nullable, since LATER has none.
        Assert.Equal(new[] { ("KEEP", 1, (int?)5), ("LATER", 1, null) }, codes.Select(c => (c.Code, c.Uses, c.MaxUses)));
    }

    [Fact]
    public async Task Changed_legal_documents_ask_for_consent_again()
    {
        var legal = Path.Combine(Path.GetTempPath(), "velkorn-legal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(legal);
        try
        {
            var terms = Path.Combine(legal, "01-terms.md");
            File.WriteAllText(terms, "---\ndocument_type: terms_of_service\ntitle: Terms\nversion: 1\n---\nPlay nice.\n");
            await using var server = await TestServer.StartAsync(s => s.LegalFolder = legal);
            var device = TestServer.NewDeviceToken();
            var bundle = await server.Client().GetAsync("/api/v1/legal/login-bundle?locale=en-US");
            // This first sign-in records consent to version 1, which the changed document must
            // then make insufficient.
            Assert.Equal(0, (await server.Client().SignInDeviceAsync(device)).Code);

            File.WriteAllText(terms, "---\ndocument_type: terms_of_service\ntitle: Terms\nversion: 2\n---\nPlay nicer.\n");
            await server.RestartAsync();

            Assert.NotEqual(bundle.Str("policy_set_id"), (await server.Client().GetAsync("/api/v1/legal/login-bundle")).Str("policy_set_id"));
            // The order matters: the device is refused without consent, gives it, and is then let
            // in without giving it again because the new consent was stored.
            Assert.Equal(ApiCodes.TermsNotAccepted, (await server.Client().SignInDeviceAsync(device, acceptedTerms: false)).Code);
            Assert.Equal(0, (await server.Client().SignInDeviceAsync(device, acceptedTerms: true)).Code);
            Assert.Equal(0, (await server.Client().SignInDeviceAsync(device, acceptedTerms: false)).Code);
        }
        finally
        {
            // Runs after the server has been disposed, since that is declared inside the try block
            // and reads its documents from this folder.
            Directory.Delete(legal, recursive: true);
        }
    }
}
