/*
 * Drives child server processes with signed HTTP requests and compares configurations by rate,
 * latency, CPU use and lost saves. RunAsync builds one snapshot and passes it to RunConfigAsync
 * for each configuration in each round. That method starts the servers, signs the players in, runs
 * a warm-up, then measures a phase between Probe.StartAsync and Probe.StopAsync, and reads the
 * saves back before teardown. The same program plays both sides: ServerProcess.Start sets
 * environment variables that Serve reads in the child. The Player objects carry their sequence
 * numbers from warm-up through the phase to the read-back, so those steps must share one array and
 * keep that order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Velkorn.Server;

namespace Velkorn.Bench;

/// <summary>
/// Signed 6 KB cloud saves from concurrent players against server processes of their own on loopback (this program
/// started again with <see cref="ServeVerb"/>), one configuration after another in one run, each on a fresh
/// database: the bare signed endpoint "/api/v1/bench/save-echo" (the same body read and checked, nothing stored:
/// the ceiling of the server and of this client) on one and on two processes, the SQLite store, PostgreSQL behind
/// one process and behind two processes on two ports sharing a SessionKey (the players split over both), and the
/// PostgreSQL pair again without waiting for the commit's flush. The round runs twice, back to back, since the
/// machine is shared. After each configuration every player's last acknowledged save is read back (through the
/// other process where there are two) and counted lost when the stored one is older. PostgreSQL comes from
/// <see cref="PostgresVariable"/> (bench/server-cloud-save.sh starts a throw-away cluster). Goals: PostgreSQL on two
/// processes serves at least 1.5 times the saves of one; SQLite at least half the bare rate; none failed, none lost.
/// </summary>
public sealed class ServerCloudSaveBench : IBenchmark
{
    public const string PostgresVariable = "VELKORN_BENCH_POSTGRES";

    /// <summary>
    /// Also the connection limit per server in RunConfigAsync, so a player's request does not queue
    /// for a connection inside the client.
    /// </summary>
    private const int Clients = 64;
    /// <summary>
    /// The verdict takes the best rate over the rounds, and its ratios by round expect this many
    /// results for each configuration.
    /// </summary>
    private const int Rounds = 2;
    /// <summary>
    /// Serve puts this pair into the child's settings and Signed hashes it in the parent, so both
    /// sides must use the same values.
    /// </summary>
    private const string AppId = "bench-app";
    private const string Secret = "bench-secret";
    /// <summary>
    /// Goes unescaped into the query string of ReadSeqAsync, so keep to characters that need no URL
    /// encoding.
    /// </summary>
    private const string SaveKey = "bench.player_data";
    /// <summary>
    /// Rate and latencies of the warm-up are dropped, but its failures count and its acknowledged
    /// saves take part in the check for lost ones.
    /// </summary>
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(6);

    // The game's JSON writer escapes a quote as \", not as \u0022.
    private static readonly JsonSerializerOptions ClientJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Matched exactly, case included, against the command line arguments.
    /// </summary>
    public string Name => "server-cloud-save";

    /// <summary>The command line verb that makes this program one of the bench's server processes.</summary>
    public const string ServeVerb = "--serve-cloud-save";

    /// <summary>
    /// The program recognises the verb only with exactly one argument after it, the URL, so the
    /// child's other settings travel through these variables.
    /// </summary>
    private const string ChildDatabaseVariable = "VELKORN_BENCH_CHILD_DATABASE";
    private const string ChildSessionKeyVariable = "VELKORN_BENCH_CHILD_SESSION_KEY";
    private const string ChildPostgresVariable = "VELKORN_BENCH_CHILD_POSTGRES";

    /// <summary>
    /// A server process of the bench: the game's server on <paramref name="url"/> with the benchmark endpoint on
    /// (a setting that only code can turn on), until the bench ends the process.
    /// </summary>
    public static int Serve(string url)
    {
        var postgres = Environment.GetEnvironmentVariable(ChildPostgresVariable);
        var settings = new ServerSettings
        {
            AppId = AppId,
            AppSecret = Secret,
            DatabasePath = Environment.GetEnvironmentVariable(ChildDatabaseVariable) ?? "",
            SessionKey = Environment.GetEnvironmentVariable(ChildSessionKeyVariable) ?? "",
            EnableDeviceSignIn = true,
            // The limit is per player and process; these players save far faster than people do.
            RateLimitPerMinute = 1_000_000,
            ExtraLoggerProvider = NullLoggerProvider.Instance,
            EnableBenchmarkEndpoint = true,
        };
        // Start passes an empty string for a SQLite or echo server, so empty and unset both leave
        // the storage setting at its default.
        if (!string.IsNullOrEmpty(postgres))
        {
            settings.Storage = "postgres";
            settings.PostgresConnectionString = postgres;
        }
        // Blocks until the server has started; an exception here ends the child, which
        // WaitHealthyAsync in the parent notices as an exit.
        var host = ServerHost.StartAsync(settings, url).GetAwaiter().GetResult();
        // Returning would end the process and the server with it. The child lives until
        // ServerProcess.Dispose kills it.
        Thread.Sleep(Timeout.Infinite);
        // Keeps the host reachable for the garbage collector during the endless sleep above.
        GC.KeepAlive(host);
        return 0;
    }

    /// <summary>
    /// None makes RunPhase post to the echo endpoint without a token and skips the read-back; the
    /// players still sign in.
    /// </summary>
    private enum Store { None, Sqlite, Postgres }

    /// <param name="NoCommitWait">The database's commits answer before their WAL reaches the disk (synchronous_commit off
    /// for the bench database only): shows what waiting for the flush costs.</param>
    private sealed record Config(string Label, Store Store, int Processes, bool NoCommitWait = false);

    /// <summary>
    /// These four have names because the verdict looks their results up again; the other
    /// configurations only appear in the tables.
    /// </summary>
    private static readonly Config BareOne = new("bare echo, 1 process", Store.None, 1);
    private static readonly Config SqliteOne = new("SQLite, 1 process", Store.Sqlite, 1);
    private static readonly Config PostgresOne = new("PostgreSQL, 1 process", Store.Postgres, 1);
    private static readonly Config PostgresTwo = new("PostgreSQL, 2 processes", Store.Postgres, 2);

    /// <summary>
    /// Each round runs these from top to bottom. Records compare by value, so two entries equal in
    /// every property would be pooled by Best; keep the labels distinct.
    /// </summary>
    private static readonly Config[] Configs =
    [
        BareOne,
        new("bare echo, 2 processes", Store.None, 2),
        SqliteOne,
        PostgresOne,
        PostgresTwo,
        new("PostgreSQL, 1 process, no commit wait", Store.Postgres, 1, NoCommitWait: true),
        new("PostgreSQL, 2 processes, no commit wait", Store.Postgres, 2, NoCommitWait: true),
    ];

    /// <summary>
    /// The interface is synchronous, so this blocks until the whole run is over and rethrows its
    /// first exception.
    /// </summary>
    public void Run(TextWriter report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter report)
    {
        // An empty variable counts as unset; the PostgreSQL configurations are then left out.
        var admin = Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;
        var configs = admin is null ? Configs.Where(c => c.Store != Store.Postgres).ToArray() : Configs;
        // Built once, so every configuration sends the same payload apart from the digits of the
        // sequence number.
        var snapshot = BuildSnapshot(60, 8);
        report.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"clients={Clients} phase={Phase.TotalSeconds:0}s snapshot={snapshot.Length} chars, {Environment.ProcessorCount} cores, {Rounds} rounds"));
        if (admin is null)
            report.WriteLine($"PostgreSQL skipped: set {PostgresVariable} to a role that may create databases, or run bash bench/server-cloud-save.sh");
        else
            report.WriteLine("PostgreSQL: " + await DescribePostgresAsync(admin));
        report.WriteLine();
        report.WriteLine("| round | configuration | saves/s | p50 ms | p95 ms | failed | lost | client cores | server cores | database cores | CPU ms/save | machine busy | other work, cores | db commits/s | db rollbacks/s | WAL syncs/s |");
        report.WriteLine("| ---: | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");

        var results = new List<(Config Config, Result Result)>();
        var waits = new List<string>();
        for (int round = 1; round <= Rounds; round++)
        {
            foreach (var config in configs)
            {
                // Awaited one by one, so two configurations never compete for the same cores.
                var r = await RunConfigAsync(config, admin, snapshot);
                results.Add((config, r));
                // CPU ms/save is cores * 1000 / rate: 4 cores at 2000 saves/s give 2.00. Other
                // work is the machine's busy cores less the bench's own: 75 % of 16 cores with 10
                // used here leaves 2.0. The inputs are sampled at slightly different moments, so a
                // negative difference is shown as 0.
                report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {round} | {config.Label} | {r.Rate:0} | {r.P50:0.0} | {r.P95:0.0} | {r.Failed} | {r.Lost} | {r.ClientCores:0.0} | {r.ServerCores:0.0} | {Opt(r.DatabaseCores, "0.0")} | {Ours(r) * 1000 / Math.Max(1, r.Rate):0.00} | {r.MachineBusy:P0} | {Math.Max(0, r.MachineBusy * Environment.ProcessorCount - Ours(r)):0.0} | {Opt(r.Commits, "0")} | {Opt(r.Rollbacks, "0")} | {Opt(r.WalSyncs, "0")} |"));
                if (r.FirstFailure is not null) report.WriteLine($"  first failure: {r.FirstFailure}");
                // Held back until all rounds are done, since these rows belong to a second table
                // with other columns.
                if (r.Waits is not null) waits.Add($"| {round} | {config.Label} | {r.Waits} |");
                // Shows each row as soon as its configuration ends, long before the run is over.
                report.Flush();
            }
        }

        if (waits.Count > 0)
        {
            report.WriteLine();
            report.WriteLine("How many of the database's connections were doing what, on average (sampled every 10 ms; \"in transaction, waiting for the server\" is a");
            report.WriteLine("transaction open while the server process prepares its next statement; \"on CPU\" is running or waiting for a core):");
            report.WriteLine();
            report.WriteLine("| round | configuration | connections |");
            report.WriteLine("| ---: | --- | --- |");
            foreach (var line in waits) report.WriteLine(line);
        }

        // Max throws on an empty sequence, so ask only for configurations that ran; the PostgreSQL
        // ones are asked for only when admin is set.
        double Best(Config c) => results.Where(x => x.Config == c).Max(x => x.Result.Rate);
        long failed = results.Sum(x => x.Result.Failed);
        long lost = results.Sum(x => x.Result.Lost);
        // Best against best, for example 1200 / 2000 = 0.60. The floor of 1 avoids a division by
        // zero when no echo request succeeded.
        double sqliteRatio = Best(SqliteOne) / Math.Max(1, Best(BareOne));
        var verdict = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"best of {Rounds}: SQLite/bare echo = {sqliteRatio:0.00} (goal >= 0.50)"));
        // Failures and losses are summed over all configurations and rounds, so a single one
        // anywhere misses the goal.
        bool met = sqliteRatio >= 0.5 && failed == 0 && lost == 0;
        if (admin is not null)
        {
            // The two best rates may come from different rounds. With 1000 and 1200 on one process
            // and 1800 and 1500 on two, this is 1800 / 1200 = 1.50, while the ratios by round are
            // 1.80 and 1.25.
            double scale = Best(PostgresTwo) / Math.Max(1, Best(PostgresOne));
            // Results are appended round by round, so element i of a configuration belongs to
            // round i + 1.
            var rounds = Enumerable.Range(0, Rounds).Select(i =>
                (results.Where(x => x.Config == PostgresTwo).ElementAt(i).Result.Rate
                 / Math.Max(1, results.Where(x => x.Config == PostgresOne).ElementAt(i).Result.Rate)).ToString("0.00", CultureInfo.InvariantCulture));
            verdict.Append(string.Create(CultureInfo.InvariantCulture,
                $", PostgreSQL 2 processes/1 process = {scale:0.00} (goal >= 1.50; by round {string.Join(", ", rounds)})"));
            met &= scale >= 1.5;
        }
        // The verdict is text only; nothing here changes the program's exit code.
        verdict.Append(string.Create(CultureInfo.InvariantCulture, $", failed = {failed}, lost saves = {lost} -> {(met ? "MET" : "NOT MET")}"));
        report.WriteLine();
        report.WriteLine(verdict.ToString());
    }

    /// <summary>The cores this bench used: client, servers and database.</summary>
    private static double Ours(Result r) => r.ClientCores + r.ServerCores + (r.DatabaseCores ?? 0);

    /// <summary>
    /// A dash means not measured, which keeps it apart from a measured 0.
    /// </summary>
    private static string Opt(double? value, string format) =>
        value is double v ? v.ToString(format, CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Rate, P50 and P95 describe the measured phase alone, while Failed includes the warm-up. The
    /// nullable numbers are null without PostgreSQL, and DatabaseCores also when its main process
    /// was not found.
    /// </summary>
    private sealed record Result(
        double Rate, long Failed, long Lost, double P50, double P95, string? FirstFailure,
        double ClientCores, double ServerCores, double? DatabaseCores, double MachineBusy,
        double? Commits, double? Rollbacks, double? WalSyncs, string? Waits);

    /// <summary>
    /// Runs one configuration from an empty folder and, for PostgreSQL, a new database. The finally
    /// block removes both, also when a server fails to start or a phase throws.
    /// </summary>
    private static async Task<Result> RunConfigAsync(Config config, string? admin, string snapshot)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velkorn-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? database = null;
        var servers = new List<ServerProcess>();
        try
        {
            string? connection = null;
            if (config.Store == Store.Postgres)
            {
                // Assigned before the CREATE, so the finally block also cleans up after a failure
                // there. An identifier cannot be a query parameter; lower-case letters, digits and
                // underscores need no quoting.
                database = "velkorn_bench_" + Guid.NewGuid().ToString("N");
                await AdminAsync(admin!, $"CREATE DATABASE {database};");
                // A database-level setting applies only to sessions opened later, so this must
                // come before the servers start.
                if (config.NoCommitWait) await AdminAsync(admin!, $"ALTER DATABASE {database} SET synchronous_commit = off;");
                // Host, role and other options stay those of the admin connection; only the
                // database changes.
                connection = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
            }
            // One key for all processes of the configuration: a player signs in at one and uses
            // the same token at the other for the read-back.
            var sessionKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            // Each process has its own folder and therefore its own SQLite file. A SQLite
            // configuration must keep to one process, or the read-back would look into the wrong
            // file.
            for (int p = 0; p < config.Processes; p++)
                servers.Add(ServerProcess.Start(Path.Combine(folder, "p" + p.ToString(CultureInfo.InvariantCulture)), connection, sessionKey));
            // All processes are started before the first wait, so they come up side by side.
            foreach (var server in servers) await server.WaitHealthyAsync();

            // Connections are not retired by age, which keeps reconnects for that reason out of
            // the measured latencies.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
            var players = new Player[Clients];
            for (int i = 0; i < Clients; i++)
            {
                // Players alternate over the servers. With two, player 5 saves through server 1
                // and reads back through server 0; with one, both are server 0.
                var home = servers[i % servers.Count].BaseUrl;
                players[i] = new Player(home, servers[(i + 1) % servers.Count].BaseUrl, await SignInAsync(http, home, i));
            }

            var save = config.Store != Store.None;
            // Must run before the probe starts, so that JIT compilation and the filling of
            // connection pools weigh less on the measured figures.
            var warm = await RunPhase(http, players, Warmup, save, snapshot);
            var probe = await Probe.StartAsync(servers, connection);
            var phase = await RunPhase(http, players, Phase, save, snapshot);
            // Stopped before the read-back, so those requests do not count towards CPU or commits.
            var usage = await probe.StopAsync();

            long lost = 0;
            if (save)
            {
                foreach (var player in players)
                {
                    // Nothing was acknowledged, so nothing can be lost, and ReadSeqAsync's 0 for a
                    // missing save needs no special case.
                    if (player.Acked == 0) continue;
                    // Only an older save is a loss: with 812 acknowledged, a stored 811 counts. A
                    // stored 813 does not, since a request that failed on the client's side may
                    // still have been stored.
                    if (await ReadSeqAsync(http, player) < player.Acked) lost++;
                }
            }
            // A failure of the measured phase is reported in preference to one of the warm-up.
            return new Result(phase.Rate, warm.Failed + phase.Failed, lost, phase.P50, phase.P95, phase.FirstFailure ?? warm.FirstFailure,
                usage.ClientCores, usage.ServerCores, usage.DatabaseCores, usage.MachineBusy,
                usage.Commits, usage.Rollbacks, usage.WalSyncs, usage.Waits);
        }
        finally
        {
            // The servers go first: they hold connections to the database and open files in the
            // folder.
            foreach (var server in servers) server.Dispose();
            if (database is not null)
            {
                // Closes idle pooled connections of this process. FORCE then ends sessions still
                // on the database, which would otherwise make the drop fail.
                NpgsqlConnection.ClearAllPools();
                await AdminAsync(admin!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE);");
            }
            try
            {
                // A file still in use leaves the folder behind in the temp directory, but does not
                // cost the configuration its result.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One player: the process it saves through, the other one it reads back through, its session.</summary>
    private sealed class Player(string home, string other, string token)
    {
        public string Home { get; } = home;
        public string Other { get; } = other;
        public string Token { get; } = token;
        /// <summary>
        /// The last number sent. Only the player's own worker changes it, so it needs no lock, and
        /// it runs on from the warm-up into the measured phase.
        /// </summary>
        public long Seq { get; set; }

        /// <summary>The sequence number of the last save the server acknowledged.</summary>
        public long Acked { get; set; }
    }

    /// <summary>
    /// Rate counts acknowledged requests only, while the percentiles also include failed ones.
    /// </summary>
    private sealed record PhaseResult(double Rate, long Ok, long Failed, double P50, double P95, string? FirstFailure);

    /// <summary>
    /// A closed loop: each player sends its next request only after the answer to the last, so at
    /// most one request per player is under way and slower servers receive fewer.
    /// </summary>
    private static async Task<PhaseResult> RunPhase(HttpClient http, Player[] players, TimeSpan length, bool save, string snapshot)
    {
        long ok = 0, failed = 0;
        string? firstFailure = null;
        // One list per player, filled by its worker alone and merged after all have finished, so
        // adding needs no lock.
        var latencies = new List<double>[players.Length];
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, players.Length).Select(async i =>
        {
            var player = players[i];
            var mine = latencies[i] = new List<double>(8192);
            // Checked before each request, so the last ones may end after the planned length.
            while (clock.Elapsed < length)
            {
                // Taken before the body is built, so the latency covers the client's serialising
                // and signing as well as the round trip.
                var started = Stopwatch.GetTimestamp();
                // Grows on failures too, so a number is never sent twice and a stored one
                // identifies a single attempt.
                var seq = ++player.Seq;
                // A plain text replacement: for 17, "seq":0 becomes "seq":17. It depends on the
                // exact compact spelling from BuildSnapshot; if that changed, nothing would be
                // replaced and the read-back would find 0.
                var value = snapshot.Replace("\"seq\":0", "\"seq\":" + seq.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
                // The snapshot travels as a string inside the request's JSON, which is why
                // ReadSeqAsync parses twice.
                var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["key"] = SaveKey, ["value"] = value }, ClientJson);
                string? failure;
                try
                {
                    using var request = save
                        ? Signed(HttpMethod.Post, player.Home + "/api/v1/gamedata/save", player.Token, body)
                        : Signed(HttpMethod.Post, player.Home + "/api/v1/bench/save-echo", null, body);
                    using var response = await http.SendAsync(request);
                    var text = await response.Content.ReadAsStringAsync();
                    // A success status is not enough; the reply must also begin with code 0, as
                    // its first property and without spaces. Otherwise the status and up to 200
                    // characters of the reply become the failure text.
                    failure = response.IsSuccessStatusCode && text.StartsWith("{\"code\":0,", StringComparison.Ordinal)
                        ? null
                        : $"{(int)response.StatusCode} {text[..Math.Min(200, text.Length)]}";
                }
                catch (HttpRequestException e)
                {
                    // A refused or broken connection counts as one failed save and the player
                    // carries on.
                    failure = e.Message;
                }
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (failure is null)
                {
                    Interlocked.Increment(ref ok);
                    // Set only after a good answer. Numbers rise and a player's requests never
                    // overlap, so this is its highest acknowledged one.
                    player.Acked = seq;
                }
                else
                {
                    // Workers resume on different thread pool threads, so the shared counters need
                    // interlocked updates.
                    Interlocked.Increment(ref failed);
                    // Writes only while the field is still null, so the first failure stays.
                    Interlocked.CompareExchange(ref firstFailure, failure, null);
                }
            }
        }).ToArray();
        await Task.WhenAll(workers);
        // The real time up to the last answer, not the planned length: 12,100 successes in 6.05 s
        // are 2000 per second.
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Picks from the sorted latencies by index: with 200 of them, P(0.5) is element 100,
        // counted from 0. The upper clamp guards q = 1, and no samples give 0.
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new PhaseResult(ok / elapsed, ok, failed, P(0.5), P(0.95), firstFailure);
    }

    /// <summary>The sequence number of the player's stored save, read through the other process; 0 when there is none.</summary>
    private static async Task<long> ReadSeqAsync(HttpClient http, Player player)
    {
        // Reading through the other process shows that the save reached the shared database and
        // not just the memory of the process that took it.
        using var request = Signed(HttpMethod.Get, player.Other + "/api/v1/gamedata/load?key=" + SaveKey, player.Token, null);
        using var response = await http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // A reply without a data object or a value gives 0, which the caller counts as lost
        // because it asks only for players with an acknowledged save.
        if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
            || !data.TryGetProperty("value", out var value) || value.GetString() is not { } text) return 0;
        using var save = JsonDocument.Parse(text);
        // A stored save without these properties throws and ends the run instead of passing as a
        // lost one.
        return save.RootElement.GetProperty("int_values").GetProperty("seq").GetInt64();
    }

    /// <summary>
    /// Builds a new message for each call, because HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage Signed(HttpMethod method, string url, string? token, string? body)
    {
        var request = new HttpRequestMessage(method, url);
        // The header and the hash must use the same text, so the time is read once.
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("X-App-Id", AppId);
        request.Headers.TryAddWithoutValidation("X-Timestamp", ts);
        // Lower-case hex MD5 of app id, timestamp and secret, joined in that order without
        // separators.
        request.Headers.TryAddWithoutValidation("X-Sign", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(AppId + ts + Secret))));
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (body is not null) request.Content = new StringContent(body, new MediaTypeHeaderValue("application/json"));
        return request;
    }

    private static async Task<string> SignInAsync(HttpClient http, string baseUrl, int i)
    {
        // 16 random bytes make 24 base64 characters; without the two padding signs and with the
        // URL alphabet, 22 remain.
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
        // A refused sign-in without a data object throws here and stops the run before anything is
        // measured.
        return doc.RootElement.GetProperty("data").GetProperty("token").GetString()
            ?? throw new InvalidOperationException("Sign-in gave no token.");
    }

    /// <summary>A cloud save snapshot; 60 numbers and 8 record lists are about what the game sends.</summary>
    private static string BuildSnapshot(int numbers, int lists)
    {
        // RunPhase searches for this property with the value 0, so neither its name nor its start
        // value can change alone.
        var ints = new Dictionary<string, object> { ["seq"] = 0 };
        // The values run from 0 to 59 * 37 = 2183 for 60 numbers, so they have one to four digits.
        for (int i = 0; i < numbers; i++) ints["Key" + i.ToString(CultureInfo.InvariantCulture)] = i * 37;
        var strings = new Dictionary<string, string>();
        // Each list is JSON text held in a string, so its quotes are escaped once here and the
        // escapes once more when the snapshot becomes a string in the request.
        for (int i = 0; i < lists; i++) strings["List" + i.ToString(CultureInfo.InvariantCulture)] = "{\"Items\":[" + string.Join(",", Enumerable.Range(0, 10).Select(n => "{\"id\":" + n + ",\"level\":3,\"unlocked\":1}")) + "]}";
        var snapshot = new Dictionary<string, object> { ["version"] = 1, ["saved_at"] = 1_900_000_000, ["int_values"] = ints, ["float_values"] = new Dictionary<string, float>(), ["string_values"] = strings };
        return JsonSerializer.Serialize(snapshot);
    }

    /// <summary>
    /// Connects to the admin's own database, since PostgreSQL does not drop one that the session
    /// itself is using. Without pooling the connection really closes at the end. The SQL is sent as
    /// it stands, so build it only from names made here.
    /// </summary>
    private static async Task AdminAsync(string admin, string sql)
    {
        await using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(admin) { Pooling = false }.ToString());
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Prints the settings that govern what a commit costs, without which rates from two machines
    /// cannot be compared.
    /// </summary>
    private static async Task<string> DescribePostgresAsync(string admin)
    {
        await using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(admin) { Pooling = false }.ToString());
        await conn.OpenAsync();
        var parts = new List<string>();
        foreach (var name in new[] { "server_version", "fsync", "synchronous_commit", "wal_sync_method", "shared_buffers", "max_connections" })
        {
            await using var cmd = new NpgsqlCommand("SELECT current_setting(@n);", conn);
            cmd.Parameters.AddWithValue("n", name);
            parts.Add(name + "=" + await cmd.ExecuteScalarAsync());
        }
        return string.Join(", ", parts);
    }

    /// <summary>
    /// What a phase used: CPU of this process (the client), of the server processes, of the database's processes
    /// (Linux only) and of the whole machine, and the database's commits, rollbacks (a rollback is a retried
    /// transaction) and WAL syncs, per second.
    /// </summary>
    private sealed class Probe
    {
        private readonly List<ServerProcess> servers;
        private readonly string? connection;
        /// <summary>
        /// The field initialisers take the starting values of clock, client CPU and machine ticks
        /// at construction, so build a probe only when the phase is about to begin.
        /// </summary>
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly TimeSpan client = Process.GetCurrentProcess().TotalProcessorTime;
        /// <summary>
        /// Starting CPU time by position in the server list; the list must not change while the
        /// probe runs.
        /// </summary>
        private readonly TimeSpan[] server;
        private readonly (long Busy, long Total) machine = MachineTicks();
        /// <summary>
        /// Process id of the database's main process; 0 when it could not be found.
        /// </summary>
        private int postmaster;
        private long databaseTicks;
        private (long Commits, long Rollbacks, long WalSyncs) stats;
        private readonly CancellationTokenSource stopSampling = new();
        private Task<Dictionary<string, long>>? sampler;

        private Probe(List<ServerProcess> servers, string? connection)
        {
            this.servers = servers;
            this.connection = connection;
            server = servers.Select(s => s.CpuTime).ToArray();
        }

        public static async Task<Probe> StartAsync(List<ServerProcess> servers, string? connection)
        {
            var probe = new Probe(servers, connection);
            if (connection is not null)
            {
                // The process id must be known before its ticks can be read. None of this happens
                // without PostgreSQL, and sampler then stays null.
                probe.postmaster = await PostmasterAsync(connection);
                probe.databaseTicks = TreeTicks(probe.postmaster);
                probe.stats = await StatsAsync(connection);
                // Not awaited: it runs beside the phase until StopAsync cancels and awaits it.
                probe.sampler = SampleAsync(connection, probe.stopSampling.Token);
            }
            return probe;
        }

        public async Task<(double ClientCores, double ServerCores, double? DatabaseCores, double MachineBusy, double? Commits, double? Rollbacks, double? WalSyncs, string? Waits)> StopAsync()
        {
            // Read once, so that all figures share the same divisor.
            var seconds = clock.Elapsed.TotalSeconds;
            string? waits = null;
            if (sampler is not null)
            {
                stopSampling.Cancel();
                // Waiting here makes the tally complete before it is read; it is not thread-safe.
                var tally = await sampler;
                // The number of samples sits in the same tally and must come out before the states
                // are ranked. 1500 sightings of a state in 600 samples mean 2.5 connections on
                // average.
                var samples = Math.Max(1, tally.GetValueOrDefault(SampleCount));
                tally.Remove(SampleCount);
                waits = string.Join(", ", tally.OrderByDescending(t => t.Value).Take(5)
                    .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {(double)t.Value / samples:0.0}")));
            }
            // CPU seconds per second of wall time: 12 s of CPU in a phase of 6 s are 2.0 cores.
            var clientCores = (Process.GetCurrentProcess().TotalProcessorTime - client).TotalSeconds / seconds;
            var serverCores = servers.Select((s, i) => (s.CpuTime - server[i]).TotalSeconds).Sum() / seconds;
            var (busy, total) = MachineTicks();
            // Where MachineTicks returns zeros the total does not grow, and the share is reported
            // as 0.
            var machineBusy = total > machine.Total ? (double)(busy - machine.Busy) / (total - machine.Total) : 0;
            if (connection is null) return (clientCores, serverCores, null, machineBusy, null, null, null, null);
            // 1800 ticks are 18 s of CPU, or 3.0 cores over 6 s. An unknown main process gives
            // null, not 0.
            var databaseCores = postmaster > 0 ? (TreeTicks(postmaster) - databaseTicks) / 100.0 / seconds : (double?)null;
            var now = await StatsAsync(connection);
            return (clientCores, serverCores, databaseCores, machineBusy,
                (now.Commits - stats.Commits) / seconds, (now.Rollbacks - stats.Rollbacks) / seconds, (now.WalSyncs - stats.WalSyncs) / seconds, waits);
        }

        /// <summary>Tallies the state of the bench database's connections every 10 ms until stopped.</summary>
        private static async Task<Dictionary<string, long>> SampleAsync(string connection, CancellationToken stop)
        {
            var tally = new Dictionary<string, long>(StringComparer.Ordinal);
            await using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ToString());
            // The stop token is used only for the pause below, so stopping never breaks off a
            // query halfway.
            await conn.OpenAsync(CancellationToken.None);
            // Leaves out the sampler's own connection and the database's background processes.
            await using var cmd = new NpgsqlCommand("""
                SELECT state, wait_event_type, wait_event FROM pg_stat_activity
                WHERE datname = current_database() AND pid <> pg_backend_pid() AND backend_type = 'client backend';
                """, conn);
            while (!stop.IsCancellationRequested)
            {
                // Counted even when no connection is found, so that empty moments lower the
                // averages.
                tally[SampleCount] = tally.GetValueOrDefault(SampleCount) + 1;
                // The inner scope closes the reader before the pause, since the command cannot run
                // again while it is open.
                await using (var r = await cmd.ExecuteReaderAsync(CancellationToken.None))
                {
                    while (await r.ReadAsync(CancellationToken.None))
                    {
                        // A null wait event type means that the connection is not waiting, which
                        // Describe turns into "on CPU" for an active one.
                        var key = Describe(r.IsDBNull(0) ? "" : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2));
                        tally[key] = tally.GetValueOrDefault(key) + 1;
                    }
                }
                try
                {
                    await Task.Delay(10, stop);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
            return tally;
        }

        /// <summary>
        /// Key of the sample counter within the tally; it must never equal a text that Describe
        /// returns.
        /// </summary>
        private const string SampleCount = "";

        /// <summary>
        /// To the database the bench's server process is the client, so ClientRead means waiting
        /// for that server. Combinations not listed keep their raw names, for example "active:
        /// Lock/transactionid".
        /// </summary>
        private static string Describe(string state, string? type, string? wait) => (state, type, wait) switch
        {
            ("idle", "Client", "ClientRead") => "idle in the pool",
            ("idle in transaction", "Client", "ClientRead") => "in transaction, waiting for the server",
            ("active", null, _) => "on CPU",
            (_, "Client", "ClientWrite") => "sending to the server",
            _ => $"{state}: {type}/{wait}",
        };

        /// <summary>
        /// PostgreSQL's main process forks each backend, so the parent of this connection's backend
        /// is that process. The lookup goes through /proc and therefore needs the database on this
        /// Linux machine; otherwise it gives 0.
        /// </summary>
        private static async Task<int> PostmasterAsync(string connection)
        {
            await using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ToString());
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT pg_backend_pid();", conn);
            var backend = (int)(await cmd.ExecuteScalarAsync())!;
            return Stat(backend) is { } s ? s.Parent : 0;
        }

        /// <summary>
        /// Running totals, so callers subtract two readings. Commits and rollbacks are those of the
        /// bench database, while the WAL syncs cover the whole PostgreSQL server.
        /// </summary>
        private static async Task<(long Commits, long Rollbacks, long WalSyncs)> StatsAsync(string connection)
        {
            await using var conn = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ToString());
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand("""
                SELECT xact_commit, xact_rollback, (SELECT wal_sync FROM pg_stat_wal)
                FROM pg_stat_database WHERE datname = current_database();
                """, conn);
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            return (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
        }

        /// <summary>CPU ticks (1/100 s) of a process and its children, as /proc shows them; 0 elsewhere.</summary>
        private static long TreeTicks(int root)
        {
            if (!OperatingSystem.IsLinux()) return 0;
            long ticks = 0;
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                // Counts the root and its direct children, not deeper levels. A process that ends
                // during the scan gives null and is passed over.
                if (Stat(pid) is { } s && (pid == root || s.Parent == root)) ticks += s.Ticks;
            }
            return ticks;
        }

        private static (int Parent, long Ticks)? Stat(int pid)
        {
            try
            {
                var text = File.ReadAllText($"/proc/{pid}/stat");
                // The fields after the command name, which is in parentheses and may hold spaces.
                var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                // Counted from the state at index 0, the parent is at 1 and user and system time
                // at 11 and 12. For "42 (my app) S 7 ..." the split begins at S and the parent is
                // 7.
                return (int.Parse(f[1], CultureInfo.InvariantCulture),
                    long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // Processes come and go while /proc is read, so a missing or unreadable one is an
                // ordinary case.
                return null;
            }
        }

        private static (long Busy, long Total) MachineTicks()
        {
            if (!OperatingSystem.IsLinux()) return (0, 0);
            // The first line sums all cores; Skip drops its "cpu" label.
            var f = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            // Waiting for I/O counts as idle.
            long idle = f[3] + f[4];
            // The guest times after the first eight fields are already part of user and nice time,
            // so adding them would count them twice.
            long total = f.Take(8).Sum();
            return (total - idle, total);
        }
    }

    /// <summary>The server program as a process of its own on a free loopback port; its output is kept for a failure.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// The last lines of both streams, filled from reader callbacks and read by Failed, hence
        /// the lock around each use.
        /// </summary>
        private readonly Queue<string> output = new();

        private ServerProcess(Process process, string baseUrl)
        {
            this.process = process;
            BaseUrl = baseUrl;
            // Handlers are attached before reading begins, so no line is missed. Reading all the
            // time also keeps the child from blocking on a full pipe.
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string BaseUrl { get; }

        public TimeSpan CpuTime
        {
            get
            {
                // Process caches its figures; without the refresh a later reading could repeat an
                // old one.
                process.Refresh();
                return process.TotalProcessorTime;
            }
        }

        /// <summary>Starts a server on SQLite in <paramref name="folder"/>, or on PostgreSQL when a connection is given.</summary>
        public static ServerProcess Start(string folder, string? postgres, string sessionKey)
        {
            // Must exist before the start, because it is the child's working directory.
            Directory.CreateDirectory(folder);
            var baseUrl = $"http://127.0.0.1:{FreePort()}";
            // Runs this same assembly through dotnet with the verb and URL that the program checks
            // before it looks for benchmarks. Redirected output and a changed environment both
            // require UseShellExecute to be off.
            var info = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { typeof(ServerCloudSaveBench).Assembly.Location, ServeVerb, baseUrl },
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var env = info.Environment;
            // The server program's own collector; this bench process keeps the workstation one.
            env["DOTNET_gcServer"] = "1";
            env[ChildDatabaseVariable] = Path.Combine(folder, "bench.db");
            env[ChildSessionKeyVariable] = sessionKey;
            // Set even without PostgreSQL, so that a value inherited from the parent's environment
            // cannot switch the child's storage.
            env[ChildPostgresVariable] = postgres ?? "";
            return new ServerProcess(Process.Start(info)!, baseUrl);
        }

        private void Keep(string? line)
        {
            // A null line marks the end of the stream.
            if (line is null) return;
            lock (output)
            {
                output.Enqueue(line);
                // Keeps the newest 20 lines: the 21st pushes out the oldest.
                if (output.Count > 20) output.Dequeue();
            }
        }

        /// <summary>
        /// Asks every 100 ms for up to 60 s, with 2 s for each attempt, because a child needs time
        /// to start before it listens.
        /// </summary>
        public async Task WaitHealthyAsync()
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                // Checked before each attempt, so a child that failed to start is reported at once
                // with its output and not after the full minute.
                if (process.HasExited) throw Failed($"exited with {process.ExitCode}");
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
            throw Failed("did not answer /health within 60 s");
        }

        private InvalidOperationException Failed(string what)
        {
            lock (output) return new InvalidOperationException($"The server process {what}: " + string.Join(Environment.NewLine, output));
        }

        /// <summary>
        /// Waits for the end after the kill, so that files and connections are released before
        /// RunConfigAsync drops the database and deletes the folder.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }

        private static int FreePort()
        {
            // Port 0 lets the system choose a free one. The listener closes on return, because the
            // child must bind the same port itself.
            using var socket = new TcpListener(IPAddress.Loopback, 0);
            socket.Start();
            return ((IPEndPoint)socket.LocalEndpoint).Port;
        }
    }
}
