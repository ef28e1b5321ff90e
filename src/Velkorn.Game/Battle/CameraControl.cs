using Velkorn.Engine;

namespace Velkorn;

/// <summary>Sorts sprites by height, so that higher ones are drawn behind lower ones.</summary>
public class CameraControl : Behaviour
{
}
