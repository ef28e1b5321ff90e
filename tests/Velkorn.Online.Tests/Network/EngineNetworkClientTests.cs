/*
 * Runs EngineNetworkClient against a local HTTP server, with its coroutine driven by the headless
 * host's frames. Send starts a request and returns at once with an empty list that the callback
 * fills later, so a test steps the host until the routine is done and then reads the list. The
 * server's Response decides what comes back, null meaning that it stays silent, and its Requests
 * hold the raw text it received. Between them the tests cover success, error status, connection
 * failure, timeout and abandonment.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Network;

public sealed class EngineNetworkClientTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Needs the engine to exist, so it must stay below the host: field initializers run from top
    /// to bottom.
    /// </summary>
    private readonly RequestRunner _runner = new GameObject("runner").AddComponent<RequestRunner>();
    private readonly CannedHttpServer _server = new();
    private readonly EngineNetworkClient _client = new();

    public void Dispose()
    {
        // One test disposes the server itself, so this call can be the second and has to be
        // harmless then.
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The list is shared with the callback, so its count shows whether an answer came never, once
    /// or twice.
    /// </summary>
    private (List<NetworkResponse> responses, Coroutine routine) Send(NetworkRequest request)
    {
        var responses = new List<NetworkResponse>();
        var routine = _runner.StartCoroutine(_client.Send(request, responses.Add));
        return (responses, routine);
    }

    private NetworkRequest Request(string method = "POST", string body = "") => new()
    {
        Url = _server.BaseUrl + "/api/v1/redeem?x=1",
        Method = method,
        Body = body,
        TimeoutSeconds = 10,
    };

    [Fact]
    public void Sends_method_headers_and_utf8_body_and_calls_back_once_on_the_main_thread()
    {
        var request = Request(body: "{\"code\":\"Ünï\"}");
        request.Headers["X-App-Id"] = "app-1";
        request.Headers["Content-Type"] = "application/json";
        request.Headers["Authorization"] = "Bearer tok";
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        var routine = _runner.StartCoroutine(_client.Send(request, r => threads.Add(Environment.CurrentManagedThreadId)));
        _host.Step("the request completes", () => routine.IsDone, TimeSpan.FromSeconds(10));
        // Two more frames give a wrong second callback the chance to show up. The comparison below
        // then checks the thread and the single call together, since the list must hold exactly
        // one id.
        _host.RunFrames(2);

        Assert.Equal(new[] { mainThread }, threads);
        var wire = Assert.Single(_server.Requests);
        Assert.StartsWith("POST /api/v1/redeem?x=1 HTTP/1.1\r\n", wire);
        Assert.Contains("\r\nX-App-Id: app-1\r\n", wire);
        Assert.Contains("\r\nAuthorization: Bearer tok\r\n", wire);
        Assert.Contains("\r\nContent-Type: application/json\r\n", wire);
        // The blank line ends the headers, so this pins the whole body, with its non-ASCII letters
        // intact.
        Assert.EndsWith("\r\n\r\n{\"code\":\"Ünï\"}", wire);
    }

    [Fact]
    public void A_success_status_is_a_success_with_the_body()
    {
        _server.Response = CannedHttpServer.Reply(200, "OK", "{\"code\":0,\"data\":\"é\"}");
        var (responses, routine) = Send(Request("GET"));
        _host.Step("the request completes", () => routine.IsDone, TimeSpan.FromSeconds(10));

        var response = Assert.Single(responses);
        Assert.True(response.Success);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("{\"code\":0,\"data\":\"é\"}", response.Body);
        Assert.Equal("", response.ErrorMessage);
        // The GET has an empty body, so no content type may be sent with it.
        Assert.DoesNotContain("Content-Type", _server.Requests[0], StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(401, "Unauthorized")]
    [InlineData(403, "Forbidden")]
    [InlineData(500, "Internal Server Error")]
    public void A_status_of_400_or_above_fails_with_status_body_and_an_error_text(int status, string reason)
    {
        _server.Response = CannedHttpServer.Reply(status, reason, "{\"code\":1}");
        var (responses, routine) = Send(Request("GET"));
        _host.Step("the request completes", () => routine.IsDone, TimeSpan.FromSeconds(10));

        var response = Assert.Single(responses);
        Assert.False(response.Success);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal("{\"code\":1}", response.Body);
        // Looks for the number alone, so the rest of the error wording may change.
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), response.ErrorMessage);
    }

    [Fact]
    public void An_unreachable_host_or_a_bad_url_fails_with_status_0()
    {
        // The port is read while the server is up, and the server is then closed so that the first
        // request meets a port it no longer listens on. The second address cannot be parsed at
        // all; it too must end in a failed response, not in an exception or a routine that never
        // finishes.
        var port = new Uri(_server.BaseUrl).Port;
        _server.Dispose();
        var (refused, first) = Send(new NetworkRequest { Url = $"http://127.0.0.1:{port}/x", TimeoutSeconds = 5 });
        var (bad, second) = Send(new NetworkRequest { Url = "not a url", TimeoutSeconds = 5 });
        _host.Step("both requests complete", () => first.IsDone && second.IsDone, TimeSpan.FromSeconds(10));

        // Each request answered exactly once: a sum of 2 would also pass with one answered twice.
        foreach (var response in new[] { Assert.Single(refused), Assert.Single(bad) })
        {
            Assert.False(response.Success);
            Assert.Equal(0, response.StatusCode);
            Assert.NotEqual("", response.ErrorMessage);
        }
    }

    [Fact]
    public void A_server_that_does_not_answer_times_out()
    {
        _server.Response = null;
        var request = Request("GET");
        // Well below the 10 seconds the host waits, so the client's own limit ends the request and
        // not the test's.
        request.TimeoutSeconds = 1;
        var (responses, routine) = Send(request);
        _host.Step("the request times out", () => routine.IsDone, TimeSpan.FromSeconds(10));

        var response = Assert.Single(responses);
        Assert.False(response.Success);
        Assert.Equal(0, response.StatusCode);
        Assert.Equal("Request timeout", response.ErrorMessage);
    }

    [Fact]
    public void Abandoning_the_routine_aborts_the_request_and_never_calls_back()
    {
        _server.Response = null;
        var (responses, routine) = Send(Request("GET"));
        // The request must have reached the server before the routine is stopped; otherwise the
        // test could pass without a connection to abort.
        _host.Step("the server receives the request", () => _server.Requests.Count == 1, TimeSpan.FromSeconds(10));

        _runner.StopCoroutine(routine);

        // Seen from the server's side: stopping the coroutine must close the connection, not just
        // stop waiting for it. The frames after it leave time for a late callback.
        _host.Step("the connection is released", () => _server.ClientClosed.Task.IsCompleted, TimeSpan.FromSeconds(5));
        _host.RunFrames(3);
        Assert.Empty(responses);
    }
}
