using Newtonsoft.Json;
using Velkorn.Engine;

namespace Velkorn.Online;

public sealed partial class GoogleSdkLocalConfig
{
    public const string ResourcePath = "Config/GoogleSdkLocalConfig";

    /// <summary>The application's package identifier, the first part of the cloud save key.</summary>
    public const string PackageIdentifier = "com.velkornn.gears";

    /// <summary>The cloud save slot: the package identifier, a dot, then "cloudSaveDataKey".</summary>
    public string GetCloudSaveKey() => PackageIdentifier + "." + (cloudSaveDataKey ?? "");

    /// <summary>The configuration resource; the defaults when it is missing, empty or unreadable.</summary>
    public static GoogleSdkLocalConfig Load()
    {
        var text = Resources.LoadText(ResourcePath);
        if (text == null) return new GoogleSdkLocalConfig();
        try
        {
            return JsonConvert.DeserializeObject<GoogleSdkLocalConfig>(text, Settings) ?? new GoogleSdkLocalConfig();
        }
        catch (JsonException e)
        {
            Debug.LogError("GoogleSdkLocalConfig parse failed: " + e.Message);
            return new GoogleSdkLocalConfig();
        }
    }

    private static readonly JsonSerializerSettings Settings = new()
    {
        // Absent keys keep the field defaults; a list or object never replaces a text.
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 16,
    };
}
