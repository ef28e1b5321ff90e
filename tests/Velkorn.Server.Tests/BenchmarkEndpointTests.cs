/*
 * Checks that configuration cannot enable the save-echo endpoint, and that it answers 404 until
 * code sets the flag.
 */
using Microsoft.Extensions.Configuration;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

/// <summary>The storage-free save endpoint exists for benchmarks only.</summary>
public sealed class BenchmarkEndpointTests
{
    [Fact]
    public void A_settings_file_cannot_switch_it_on()
    {
        var settings = ServerSettings.Load(new ConfigurationBuilder()
            .AddInMemoryCollection([new KeyValuePair<string, string?>("Velkorn:EnableBenchmarkEndpoint", "true")])
            .Build());
        Assert.False(settings.EnableBenchmarkEndpoint);
    }

    [Theory]
    [InlineData(false, 404)]
    [InlineData(true, 200)]
    public async Task It_answers_only_when_enabled_in_code(bool enabled, int status)
    {
        // Sets the property on the settings object itself, a way that a configuration key does not
        // open.
        await using var server = await TestServer.StartAsync(s => s.EnableBenchmarkEndpoint = enabled);
        var client = server.Client();
        // The client has not signed in, so the 200 shows that the endpoint asks for no player.
        var reply = await client.PostAsync("/api/v1/bench/save-echo", new { key = "k", value = "v" });
        Assert.Equal(status, reply.Status);
    }
}
