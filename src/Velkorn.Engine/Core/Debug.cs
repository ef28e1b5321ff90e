namespace Velkorn.Engine;

public enum LogLevel : byte { Info, Warning, Error }

/// <summary>Diagnostic log. Every line goes to <see cref="Sink"/> when one is set, else to the console.</summary>
public static class Debug
{
    /// <summary>Receives every line; the host sets it to capture logs (tests) or forward them.</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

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
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}
