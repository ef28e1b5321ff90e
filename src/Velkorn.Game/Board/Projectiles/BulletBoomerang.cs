using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>A boomerang: out to its range, then back to where it was thrown.</summary>
public class BulletBoomerang : Behaviour
{
    public bool iShoot;
    public GameObject? target;
    public float speed = 10f;
    public float maxDistance = 10f;
    public float returnThreshold = 0.2f;
    public Vector3 startPosition;
    public Vector3 direction;
    public bool returning;
    public float traveledDistance;
    public SpriteRenderer? spBL;

    public void SetInforBullet(Vector3 _startPos, GameObject? _target, float _distance, Sprite? _sp)
    {
    }

    public void SetInforBullet(Vector3 _startPos, Vector3 _direc, float _distance, Sprite? _sp)
    {
    }

    public void HideOrDestroy()
    {
    }
}
