namespace Velkorn.Engine;

/// <summary>
/// Text resources and templates by path ("Config/GoogleSdkLocalConfig", "UI/LoginGatewayView").
/// Providers are asked in order; a host override wins over every provider.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, string> TextOverrides = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static readonly List<Func<string, string?>> TextProviders = new();

    /// <summary>Adds a source of text resources (e.g. a game assembly's embedded files).</summary>
    public static void AddTextProvider(Func<string, string?> provider) => TextProviders.Add(provider);

    /// <summary>Replaces a text resource for this run (the host's own configuration).</summary>
    public static void OverrideText(string path, string text) => TextOverrides[path] = text;

    public static void RegisterTemplate(string path, Template template) => Templates[path] = template;

    /// <summary>The text under the path, or null when no provider has it.</summary>
    public static string? LoadText(string path)
    {
        if (TextOverrides.TryGetValue(path, out var text)) return text;
        foreach (var provider in TextProviders)
        {
            var found = provider(path);
            if (found != null) return found;
        }
        return null;
    }

    public static Template? LoadTemplate(string path) => Templates.TryGetValue(path, out var t) ? t : null;

    /// <summary>A provider over embedded resources whose logical names are the paths (with or without an extension).</summary>
    public static Func<string, string?> EmbeddedProvider(System.Reflection.Assembly assembly, string prefix = "", string extension = ".json")
    {
        var names = new HashSet<string>(assembly.GetManifestResourceNames(), StringComparer.Ordinal);
        return path =>
        {
            foreach (var candidate in new[] { prefix + path, prefix + path + extension })
            {
                if (!names.Contains(candidate)) continue;
                using var stream = assembly.GetManifestResourceStream(candidate);
                if (stream == null) continue;
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }
            return null;
        };
    }

    internal static void Reset()
    {
        TextOverrides.Clear();
        Templates.Clear();
        TextProviders.Clear();
    }
}
