/*
 * Checks how the data folder is chosen from arguments, environment and platform, and how it is
 * prepared for use. ResolvePath is tested as a pure path calculation with made-up homes, while
 * Resolve works on real folders under a TempFolder, creating them and probing that they can be
 * written.
 */
using static Velkorn.Engine.DataFolder;

namespace Velkorn.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    private const string Home = "/home/ada";
    private const string AppData = "/appdata/roaming";

    /// <summary>
    /// The option wins over the environment in both its forms, "--data-dir X" and "--data-dir=X".
    /// XDG_DATA_HOME counts only on Linux and only when absolute, so "relative/xdg" falls back to
    /// the home folder and "Other" uses the application data folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/srv/save" }, null, "Linux", "/srv/save")]
    [InlineData(new[] { "--headless", "--data-dir=/srv/save", "--frames", "5" }, null, "Linux", "/srv/save")]
    [InlineData(new[] { "--data-dir", "/srv/save" }, "/xdg", "Other", "/srv/save")]
    [InlineData(new string[0], null, "Linux", "/home/ada/.local/share/VelkornGears")]
    [InlineData(new string[0], "/xdg/data", "Linux", "/xdg/data/VelkornGears")]
    [InlineData(new string[0], "relative/xdg", "Linux", "/home/ada/.local/share/VelkornGears")]
    [InlineData(new string[0], null, "MacOS", "/home/ada/Library/Application Support/VelkornGears")]
    [InlineData(new string[0], "/xdg/data", "Other", "/appdata/roaming/VelkornGears")]
    public void Resolves_the_override_or_the_platform_folder(string[] args, string? xdg, string platform, string expected)
    {
        if (OperatingSystem.IsWindows()) return;   // the table uses Unix paths
        // The environment is passed in as a lookup, so variables set on the machine running the
        // tests cannot change the result.
        var path = ResolvePath(args, name => name == "XDG_DATA_HOME" ? xdg : null, Enum.Parse<HostPlatform>(platform), Home, AppData);
        Assert.Equal(expected, path);
    }

    /// <summary>
    /// A following option is not taken for the path: "--data-dir --headless" fails rather than
    /// making a folder named "--headless".
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--data-dir=")]
    public void A_data_dir_option_without_a_path_is_a_clear_error(params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => ResolvePath(args, _ => null, HostPlatform.Linux, Home, AppData));
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void Resolve_creates_the_folder_and_the_key_file_sits_beside_it()
    {
        using var temp = new TempFolder();
        var wanted = temp.Combine("nested", "Save One");

        var folder = Resolve(["--data-dir", wanted]);

        Assert.Equal(Path.GetFullPath(wanted), folder);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(temp.Combine("nested", "Save One.key"), KeyFilePath(folder));
        // A trailing separator must not change the answer, or the key would land inside the folder
        // as ".key".
        Assert.Equal(temp.Combine("nested", "Save One.key"), KeyFilePath(folder + Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData("{file}", "{file} is a file, not a folder")]
    [InlineData("{file}/save", "{file} is a file, not a folder")]
    [InlineData("{file}/a/b", "{file} is a file, not a folder")]
    // Runs as root on CI, where permission bits stop no write: /proc refuses files to anyone.
    [InlineData("/proc", "/proc cannot be written")]
    [InlineData("/proc/velkorn-save", "/proc/velkorn-save cannot be created")]
    public void A_folder_that_cannot_be_written_is_refused_in_plain_words(string folder, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;   // the table uses Linux paths
        using var temp = new TempFolder();
        var file = temp.Combine("prefs-here");
        File.WriteAllText(file, "not a folder");

        // For "{file}/a/b" the message names {file}, the part of the path that blocks the rest,
        // and not the full path asked for.
        var error = Assert.Throws<DataFolderException>(() => Resolve(["--data-dir", folder.Replace("{file}", file)]));

        Assert.Equal(expected.Replace("{file}", file), error.Message);
        Assert.Equal("not a folder", File.ReadAllText(file));
        // The blocking file is the only entry left, so a refused path leaves no half-made folder
        // or probe file.
        Assert.Single(Directory.GetFileSystemEntries(temp.Path));
    }

    [Fact]
    public void The_write_probe_leaves_nothing_behind()
    {
        using var temp = new TempFolder();
        var folder = Resolve(["--data-dir", temp.Path]);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
