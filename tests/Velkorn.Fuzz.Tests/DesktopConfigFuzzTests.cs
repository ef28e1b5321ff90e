using System.Text;
using System.Text.Json;
using CsCheck;
using Newtonsoft.Json;
using Velkorn.Desktop;
using Velkorn.Engine;
using Velkorn.Fuzz.Tests.Support;
using Velkorn.Online;

namespace Velkorn.Fuzz.Tests;

/// <summary>The program's own read of "online.json" in the data folder, the file that names another server.</summary>
public sealed class DesktopConfigFuzzTests : IDisposable
{
    private readonly TempFolder folder = new();

    private static readonly string Sound = JsonConvert.SerializeObject(new GoogleSdkLocalConfig
    {
        gameServerBaseUrl = "https://game.example.com:8443/velkorn", appId = "velkorn-desktop", appSecret = "secret", timeoutSeconds = 10,
    });

    public DesktopConfigFuzzTests() => Debug.Sink = (_, _) => { };

    public void Dispose()
    {
        Resources.Reset();
        Debug.Sink = null;
        folder.Dispose();
    }

    private string ConfigPath => folder.Combine(DesktopOnline.ConfigFileName);

    [Fact]
    public void Any_file_names_its_server_or_stops_the_start_with_a_clear_error()
    {
        var texts = Inputs.Texts([Sound, Sound.Replace("https://game.example.com:8443/velkorn", "http://127.0.0.1:5080", StringComparison.Ordinal)],
            MemberNames.Of(typeof(GoogleSdkLocalConfig)));
        var bytes = Gen.Frequency(
            (6, texts.Select(t => Encoding.UTF8.GetBytes(t))),
            // A damaged byte anywhere in a sound file, as a bad disk or a careless editor makes it.
            (2, Gen.Select(Gen.Int[0, Sound.Length - 1], Gen.Byte, (at, b) =>
            {
                var file = Encoding.UTF8.GetBytes(Sound);
                file[at] = b;
                return file;
            })),
            (1, Gen.Byte.Array[0, 80]));
        Fuzzing.Check(bytes, file =>
        {
            File.WriteAllBytes(ConfigPath, file);
            var (refused, config) = Read();
            if (refused) return; // with a message naming the file
            var named = Named(file);
            var address = named?.GetValueOrDefault(nameof(GoogleSdkLocalConfig.gameServerBaseUrl));
            if (config is null)
            {
                Assert.True(string.IsNullOrEmpty(address) || address == Unreadable, $"a server was named ({address}) but the embedded one would start");
                return;
            }
            var game = GameReads(config);
            Assert.True(game.HasGameServerConfig, "the game would find no server in what it was given");
            Assert.True(DesktopOnline.IsServerAddress(game.gameServerBaseUrl), game.gameServerBaseUrl);
            var read = new Dictionary<string, string>
            {
                [nameof(game.gameServerBaseUrl)] = game.gameServerBaseUrl,
                [nameof(game.appId)] = game.appId,
                [nameof(game.appSecret)] = game.appSecret,
            };
            foreach (var (name, value) in named ?? [])
                if (value != Unreadable) Assert.Equal((name, value), (name, read[name]));
        }, print: file => Fuzzing.Show(file));
    }

