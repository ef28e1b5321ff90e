/*
 * Checks ProgramLog, which takes over the engine's static Debug.Sink while it is alive and passes
 * messages on to a log file and the console. The tests write through Debug, dispose the log and
 * only then read the files, since disposing finishes the writing. The console's two writers are
 * swapped for string writers during a test, so that what goes to output and to error can be told
 * apart.
 */
using Velkorn.Engine;

namespace Velkorn.Desktop.Tests;

public sealed class ProgramLogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the real writers, which
    /// Dispose puts back.
    /// </summary>
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _err = Console.Error;
    private readonly StringWriter _console = new();
    private readonly StringWriter _consoleErr = new();

    public ProgramLogTests()
    {
        Console.SetOut(_console);
        Console.SetError(_consoleErr);
    }

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
        _temp.Dispose();
    }

    /// <summary>
    /// The pattern also matches the files made by rolling over, not just the first one.
    /// </summary>
    private string[] LogFiles() => Directory.GetFiles(_temp.Path, "velkorn*.log").Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_file_takes_info_and_up_debug_only_when_verbose_and_the_console_warnings_and_errors(bool verbose)
    {
        var before = Debug.Sink;
        using (var log = new ProgramLog(_temp.Path, verbose))
        {
            Debug.LogDebug("Call Flash");
            Debug.Log("SoundControl: sound volume 1, music volume 1");
            Debug.Log("JsonHelper: {\"Items\":[]} {0} {Gold}");
            Debug.LogWarning("FilePrefsPersistence: writing failed");
            Debug.LogError("World: boom");
            Assert.Equal(Path.Combine(_temp.Path, ProgramLog.FileName), log.FilePath);
        }
        // Disposing the log must give back the sink that was there before, or later tests would
        // write to a closed log.
        Assert.Same(before, Debug.Sink);

        var lines = File.ReadAllLines(Path.Combine(_temp.Path, ProgramLog.FileName));
        Assert.Equal(verbose, lines.Any(l => l.EndsWith("[DBG] Call Flash", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.EndsWith("[INF] SoundControl: sound volume 1, music volume 1", StringComparison.Ordinal));
        // Braces are text, not template holes.
        Assert.Contains(lines, l => l.EndsWith("[INF] JsonHelper: {\"Items\":[]} {0} {Gold}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[WRN] FilePrefsPersistence: writing failed", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[ERR] World: boom", StringComparison.Ordinal));
        // The exact count rules out extra lines, such as a header or a message written twice: five
        // messages are sent, and the debug one is dropped unless verbose.
        Assert.Equal(verbose ? 5 : 4, lines.Length);

        // Nothing goes to standard output; warnings and errors go to standard error, even when
        // verbose.
        Assert.Equal("", _console.ToString());
        Assert.Equal($"[Warning] FilePrefsPersistence: writing failed{Environment.NewLine}[Error] World: boom{Environment.NewLine}", _consoleErr.ToString());
    }

    [Fact]
    public void Lines_written_while_the_log_is_being_opened_all_reach_the_file_in_order()
    {
        using (new ProgramLog(_temp.Path, verbose: false))
        {
            for (var i = 0; i < 300; i++) Debug.Log($"Program: line {i:000}");
        }

        var lines = File.ReadAllLines(Path.Combine(_temp.Path, ProgramLog.FileName));
        // What stands before the first "[" of a line varies with each run, so it is cut off.
        // Comparing the sequences finds lost, doubled and swapped lines.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => $"[INF] Program: line {i:000}"), lines.Select(l => l[(l.IndexOf('[', StringComparison.Ordinal))..]));
    }

    [Fact]
    public void The_file_rolls_over_at_its_size_limit_and_only_the_newest_files_are_kept()
    {
        // Verbose is needed because the lines are debug messages, which would otherwise not reach
        // the file.
        using (new ProgramLog(_temp.Path, verbose: true, fileSizeLimit: 2_000))
        {
            // A message has 70 characters, so 400 make at least 28,000 bytes. At no more than
            // 2,200 bytes a file, that fills 13 files or more; if RetainedFiles is raised past
            // that, more lines are needed.
            for (var i = 0; i < 400; i++) Debug.LogDebug($"Event: attack Attack line {i:000} " + new string('x', 40));
        }

        var files = LogFiles();
        Assert.Equal(ProgramLog.RetainedFiles, files.Length);
        // A file is closed once it has reached the limit, so it may pass it by one line.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2_000 + 200));
        // The oldest lines went with the files removed; the newest are kept.
        var kept = files.SelectMany(File.ReadAllLines).ToList();
        Assert.Contains(kept, l => l.Contains("line 399", StringComparison.Ordinal));
        Assert.DoesNotContain(kept, l => l.Contains("line 000", StringComparison.Ordinal));
    }
}
