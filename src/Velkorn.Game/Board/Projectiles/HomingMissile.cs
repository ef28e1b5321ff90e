using Velkorn.Engine;

namespace Velkorn;

/// <summary>The air strike's missile: out to a start point, then after the leftmost enemy.</summary>
public class HomingMissile : Behaviour
{
    public GameObject? startPoint;
    public GameObject? target;
    public float speed = 10f;
    public float rotateSpeed = 200f;
    public float backTime = 1.5f;
    public float timer;

    public void SetInforBullet(GameObject? startTransform, GameObject? targetTransform)
    {
    }
}
