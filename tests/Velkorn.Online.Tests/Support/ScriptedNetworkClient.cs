using System.Collections;

namespace Velkorn.Online.Tests.Support;

/// <summary>
/// A transport that answers from a script: each sent request is recorded and gets the next
/// scripted response after the given number of frames.
/// </summary>
public sealed class ScriptedNetworkClient : INetworkClient
{
    private readonly Queue<Func<NetworkRequest, NetworkResponse?>> _answers = new();

    public List<NetworkRequest> Sent { get; } = new();
    public int Disposed { get; private set; }
    public int FramesBeforeAnswer { get; set; } = 1;
    /// <summary>When set, the routine calls back this many times (0 = never).</summary>
    public int CallbackCount { get; set; } = 1;
    public bool ThrowOnStep { get; set; }

    public NetworkRequest LastSent => Assert.Single(Sent);

    public ScriptedNetworkClient Answer(NetworkResponse? response)
    {
        _answers.Enqueue(_ => response);
        return this;
    }

    public ScriptedNetworkClient Answer(long status, string body, bool? success = null, string error = "") =>
        Answer(new NetworkResponse { Success = success ?? status is > 0 and < 400, StatusCode = status, Body = body, ErrorMessage = error });

    public IEnumerator Send(NetworkRequest request, Action<NetworkResponse> callback)
    {
        Sent.Add(request);
        var answer = _answers.Count > 0 ? _answers.Dequeue() : _ => Ok("{\"code\":0}");
        try
        {
            for (var i = 0; i < FramesBeforeAnswer; i++) yield return null;
            if (ThrowOnStep) throw new InvalidOperationException("scripted transport broke");
            var response = answer(request);
            for (var i = 0; i < CallbackCount; i++) callback(response!);
        }
        finally
        {
            Disposed++;
        }
    }

    public static NetworkResponse Ok(string body) => new() { Success = true, StatusCode = 200, Body = body };
}
