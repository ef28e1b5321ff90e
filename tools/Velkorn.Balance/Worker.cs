using System.Text.Json;

namespace Velkorn.Balance;

/// <summary>
/// One worker process: plays one map with one strategy over a run of seeds, one battle after
/// another (the engine keeps one world per process), each with a fresh data folder of its own
/// under a temporary folder, and writes each outcome to its output as one JSON line.
/// </summary>
public static class Worker
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static int Run(Options o)
    {
        var map = o.Maps[0];
        if (o.Content != null) BattleRun.UseContent(o.Content);
        var root = Directory.CreateTempSubdirectory("velkorn-balance-").FullName;
        try
        {
            for (var seed = o.FirstSeed; seed < o.FirstSeed + o.Seeds; seed++)
            {
                BattleResult result;
                try
                {
                    result = BattleRun.Play(map, Strategy.Create(o.Strategies[0]), seed, o.Level, Path.Combine(root, seed.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // One broken battle is reported and counted; the batch goes on.
                    result = new BattleResult(map.ToString(), o.Strategies[0], seed, false, 0, 0, 0, 0, 0f, e.GetType().Name + ": " + e.Message);
                }
                Console.Out.WriteLine(JsonSerializer.Serialize(result, Json));
                Console.Out.Flush();
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return 0;
    }
}
