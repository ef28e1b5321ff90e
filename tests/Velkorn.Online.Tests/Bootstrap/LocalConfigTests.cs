/*
 * Checks what GoogleSdkLocalConfig makes of a good, partial, absent or malformed text resource,
 * and how it forms the cloud save key. xUnit builds the class anew for each case, so each one has
 * its own HeadlessHost with its own log.
 */
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Online.Tests.Bootstrap;

public sealed class LocalConfigTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(null, "", 30, false)]
    [InlineData("null", "", 30, false)]
    [InlineData("""{"gameServerBaseUrl":"http://h","appId":"a","appSecret":"s","timeoutSeconds":5}""", "http://h", 5, true)]
    [InlineData("""{"appId":"a"}""", "", 30, false)]
    [InlineData("{not json", "", 30, false)]
    [InlineData("""{"timeoutSeconds":"many"}""", "", 30, false)]
    public void Absent_keys_keep_their_defaults_and_unreadable_text_gives_the_defaults(string? text, string url, int timeout, bool complete)
    {
        if (text != null) Resources.OverrideText(GoogleSdkLocalConfig.ResourcePath, text);
        var config = GoogleSdkLocalConfig.Load();
        // No case sets the checkbox or the display name, so both show a default surviving whatever
        // the text holds.
        Assert.Equal((url, timeout, complete, true, "Editor Player"),
            (config.gameServerBaseUrl, config.timeoutSeconds, config.HasGameServerConfig, config.requireAgreementCheckbox, config.editorFakeDisplayName));
        var failed = host.Logs.Any(l => l.level == LogLevel.Error && l.text.StartsWith("GoogleSdkLocalConfig parse failed: ", StringComparison.Ordinal));
        // Malformed JSON and a value of the wrong type log an error; no text and JSON null give
        // the defaults silently.
        Assert.Equal(text is "{not json" or """{"timeoutSeconds":"many"}""", failed);
    }

    /// <summary>
    /// The slot is appended as it stands, so an empty one leaves the trailing dot.
    /// </summary>
    [Theory]
    [InlineData("player_data", "com.velkornn.gears.player_data")]
    [InlineData("", "com.velkornn.gears.")]
    public void The_cloud_save_key_is_the_package_then_the_slot(string slot, string expected) =>
        Assert.Equal(expected, new GoogleSdkLocalConfig { cloudSaveDataKey = slot }.GetCloudSaveKey());
}
