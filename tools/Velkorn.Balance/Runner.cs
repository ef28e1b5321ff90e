/*
 * Plays the battles in child processes of this same program. RunAsync has Plan cut the work into
 * batches and runs RunBatchAsync on several at once; each starts one worker, reads a JSON result
 * per line from its standard output and takes each non-empty line on its error stream as a
 * problem. Results and problems meet in two concurrent collections, so their order changes from
 * run to run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spectre.Console;

namespace Velkorn.Balance;

/// <summary>
/// The parent process: splits the maps, strategies and seeds into batches, runs each batch in a
/// worker process (at most one per core at once), shows the battles done as a progress bar and
/// gathers the workers' result lines.
/// </summary>
public static class Runner
{
    public sealed record Batch(MapId Map, string Strategy, int FirstSeed, int Seeds, int Level);

    public static List<Batch> Plan(Options o)
    {
        // Aims at about three batches per job overall. With 2 pairs, 8 jobs and 100 seeds that is
        // 12 batches per pair of 9 seeds each, the last holding the 1 seed left over. Options
        // guarantees at least one pair and one seed, which the division and the clamp need.
        var pairs = o.Maps.Count * o.Strategies.Count;
        // Enough batches to keep every core busy to the end, few enough that start-up stays small.
        var perPair = Math.Clamp((int)Math.Ceiling(3.0 * o.Jobs / pairs), 1, o.Seeds);
        var size = (int)Math.Ceiling(o.Seeds / (double)perPair);
        var batches = new List<Batch>();
        foreach (var map in o.Maps)
            foreach (var strategy in o.Strategies)
                for (var s = 0; s < o.Seeds; s += size)
                    batches.Add(new Batch(map, strategy, o.FirstSeed + s, Math.Min(size, o.Seeds - s), o.Levels.LevelOn(map)));
        // The long main maps first, so no long batch is left alone at the end.
        return batches.OrderByDescending(b => b.Map.Kind == TypeMap.MainGame ? b.Map.Main : 0).ToList();
    }

    public static async Task<(List<BattleResult> results, List<string> problems)> RunAsync(Options o)
    {
        var batches = Plan(o);
        var extra = o.Content != null ? new[] { "--content", o.Content } : [];
        var results = new ConcurrentBag<BattleResult>();
        var problems = new ConcurrentQueue<string>();
        var total = batches.Sum(b => b.Seeds);
        await AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .StartAsync(async ctx =>
            {
                // The bar counts battles, not batches, so it moves with each result line.
                var bar = ctx.AddTask($"{total} battles on {o.Jobs} cores", maxValue: total);
                await Parallel.ForEachAsync(batches, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs }, async (batch, token) =>
                {
                    await RunBatchAsync(batch, extra, r =>
                    {
                        results.Add(r);
                        bar.Increment(1);
                    }, problems.Enqueue, token);
                });
            });
        return (results.ToList(), problems.ToList());
    }

    private static async Task RunBatchAsync(Batch batch, string[] extra, Action<BattleResult> done, Action<string> problem, CancellationToken token)
    {
        // SelfStart may already have put the assembly path first in the list, so the worker's own
        // arguments must be added after it.
        var start = SelfStart();
        foreach (var a in new[]
        {
            "--worker", "--map", batch.Map.ToString(), "--strategy", batch.Strategy,
            "--first-seed", batch.FirstSeed.ToString(CultureInfo.InvariantCulture),
            "--seeds", batch.Seeds.ToString(CultureInfo.InvariantCulture),
            "--level", batch.Level.ToString(CultureInfo.InvariantCulture),
        }.Concat(extra)) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("a worker process did not start");
        // Read alongside standard output: if nobody emptied the error stream, a worker could block
        // on a full pipe while this loop waits for its next line.
        var errors = ReadErrorsAsync(process.StandardError, batch, problem);
        var seen = 0;
        while (await process.StandardOutput.ReadLineAsync(token) is { } line)
        {
            BattleResult? r = null;
            try
            {
                r = JsonSerializer.Deserialize<BattleResult>(line, Worker.Json);
            }
            catch (JsonException)
            {
            }
            // Covers both a line that is not valid JSON and the JSON word null. Such a line is not
            // counted as a battle, so it also shows up in the count check at the end.
            if (r == null)
            {
                problem($"{Name(batch)}: an unreadable result line: {line}");
                continue;
            }
            // A battle that reports an error is noted as a problem but still counted and passed on
            // to the report.
            if (r.Error != null) problem($"{r.Map} {r.Strategy} seed {r.Seed}: {r.Error}");
            seen++;
            done(r);
        }
        await process.WaitForExitAsync(token);
        // Waits for the last error lines, so that the problems are complete before the process
        // object is disposed.
        await errors;
        // Catches a worker that stopped early even if it exited with 0, by comparing the battles
        // read with those asked for.
        if (process.ExitCode != 0 || seen != batch.Seeds)
            problem($"{Name(batch)}: the worker exited {process.ExitCode} after {seen} of {batch.Seeds} battles");
    }

    private static async Task ReadErrorsAsync(StreamReader errors, Batch batch, Action<string> problem)
    {
        while (await errors.ReadLineAsync() is { } line)
            if (line.Length > 0) problem($"{Name(batch)}: {line}");
    }

    /// <summary>
    /// The last seed is included: 9 seeds from 101 on read "101-109".
    /// </summary>
    private static string Name(Batch b) => $"{b.Map} {b.Strategy} seeds {b.FirstSeed}-{b.FirstSeed + b.Seeds - 1}";

    /// <summary>This program again: the app host, or the runtime with this assembly.</summary>
    private static ProcessStartInfo SelfStart()
    {
        var path = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is unknown");
        // Redirecting the streams requires UseShellExecute to be off.
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started through the dotnet command, the process path is the runtime itself, which needs
        // the assembly as its first argument.
        if (Path.GetFileNameWithoutExtension(path) == "dotnet") start.ArgumentList.Add(typeof(Runner).Assembly.Location);
        return start;
    }
}