    public static TheoryData<string, byte[], string?> Cases => new()
    {
        { "a sound file", Encoding.UTF8.GetBytes(Sound), "https://game.example.com:8443/velkorn" },
        { "a byte-order mark before it", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Sound)], "https://game.example.com:8443/velkorn" },
        { "a secret that looks like a date", Utf8(Sound.Replace("\"secret\"", "\"2024-01-01T00:00:00Z\"", StringComparison.Ordinal)), "https://game.example.com:8443/velkorn" },
        { "no server named", Encoding.UTF8.GetBytes("""{"appId":"a","appSecret":"s"}"""), null },
        { "an empty address", Encoding.UTF8.GetBytes("""{"gameServerBaseUrl":"","appId":"a"}"""), null },
        { "null", Encoding.UTF8.GetBytes("null"), null },
        { "an empty file", [], null },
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
        // Deeper than the game reads its configuration: once the embedded server was skipped and the game found no server.
        { "a deep unknown member", Utf8(Sound[..^1] + ",\"extra\":" + new string('[', 20) + new string(']', 20) + "}"), Refused },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_file_gives_the_server_it_names_the_embedded_one_or_an_error(string what, byte[] file, string? expected)
    {
        File.WriteAllBytes(ConfigPath, file);
        var (refused, config) = Read();
        Assert.True(refused == (expected == Refused), what + (refused ? ": was refused" : ": was not refused"));
        if (refused) return;
        Assert.True((config is null) == (expected is null), what + (config is null ? ": named no server" : ": named a server"));
        if (config is null) return;
        var game = GameReads(config);
        Assert.Equal(expected, game.gameServerBaseUrl);
        var secret = Named(file)![nameof(GoogleSdkLocalConfig.appSecret)];
        Assert.Equal(("velkorn-desktop", secret, 10), (game.appId, game.appSecret, game.timeoutSeconds));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_or_an_unreadable_one_is_refused_by_name()
    {
        Directory.CreateDirectory(ConfigPath);
        Assert.Null(DesktopOnline.ReadNamedServer(ConfigPath)); // a folder is no file: nothing is named
        Directory.Delete(ConfigPath);

        File.WriteAllText(ConfigPath, Sound);
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return; // root reads any file
        File.SetUnixFileMode(ConfigPath, UnixFileMode.None);
        var e = Assert.Throws<InvalidOperationException>(() => DesktopOnline.ReadNamedServer(ConfigPath));
        Assert.Contains(DesktopOnline.ConfigFileName, e.Message, StringComparison.Ordinal);
    }

    private const string Refused = "(refused)";

    private const string Unreadable = "(not a text)";

    /// <summary>What the program made of the file: refused it (with a message naming it), or the configuration for the game (null: the embedded server).</summary>
    private (bool Refused, string? Config) Read()
    {
        try
        {
            return (false, DesktopOnline.ReadNamedServer(ConfigPath));
        }
        catch (InvalidOperationException e)
        {
            Assert.Contains(DesktopOnline.ConfigFileName, e.Message, StringComparison.Ordinal);
            return (true, null);
        }
    }

    private static GoogleSdkLocalConfig GameReads(string config)
    {
        Resources.OverrideText(GoogleSdkLocalConfig.ResourcePath, config);
        return GoogleSdkLocalConfig.Load();
    }

    private static readonly string[] Checked =
        [nameof(GoogleSdkLocalConfig.gameServerBaseUrl), nameof(GoogleSdkLocalConfig.appId), nameof(GoogleSdkLocalConfig.appSecret)];

    /// <summary>
    /// The address, app id and secret the file names, read independently: strict UTF-8 and JSON, the last member of
    /// a name in any letter case wins, <see cref="Unreadable"/> for a value that is no text; null when strict JSON
    /// cannot read the file (comments, single quotes): nothing to compare.
    /// </summary>
    private static Dictionary<string, string?>? Named(byte[] file)
    {
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(file).TrimStart('\uFEFF');
            var named = new Dictionary<string, string?>();
            if (text.Trim().Length == 0) return named;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Null) return named;
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var name = Checked.FirstOrDefault(n => n.Equals(member.Name, StringComparison.OrdinalIgnoreCase));
                if (name is null) continue;
                named[name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => Unreadable,
                };
            }
            return named;
        }
        catch (Exception e) when (e is DecoderFallbackException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Replace(string text, string part, byte[] with)
    {
        var at = text.IndexOf(part, StringComparison.Ordinal);
        return [.. Encoding.UTF8.GetBytes(text[..at]), .. with, .. Encoding.UTF8.GetBytes(text[(at + part.Length)..])];
    }
}
