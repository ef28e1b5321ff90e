using System.Collections.Concurrent;

namespace Velkorn.Online.Tests.Support;

/// <summary>
/// The app's Android sign-in plug-in as the bridge sees it: static "signIn" and
/// "clearCredentialState" on its class, answered later from a thread of its own with a JSON
/// message to the named scene object, as the real one does.
/// </summary>
public sealed class SimulatedCredentialPlugin : IJavaRuntime
{
    public const string ClassName = GoogleIdSignInBridge.DefaultNativeClassName;

    private readonly ConcurrentQueue<string> answers = new();
    private readonly List<Thread> threads = new();

    public object CurrentActivity { get; } = new object();

    public List<(string method, object?[] args)> Calls { get; } = new();

    /// <summary>Answers "signIn" without answering at once; <see cref="Answer"/> sends the next queued one.</summary>
    public bool HoldAnswers { get; set; }

    public void Queue(string json) => answers.Enqueue(json);

    public object? CallStatic(string className, string methodName, object?[] args)
    {
        if (className != ClassName) throw new JavaException($"java.lang.ClassNotFoundException: {className}");
        if (methodName is not ("signIn" or "clearCredentialState")) throw new JavaException($"java.lang.NoSuchMethodError: {methodName}");
        lock (Calls) Calls.Add((methodName, args));
        if (!HoldAnswers) Answer();
        return null;
    }

    /// <summary>Sends the next queued answer from the plug-in's own thread.</summary>
    public void Answer()
    {
        (string method, object?[] args) call;
        lock (Calls) call = Calls[^1];
        if (!answers.TryDequeue(out var json)) return;
        var target = (string)call.args[1]!;
        var message = call.method == "signIn" ? "OnGoogleSignInResult" : "OnGoogleSignOutResult";
        var thread = new Thread(() =>
        {
            Thread.Sleep(5);
            JavaBridge.SendMessage(target, message, json);
        });
        lock (threads) threads.Add(thread);
        thread.Start();
    }

    public void WaitForAnswers()
    {
        lock (threads) foreach (var t in threads) t.Join();
    }
}
