using System.Diagnostics;
using System.Globalization;
using Velkorn.Desktop;
using Velkorn.Engine;
using Velkorn.Engine.Raylib;
using Velkorn.Online;

namespace Velkorn.Bench;

/// <summary>
/// Cold start, each run a fresh process: from the process's start to the first interactive
/// frame of the menu ("Tutorial" 1, silent sign-in, embedded server included), beside a process
/// that only opens an empty window and draws one frame, in the same run. Needs a display
/// (xvfb-run). Goal: the menu at most 1 s after the empty window.
/// <para>
/// It measures the build it runs from. run.sh runs a ReadyToRun publish; to measure that, publish
/// the bench the same way: <c>dotnet publish bench/Velkorn.Bench -c Release --use-current-runtime
/// -p:PublishReadyToRun=true -o DIR</c>, then <c>dotnet DIR/Velkorn.Bench.dll cold-start</c>.
/// </para>
/// </summary>
public sealed class ColdStartBench : IBenchmark
{
    private const int Runs = 5;
    public const string ChildVerb = "coldstart-child";

    public string Name => "cold-start";

    public void Run(TextWriter report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velkorn-bench-" + Guid.NewGuid().ToString("N"), "data");
        try
        {
            // One run signs in through the consent view and finishes the tutorial, as a returning player has.
            Child("seed", folder);
            var empty = new List<double>();
            var menu = new List<double>();
            var timeline = new List<(string Name, List<double> Ms)>();
            for (var i = 0; i < Runs; i++)
            {
                empty.Add(Child("empty", folder).Ms);
                var (ms, marks) = Child("menu", folder);
                menu.Add(ms);
                foreach (var (name, at) in marks)
                {
                    var row = timeline.FindIndex(r => r.Name == name);
                    if (row < 0) timeline.Add((name, [at]));
                    else timeline[row].Ms.Add(at);
                }
            }
            var e = Median(empty);
            var m = Median(menu);
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"empty window: median {e:F0} ms (runs {string.Join(", ", empty.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))})"));
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"menu:         median {m:F0} ms (runs {string.Join(", ", menu.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))})"));
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"menu - empty window: {m - e:F0} ms (goal at most 1000 ms) {(m - e <= 1000 ? "ok" : "OVER")}"));
            report.WriteLine("menu start, median ms since the process started:");
            foreach (var (name, at) in timeline)
                report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Median(at),6:F0}  {name}"));
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static (double Ms, List<(string Name, double Ms)> Marks) Child(string mode, string folder)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var entry = typeof(ColdStartBench).Assembly.Location;
        // Run as "dotnet Velkorn.Bench.dll": the child needs the assembly named too.
        if (Path.GetFileName(Environment.ProcessPath!).StartsWith("dotnet", StringComparison.Ordinal))
            start.ArgumentList.Add(entry);
        foreach (var a in new[] { ChildVerb, mode, folder }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"cold-start child '{mode}' did not finish");
        }
        var lines = output.GetAwaiter().GetResult().Split('\n');
        var line = lines.LastOrDefault(l => l.StartsWith("ms=", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line == null)
            throw new InvalidOperationException($"cold-start child '{mode}' failed ({process.ExitCode}): {errors.GetAwaiter().GetResult()}");
        var marks = lines.Where(l => l.StartsWith("mark=", StringComparison.Ordinal))
            .Select(l => l[5..].Split('=', 2))
            .Select(p => (p[1].TrimEnd('\r'), double.Parse(p[0], CultureInfo.InvariantCulture)))
            .ToList();
        return (double.Parse(line[3..], CultureInfo.InvariantCulture), marks);
    }

    /// <summary>
    /// One measured process: "empty", "menu", or "seed" (the first run of a player). The menu runs
    /// the program itself on the data folder and is timed at the menu's first frame shown.
    /// </summary>
    public static int RunChild(string mode, string folder)
    {
        if (mode == "empty")
        {
            Engine.Debug.Sink = (level, text) => { if (level >= LogLevel.Error) Console.Error.WriteLine(text); };
            using var bare = new DesktopHost();
            bare.OpenWindow();
            bare.Run(1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ms={StartupMarks.Now:F1}"));
            return 0;
        }

        Directory.CreateDirectory(folder);
        var seed = mode == "seed";
        Desktop.Program.FirstSceneLoaded = host =>
        {
            var probe = new GameObject("ColdStartProbe");
            GameObject.DontDestroyOnLoad(probe);
            probe.AddComponent(new Probe { host = host, seed = seed });
        };
        var code = Desktop.Program.Main([DataFolder.Option, folder]);
        if (code != Desktop.Program.ExitOk) return code;
        var marks = StartupMarks.All;
        foreach (var (name, ms) in marks)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mark={ms:F1}={name}"));
        if (seed)
        {
            Console.WriteLine("ms=0");
            return 0;
        }
        var menu = marks.FirstOrDefault(m => m.Name == "first frame shown: " + Loading.MenuScene);
        if (menu.Name == null)
        {
            Console.Error.WriteLine("the menu was never shown");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ms={menu.Ms:F1}"));
        return 0;
    }

    /// <summary>Closes the window on the menu's first frame; when seeding, accepts the terms and finishes the tutorial.</summary>
    private sealed class Probe : Behaviour
    {
        public DesktopHost? host;
        public bool seed;

        public override void Update()
        {
            if (seed)
            {
                if (LoginGateway.instance is { IsShown: true, isBusy: false } view)
                {
                    if (!view.agreementAccepted) view.OnToggleAgreement();
                    view.OnClickSignIn();
                }
                if (SceneManager.activeSceneName == Loading.TutorialScene && !SceneManager.IsLoading)
                {
                    Prefs.SetInt(KeySave.Tutorial, 1);
                    Prefs.Save();
                    host!.RequestClose();
                }
                return;
            }
            if (SceneManager.activeSceneName == Loading.MenuScene && !SceneManager.IsLoading) host!.RequestClose();
        }
    }
}
