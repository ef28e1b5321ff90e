using System.Collections;
using System.Net.Http.Headers;
using System.Text;

namespace Velkorn.Online;

/// <summary>
/// The transport over <see cref="HttpClient"/>. The exchange runs on the thread pool; the routine
/// only polls it once per frame, so the frame loop never blocks, and the callback runs on the
/// thread that steps the routine (the main thread). Abandoning the routine cancels the request.
/// </summary>
public sealed class EngineNetworkClient : INetworkClient
{
    // One client for the whole program, so connections are pooled and sockets are not exhausted.
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request applies its own time-out
    };

    private readonly HttpClient _client;

    public EngineNetworkClient() : this(SharedClient) { }

    internal EngineNetworkClient(HttpClient client) => _client = client ?? throw new ArgumentNullException(nameof(client));

    public IEnumerator Send(NetworkRequest request, Action<NetworkResponse> callback)
    {
        var cancel = new CancellationTokenSource();
        Task<NetworkResponse>? exchange = null;
        try
        {
            // On the thread pool from the start, whatever context the main thread has.
            var client = _client;
            exchange = Task.Run(() => ExchangeAsync(client, request, cancel));
            while (!exchange.IsCompleted) yield return null;
            // Completed here, so reading the outcome does not block. ExchangeAsync never faults.
            var response = exchange.IsCompletedSuccessfully
                ? exchange.GetAwaiter().GetResult()
                : Failed(0, "Network request failed.");
            callback?.Invoke(response);
        }
        finally
        {
            if (exchange is { IsCompleted: false })
            {
                // Abandoned: abort the exchange and let it release its resources when it unwinds.
                cancel.Cancel();
                exchange.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), cancel,
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            else
            {
                cancel.Dispose();
            }
        }
    }

    private static async Task<NetworkResponse> ExchangeAsync(HttpClient client, NetworkRequest? request, CancellationTokenSource cancel)
    {
        if (request == null) return Failed(0, "No request to send.");
        var timedOut = false;
        try
        {
            using var message = BuildMessage(request);
            // One source serves both the time-out and abandonment; 0 or less means no time-out.
            if (request.TimeoutSeconds > 0) cancel.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            var status = (long)(int)response.StatusCode;
            if (status >= 400)
                return Failed(status, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), body);
            return new NetworkResponse { Success = true, StatusCode = status, Body = body ?? "", ErrorMessage = "" };
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            timedOut = true;
        }
        catch (Exception e)
        {
            return Failed(0, Describe(e));
        }
        return timedOut ? Failed(0, "Request timeout") : Failed(0, "Network request failed.");
    }

    private static HttpRequestMessage BuildMessage(NetworkRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(string.IsNullOrEmpty(request.Method) ? "GET" : request.Method), new Uri(request.Url, UriKind.Absolute));
        try
        {
            if (!string.IsNullOrEmpty(request.Body))
                message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.Body));
            foreach (var (name, value) in request.Headers)
            {
                if (IsContentHeader(name))
                {
                    message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    message.Content.Headers.Remove(name);
                    if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                        throw new ArgumentException($"Header {name} cannot be set.");
                }
                else if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    throw new ArgumentException($"Header {name} cannot be set.");
                }
            }
            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);

    private static string Describe(Exception e)
    {
        // The innermost message names the cause (refused connection, unknown host, bad URL).
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) || string.IsNullOrWhiteSpace(inner.Message) ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private static NetworkResponse Failed(long status, string error, string body = "") =>
        new() { Success = false, StatusCode = status, Body = body ?? "", ErrorMessage = error };
}
