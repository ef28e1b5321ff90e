using System.Collections.Concurrent;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// What the Android Java side offers the online services: static calls on classes by name, the
/// current activity, and text messages back to a named scene object. The desktop has none.
/// </summary>
public interface IJavaRuntime
{
    /// <summary>The current activity, passed to plug-ins.</summary>
    object CurrentActivity { get; }

    /// <summary>Calls a static method; throws <see cref="JavaException"/> when the class or method is missing.</summary>
    object? CallStatic(string className, string methodName, object?[] args);

    /// <summary>Calls a method on a Java object; throws <see cref="JavaException"/> when it is missing or fails.</summary>
    object? Call(object target, string methodName, object?[] args) =>
        throw new JavaException($"java.lang.NoSuchMethodError: {methodName}");

    /// <summary>Makes a Java object of a class by its constructor.</summary>
    object New(string className, object?[] args) =>
        throw new JavaException($"java.lang.ClassNotFoundException: {className}");
}

/// <summary>
/// A C# object that implements a Java interface: Java calls its methods by name, on Java's thread.
/// Subclasses declare public methods with the Java names; a call of a method the proxy does not
/// declare does nothing, as an interface's default method would.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface)
    {
        JavaInterface = javaInterface;
    }

    public string JavaInterface { get; }

    /// <summary>Java's call of an interface method.</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        var method = GetType().GetMethods().FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length);
        return method?.Invoke(this, args);
    }
}

/// <summary>A Java class or method could not be reached.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}

/// <summary>
/// The bridge to Java. Without a runtime (every desktop run) each call fails at once with a
/// clear message, so nothing waits for an answer that cannot come. Messages from Java may be sent
/// from any thread; they are delivered on the main thread at the next frame.
/// </summary>
public static class JavaBridge
{
    public const string NoBridgeMessage = "The Android Java bridge is not available on this platform.";

    private static readonly ConcurrentQueue<(string target, string method, string text)> Inbox = new();

    /// <summary>The Java side; null where there is none. Tests install a simulated one.</summary>
    public static IJavaRuntime? Runtime { get; set; }

    public static object CurrentActivity => (Runtime ?? throw new JavaException(NoBridgeMessage)).CurrentActivity;

    public static object? CallStatic(string className, string methodName, params object?[] args)
    {
        var runtime = Runtime ?? throw new JavaException(NoBridgeMessage);
        JavaMessagePump.Ensure();
        return runtime.CallStatic(className, methodName, args);
    }

    /// <summary>A method of a Java object; throws <see cref="JavaException"/> where there is no bridge or the call fails.</summary>
    public static object? Call(object target, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        var runtime = Runtime ?? throw new JavaException(NoBridgeMessage);
        return runtime.Call(target, methodName, args);
    }

    /// <summary>A new Java object ("java.util.ArrayList").</summary>
    public static object New(string className, params object?[] args) =>
        (Runtime ?? throw new JavaException(NoBridgeMessage)).New(className, args);

    /// <summary>Java's way back: the method of the scene object named <paramref name="target"/> gets the text. Any thread.</summary>
    public static void SendMessage(string target, string methodName, string text) => Inbox.Enqueue((target, methodName, text));

    /// <summary>Delivers what has arrived, in order; a message for an object that is gone is dropped with a warning.</summary>
    internal static void Pump()
    {
        while (Inbox.TryDequeue(out var message))
        {
            var target = GameObject.Find(message.target);
            if (target == null)
            {
                Debug.LogWarning($"JavaBridge: no object named {message.target} for {message.method}; message dropped");
                continue;
            }
            target.SendMessage(message.method, message.text);
        }
    }

    /// <summary>Drops anything not yet delivered (a new run, a new test).</summary>
    public static void Reset()
    {
        while (Inbox.TryDequeue(out _)) { }
    }
}

/// <summary>Delivers Java's messages once per frame on the main thread.</summary>
public sealed class JavaMessagePump : Behaviour
{
    public const string ObjectName = "JavaMessagePump";

    private static JavaMessagePump? instance;

    internal static void Ensure()
    {
        if (Alive(instance)) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<JavaMessagePump>();
    }

    public override void Update() => JavaBridge.Pump();
}
