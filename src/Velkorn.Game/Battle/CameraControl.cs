using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// From its first frame the camera sorts what it draws by height, so that higher things are
/// drawn behind lower ones: units, bullets and effects made later included, as the sorting is
/// the camera's, not each renderer's.
/// </summary>
public class CameraControl : Behaviour
{
    public override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        camera.transparencySortMode = TransparencySortMode.CustomAxis;
        camera.transparencySortAxis = Vector3.UnitY;
    }
}
