/*
 * Launches Velkorn.Server.dll as a child process, passing its settings through environment
 * variables and its address through --urls. StartAsync returns once /health answers with success;
 * if that fails, it disposes of the process and its temp folder before rethrowing. The caller
 * supplies the database and session key and keeps ownership of the database, so data written by a
 * killed process can be read by the next one.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velkorn.Server.Tests.Support;

/// <summary>The published server program run as a process of its own on loopback, on a PostgreSQL database.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private ServerProcess(Process process, string folder, string baseUrl)
    {
        this.process = process;
        this.folder = folder;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<ServerProcess> StartAsync(string connectionString, string sessionKey)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velkorn-server-process", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var baseUrl = $"http://127.0.0.1:{FreePort()}";
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Velkorn.Server.dll"), "--urls", baseUrl },
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var env = info.Environment;
        env["DOTNET_ENVIRONMENT"] = env["ASPNETCORE_ENVIRONMENT"] = "Production";
        env["Velkorn__Storage"] = "postgres";
        env["Velkorn__PostgresConnectionString"] = connectionString;
        env["Velkorn__SessionKey"] = sessionKey;
        env["Velkorn__AppId"] = TestServer.AppId;
        env["Velkorn__AppSecret"] = TestServer.AppSecret;
        env["Velkorn__EnableDeviceSignIn"] = "true";
        env["Velkorn__EnableLocalStoreVerifier"] = "true";
        env["Velkorn__RateLimitPerMinute"] = "100000";
        env["Velkorn__DatabasePath"] = Path.Combine(folder, "unused.db");
        var process = Process.Start(info)!;
        // Redirected streams must be drained, or the child blocks once a pipe is full; the empty
        // handlers discard the text.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Wrapped before the health wait, so the catch below can end the process and remove the
        // folder.
        var server = new ServerProcess(process, folder, baseUrl);
        try
        {
            await server.WaitHealthyAsync();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    private async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Checked between polls, so a request begun just before the deadline can add its own 2 s
        // timeout.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // A child that dies during startup is reported at once with its exit code instead of
            // using up the 60 s.
            if (process.HasExited) throw new InvalidOperationException($"step 'server process starts': it exited with {process.ExitCode}");
            try
            {
                if ((await http.GetAsync(new Uri(BaseUrl + "/health"))).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
                // Not answering yet.
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("step 'server process answers /health' never came");
    }

    /// <summary>Ends the process at once, as a crash would: no request in flight is finished.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Dispose deletes the working folder right after this, so the process has to be gone
        // first.
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the number is read before the listener closes on return,
        // which frees the port for the child.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
