/*
 * Runs the simulator as parent or as worker, depending on --worker. The parent has Runner play the
 * battles, then prints and writes the report, even when there were problems. The exit code is 2
 * for a bad command line and 1 for problems or a missed target.
 */
using Spectre.Console;
using Velkorn.Balance;

Options o;
try
{
    if (args.Contains("--help"))
    {
        Console.WriteLine(Options.Usage);
        return 0;
    }
    o = Options.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"velkorn-balance: {e.Message}");
    Console.Error.WriteLine("run with --help to see the options");
    return 2;
}

// Comes before anything is printed, since the parent reads a worker's standard output as result
// lines.
if (o.Worker) return Worker.Run(o);

var title = $"{o.Seeds} seeds per map and strategy; {o.Levels.Describe()}";
var (results, problems) = await Runner.RunAsync(o);
var report = new Report(results, o);
AnsiConsole.WriteLine(title);
AnsiConsole.Write(report.ConsoleTable());

Directory.CreateDirectory(o.Out);
var md = Path.Combine(o.Out, "balance.md");
var png = Path.Combine(o.Out, "balance.png");
File.WriteAllText(md, report.Markdown(title));
report.Chart(png, title);
AnsiConsole.WriteLine($"written {md} and {png}");

var failed = false;
if (problems.Count > 0)
{
    failed = true;
    Console.Error.WriteLine($"{problems.Count} problem(s):");
    foreach (var p in problems.GroupBy(p => p).OrderByDescending(g => g.Count()).Take(20))
        Console.Error.WriteLine(p.Count() > 1 ? $"  {p.Key} (x{p.Count()})" : $"  {p.Key}");
}
if (o.Check)
{
    foreach (var (target, rate, holds) in report.CheckTargets())
    {
        AnsiConsole.WriteLine($"{(holds ? "ok  " : "MISS")} {target.Describe()}: {rate:0} %");
        failed |= !holds;
    }
}
return failed ? 1 : 0;
