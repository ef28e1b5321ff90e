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

    [Fact]
    public async Task Behind_a_listed_proxy_each_forwarded_address_has_a_budget_of_its_own()
    {
        // The test client connects from 127.0.0.1: it plays the proxy, 10.0.0.2 a second proxy before it.
        await using var server = await TestServer.StartAsync(s =>
        {
            s.RateLimitPerMinute = 2;
            s.TrustedProxies = ["127.0.0.1", "10.0.0.2"];
        });
        var proxy = server.Client();

        async Task<int> Ping(string? forwardedFor)
        {
            proxy.ForwardedFor = forwardedFor;
            return (await proxy.GetAsync("/api/v1/ping")).Status;
        }

        var first = new List<int>();
        for (var i = 0; i < 3; i++) first.Add(await Ping("203.0.113.1"));
        Assert.Equal([200, 200, 429], first);
        Assert.Equal(200, await Ping("203.0.113.2"));
        // The proxy's own requests count for the proxy.
        Assert.Equal(200, await Ping(null));
        // Through both proxies the client is the first address that is not a listed proxy.
        Assert.Equal(429, await Ping("203.0.113.1, 10.0.0.2"));
        // An address a client put in front of its own does not count: the proxy saw the request from 203.0.113.1.
        Assert.Equal(429, await Ping("198.51.100.9, 203.0.113.1"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("10.0.0.2")]
    public async Task A_forwarded_address_from_an_unlisted_sender_is_ignored(string trustedProxies)
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.RateLimitPerMinute = 2;
            s.TrustedProxies = [.. trustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries)];
        });
        var client = server.Client();
        var replies = new List<int>();
        foreach (var claimed in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" })
        {
            client.ForwardedFor = claimed;
            replies.Add((await client.GetAsync("/api/v1/ping")).Status);
        }
        Assert.Equal([200, 200, 429], replies);
    }
}
