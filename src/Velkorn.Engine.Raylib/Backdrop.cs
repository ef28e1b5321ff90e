using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velkorn.Engine.Raylib;

/// <summary>
/// The leading world commands that stay the same frame after frame (sky, hills, ground, lane),
/// drawn once into a texture of the window's size and copied in their place: one full-screen
/// quad instead of several overlapping ones. Kept while those commands, the camera and the
/// window stay the same; a change to any of them draws the backdrop again.
/// </summary>
internal sealed class Backdrop : IDisposable
{
    /// <summary>Fewer leading commands than this are not worth a texture.</summary>
    internal const int MinCommands = 4;
    private const int MaxCommands = 256;

    private readonly Snapshot[] _last = new Snapshot[MaxCommands];
    private int _lastCount;
    private (Vector3 camera, float size, int width, int height, Color background) _view;
    private RenderTexture2D _texture;
    private int _held;

    /// <summary>Leading commands the texture holds; 0 when there is none.</summary>
    public int Held => _held;

    /// <summary>
    /// Compares this frame's leading commands with last frame's and keeps them for the next:
    /// the number that stayed the same. Commands with a clip end the run.
    /// </summary>
    public int Steady(ReadOnlySpan<DrawCommand> world, Camera camera, int width, int height)
    {
        var view = (camera.transform.position, camera.orthographicSize, width, height, camera.backgroundColor);
        var same = view == _view ? 0 : -1;
        _view = view;
        var n = Math.Min(world.Length, MaxCommands);
        var count = 0;
        while (count < n && world[count].clip == default) count++;
        if (same == 0)
        {
            var limit = Math.Min(count, _lastCount);
            while (same < limit && _last[same].Matches(in world[same])) same++;
        }
        for (var i = 0; i < count; i++) _last[i] = new Snapshot(in world[i]);
        _lastCount = count;
        if (same < _held) _held = 0;
        return Math.Max(0, same);
    }

    /// <summary>Starts drawing the first <paramref name="commands"/> commands into the texture (cleared to the background).</summary>
    public void BeginDrawing(int commands, int width, int height, Raylib_cs.Color background)
    {
        if (_texture.Id == 0 || _texture.Texture.Width != width || _texture.Texture.Height != height)
        {
            if (_texture.Id != 0) RL.UnloadRenderTexture(_texture);
            _texture = RL.LoadRenderTexture(width, height);
        }
        RL.BeginTextureMode(_texture);
        RL.ClearBackground(background);
        _held = commands;
    }

    public void EndDrawing() => RL.EndTextureMode();

    /// <summary>Copies the texture onto the whole window, colours as they are (its alpha is not the window's).</summary>
    public void Draw()
    {
        var w = _texture.Texture.Width;
        var h = _texture.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first.
        RL.DrawTexturePro(_texture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_texture.Id != 0) RL.UnloadRenderTexture(_texture);
        _texture = default;
        _held = 0;
    }

    /// <summary>A command with what it draws from its sprite, which may change under the same reference.</summary>
    private readonly struct Snapshot
    {
        private readonly DrawCommand _command;
        private readonly Color _color;
        private readonly Color? _outline;
        private readonly SpriteShape _shape;
        private readonly string? _glyph;
        private readonly string? _texture;

        public Snapshot(in DrawCommand c)
        {
            _command = c;
            if (c.sprite is { } s) (_color, _outline, _shape, _glyph, _texture) = (s.color, s.outline, s.shape, s.glyph, s.texture);
        }

        public bool Matches(in DrawCommand c)
        {
            ref readonly var a = ref _command;
            if (a.kind != c.kind || a.screenSpace != c.screenSpace || !ReferenceEquals(a.sprite, c.sprite) || a.position != c.position
                || a.rotation != c.rotation || a.size != c.size || a.pivot != c.pivot || a.color != c.color || a.flash != c.flash
                || a.flashColor != c.flashColor || a.flipX != c.flipX || a.text != c.text || a.font != c.font
                || a.fontStyle != c.fontStyle || a.align != c.align || a.end != c.end || a.fill.CompareTo(c.fill) != 0 || a.clip != c.clip)
                return false;
            return c.sprite is not { } s
                   || (s.color == _color && s.outline == _outline && s.shape == _shape && s.glyph == _glyph && s.texture == _texture);
        }
    }
}
