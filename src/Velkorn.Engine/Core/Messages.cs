/*
 * Calls a behaviour's method by name through reflection: Invoke takes the method from a cache
 * keyed by runtime type and name, which Find fills on first use.
 */
using System.Reflection;

namespace Velkorn.Engine;

/// <summary>Named messages: finds a method by name on a behaviour's type once, then calls it.</summary>
internal static class Messages
{
    /// <summary>
    /// A null value records that the type has no such method, so misses are also searched only
    /// once.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Invoke(Behaviour target, string methodName, object? argument)
    {
        var key = (target.GetType(), methodName);
        if (!Cache.TryGetValue(key, out var method))
        {
            method = Find(key.Item1, methodName);
            Cache[key] = method;
        }
        if (method == null) return;
        try
        {
            // A method without parameters drops the argument.
            method.Invoke(target, method.GetParameters().Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            World.ReportException(e.InnerException);
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Goes from the most derived type up, level by level, because GetMethods leaves out
        // private methods inherited from base classes.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1) return m;
        }
        return null;
    }
}
