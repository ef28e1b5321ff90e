using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// Sorts the scene's sprites by height on the first frame, so that higher ones are drawn behind
/// lower ones. Units set their own drawing order from their height when they appear.
/// </summary>
public class CameraControl : Behaviour
{
    public override void Start()
    {
        foreach (var sprite in GameObject.FindObjectsOfType<SpriteRenderer>(includeInactive: true)) sprite.useSortAxis = true;
        foreach (var skeleton in GameObject.FindObjectsOfType<SkeletonAnimation>(includeInactive: true)) skeleton.useSortAxis = true;
    }
}
