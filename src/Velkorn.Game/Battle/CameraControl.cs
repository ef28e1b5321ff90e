using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// From its first frame the camera sorts what it draws by height, so that higher things are
/// drawn behind lower ones: units, bullets and effects made later included, as the sorting is
/// the camera's, not each renderer's. It also fits the playfield to the window: at least
/// <see cref="BaseSize"/> high and <see cref="PlayfieldHalfWidth"/> either side of the centre,
/// so both bases stay in sight in a narrow window, with the bottom edge kept where it is (the
/// board stands on it) and the extra height going to the sky.
/// </summary>
public class CameraControl : Behaviour
{
    public const float BaseSize = 5f;
    /// <summary>Half the width that must show: the bases and their roofs, with a margin.</summary>
    public const float PlayfieldHalfWidth = 8.9f;

    private Camera? _camera;
    private int _width, _height;
    private float _baseY;

    public override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null) return;
        _camera.transparencySortMode = TransparencySortMode.CustomAxis;
        _camera.transparencySortAxis = Vector3.UnitY;
        _baseY = transform.position.Y;
        Fit();
    }

    public override void LateUpdate()
    {
        if (Screen.width != _width || Screen.height != _height) Fit();
    }

    /// <summary>Half the visible height that shows the playfield in a window of this shape.</summary>
    public static float SizeFor(int width, int height) =>
        MathF.Max(BaseSize, PlayfieldHalfWidth * Math.Max(1, height) / Math.Max(1, width));

    private void Fit()
    {
        if (_camera == null) return;
        _width = Screen.width;
        _height = Screen.height;
        _camera.orthographicSize = SizeFor(_width, _height);
        var p = transform.position;
        transform.position = new Vector3(p.X, _baseY + _camera.orthographicSize - BaseSize, p.Z);
    }
}
