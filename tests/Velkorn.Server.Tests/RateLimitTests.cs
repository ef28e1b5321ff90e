using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Each_player_has_a_budget_of_their_own()
    {
        // 6 a minute refills one every 10 s: the test ends long before a refill.
        await using var server = await TestServer.StartAsync(s => s.RateLimitPerMinute = 6);
        var ann = await server.SignedInClientAsync();
        var bob = await server.SignedInClientAsync();

        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => ann.SaveAsync("k", "v" + i)));

        Assert.Equal(6, replies.Count(r => r.Status == 200 && r.Code == 0));
        Assert.Equal(4, replies.Count(r => r.Status == 429));
        Assert.Equal(6, server.Host.Counters.Get("gamedata.save"));
        Assert.Equal(0, (await bob.SaveAsync("k", "bob")).Code);
        Assert.Equal(200, (await server.Client().GetAsync("/api/v1/ping")).Status);
    }
}
