using System.Diagnostics;

namespace Velkorn.Desktop.Tests;

/// <summary>One run of the built program as its own process: exit code and what it printed.</summary>
public sealed record ProgramRun(int ExitCode, string Out, string Err)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>The program built beside these tests (the test project references it).</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "Velkorn.dll");

    public static ProgramRun Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Program);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Never a window here, and no user's data folder by accident.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "velkorn-tests-no-data-" + Guid.NewGuid().ToString("N"));

        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Velkorn {string.Join(' ', args)} did not end within {Limit.TotalSeconds} s");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    public override string ToString() => $"exit {ExitCode}{Environment.NewLine}out:{Environment.NewLine}{Out}{Environment.NewLine}err:{Environment.NewLine}{Err}";
}

/// <summary>A fresh folder under the system temp folder, removed when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velkorn-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
