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
            Assert.True(Uri.TryCreate(game.gameServerBaseUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https",
                "not an http(s) address: " + game.gameServerBaseUrl);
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
}
