using System.Numerics;

namespace Velkorn.Engine.UI;

/// <summary>Conversions between a canvas's units, UI world space and screen pixels.</summary>
internal readonly struct CanvasSpace
{
    private readonly bool _world;
    private readonly float _sf;
    private readonly Vector2 _origin;
    private readonly Vector2 _worldScale;
    private readonly Camera? _camera;

    private CanvasSpace(bool world, float sf, Vector2 origin, Vector2 worldScale, Camera? camera)
    {
        _world = world;
        _sf = sf;
        _origin = origin;
        _worldScale = worldScale;
        _camera = camera;
    }

    public bool world => _world;
    public Camera? camera => _camera;

    public static CanvasSpace For(Canvas root)
    {
        if (root.renderMode != RenderMode.WorldSpace) return new CanvasSpace(false, root.scaleFactor, default, Vector2.One, null);
        var p = root.transform.position;
        var s = root.transform.lossyScale;
        return new CanvasSpace(true, 1f, new Vector2(p.X, p.Y), new Vector2(s.X, s.Y), root.eventCamera);
    }

    public static CanvasSpace For(RectTransform rt)
    {
        var c = rt.canvas;
        return c == null ? new CanvasSpace(false, 1f, default, Vector2.One, null) : For(c.rootCanvas);
    }

    public CanvasSpace WithCamera(Camera camera) => new(_world, _sf, _origin, _worldScale, camera);

    public Vector2 CanvasToWorld(Vector2 p) => _world ? _origin + p * _worldScale : p * _sf;

    public Vector2 WorldToCanvas(Vector2 w)
    {
        if (!_world) return w / _sf;
        var d = w - _origin;
        return new Vector2(_worldScale.X == 0 ? 0 : d.X / _worldScale.X, _worldScale.Y == 0 ? 0 : d.Y / _worldScale.Y);
    }

    /// <summary>Where a canvas point is drawn: screen pixels (top-left origin) or world units.</summary>
    public Vector2 ToOutput(Vector2 p) => _world ? CanvasToWorld(p) : new Vector2(p.X * _sf, Screen.height - p.Y * _sf);

    public Vector2 OutputSize(Vector2 size) => _world ? new Vector2(MathF.Abs(size.X * _worldScale.X), MathF.Abs(size.Y * _worldScale.Y)) : size * _sf;

    /// <summary>Canvas units per output unit along y, for font sizes.</summary>
    public float OutputScaleY => _world ? MathF.Abs(_worldScale.Y) : _sf;

    public bool ScreenToCanvas(Vector2 screen, out Vector2 canvasPoint)
    {
        if (!_world)
        {
            canvasPoint = new Vector2(screen.X / _sf, (Screen.height - screen.Y) / _sf);
            return true;
        }
        if (_camera == null)
        {
            canvasPoint = default;
            return false;
        }
        var w = _camera.ScreenToWorldPoint(screen);
        canvasPoint = WorldToCanvas(new Vector2(w.X, w.Y));
        return true;
    }

    public Vector2 CanvasToScreen(Vector2 p)
    {
        if (!_world) return new Vector2(p.X * _sf, Screen.height - p.Y * _sf);
        var w = CanvasToWorld(p);
        return _camera?.WorldToScreenPoint(new Vector3(w.X, w.Y, 0)) ?? w;
    }

    /// <summary>A canvas clip rect as the screen rectangle (x, y, w, h, top-left origin) draw commands take.</summary>
    public Vector4 ClipToScreen(Rect r)
    {
        var a = CanvasToScreen(r.min);
        var b = CanvasToScreen(r.max);
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        // Zero size means "no clip" to the backend; keep an empty clip a hair wide so it still hides.
        return new Vector4(x0, y0, MathF.Max(1e-3f, MathF.Abs(a.X - b.X)), MathF.Max(1e-3f, MathF.Abs(a.Y - b.Y)));
    }
}
