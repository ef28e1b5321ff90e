using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velkorn.Server.Storage;

namespace Velkorn.Server.Api;

/// <summary>
/// GET /health, for a load balancer or a process supervisor: 200 {"status":"ok"} when the database can be read and
/// written, 503 {"status":"unavailable"} when it cannot, 503 {"status":"stopping"} once the server is shutting down
/// (so that traffic drains away while the requests in flight finish). Unsigned, and it tells nothing but the status.
/// </summary>
internal sealed class HealthEndpoint(IGameStore store, IHostApplicationLifetime lifetime, ILogger logger)
{
    public const string Path = "/health";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private int failing;

    public async Task InvokeAsync(HttpContext ctx)
    {
        var (status, code) = lifetime.ApplicationStopping.IsCancellationRequested ? ("stopping", 503) : await CheckAsync(ctx.RequestAborted);
        ctx.Response.StatusCode = code;
        ctx.Response.Headers.CacheControl = "no-store";
        await ctx.Response.WriteAsJsonAsync(new Body(status), ctx.RequestAborted);
    }

    private async Task<(string Status, int Code)> CheckAsync(CancellationToken aborted)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        limit.CancelAfter(Timeout);
        try
        {
            await store.CheckHealthAsync(limit.Token);
            if (Interlocked.Exchange(ref failing, 0) == 1) logger.LogWarning("Health: the database answers again");
            return ("ok", 200);
        }
        catch (Exception e) when (!aborted.IsCancellationRequested)
        {
            // Logged when it starts failing, not at every probe.
            if (Interlocked.Exchange(ref failing, 1) == 0) logger.LogError(e, "Health: the database does not answer");
            return ("unavailable", 503);
        }
    }

    private sealed record Body([property: System.Text.Json.Serialization.JsonPropertyName("status")] string Status);
}
