/*
 * Checks transfer codes end to end through the HTTP client: a signed-in player creates a code, and
 * another installation redeems it with its device token to join the same account. xUnit builds a
 * new TransferTests for each test, so InitializeAsync gives each one its own server, database,
 * counters and manual clock. The rate-limit class starts its own server because it needs a lower
 * redeem limit in the settings.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Velkorn.Server.Api;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

public sealed class TransferTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Fails with the whole reply when creation is refused, so a test does not go on with an empty
    /// code.
    /// </summary>
    private static async Task<string> NewCodeAsync(ApiClient owner)
    {
        var reply = await owner.CreateTransferCodeAsync();
        Assert.True(reply.Code == 0, reply.ToString());
        return reply.Str("transfer_code");
    }

    [Fact]
    public async Task A_code_links_a_second_installation_to_the_same_account_once()
    {
        var first = await server.SignedInClientAsync();
        Assert.Equal(0, (await first.SaveAsync("slot", "progress")).Code);
        var issued = await first.CreateTransferCodeAsync();
        var code = issued.Str("transfer_code");
        // The alphabet leaves out I, L, O and U, which is why a typed O can be read as zero.
        Assert.Matches(new Regex("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$"), code);
        // 86400 s is 24 hours; exact equality holds because the server runs on the manual clock,
        // which has not moved.
        Assert.Equal(server.Clock.UnixSeconds + 86400, issued.Data.GetProperty("expires_at").GetInt64());

        // Typed on the other computer: lower case, without the dashes, an O for a zero.
        var second = server.Client();
        var device = TestServer.NewDeviceToken();
        // For example, 7K0M-2QXD-9A4T is sent as " 7kom2qxd9a4t", with a leading space as well.
        var linked = await second.RedeemTransferCodeAsync(" " + code.Replace("-", "").Replace('0', 'o').ToLowerInvariant(), device);
        Assert.True(linked.Code == 0, linked.ToString());
        Assert.Equal(first.UserId, linked.Str("user_id"));

        // Signing in needs no new consent: the account accepted already.
        Assert.Equal(0, (await second.SignInDeviceAsync(device, acceptedTerms: false)).Code);
        Assert.Equal(first.UserId, second.UserId);
        Assert.Equal("progress", (await second.LoadAsync("slot")).Str("value"));
        // Linking adds an installation and does not move the account: the first one's session
        // still works.
        Assert.Equal(0, (await first.LoadAsync("slot")).Code);

        // A fresh device token rules out the identity as the cause, leaving the spent code as the
        // reason for refusal.
        var again = await server.Client().RedeemTransferCodeAsync(code, TestServer.NewDeviceToken());
        Assert.Equal((200, ApiCodes.TransferCodeUsed), (again.Status, again.Code));
        Assert.Equal("This transfer code has already been used. Get a new one on your other computer.", again.Message);
    }

    [Fact]
    public async Task Wrong_expired_and_replaced_codes_are_refused_with_their_messages()
    {
        var owner = await server.SignedInClientAsync();
        var replaced = await NewCodeAsync(owner);
        // Issuing a second code for the same account invalidates the first, which then joins the
        // wrong ones below.
        var code = await NewCodeAsync(owner);
        Assert.NotEqual(replaced, code);

        // A replaced code, one too short, one containing the unused letter U, a well-formed one
        // that was not issued and an overlong one share one answer, so the reply does not tell
        // them apart.
        foreach (var wrong in new[] { replaced, "ABCD", "ABCD-EFGH-JKMU", "0000-0000-0000", new string('A', 500) })
        {
            var reply = await server.Client().RedeemTransferCodeAsync(wrong, TestServer.NewDeviceToken());
            Assert.True(reply.Code == ApiCodes.TransferCodeInvalid, wrong + ": " + reply);
            Assert.Equal("This transfer code is not valid. Check it and try again.", reply.Message);
        }
        Assert.Equal(ApiCodes.InvalidRequest, (await server.Client().RedeemTransferCodeAsync("  ", TestServer.NewDeviceToken())).Code);
        // The code is good here and the device token is not; the refusal leaves the code unspent,
        // since it is later reported as expired and not as used.
        Assert.Equal(ApiCodes.SignInFailed, (await server.Client().RedeemTransferCodeAsync(code, "device:short")).Code);

        // Lands exactly on expires_at, so this pins the boundary: a code is already expired in
        // that second.
        server.Clock.Advance(TimeSpan.FromHours(24));
        var expired = await server.Client().RedeemTransferCodeAsync(code, TestServer.NewDeviceToken());
        Assert.Equal((200, ApiCodes.TransferCodeExpired), (expired.Status, expired.Code));
        Assert.Equal("This transfer code has expired. Get a new one on your other computer.", expired.Message);
    }

    [Fact]
    public async Task An_installation_with_an_account_of_its_own_keeps_it_and_leaves_the_code_unused()
    {
        var owner = await server.SignedInClientAsync();
        var code = await NewCodeAsync(owner);
        var other = server.Client();
        var device = TestServer.NewDeviceToken();
        await other.SignInDeviceAsync(device);

        // The device signed in earlier and so has its own account; the next two checks show that
        // it can still sign in and that the refused attempt did not spend the code.
        var taken = await other.RedeemTransferCodeAsync(code, device);
        Assert.Equal(ApiCodes.TransferIdentityTaken, taken.Code);
        Assert.Equal(0, (await server.Client().SignInDeviceAsync(device)).Code);
        Assert.Equal(owner.UserId, (await server.Client().RedeemTransferCodeAsync(code, TestServer.NewDeviceToken())).Str("user_id"));

        // An identity of the code's own account spends the code and stays where it is.
        var own = await NewCodeAsync(owner);
        var ownDevice = TestServer.NewDeviceToken();
        Assert.Equal(0, (await server.Client().RedeemTransferCodeAsync(await NewCodeAsync(owner), ownDevice)).Code);
        // The argument above was evaluated first and issued a newer code, which replaced own. So
        // ownDevice joined with the newer code, and own is answered as invalid even for an
        // identity of the same account.
        Assert.Equal(ApiCodes.TransferCodeInvalid, (await server.Client().RedeemTransferCodeAsync(own, ownDevice)).Code);
    }

    [Fact]
    public async Task Only_a_signed_in_player_gets_a_code()
    {
        Assert.Equal(401, (await server.Client().CreateTransferCodeAsync()).Status);
        // The refusal comes before the request is counted as a creation.
        Assert.Equal(0, server.Host.Counters.Get("transfer.create"));
    }

    [Fact]
    public async Task Racing_redemptions_of_one_code_link_one_installation()
    {
        var owner = await server.SignedInClientAsync();
        var code = await NewCodeAsync(owner);

        // Each call has its own client and device token, so ten different identities compete for
        // the code at the same time.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ =>
            server.Client().RedeemTransferCodeAsync(code, TestServer.NewDeviceToken())));

        // All ten reached redemption; one success and nine "used" replies account for every one,
        // leaving no room for errors or a second link.
        Assert.Equal(10, server.Host.Counters.Get("transfer.redeem"));
        Assert.Single(replies, r => r.Code == 0);
        Assert.Equal(9, replies.Count(r => r.Code == ApiCodes.TransferCodeUsed));
    }

    /// <summary>
    /// Reads the SQLite file directly, so it holds only for that store; the trait lets a test run
    /// filter it out.
    /// </summary>
    [Fact]
    [Trait("Store", "sqlite")]
    public async Task The_database_holds_only_the_hash_of_a_code()
    {
        var owner = await server.SignedInClientAsync();
        var code = await NewCodeAsync(owner);
        // Without pooling the file is closed on dispose, so the server's folder can be deleted
        // afterwards.
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(server.Folder, "server.db"), Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT code_hash FROM transfer_codes;";
        var stored = (string)cmd.ExecuteScalar()!;
        // 64 characters is the length of a 256-bit hash in hex, while a code has 12 symbols
        // without its dashes.
        Assert.Equal(64, stored.Length);
        Assert.DoesNotContain(code.Replace("-", ""), stored, StringComparison.Ordinal);
    }
}

public sealed class TransferRateLimitTests
{
    [Fact]
    public async Task Redeeming_has_a_small_budget_per_address_that_a_right_code_does_not_escape()
    {
        await using var server = await TestServer.StartAsync(s => s.TransferRedeemPerHour = 3);
        var owner = await server.SignedInClientAsync();
        var code = (await owner.CreateTransferCodeAsync()).Str("transfer_code");

        // Sends AAAA-AAAA-AAA0 to AAA2, three failed attempts that use up the budget of 3.
        for (int i = 0; i < 3; i++)
            Assert.Equal(ApiCodes.TransferCodeInvalid, (await server.Client().RedeemTransferCodeAsync("AAAA-AAAA-AAA" + i, TestServer.NewDeviceToken())).Code);
        // The fourth attempt carries a valid code, a new client and a new device token, yet comes
        // from the same loopback address and is still refused.
        var limited = await server.Client().RedeemTransferCodeAsync(code, TestServer.NewDeviceToken());

        Assert.Equal((200, ApiCodes.TransferTooManyAttempts), (limited.Status, limited.Code));
        Assert.Equal("Too many transfer code attempts. Please wait a few minutes and try again.", limited.Message);
        // Signing in from the same address is not held up.
        Assert.Equal(0, (await server.Client().SignInDeviceAsync(TestServer.NewDeviceToken())).Code);
    }
}
