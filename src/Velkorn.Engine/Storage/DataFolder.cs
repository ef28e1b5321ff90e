namespace Velkorn.Engine;

/// <summary>The data folder cannot be used; the message says why in plain words.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Where the game keeps the player's data: "--data-dir PATH" (or "--data-dir=PATH") if given,
/// otherwise "VelkornGears" in the platform's per-user data folder ($XDG_DATA_HOME or
/// ~/.local/share on Linux, the roaming application data folder on Windows, the application
/// support folder on macOS).
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "VelkornGears";
    public const string Option = "--data-dir";

    /// <summary>Resolves the data folder from the command line, creates it and checks that it can be written; returns its full path.</summary>
    /// <exception cref="ArgumentException">"--data-dir" is given without a path.</exception>
    /// <exception cref="DataFolderException">The folder cannot be made or written.</exception>
    public static string Resolve(string[] args)
    {
        var platform = OperatingSystem.IsLinux() ? HostPlatform.Linux
            : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
            : HostPlatform.Other;
        var folder = ResolvePath(args, Environment.GetEnvironmentVariable, platform,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        Prepare(folder);
        return folder;
    }

    /// <summary>
    /// Creates the folder when it is missing, then writes and removes a small file in it, so a
    /// folder that cannot be written is refused before the game starts rather than at its first save.
    /// </summary>
    /// <exception cref="DataFolderException">The folder cannot be made or written.</exception>
    public static void Prepare(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (FileOnPath(full) is { } file) throw new DataFolderException($"{file} is a file, not a folder");
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"{full} cannot be created{Reason(e)}", e);
        }
        var probe = Path.Combine(full, $".write-probe-{Guid.NewGuid():N}");
        try
        {
            // Unbuffered, so the byte reaches the file system here (a full disk says so now).
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.DeleteOnClose);
            stream.WriteByte(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"{full} cannot be written{Reason(e)}", e);
        }
    }

    /// <summary>The path itself or the nearest of its parents that exists, when that is a file.</summary>
    private static string? FileOnPath(string full)
    {
        for (var path = full; path != null; path = Path.GetDirectoryName(path))
        {
            if (Directory.Exists(path)) return null;
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static string Reason(Exception e) => e is UnauthorizedAccessException ? " (permission denied)" : "";

    /// <summary>
    /// The per-installation key file of <see cref="ProtectedStore"/>: a sibling of the data folder
    /// named after it ("…/VelkornGears.key" beside "…/VelkornGears"), so that copying, backing up
    /// or syncing the data folder does not carry the key along with what it protects.
    /// </summary>
    public static string KeyFilePath(string dataFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        var parent = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        // A data folder at a file-system root has no sibling; the key then lives inside it.
        return parent is null || name.Length == 0
            ? Path.Combine(full, AppFolderName + ".key")
            : Path.Combine(parent, name + ".key");
    }

    internal enum HostPlatform { Linux, MacOS, Other }

    internal static string ResolvePath(string[] args, Func<string, string?> environment, HostPlatform platform,
        string userProfile, string applicationData)
    {
        ArgumentNullException.ThrowIfNull(args);
        for (var i = 0; i < args.Length; i++)
        {
            string? value = null;
            if (args[i] == Option)
            {
                if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{Option} needs a folder path, as in {Option} PATH");
                value = args[i + 1];
            }
            else if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                value = args[i][(Option.Length + 1)..];
                if (value.Length == 0) throw new ArgumentException($"{Option} needs a folder path, as in {Option} PATH");
            }
            if (value is not null) return Path.GetFullPath(value);
        }

        string baseFolder;
        if (platform == HostPlatform.Linux)
        {
            // XDG: a relative $XDG_DATA_HOME is invalid and must be ignored.
            var xdg = environment("XDG_DATA_HOME");
            baseFolder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
                : string.IsNullOrEmpty(userProfile) ? ""
                : Path.Combine(userProfile, ".local", "share");
        }
        else if (platform == HostPlatform.MacOS)
        {
            baseFolder = string.IsNullOrEmpty(userProfile) ? "" : Path.Combine(userProfile, "Library", "Application Support");
        }
        else
        {
            baseFolder = applicationData;
        }
        if (string.IsNullOrEmpty(baseFolder))
            throw new InvalidOperationException($"no per-user data folder on this system; start with {Option} PATH");
        return Path.GetFullPath(Path.Combine(baseFolder, AppFolderName));
    }
}
