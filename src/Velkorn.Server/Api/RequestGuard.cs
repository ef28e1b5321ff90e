/*
 * Screens requests under /api/v1 and turns exceptions from handlers into API error answers.
 * InvokeAsync checks the signature, reads the ApiEndpoint mark from the routed endpoint, resolves
 * the session through SessionTokens and the store, takes a token from the caller's rate bucket,
 * counts the request and only then calls the next step. Routing must have run earlier, since
 * without a selected endpoint the answer is 404. Handlers find the player's id in
 * HttpContext.Items. The limiters, the counters and the set of known users are shared by
 * concurrent requests.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Velkorn.Server.Auth;
using Velkorn.Server.Storage;

namespace Velkorn.Server.Api;

/// <summary>Marks an /api/v1 endpoint: its name (for counters and logs) and whether it needs a session.</summary>
internal sealed record ApiEndpoint(string Name, bool RequiresSession);

/// <summary>How many requests entered each handler; the concurrency tests compare it with what they sent.</summary>
internal sealed class HandlerCounters
{
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);

    /// <summary>
    /// AddOrUpdate retries when another thread changes the same entry, so no increment is lost. The
    /// lambda may therefore run more than once and must stay free of side effects.
    /// </summary>
    public void Enter(string name) => counts.AddOrUpdate(name, 1, (_, n) => n + 1);

    public int Get(string name) => counts.TryGetValue(name, out var n) ? n : 0;
}

/// <summary>
/// Runs before every /api/v1 handler, in this order: the app signature (403), the session (401), the per-player
/// rate limit (429). A request refused here never reaches a handler and changes nothing.
/// </summary>
internal sealed class RequestGuard : IDisposable
{
    /// <summary>
    /// Key in HttpContext.Items. It is set only for endpoints with RequiresSession, so other
    /// handlers must not expect it.
    /// </summary>
    public const string UserIdItem = "velkorn.user_id";

    private readonly ServerSettings settings;
    private readonly SessionTokens sessions;
    private readonly IGameStore store;
    private readonly HandlerCounters counters;
    private readonly ILogger logger;
    private readonly PartitionedRateLimiter<string> limiter;
    private readonly PartitionedRateLimiter<string> transferLimiter;
    private readonly byte[] appIdBytes;
    /// <summary>
    /// A concurrent set of ids known to have an account; the bool means nothing. Ids are added but
    /// not removed here, so the store is not asked again about them during the guard's lifetime.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> knownUsers = new(StringComparer.Ordinal);

    public RequestGuard(ServerSettings settings, SessionTokens sessions, IGameStore store, HandlerCounters counters, ILogger logger)
    {
        this.settings = settings;
        this.sessions = sessions;
        this.store = store;
        this.counters = counters;
        this.logger = logger;
        appIdBytes = Encoding.UTF8.GetBytes(settings.AppId);
        int perMinute = settings.RateLimitPerMinute;
        // Refills in small steps at the exact configured rate, because the period is computed from
        // the rounded step. 120 per minute gives 2 tokens every 1 s; 30 gives 1 token every 2 s;
        // 90 gives 1 token every 0.67 s. The setting must be positive: 0 makes the period infinite
        // and TimeSpan.FromSeconds throws.
        int perPeriod = Math.Max(1, perMinute / 60);
        var period = TimeSpan.FromSeconds(60.0 * perPeriod / perMinute);
        // One bucket per key, made when the key is first seen. It starts full, so a whole minute's
        // budget may be spent in one burst, and with no queue a request beyond it is refused at
        // once.
        limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ =>
            new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = perPeriod,
                ReplenishmentPeriod = period,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        int perHour = settings.TransferRedeemPerHour;
        // Hands back one token at a time: with 10 per hour, the bucket allows 10 attempts at once
        // and then one more every 360 s.
        transferLimiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ =>
            new TokenBucketRateLimiterOptions
            {
                TokenLimit = perHour,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromSeconds(3600.0 / perHour),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>
    /// Call only for an account that exists: AuthenticateAsync then accepts the id without asking
    /// the store.
    /// </summary>
    public void RememberUser(string userId) => knownUsers[userId] = true;

    /// <summary>
    /// One transfer-code attempt of the request's address against its own, much smaller budget: guessing codes
    /// must stay hopeless however many requests the general limit would let through.
    /// </summary>
    public bool TryTransferAttempt(HttpContext ctx)
    {
        // Disposing the lease does not return the token, so an attempt is spent whether or not the
        // code was right. Requests without a known address share one bucket.
        using var lease = transferLimiter.AttemptAcquire(ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown");
        return lease.IsAcquired;
    }

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        // Matches whole path segments, so "/api/v1/x" is guarded here while "/api/v10" is passed
        // on.
        if (!ctx.Request.Path.StartsWithSegments("/api/v1", StringComparison.Ordinal))
        {
            await next(ctx);
            return;
        }
        try
        {
            if (!SignatureIsValid(ctx.Request))
            {
                await ApiResult.Forbidden.WriteAsync(ctx);
                return;
            }
            // Null for an unknown route and for one without the mark. As the signature was checked
            // first, an unsigned caller gets 403 and cannot learn which routes exist.
            var endpoint = ctx.GetEndpoint()?.Metadata.GetMetadata<ApiEndpoint>();
            if (endpoint is null)
            {
                await ApiResult.NotFound.WriteAsync(ctx);
                return;
            }

            string partition;
            if (endpoint.RequiresSession)
            {
                // Has to come before the rate limit, because the bucket is chosen by the user id.
                var userId = await AuthenticateAsync(ctx.Request);
                if (userId is null)
                {
                    await ApiResult.Unauthorized.WriteAsync(ctx);
                    return;
                }
                ctx.Items[UserIdItem] = userId;
                partition = "u:" + userId;
            }
            else
            {
                // The prefixes "a:" and "u:" keep addresses and user ids apart within the one
                // limiter, so they can't share a bucket.
                partition = "a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            }

            using (var lease = limiter.AttemptAcquire(partition))
            {
                if (!lease.IsAcquired)
                {
                    await ApiResult.TooManyRequests.WriteAsync(ctx);
                    return;
                }
            }

            // Counts only requests that passed all checks, including those whose handler fails
            // afterwards.
            counters.Enter(endpoint.Name);
            await next(ctx);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Reached when reading a body runs over the server's size limit, typically inside the
            // handler.
            await ApiResult.TooLarge.WriteAsync(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            // Must stay the last catch. A cancellation that did not come from the client also ends
            // here, as an error.
            logger.LogError(e, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path.Value);
            await ApiResult.InternalError.WriteAsync(ctx);
        }
    }

    /// <summary>
    /// "X-Sign" must be the MD5 (lowercase hex) of app id, timestamp and secret, and "X-Timestamp" within the
    /// tolerance of the server's clock. Compared in constant time.
    /// </summary>
    private bool SignatureIsValid(HttpRequest request)
    {
        var appId = request.Headers["X-App-Id"].ToString();
        var timestamp = request.Headers["X-Timestamp"].ToString();
        var sign = request.Headers["X-Sign"].ToString();
        // FixedTimeEquals returns false for different lengths, so a missing header, read as empty
        // text, needs no check of its own.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(appId), appIdBytes)) return false;
        // Rules out signs and spaces and bounds the text. Twenty digits can still exceed a long;
        // the TryParse below refuses those.
        if (timestamp.Length is 0 or > 20 || !timestamp.All(char.IsAsciiDigit)) return false;
        if (!long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out var ts)) return false;
        var now = settings.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Applies in both directions: with a tolerance of 300 and a clock at 1000, timestamps 700
        // to 1300 pass. As ts cannot be negative, the subtraction does not overflow.
        if (Math.Abs(now - ts) > settings.TimestampToleranceSeconds) return false;
        // Hashes the timestamp as received, not the parsed number, so "0100" and "100" need
        // different signatures.
        var expected = Encoding.ASCII.GetBytes(ComputeSign(appId, timestamp, settings.AppSecret));
        // Lowercasing lets a client send its hex in capitals.
        var given = Encoding.ASCII.GetBytes(sign.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    internal static string ComputeSign(string appId, string timestamp, string secret) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(appId + timestamp + secret)));

    /// <summary>
    /// Gives null for a missing scheme, a bad or expired token and an unknown account alike, so the
    /// caller answers 401 without saying which.
    /// </summary>
    private async Task<string?> AuthenticateAsync(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var userId = sessions.Validate(header[scheme.Length..].Trim());
        if (userId is null) return null;
        if (knownUsers.ContainsKey(userId)) return userId;
        // Catches a well-signed token whose account is not in this store. Only a hit is
        // remembered, so an unknown id is looked up again each time.
        if (await store.GetAccountAsync(userId) is null) return null;
        knownUsers[userId] = true;
        return userId;
    }

    /// <summary>
    /// Disposes only what the constructor created; the sessions, store and counters belong to the
    /// caller.
    /// </summary>
    public void Dispose()
    {
        limiter.Dispose();
        transferLimiter.Dispose();
    }
}
