using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Velkorn.Server;

namespace Velkorn.Bench;

/// <summary>
/// Signed cloud saves from 32 concurrent players against the server on loopback, beside bare signed endpoints of the
/// same server in the same run: a small save against "/api/v1/ping", the realistic 6 KB save against
/// "/api/v1/bench/save-echo" (the same body read and checked, nothing stored: a 6 KB body costs its parsing on both
/// sides whatever the server does with it). Goal: each at least half its bare rate, none failed or lost.
/// </summary>
public sealed class ServerCloudSaveBench : IBenchmark
{
    private const int Clients = 32;
    private const string AppId = "bench-app";
    private const string Secret = "bench-secret";
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(4);

    // The game's JSON writer escapes a quote as \", not as \u0022.
    private static readonly JsonSerializerOptions ClientJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Name => "server-cloud-save";

    public void Run(TextWriter report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velkorn-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var settings = new ServerSettings
            {
                AppId = AppId,
                AppSecret = Secret,
                DatabasePath = Path.Combine(folder, "bench.db"),
                EnableDeviceSignIn = true,
                RateLimitPerMinute = 1_000_000,
                ExtraLoggerProvider = NullLoggerProvider.Instance,
                EnableBenchmarkEndpoint = true,
            };
            await using var host = await ServerHost.StartAsync(settings);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 });

            var tokens = new string[Clients];
            for (int i = 0; i < Clients; i++) tokens[i] = await SignInAsync(http, host.BaseUrl, i);

            var snapshot = BuildSnapshot(60, 8);
            var small = BuildSnapshot(4, 0);
            await RunPhase(http, host.BaseUrl, tokens, Warmup, Kind.Ping, snapshot, null);
            var bare = await RunPhase(http, host.BaseUrl, tokens, Phase, Kind.Ping, snapshot, null);
            await RunPhase(http, host.BaseUrl, tokens, Warmup, Kind.Save, small, null);
            var smallSaves = await RunPhase(http, host.BaseUrl, tokens, Phase, Kind.Save, small, new string?[Clients]);
            await RunPhase(http, host.BaseUrl, tokens, Warmup, Kind.Echo, snapshot, null);
            var echo = await RunPhase(http, host.BaseUrl, tokens, Phase, Kind.Echo, snapshot, null);
            var lastAcked = new string?[Clients];
            var saves = await RunPhase(http, host.BaseUrl, tokens, Phase, Kind.Save, snapshot, lastAcked);

            int lost = 0;
            for (int i = 0; i < Clients; i++)
            {
                if (lastAcked[i] is null) continue;
                using var load = Signed(HttpMethod.Get, host.BaseUrl + "/api/v1/gamedata/load?key=bench.player_data", tokens[i], null);
                using var response = await http.SendAsync(load);
                using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                if (doc.RootElement.GetProperty("data").GetProperty("value").GetString() != lastAcked[i]) lost++;
            }

            double smallRatio = bare.Rate > 0 ? smallSaves.Rate / bare.Rate : 0;
            double ratio = echo.Rate > 0 ? saves.Rate / echo.Rate : 0;
            long failed = bare.Failed + smallSaves.Failed + echo.Failed + saves.Failed;
            bool met = smallRatio >= 0.5 && ratio >= 0.5 && failed == 0 && lost == 0;
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"clients={Clients} phase={Phase.TotalSeconds:0}s snapshot={snapshot.Length} chars"));
            report.WriteLine(Line("bare ping:  ", bare, ""));
            report.WriteLine(Line("small save: ", smallSaves, $"; {small.Length} chars, for the per-request cost"));
            report.WriteLine(Line("bare echo:  ", echo, "; the cloud save's body, nothing stored"));
            report.WriteLine(Line("cloud save: ", saves, ""));
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"small save/bare ping = {smallRatio:0.00}, cloud save/bare echo = {ratio:0.00} (goal >= 0.50 each; cloud save/bare ping = {(bare.Rate > 0 ? saves.Rate / bare.Rate : 0):0.00}), failed = {failed}, lost saves = {lost} -> {(met ? "MET" : "NOT MET")}"));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record PhaseResult(double Rate, long Ok, long Failed, double P50, double P99);

    private enum Kind { Ping, Save, Echo }

    private static string Line(string label, PhaseResult r, string note) => string.Create(CultureInfo.InvariantCulture,
        $"{label}{r.Rate,10:0} req/s  ({r.Ok} ok, {r.Failed} failed, p50 {r.P50:0.00} ms, p99 {r.P99:0.00} ms{note})");

    private static async Task<PhaseResult> RunPhase(HttpClient http, string baseUrl, string[] tokens, TimeSpan length, Kind kind,
        string snapshot, string?[]? lastAcked)
    {
        long ok = 0, failed = 0;
        var latencies = new List<double>[tokens.Length];
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, tokens.Length).Select(async i =>
        {
            var mine = latencies[i] = new List<double>(8192);
            long n = 0;
            while (clock.Elapsed < length)
            {
                var started = Stopwatch.GetTimestamp();
                bool success;
                string? value = null;
                try
                {
                    HttpRequestMessage request;
                    if (kind == Kind.Ping)
                    {
                        request = Signed(HttpMethod.Get, baseUrl + "/api/v1/ping", null, null);
                    }
                    else
                    {
                        value = snapshot.Replace("\"seq\":0", "\"seq\":" + (++n).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
                        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["key"] = "bench.player_data", ["value"] = value }, ClientJson);
                        request = kind == Kind.Save
                            ? Signed(HttpMethod.Post, baseUrl + "/api/v1/gamedata/save", tokens[i], body)
                            : Signed(HttpMethod.Post, baseUrl + "/api/v1/bench/save-echo", null, body);
                    }
                    using (request)
                    using (var response = await http.SendAsync(request))
                    {
                        var text = await response.Content.ReadAsStringAsync();
                        success = response.IsSuccessStatusCode && text.StartsWith("{\"code\":0,", StringComparison.Ordinal);
                    }
                }
                catch (HttpRequestException)
                {
                    success = false;
                }
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (success)
                {
                    Interlocked.Increment(ref ok);
                    if (lastAcked is not null) lastAcked[i] = value;
                }
                else
                {
                    Interlocked.Increment(ref failed);
                }
            }
        }).ToArray();
        await Task.WhenAll(workers);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new PhaseResult((ok + failed) / elapsed, ok, failed, P(0.5), P(0.99));
    }

    private static HttpRequestMessage Signed(HttpMethod method, string url, string? token, string? body)
    {
        var request = new HttpRequestMessage(method, url);
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("X-App-Id", AppId);
        request.Headers.TryAddWithoutValidation("X-Timestamp", ts);
        request.Headers.TryAddWithoutValidation("X-Sign", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(AppId + ts + Secret))));
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (body is not null) request.Content = new StringContent(body, new MediaTypeHeaderValue("application/json"));
        return request;
    }

    private static async Task<string> SignInAsync(HttpClient http, string baseUrl, int i)
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var body = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["id_token"] = "device:" + secret,
            ["nonce"] = null,
            ["display_name"] = "Bench " + i,
            ["accepted_terms"] = true,
        });
        using var request = Signed(HttpMethod.Post, baseUrl + "/api/v1/auth/google", null, body);
        using var response = await http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("data").GetProperty("token").GetString()
            ?? throw new InvalidOperationException("Sign-in gave no token.");
    }

    /// <summary>A cloud save snapshot; 60 numbers and 8 record lists are about what the game sends.</summary>
    private static string BuildSnapshot(int numbers, int lists)
    {
        var ints = new Dictionary<string, object> { ["seq"] = 0 };
        for (int i = 0; i < numbers; i++) ints["Key" + i.ToString(CultureInfo.InvariantCulture)] = i * 37;
        var strings = new Dictionary<string, string>();
        for (int i = 0; i < lists; i++) strings["List" + i.ToString(CultureInfo.InvariantCulture)] = "{\"Items\":[" + string.Join(",", Enumerable.Range(0, 10).Select(n => "{\"id\":" + n + ",\"level\":3,\"unlocked\":1}")) + "]}";
        var snapshot = new Dictionary<string, object> { ["version"] = 1, ["saved_at"] = 1_900_000_000, ["int_values"] = ints, ["float_values"] = new Dictionary<string, float>(), ["string_values"] = strings };
        return JsonSerializer.Serialize(snapshot);
    }
}
