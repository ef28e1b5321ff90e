using Velkorn.Engine;

namespace Velkorn;

/// <summary>Spins its object about the depth axis.</summary>
public sealed class RotateAroundZ : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 120f;

    public override void Update() => transform.localRotation += rotationSpeed * Time.deltaTime;
}
