/*
 * Checks what DesktopOnline.ReadNamedServer makes of the config file, and that the program obeys a
 * refusal. There are three outcomes: JSON text for the game when a server is named, null when none
 * is and the embedded server is to be used, and an InvalidOperationException naming the file when
 * it cannot be used. The table of cases writes raw bytes, so that encoding faults can be tested
 * too; the last test starts the real program.
 */
using System.Text;
using Newtonsoft.Json;
using Velkorn.Online;

namespace Velkorn.Desktop.Tests;

/// <summary>"online.json" in the data folder: the server it names, the embedded one, or a start refused by name.</summary>
public sealed class OnlineConfigTests : IDisposable
{
    /// <summary>
    /// Stands for an expected exception in the table, since null already means that no server is
    /// named.
    /// </summary>
    private const string Refused = "(refused)";
    private const string Address = "https://game.example.com:8443/velkorn";

    /// <summary>
    /// The cases are cut from this text by replacing parts of the address. If a part is renamed in
    /// Address, the replacement finds nothing and the case writes a sound file instead.
    /// </summary>
    private static readonly string Sound = JsonConvert.SerializeObject(new GoogleSdkLocalConfig
    {
        gameServerBaseUrl = Address, appId = "velkorn-desktop", appSecret = "secret", timeoutSeconds = 10,
    });

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string ConfigPath => _temp.Combine(DesktopOnline.ConfigFileName);

    /// <summary>
    /// The third column is the address expected, null for the embedded server, or Refused. "\\n"
    /// puts a JSON escape in the file, so the JSON stays valid and only the decoded address holds a
    /// line break. Sound[..^1] drops the closing brace, either to cut the file short or to add
    /// another member before closing it again.
    /// </summary>
    public static TheoryData<string, byte[], string?> Cases => new()
    {
        { "a sound file", Utf8(Sound), Address },
        { "a byte-order mark before it", [0xEF, 0xBB, 0xBF, .. Utf8(Sound)], Address },
        { "no server named", Utf8("""{"appId":"a","appSecret":"s"}"""), null },
        { "an empty address", Utf8("""{"gameServerBaseUrl":"","appId":"a"}"""), null },
        { "null", Utf8("null"), null },
        { "an empty file", [], null },
        // Read with a stand-in character, it would be another address.
        { "a byte that is not UTF-8 in the address", Replace(Sound, "example", [0x65, 0x78, 0xFF, 0x6D, 0x70, 0x6C, 0x65]), Refused },
        { "an address that is not http", Utf8(Sound.Replace("https://", "ftp://", StringComparison.Ordinal)), Refused },
        { "a relative address", Utf8(Sound.Replace("https://game.example.com:8443", "", StringComparison.Ordinal)), Refused },
        { "an address with a query", Utf8(Sound.Replace("/velkorn", "/velkorn?x=1", StringComparison.Ordinal)), Refused },
        { "an address with a line break", Utf8(Sound.Replace("/velkorn", "/velkorn\\n", StringComparison.Ordinal)), Refused },
        { "a number for the address", Utf8("""{"gameServerBaseUrl":5080,"appId":"a","appSecret":"s"}"""), Refused },
        { "no appSecret", Utf8("""{"gameServerBaseUrl":"http://127.0.0.1:5080","appId":"a"}"""), Refused },
        { "no appId", Utf8("""{"gameServerBaseUrl":"http://127.0.0.1:5080","appSecret":"s"}"""), Refused },
        { "cut short", Utf8(Sound[..^1]), Refused },
        { "a list", Utf8("[" + Sound + "]"), Refused },
        // Handed on as it was, the game (reading less deep) would find no server at all.
        { "a deep unknown member", Utf8(Sound[..^1] + ",\"extra\":" + new string('[', 20) + new string(']', 20) + "}"), Refused },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_file_gives_the_server_it_names_the_embedded_one_or_an_error(string what, byte[] file, string? expected)
    {
        File.WriteAllBytes(ConfigPath, file);
        string? config;
        try
        {
            config = DesktopOnline.ReadNamedServer(ConfigPath);
        }
        catch (InvalidOperationException e)
        {
            // A refusal passes only where the table expects one; another type of exception is not
            // caught and fails the test.
            Assert.True(expected == Refused, what + ": was refused: " + e.Message);
            Assert.Contains(DesktopOnline.ConfigFileName, e.Message, StringComparison.Ordinal);
            return;
        }
        Assert.True(expected != Refused, what + ": was not refused");
        Assert.True((config is null) == (expected is null), what + (config is null ? ": named no server" : ": named a server"));
        if (config is null) return;
        // The returned text is read back with the game's own config type, which shows that the
        // game would see the same server and credentials. The fixed values below come from Sound,
        // on which all cases that name a server are built.
        var game = JsonConvert.DeserializeObject<GoogleSdkLocalConfig>(config)!;
        Assert.Equal((expected, "velkorn-desktop", "secret", 10), (game.gameServerBaseUrl, game.appId, game.appSecret, game.timeoutSeconds));
    }

    [Fact]
    public void A_folder_of_that_name_names_nothing_and_an_unreadable_file_is_refused_by_name()
    {
        // A folder in the file's place counts as no file, so no server is named and nothing is
        // thrown.
        Directory.CreateDirectory(ConfigPath);
        Assert.Null(DesktopOnline.ReadNamedServer(ConfigPath));
        Directory.Delete(ConfigPath);

        // The rest needs a file its owner cannot read: Unix file modes do not apply on Windows,
        // and root is not held back by them.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root reads any file
        File.WriteAllText(ConfigPath, Sound);
        File.SetUnixFileMode(ConfigPath, UnixFileMode.None);
        var e = Assert.Throws<InvalidOperationException>(() => DesktopOnline.ReadNamedServer(ConfigPath));
        Assert.Contains(DesktopOnline.ConfigFileName, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_naming_no_usable_server_stops_the_program_before_it_starts_one()
    {
        var data = _temp.Combine("data");
        Directory.CreateDirectory(data);
        // The address has no scheme, so it is refused even though the JSON and the other members
        // are sound.
        File.WriteAllText(Path.Combine(data, DesktopOnline.ConfigFileName), """{"gameServerBaseUrl":"game.example.com","appId":"a","appSecret":"s"}""");

        var run = ProgramRun.Start("--headless", "--frames", "2", "--data-dir", data);

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        Assert.Contains("gameServerBaseUrl is not an http or https address", run.Err, StringComparison.Ordinal);
        // No database file shows that the embedded server was not started as a fallback.
        Assert.False(File.Exists(Path.Combine(data, DesktopOnline.DatabaseFileName)));
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Works on bytes because the replacement may be invalid UTF-8, which encoding a string could
    /// not produce. The part must occur in the text: IndexOf would give -1 and the slice would
    /// throw.
    /// </summary>
    private static byte[] Replace(string text, string part, byte[] with)
    {
        var at = text.IndexOf(part, StringComparison.Ordinal);
        return [.. Utf8(text[..at]), .. with, .. Utf8(text[(at + part.Length)..])];
    }
}
