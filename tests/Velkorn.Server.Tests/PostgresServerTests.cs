/*
 * Runs two server hosts on one PostgreSQL database and sends requests to both over HTTP.
 * InitializeAsync starts the first with its database, then points the second at the same
 * connection string; xUnit calls it before each test and DisposeAsync after. Tests sign in at the
 * first server and use OnSecond to carry that session to the other. Races alternate between the
 * servers by index, and results are then read back from the stores.
 */
using Velkorn.Server.Api;
using Velkorn.Server.Storage;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

/// <summary>
/// Servers on one PostgreSQL database: what a player does through one is seen through the other, and the races
/// between them are decided once.
/// </summary>
public sealed class PostgresServerTests : IAsyncLifetime
{
    private const string Pack = "com.velkornn.gp99";

    /// <summary>
    /// Both stay null when InitializeAsync returns early, which is why DisposeAsync checks them.
    /// </summary>
    private TestServer first = null!;
    private ServerHost second = null!;

    /// <summary>
    /// Without a connection string the setup does nothing, unless Postgres.Required is set, in
    /// which case it goes on to start the servers.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (Postgres.AdminConnectionString is null && !Postgres.Required) return;
        first = await TestServer.StartPostgresAsync();
        // The second host borrows the first one's folder and clock, so signing times agree, but
        // has its own log provider.
        var settings = TestServer.DefaultSettings(first.Folder, first.Clock, new CapturingLoggerProvider());
        TestServer.UsePostgres(settings, first.Database!.ConnectionString);
        second = await ServerHost.StartAsync(settings);
    }

    /// <summary>
    /// The second host goes first because it uses the folder, clock and database that belong to the
    /// first.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (second is not null) await second.DisposeAsync();
        if (first is not null) await first.DisposeAsync();
    }

    /// <summary>A client of the second server holding the session that <paramref name="signedIn"/> got from the first.</summary>
    private ApiClient OnSecond(ApiClient signedIn) =>
        new(() => second.BaseUrl, TestServer.AppId, TestServer.AppSecret, () => first.Clock.UnixSeconds) { Token = signedIn.Token };

    [PostgresFact]
    public async Task Accounts_sessions_and_saves_are_shared_and_survive_a_restart()
    {
        var device = TestServer.NewDeviceToken();
        var player = first.Client();
        await player.SignInDeviceAsync(device, "Ann");
        Assert.Equal(0, (await player.SaveAsync("progress", "level 3")).Code);

        // No sign-in happens at the second server: the token issued by the first must be enough
        // there.
        var there = OnSecond(player);
        var loaded = await there.LoadAsync("progress");
        Assert.Equal((0, "level 3"), (loaded.Code, loaded.Str("value")));
        Assert.Equal(0, (await there.SaveAsync("progress", "level 4")).Code);

        // The last write went through the second server, so after the restart the first must read
        // "level 4" from the database, not its own earlier "level 3".
        await first.RestartAsync();
        var back = first.Client();
        await back.SignInDeviceAsync(device, "Ann");
        Assert.Equal(player.UserId, back.UserId);
        Assert.Equal("level 4", (await back.LoadAsync("progress")).Str("value"));
    }

    [PostgresFact]
    public async Task Fifty_submits_of_one_token_over_two_servers_bind_it_once()
    {
        var player = await first.SignedInClientAsync();
        var there = OnSecond(player);
        var order = await player.CreateOrderAsync(Pack);
        var token = "test-store-" + Guid.NewGuid().ToString("N");

        // Even indexes go to the first server and odd ones to the second, 25 submits each.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => (i % 2 == 0 ? player : there).SubmitAsync(order, Pack, token)));

        Assert.All(replies, r => Assert.Equal((200, 0), (r.Status, r.Code)));
        // A single distinct body means that repeats receive the winner's answer, so
        // is_first_purchase stays true for each of them.
        Assert.Single(replies.Select(r => r.Body).Distinct());
        Assert.True(replies[0].Data.GetProperty("is_first_purchase").GetBoolean());
        Assert.Equal(player.UserId, (await second.Store.GetPurchaseAsync(token))!.UserId);
        Assert.Equal("completed", (await first.Host.Store.GetOrderAsync(order))!.Status);
    }

    [PostgresFact]
    public async Task Fifty_redeems_of_a_one_use_code_over_two_servers_succeed_once()
    {
        // The code allows one use in total. It is stored in capitals and redeemed below as
        // "onlyone", so the lookup must not depend on case.
        await second.Store.AddGiftCodeAsync(new GiftCodeRecord("ONLYONE", """{"gold":500}""", null, 1, 0, 0));
        // Fifty separate players, so it is the total limit that refuses 49 of them and not the
        // rule of one redeem per player.
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => first.SignedInClientAsync()));

        var replies = await Task.WhenAll(players.Select((p, i) => (i % 2 == 0 ? p : OnSecond(p)).RedeemAsync("onlyone")));

        Assert.Single(replies, r => r.Code == 0);
        Assert.Equal(49, replies.Count(r => r.Code == ApiCodes.GiftCodeUsedUp));
        Assert.Equal(1, (await first.Host.Store.ListGiftCodesAsync()).Single().Uses);
    }

    [PostgresFact]
    public async Task The_health_endpoint_checks_the_database()
    {
        // A plain client without token or signature: the endpoint must answer without either.
        using var http = new HttpClient();
        var reply = await http.GetAsync(new Uri(second.BaseUrl + HealthEndpoint.Path));
        Assert.Equal(200, (int)reply.StatusCode);
    }
}
