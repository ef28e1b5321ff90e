/*
 * Serves HTTP over a real loopback socket, so tests can inspect the bytes a client sends and how
 * it handles chosen replies or a stall. The constructor starts the listener and a background
 * accept loop, which hands each connection to its own Serve task. That task reads one request,
 * records it, and only then looks at Response, so a test sets Response before sending. Dispose
 * cancels the token that ends both the accept loop and the held connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velkorn.Online.Tests.Support;

/// <summary>
/// A bare HTTP/1.1 listener on loopback that records each request as it arrived on the wire and
/// answers with a canned response, or holds the connection open without answering.
/// </summary>
public sealed class CannedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide;
    /// BaseUrl reads the chosen one.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public CannedHttpServer()
    {
        // Must come before the loop and before BaseUrl is used, since the port is assigned only on
        // binding.
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Full response text to send; null holds the connection open without answering.</summary>
    public string? Response { get; set; } = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 10\r\nConnection: close\r\n\r\n{\"code\":0}";

    /// <summary>
    /// Serve adds from pool threads under a lock on this list, so a reader needs the same lock
    /// while requests may still arrive.
    /// </summary>
    public List<string> Requests { get; } = new();

    /// <summary>Set when a held connection was closed by the client.</summary>
    public TaskCompletionSource ClientClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters: "é" counts as 2, and a character count
    /// would cut the body short.
    /// </summary>
    public static string Reply(int status, string reason, string body) =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener makes the accept throw, which is
                // the ordinary way out of the loop.
                return;
            }
            // Not awaited, so a held connection does not keep the next one from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            lock (Requests) Requests.Add(request);
            var response = Response;
            if (response == null)
            {
                var buffer = new byte[256];
                try
                {
                    while (await stream.ReadAsync(buffer, _stop.Token) > 0) { }
                    ClientClosed.TrySetResult();
                }
                catch (Exception)
                {
                    // Reached when the connection is reset and also when Dispose cancels the read,
                    // so a waiting test is released either way.
                    ClientClosed.TrySetResult();
                }
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(response);
            await stream.WriteAsync(bytes);
        }
    }

    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var data = new List<byte>();
        var buffer = new byte[4096];
        var headerEnd = -1;
        // Stays zero when the request has no Content-Length header, so such a request ends at the
        // blank line.
        var contentLength = 0;
        while (true)
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0) break;
            data.AddRange(buffer.AsSpan(0, read).ToArray());
            if (headerEnd < 0)
            {
                // Decodes everything received so far, because the blank line may be split across
                // two reads.
                var text = Encoding.UTF8.GetString(data.ToArray());
                headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headerEnd < 0) continue;
                foreach (var line in text[..headerEnd].Split("\r\n"))
                {
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        contentLength = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
                // Turns the character index into a byte offset past the blank line, because data
                // is counted in bytes. With 120 header bytes and a Content-Length of 10, reading
                // stops at 134.
                headerEnd = Encoding.UTF8.GetByteCount(text[..headerEnd]) + 4;
            }
            if (data.Count >= headerEnd + contentLength) break;
        }
        return Encoding.UTF8.GetString(data.ToArray());
    }

    private bool _disposed;

    public void Dispose()
    {
        // A second call would otherwise cancel a disposed token source, which throws.
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _listener.Stop();
        try
        {
            // Lets the loop finish before the token source it reads is disposed.
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
