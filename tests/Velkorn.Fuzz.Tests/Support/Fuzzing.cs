using System.Globalization;
using CsCheck;

namespace Velkorn.Fuzz.Tests.Support;

/// <summary>How many inputs each property tries: <see cref="IterationsVariable"/> when set, else a CI-sized default.</summary>
public static class Fuzzing
{
    public const string IterationsVariable = "VELKORN_FUZZ_ITER";
    public const long DefaultIterations = 2000;

    public static long Iterations { get; } =
        long.TryParse(Environment.GetEnvironmentVariable(IterationsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : DefaultIterations;

    /// <summary>
    /// Runs <paramref name="property"/> on <see cref="Iterations"/> inputs on one thread (the stores under test are
    /// static); a failure names the smallest failing input CsCheck found, escaped so that it can be pasted into a test.
    /// </summary>
    public static void Check<T>(Gen<T> gen, Action<T> property, long? iterations = null, Func<T, string>? print = null) =>
        gen.Sample(property, iter: iterations ?? Iterations, threads: 1, print: print ?? (v => Show(v)));

    public static Task CheckAsync<T>(Gen<T> gen, Func<T, Task> property, long? iterations = null) =>
        gen.SampleAsync(property, iter: iterations ?? Iterations, threads: 1, print: v => Show(v));

    public static string Show(object? value) => value switch
    {
        null => "null",
        string s => "\"" + Escape(s) + "\"",
        byte[] b => "bytes " + Convert.ToHexString(b),
        System.Collections.IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Show)) + "]",
        _ => value.ToString() ?? "",
    };

    private static string Escape(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c < ' ' || c > '~') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
