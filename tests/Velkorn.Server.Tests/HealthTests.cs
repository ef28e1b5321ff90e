using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

/// <summary>GET /health over a sound and a broken database.</summary>
public sealed class HealthTests
{
    private static readonly HttpClient Http = new();

    private static async Task<(int Status, string Body)> HealthAsync(TestServer server)
    {
        using var response = await Http.GetAsync(server.BaseUrl + "/health");
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Health_is_ok_while_the_database_answers()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal((200, "{\"status\":\"ok\"}"), await HealthAsync(server));
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [Trait("Store", "sqlite")]
    [InlineData("deleted")]
    [InlineData("overwritten")]
    public async Task Health_is_unavailable_when_the_database_is_broken(string how)
    {
        await using var server = await TestServer.StartAsync();
        var db = server.Host.Settings.DatabasePath;
        if (how == "deleted")
        {
            foreach (var f in new[] { db, db + "-wal", db + "-shm" }) File.Delete(f);
        }
        else
        {
            // Both files: the newest pages are read from the WAL, not from the database file.
            foreach (var f in new[] { db, db + "-wal" })
            {
                using var file = new FileStream(f, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                file.Write(Enumerable.Repeat((byte)0xA5, 64 * 1024).ToArray());
            }
        }

        Assert.Equal((503, "{\"status\":\"unavailable\"}"), await HealthAsync(server));
        Assert.Equal((503, "{\"status\":\"unavailable\"}"), await HealthAsync(server));
        // Logged once when it starts failing, not at every probe; the reason never reaches the answer.
        Assert.Single(server.Logs.Lines, l => l.Contains("does not answer", StringComparison.Ordinal));
    }
}
