/*
 * Runs two server processes against one PostgreSQL database and checks what must hold across them:
 * a purchase token is bound once, a one-use gift code is redeemed once, and an acknowledged save
 * outlives the process that took it. InitializeAsync starts both processes before a test and
 * DisposeAsync ends them after it. The tests reach them over HTTP through Client, and only the
 * gift code is written straight into the database.
 */
using Velkorn.Server.Api;
using Velkorn.Server.Storage;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

/// <summary>Two server processes on one PostgreSQL database, the races between them run for real.</summary>
public sealed class ServerProcessTests : IAsyncLifetime
{
    private const string Pack = "com.velkornn.gp99";

    private PostgresDatabase database = null!;
    private ServerProcess a = null!;
    private ServerProcess b = null!;

    public async Task InitializeAsync()
    {
        if (Postgres.AdminConnectionString is null && !Postgres.Required) return;
        database = new PostgresDatabase();
        // Both processes must get the same session key, because the tests sign in at one and
        // present that token to the other.
        var started = await Task.WhenAll(
            ServerProcess.StartAsync(database.ConnectionString, TestServer.SharedSessionKey),
            ServerProcess.StartAsync(database.ConnectionString, TestServer.SharedSessionKey));
        (a, b) = (started[0], started[1]);
    }

    public Task DisposeAsync()
    {
        // Runs even when the setup returned early and left the fields null, hence the
        // null-conditional calls.
        a?.Dispose();
        b?.Dispose();
        database?.Dispose();
        return Task.CompletedTask;
    }

    private static ApiClient Client(ServerProcess server, string? token = null) =>
        new(() => server.BaseUrl, TestServer.AppId, TestServer.AppSecret, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds()) { Token = token };

    [PostgresFact]
    public async Task Races_over_two_processes_bind_a_token_once_and_use_a_one_use_code_once()
    {
        var player = Client(a);
        await player.SignInDeviceAsync(TestServer.NewDeviceToken());
        // The same session as player but through process b, which works only if b accepts a token
        // that a issued.
        var there = Client(b, player.Token);
        var order = await player.CreateOrderAsync(Pack);
        var token = "test-store-" + Guid.NewGuid().ToString("N");

        // Even numbers go to a and odd ones to b, so each process gets 25 submits of the same
        // order and token at once.
        var submits = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => (i % 2 == 0 ? player : there).SubmitAsync(order, Pack, token)));

        Assert.All(submits, r => Assert.Equal((200, 0), (r.Status, r.Code)));
        // One distinct body means the submits that lost the race got the winner's answer word for
        // word, is_first_purchase included.
        Assert.Single(submits.Select(r => r.Body).Distinct());
        Assert.True(submits[0].Data.GetProperty("is_first_purchase").GetBoolean());

        using (var store = new PostgresGameStore(database.ConnectionString))
            Assert.True(await store.AddGiftCodeAsync(new GiftCodeRecord("ONLYONE", """{"gold":500}""", null, 1, 0, 0)));
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(async i =>
        {
            var p = Client(i % 2 == 0 ? a : b);
            await p.SignInDeviceAsync(TestServer.NewDeviceToken());
            return p;
        }));
        // Each call comes from its own account, so the 49 refusals stem from the code's total and
        // not from one player's repeat. The code was stored as ONLYONE, so the lookup must also
        // ignore case.
        var redeems = await Task.WhenAll(players.Select(p => p.RedeemAsync("onlyone")));

        Assert.Single(redeems, r => r.Code == 0);
        Assert.Equal(49, redeems.Count(r => r.Code == ApiCodes.GiftCodeUsedUp));
    }

    [PostgresFact]
    public async Task A_process_killed_during_a_load_loses_no_acknowledged_save()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            var p = Client(a);
            await p.SignInDeviceAsync(TestServer.NewDeviceToken());
            return p;
        }));
        // Holds the last save number per user that was answered with code 0. It is written only
        // after the reply, so the database may already be one save ahead.
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        using var stop = new CancellationTokenSource();
        var load = players.Select(p => Task.Run(async () =>
        {
            for (int n = 1; n <= 400 && !stop.IsCancellationRequested; n++)
            {
                try
                {
                    if ((await p.SaveAsync("progress", "save " + n)).Code == 0) acknowledged[p.UserId!] = n;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    return; // the process is gone
                }
            }
        })).ToList();

        var started = DateTime.UtcNow;
        // Count is checked first because Min throws on an empty sequence and would overlook
        // players that have no entry yet.
        while (acknowledged.Count < players.Length || acknowledged.Values.Min() < 5)
        {
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30), "step 'every player has saved 5 times' never came");
            await Task.Delay(10);
        }
        // Kill comes before Cancel so that the loops are still sending when the process dies.
        a.Kill();
        stop.Cancel();
        await Task.WhenAll(load);

        foreach (var p in players)
        {
            var reply = await Client(b, p.Token).LoadAsync("progress");
            int kept = int.Parse(reply.Str("value")["save ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // Not an equality: if save 18 was stored but its reply was lost in the kill, the entry
            // says 17 and 18 is kept, which is fine. Only a lower number is a lost save.
            Assert.True(kept >= acknowledged[p.UserId!], $"{p.UserId}: acknowledged save {acknowledged[p.UserId!]}, kept {kept}");
        }
    }
}
