using System.Runtime.InteropServices;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.Raylib;

namespace Velkorn.Desktop;

/// <summary>
/// Starts the game: reads the command line, opens the player's data folder, lets the game
/// register its scenes, then runs them in a window (or headless). Exit codes: 0 done,
/// 1 the run failed, 2 the command line or a path given on it is unusable.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>The scenes the game may open with, in order of preference; the engine demo when it registers none.</summary>
    public static readonly string[] FirstGameScenes = ["Loading", "Menu"];

    private static DesktopOnline Online = null!;

    /// <summary>Runs once the first scene is loaded in the window, before its first frame (the start-up benchmark).</summary>
    internal static Action<DesktopHost>? FirstSceneLoaded { get; set; }

    public static int Main(string[] args)
    {
        StartupMarks.Mark("main entered");
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            return Fail(ExitUsage, e.Message, hint: "run with --help to see the options");
        }
        if (options.Help)
        {
            RegisterScenes(args);
            Console.WriteLine(LaunchOptions.Usage);
            Console.WriteLine();
            Console.WriteLine($"Scenes: {SceneList()}");
            return ExitOk;
        }

        string dataFolder;
        try
        {
            // The folder the options read, in whichever form it was given ("--data-dir:PATH" too).
            dataFolder = DataFolder.Resolve(options.DataDir is { } dir ? [DataFolder.Option, dir] : []);
        }
        catch (Exception e) when (e is DataFolderException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return Fail(ExitUsage, $"cannot use the data folder: {e.Message}", hint: $"keep the data elsewhere with {DataFolder.Option} PATH");
        }

        using var log = new ProgramLog(dataFolder, options.Verbose);
        Debug.Log($"Program: started ({string.Join(' ', args)}), data in {dataFolder}");

        string? screenshot = null;
        if (options.ScreenshotPath != null)
        {
            if (!TryPrepareOutput(options.ScreenshotPath, out screenshot, out var why))
                return Fail(ExitUsage, $"cannot write the screenshot: {why}");
        }

        DevFlags.Enabled = options.Dev;
        DevFlags.Autoplay = options.Dev && options.Autoplay;
        DevFlags.End = options.Dev ? options.End : null;
        DevFlags.Board = options.Dev ? options.Board : null;
        using var folderLock = DataFolderLock.TryAcquire(dataFolder, out var busy);
        if (folderLock == null) return Fail(ExitFailed, busy);
        // Before anything reads a sealed value (the session token, the installation identity).
        ProtectedStore.Log = m => Debug.LogWarning(m);
        ProtectedStore.Configure(DataFolder.KeyFilePath(dataFolder));
        StartupMarks.Mark("data folder open");
        try
        {
            Online = DesktopOnline.Begin(dataFolder);
        }
        catch (InvalidOperationException e)
        {
            return Fail(ExitUsage, e.Message);
        }
        var prefs = new FilePrefsPersistence(dataFolder, log: m => Debug.LogWarning(m));
        int result;
        try
        {
            result = options.Headless
                ? RunHeadless(options, prefs, args)
                : RunWindow(options, prefs, args, screenshot);
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith(DesktopOnline.StartFailedPrefix, StringComparison.Ordinal))
        {
            result = Fail(ExitFailed, e.Message);
        }
        finally
        {
            prefs.Dispose();   // writes what is still pending
            // The embedded server stops after the game has quit and saved.
            Online.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        // A run that lost the player's progress has failed, however well it played.
        if (prefs.LastWriteError is { } writeError)
        {
            Fail(ExitFailed, $"the player's data could not be saved in {dataFolder}: {writeError}");
            if (result == ExitOk) result = ExitFailed;
        }
        return result;
    }

    private static int RunHeadless(LaunchOptions options, FilePrefsPersistence prefs, string[] args)
    {
        using var host = new HeadlessHost(prefs: prefs, captureLogs: false);
        if (ChooseFirstScene(options, args) is not { } scene) return ExitUsage;
        Online.Connect();
        SceneManager.LoadSceneNow(scene);
        var errors = 0;
        for (var i = 0; i < options.Frames!.Value; i++)
        {
            try
            {
                host.Step();
            }
            catch (BehaviourException)
            {
                // Already logged with its stack; the run goes on as a window would.
                errors++;
            }
        }
        Shutdown(host);
        if (errors > 0) return Fail(ExitFailed, $"{errors} of {options.Frames} frames had errors (see above)");
        return ExitOk;
    }

    private static int RunWindow(LaunchOptions options, FilePrefsPersistence prefs, string[] args, string? screenshot)
    {
        using var host = new DesktopHost(prefs);
        if (ChooseFirstScene(options, args) is not { } scene) return ExitUsage;
        StartupMarks.Mark("window opening");
        try
        {
            if (options.Window is var (width, height)) host.OpenWindow(width, height);
            else host.OpenWindow();
        }
        catch (WindowUnavailableException e)
        {
            return Fail(ExitFailed, e.Message);
        }
        StartupMarks.Mark("window open");
        // The scene wakes with the window, the sound device and the game server already there.
        Online.Connect();
        StartupMarks.Mark("server connected");
        SceneManager.LoadSceneNow(scene);
        FirstSceneLoaded?.Invoke(host);

        // A terminal's Ctrl+C or a stop signal closes the window the same way its button does.
        using var interrupt = OnSignal(PosixSignal.SIGINT, host);
        using var terminate = OnSignal(PosixSignal.SIGTERM, host);

        int result;
        try
        {
            // A screenshot is of frame N at N/60 s of game time, however loaded the machine is.
            host.Run(options.FramesToRun, screenshot, fixedStep: screenshot != null);
            if (screenshot != null) Debug.Log($"Program: screenshot written to {screenshot}");
            result = ExitOk;
        }
        catch (IOException e)
        {
            result = Fail(ExitFailed, e.Message);
        }
        Shutdown(host);
        return result;
    }

    /// <summary>Registers every scene and picks the first: the one asked for, the game's first, or the engine demo.</summary>
    private static string? ChooseFirstScene(LaunchOptions options, string[] args)
    {
        RegisterScenes(args);
        var scene = options.Scene ?? FirstGameScenes.FirstOrDefault(SceneManager.IsRegistered) ?? DemoScene.Name;
        if (!SceneManager.IsRegistered(scene))
        {
            Fail(ExitUsage, $"there is no scene named '{scene}' (scenes: {SceneList()})");
            return null;
        }
        return scene;
    }

    private static void RegisterScenes(string[] args)
    {
        GameEntry.Register(args);
        if (!SceneManager.IsRegistered(DemoScene.Name)) SceneManager.Register(DemoScene.Name, DemoScene.Build);
    }

    private static string SceneList() => string.Join(", ", SceneManager.RegisteredScenes.Order(StringComparer.Ordinal));

    private static PosixSignalRegistration? OnSignal(PosixSignal signal, DesktopHost host)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, c =>
            {
                c.Cancel = true;
                host.RequestClose();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Tells the game it quits, then makes sure the player's data is on disk.</summary>
    private static void Shutdown(EngineHost host)
    {
        host.Quit();
        Prefs.Save();
        Prefs.WaitForWrites();
    }

    /// <summary>Checks before anything starts that the file can be written, without harming one already there.</summary>
    internal static bool TryPrepareOutput(string path, out string fullPath, out string why)
    {
        fullPath = "";
        why = "";
        try
        {
            fullPath = Path.GetFullPath(path);
            if (Directory.Exists(fullPath))
            {
                why = $"{fullPath} is a folder";
                return false;
            }
            var folder = Path.GetDirectoryName(fullPath)!;
            Directory.CreateDirectory(folder);
            var existed = File.Exists(fullPath);
            using (new FileStream(fullPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(fullPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = $"{(fullPath.Length > 0 ? fullPath : path)}: {e.Message}";
            return false;
        }
    }

    private static int Fail(int code, string message, string? hint = null)
    {
        Console.Error.WriteLine($"Velkorn: {message}");
        if (hint != null) Console.Error.WriteLine($"Velkorn: {hint}");
        return code;
    }
}
