using Velkorn.Engine;

namespace Velkorn;

/// <summary>A test control that copies a bullet template near the nearest enemy now and then.</summary>
public class TestBullet : Behaviour
{
    public Template? bulletPrefab;
    public float cooldown = 1f;
    public float timer;
}
