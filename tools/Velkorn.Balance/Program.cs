using System.Diagnostics;
using Velkorn.Balance;

// Quick probe: one battle per strategy on a map.
var map = MapId.Parse(args.Length > 0 ? args[0] : "main1");
var plan = new LevelPlan();
foreach (var name in Strategy.Names)
{
    var watch = Stopwatch.StartNew();
    var dir = Directory.CreateTempSubdirectory("velkorn-balance-").FullName;
    var r = BattleRun.Play(map, Strategy.Create(name), 1, plan.LevelOn(map), dir);
    Directory.Delete(dir, true);
    Console.WriteLine($"{r} in {watch.Elapsed.TotalSeconds:0.0}s");
}
