/*
 * Overrides the configuration resource with texts generated from a sound configuration and its
 * member names, and requires each one to load as a usable object; Dispose then removes the
 * override and the log sink.
 */
using Newtonsoft.Json;
using Velkorn.Engine;
using Velkorn.Fuzz.Tests.Support;
using Velkorn.Online;

namespace Velkorn.Fuzz.Tests;

/// <summary>The client's online configuration resource ("Config/GoogleSdkLocalConfig", also what "online.json" becomes).</summary>
public sealed class ClientConfigFuzzTests : IDisposable
{
    public ClientConfigFuzzTests() => Debug.Sink = (_, _) => { };

    public void Dispose()
    {
        Resources.Reset();
        Debug.Sink = null;
    }

    [Fact]
    public void Any_configuration_text_loads_as_a_configuration()
    {
        var sound = JsonConvert.SerializeObject(new GoogleSdkLocalConfig
        {
            gameServerBaseUrl = "http://127.0.0.1:5080", appId = "velkorn-desktop", appSecret = "secret", timeoutSeconds = 10,
        });
        Fuzzing.Check(Inputs.Texts([sound], MemberNames.Of(typeof(GoogleSdkLocalConfig))), text =>
        {
            Resources.OverrideText(GoogleSdkLocalConfig.ResourcePath, text);
            var config = GoogleSdkLocalConfig.Load();
            Assert.NotNull(config);
            // Both properties are read only to show that they do not throw; either answer is
            // acceptable, since a generated text may lack the fields.
            _ = config.HasGameServerConfig;
            _ = config.HasGoogleClientConfig;
            Assert.StartsWith(GoogleSdkLocalConfig.PackageIdentifier + ".", config.GetCloudSaveKey(), StringComparison.Ordinal);
        });
    }
}
