using System.Reflection;
using Velkorn.Bench;

// Runs the benchmarks named on the command line (all of them when none is named).
if (args is [ColdStartBench.ChildVerb, var childMode, var childFolder]) return ColdStartBench.RunChild(childMode, childFolder);
if (args is [ServerCloudSaveBench.ServeVerb, var serveUrl]) return ServerCloudSaveBench.Serve(serveUrl);

var all = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Contains("--list"))
{
    foreach (var b in all) Console.WriteLine(b.Name);
    return 0;
}

var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine("No benchmark of that name. Known: " + string.Join(", ", all.Select(b => b.Name)));
    return 2;
}

foreach (var bench in chosen)
{
    Console.WriteLine($"== {bench.Name}");
    bench.Run(Console.Out);
}
// A check that fails (Draw --check-hidden) sets the exit code.
return Environment.ExitCode;
