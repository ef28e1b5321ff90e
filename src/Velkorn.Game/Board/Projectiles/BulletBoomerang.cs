using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// A boomerang: straight out to its range, then back to the point it was thrown from (not to
/// the thrower, who may have moved). Its damage comes from the <see cref="DamagePlayer"/> area
/// on the same object, so it hits on the way out and on the way back.
/// </summary>
public class BulletBoomerang : Behaviour
{
    /// <summary>Turns of the picture per second, for the look only.</summary>
    public const float SpinDegreesPerSecond = 900f;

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

    private readonly ProjectilePicture _picture = new();

    public void SetInforBullet(Vector3 _startPos, GameObject? _target, float _distance, Sprite? _sp)
    {
        target = _target;
        var toward = Alive(_target) ? _target!.transform.position - _startPos : Vector3.Zero;
        Launch(_startPos, toward, _distance, _sp);
    }

    public void SetInforBullet(Vector3 _startPos, Vector3 _direc, float _distance, Sprite? _sp)
    {
        target = null;
        Launch(_startPos, _direc, _distance, _sp);
    }

    private void Launch(Vector3 start, Vector3 toward, float distance, Sprite? sprite)
    {
        startPosition = start;
        direction = toward.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(toward);
        maxDistance = distance;
        returning = false;
        traveledDistance = 0f;
        iShoot = true;
        _picture.Show(spBL, sprite);
        if (SpinsPicture) spBL!.transform.localRotation = 0f;
    }

    // A picture on a child of its own turns in flight; one on the boomerang itself stays still.
    private bool SpinsPicture => spBL != null && !ReferenceEquals(spBL.gameObject, gameObject);

    public override void Update()
    {
        if (!iShoot) return;
        var dt = Time.deltaTime;
        var step = speed * dt;
        if (SpinsPicture) spBL!.transform.localRotation += SpinDegreesPerSecond * dt;
        if (!returning)
        {
            transform.position += direction * step;
            traveledDistance += step;
            if (traveledDistance >= maxDistance) returning = true;
            return;
        }
        var here = transform.position;
        var back = startPosition - here;
        var left = back.Length();
        transform.position = left <= step || left <= 0f ? startPosition : here + back / left * step;
        if (Vector3.Distance(transform.position, startPosition) > returnThreshold) return;
        iShoot = false;
        HideOrDestroy();
    }

    public void HideOrDestroy() => gameObject.SetActive(false);

    public override void OnDisable() => iShoot = false;
}
