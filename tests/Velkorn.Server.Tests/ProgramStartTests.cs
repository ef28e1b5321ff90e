/*
 * Starts the built server in a child process with a text file configured as its database, and
 * checks that it reports the problem and exits with code 1. A process is needed because the exit
 * code and the error stream belong to the program's entry point.
 */
using System.Diagnostics;

namespace Velkorn.Server.Tests;

/// <summary>The server program itself, run as a process.</summary>
[Trait("Store", "sqlite")]
public sealed class ProgramStartTests
{
    [Fact]
    public async Task A_database_that_cannot_be_used_stops_the_start_with_a_message()
    {
        // This threw past the program's report (a stack trace and exit code 134).
        var folder = Directory.CreateTempSubdirectory("velkorn-server-start-").FullName;
        try
        {
            var notes = Path.Combine(folder, "notes.txt");
            File.WriteAllText(notes, "not a database");
            // Port 0 lets the system choose a free port, and shell execution is off because
            // redirected streams and a custom environment need that.
            var info = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Velkorn.Server.dll"), "--urls", "http://127.0.0.1:0" },
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Both variables are set so that a value inherited from the test run cannot change the
            // mode.
            info.Environment["DOTNET_ENVIRONMENT"] = info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
            // The double underscore stands for the section separator, giving Velkorn:DatabasePath.
            info.Environment["Velkorn__DatabasePath"] = notes;
            using var process = Process.Start(info)!;
            // Both streams are read before the wait; a full pipe would otherwise block the child
            // and it would not exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(limit.Token);

            Assert.Equal(1, process.ExitCode);
            Assert.StartsWith("Velkorn server cannot start: ", await errors, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", await output + await errors, StringComparison.Ordinal);
            // The refused file must keep its content.
            Assert.Equal("not a database", File.ReadAllText(notes));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
