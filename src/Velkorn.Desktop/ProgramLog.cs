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
/// <para>
/// The logger is built on the thread pool: at a cold start that takes 40-80 ms (its code is
/// compiled on first use), which the window need not wait for. Lines written meanwhile wait for
/// it in order, with the time they were written.
/// </para>
/// </summary>
public sealed class ProgramLog : IDisposable
{
    public const string FileName = "velkorn.log";
    public const long FileSizeLimit = 10L * 1024 * 1024;
    public const int RetainedFiles = 5;

    private const string Template = "{Text}";
    private const string ConsoleTemplate = "[{Level}] {Text:l}{NewLine}";

    private readonly Task<Logger> _building;
    private readonly object _gate = new();
    private List<(DateTimeOffset At, LogEventLevel Level, string Text)>? _early = new();
    private Logger? _logger;
    private readonly Action<LogLevel, string>? _previousSink;
    private readonly Action<LogLevel, string> _sink;

    /// <summary>Opens the log and points the engine's log at it until disposed.</summary>
    public ProgramLog(string dataFolder, bool verbose, long fileSizeLimit = FileSizeLimit)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        _previousSink = Debug.Sink;
        _sink = Write;
        Debug.Sink = _sink;
        _building = Task.Run(() => Build(verbose, fileSizeLimit));
    }

    private Logger Build(bool verbose, long fileSizeLimit)
    {
        Logger logger;
        try
        {
            // Lines are written as literal text: a brace in a message is never read as a template hole.
            logger = new LoggerConfiguration()
                .MinimumLevel.Is(verbose ? LogEventLevel.Debug : LogEventLevel.Information)
                .WriteTo.File(FilePath,
                    outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Text:l}{NewLine}",
                    fileSizeLimitBytes: fileSizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: RetainedFiles)
                .WriteTo.Console(LogEventLevel.Warning, outputTemplate: ConsoleTemplate,
                    standardErrorFromLevel: LogEventLevel.Warning, theme: ConsoleTheme.None)
                .CreateLogger();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Without the file the console still gets what it would have shown.
            logger = new LoggerConfiguration()
                .WriteTo.Console(LogEventLevel.Warning, outputTemplate: ConsoleTemplate,
                    standardErrorFromLevel: LogEventLevel.Warning, theme: ConsoleTheme.None)
                .CreateLogger();
            logger.Error(Template, $"ProgramLog: cannot write {FilePath}: {e.Message}");
        }
        lock (_gate)
        {
            foreach (var (at, level, text) in _early!)
            {
                if (logger.BindMessageTemplate(Template, [text], out var template, out var properties))
                    logger.Write(new LogEvent(at, level, null, template, properties));
            }
            _early = null;
            _logger = logger;
        }
        return logger;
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
        lock (_gate)
        {
            if (_logger == null)
            {
                // A log line's own time stamp, as the logger would have taken it.
#pragma warning disable RS0030
                _early!.Add((DateTimeOffset.Now, serilogLevel, text));
#pragma warning restore RS0030
                return;
            }
        }
        _logger.Write(serilogLevel, Template, text);
    }

    /// <summary>Gives the engine's log back and closes the file, with every line written.</summary>
    public void Dispose()
    {
        if (Debug.Sink == _sink) Debug.Sink = _previousSink;
        _building.GetAwaiter().GetResult().Dispose();
    }
}
