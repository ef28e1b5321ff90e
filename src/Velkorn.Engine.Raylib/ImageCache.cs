using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// Image sprites by resource path, read once from PNG files beside the program
/// ("Content/&lt;path&gt;.png"). A missing image warns once and draws as a plain block of the
/// sprite's colour, so a typo shows on screen instead of ending the game.
/// </summary>
internal sealed class ImageCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly string _root;

    public ImageCache(string? root = null) => _root = root ?? Path.Combine(AppContext.BaseDirectory, "Content");

    public Texture2D? Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var cached)) return cached;
        var file = Path.Combine(_root, Path.HasExtension(path) ? path : path + ".png");
        Texture2D? texture = null;
        if (File.Exists(file))
        {
            var t = RL.LoadTexture(file);
            if (t.Id != 0)
            {
                RL.GenTextureMipmaps(ref t);
                RL.SetTextureFilter(t, TextureFilter.Trilinear);
                texture = t;
            }
        }
        if (texture == null) Debug.LogWarning($"Image '{path}' not found at {file}; drawn as a plain block");
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } texture) RL.UnloadTexture(texture);
        _textures.Clear();
    }
}
