using static Velkorn.Engine.DataFolder;

namespace Velkorn.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    private const string Home = "/home/ada";
    private const string AppData = "/appdata/roaming";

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
        var path = ResolvePath(args, name => name == "XDG_DATA_HOME" ? xdg : null, Enum.Parse<HostPlatform>(platform), Home, AppData);
        Assert.Equal(expected, path);
    }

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
        Assert.Equal(temp.Combine("nested", "Save One.key"), KeyFilePath(folder + Path.DirectorySeparatorChar));
    }
}
