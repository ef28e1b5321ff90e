namespace Velkorn.Engine;

/// <summary>
/// A named rig as content: its text (given, or a text resource) read once into
/// <see cref="SkeletonData"/> and shared through a cache by name, with the material every
/// skeleton drawn from it starts with.
/// </summary>
public sealed class SkeletonDataAsset
{
    private static readonly Dictionary<string, SkeletonDataAsset> Cache = new(StringComparer.Ordinal);

    private readonly string? _json;
    private readonly string? _resourcePath;
    private SkeletonData? _data;
    private bool _failed;

    private SkeletonDataAsset(string name, string? json, string? resourcePath, SkeletonData? data)
    {
        this.name = name;
        _json = json;
        _resourcePath = resourcePath;
        _data = data;
    }

    public string name { get; }

    /// <summary>The material skeletons of this rig share until they are given their own.</summary>
    public SkeletonMaterial sharedMaterial { get; } = new();

    /// <summary>The asset for a text resource (e.g. "Rigs/Soldier"), made once per path.</summary>
    public static SkeletonDataAsset FromResource(string resourcePath)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(resourcePath, out var found)) return found;
            var asset = new SkeletonDataAsset(resourcePath, null, resourcePath, null);
            Cache[resourcePath] = asset;
            return asset;
        }
    }

    /// <summary>The asset for rig text under a name; the first text given for a name wins.</summary>
    public static SkeletonDataAsset FromJson(string name, string json)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var found)) return found;
            var asset = new SkeletonDataAsset(name, json, null, null);
            Cache[name] = asset;
            return asset;
        }
    }

    /// <summary>An asset over rig data built in code (not cached).</summary>
    public static SkeletonDataAsset FromData(SkeletonData data) => new(data.Name, null, null, data);

    /// <summary>Forgets every cached rig (content reloaded, tests).</summary>
    public static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }

    /// <summary>The rig, read on first use; null (logged once) when its text is missing or unreadable.</summary>
    public SkeletonData? GetSkeletonData()
    {
        if (_data != null || _failed) return _data;
        var json = _json;
        if (json == null && _resourcePath != null)
        {
            json = Resources.LoadText(_resourcePath);
            if (json == null)
            {
                // A provider may be added later: a missing resource is not remembered as a failure.
                Debug.LogError($"SkeletonDataAsset: no rig resource '{_resourcePath}'");
                return null;
            }
        }
        _data = SkeletonJson.Read(name, json);
        _failed = _data == null;
        return _data;
    }

    public override string ToString() => name;
}
