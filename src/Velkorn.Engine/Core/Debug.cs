namespace Velkorn.Engine;

/// <summary>How much a log line matters, from per-frame detail up to errors.</summary>
public enum LogLevel : byte { Debug, Info, Warning, Error }

/// <summary>
/// Diagnostic log. Every line, of every level, goes to <see cref="Sink"/> when one is set (the
/// host decides what to keep); without a sink, info and above go to the console.
/// </summary>
public static class Debug
{
    /// <summary>Receives every line; the host sets it to capture logs (tests) or forward them.</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

    /// <summary>Detail fired per hit or per frame; kept only by a verbose run.</summary>
    public static void LogDebug(string message) => Write(LogLevel.Debug, message);
    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);
    public static void LogException(Exception exception) => Write(LogLevel.Error, exception.ToString());

    private static void Write(LogLevel level, string message)
    {
        var sink = Sink;
        if (sink != null)
        {
            sink(level, message);
            return;
        }
        if (level == LogLevel.Debug) return;
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}
