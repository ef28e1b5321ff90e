using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Sinks.SystemConsole.Themes;
using Velkorn.Engine;

namespace Velkorn.Desktop;

/// <summary>
/// The program's log. Every line of the engine's log goes to <see cref="FileName"/> in the data
/// folder: info and above, debug lines too when verbose. The file rolls over to velkorn_001.log,
/// velkorn_002.log … at <see cref="FileSizeLimit"/>, and only the newest <see cref="RetainedFiles"/>
/// files are kept. The console shows warnings and errors only, on standard error.
/// </summary>
public sealed class ProgramLog : IDisposable
{
    public const string FileName = "velkorn.log";
    public const long FileSizeLimit = 10L * 1024 * 1024;
    public const int RetainedFiles = 5;

    private readonly Logger _logger;
    private readonly Action<LogLevel, string>? _previousSink;
    private readonly Action<LogLevel, string> _sink;

    /// <summary>Opens the log and points the engine's log at it until disposed.</summary>
    public ProgramLog(string dataFolder, bool verbose, long fileSizeLimit = FileSizeLimit)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        // Lines are written as literal text: a brace in a message is never read as a template hole.
        _logger = new LoggerConfiguration()
            .MinimumLevel.Is(verbose ? LogEventLevel.Debug : LogEventLevel.Information)
            .WriteTo.File(FilePath,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Text:l}{NewLine}",
                fileSizeLimitBytes: fileSizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: RetainedFiles)
            .WriteTo.Console(LogEventLevel.Warning, outputTemplate: "[{Level}] {Text:l}{NewLine}",
                standardErrorFromLevel: LogEventLevel.Warning, theme: ConsoleTheme.None)
            .CreateLogger();
        _previousSink = Debug.Sink;
        _sink = Write;
        Debug.Sink = _sink;
    }

    /// <summary>The file being written now (rolled-over files sit beside it).</summary>
    public string FilePath { get; }

    private void Write(LogLevel level, string text)
    {
        var serilogLevel = level switch
        {
            LogLevel.Debug => LogEventLevel.Debug,
            LogLevel.Info => LogEventLevel.Information,
            LogLevel.Warning => LogEventLevel.Warning,
            _ => LogEventLevel.Error,
        };
        _logger.Write(serilogLevel, "{Text}", text);
    }

    /// <summary>Gives the engine's log back and closes the file, with every line written.</summary>
    public void Dispose()
    {
        if (Debug.Sink == _sink) Debug.Sink = _previousSink;
        _logger.Dispose();
    }
}
