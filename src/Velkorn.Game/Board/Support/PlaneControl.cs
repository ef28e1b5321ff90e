using System.Collections;
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The air strike: the plane flies in from the left to the middle, makes one anticlockwise loop
/// above it (firing its homing missiles on the way round) and leaves to the right, where it is
/// destroyed. Its drawn body turns along the flight.
/// </summary>
public class PlaneControl : Behaviour
{
    public enum State
    {
        MoveToMiddle = 0,
        Circle = 1,
        MoveToRight = 2,
    }

    /// <summary>Where the loop ends: a hair below a full turn, as measured by the summed steps.</summary>
    public const float FullTurn = 6.2830853f;
    private const float BaseAngle = -1.5707964f;
    private const float Arrived = 0.01f;

    public Transform? body;
    public GameObject? target;
    public Template? homingMissilePrefab;
    public Vector3 leftStart = new(-10f, 0f, 0f);
    public Vector3 middle = Vector3.Zero;
    public Vector3 rightEnd = new(10f, 0f, 0f);
    public float moveSpeed = 3f;
    public float circleRadius = 3f;
    public float circleSpeed = 2f;
    public GameObject? StartTarget;
    public GameObject? PosBullet;
    public int missileCount = 5;
    public float fireStartDelay = 0.5f;
    public float fireInterval = 0.3f;
    public State currentState = State.MoveToMiddle;
    public Vector3 prevPos;
    public Vector3 circleCenter;
    public float baseAngle;
    public float angleProgress;
    public AudioClip? AudShoot;
    public bool firingStarted;

    /// <summary>Missiles launched so far.</summary>
    public int missilesFired { get; private set; }

    public void SetInfor() => target = gameObject;

    public override void Start()
    {
        // The point the missiles make for first belongs to the sky, not to the moving plane.
        if (StartTarget != null && StartTarget.transform.parent == transform) StartTarget.transform.SetParent(null, true);
        transform.position = leftStart;
        prevPos = transform.position;
    }

    public override void OnDestroy()
    {
        if (Alive(StartTarget) && StartTarget!.transform.parent == null) GameObject.Destroy(StartTarget, 2f * HomingMissile.LifeSeconds);
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        switch (currentState)
        {
            case State.MoveToMiddle:
                if (MoveTowards(middle, dt))
                {
                    baseAngle = BaseAngle;
                    angleProgress = 0f;
                    circleCenter = middle + new Vector3(0f, circleRadius, 0f);
                    firingStarted = false;
                    currentState = State.Circle;
                }
                break;
            case State.Circle:
                angleProgress += circleSpeed * dt;
                var angle = baseAngle + angleProgress;
                transform.position = new Vector3(circleCenter.X + MathF.Cos(angle) * circleRadius, circleCenter.Y + MathF.Sin(angle) * circleRadius, 0f);
                if (!firingStarted)
                {
                    firingStarted = true;
                    StartCoroutine(FireMissiles());
                }
                if (angleProgress >= FullTurn)
                {
                    transform.position = middle;
                    currentState = State.MoveToRight;
                }
                break;
            case State.MoveToRight:
                if (MoveTowards(rightEnd, dt))
                {
                    GameObject.Destroy(gameObject);
                    return;
                }
                break;
        }
        TurnBody(dt);
    }

    /// <summary>A straight step of at most the speed; true once within reach of the goal.</summary>
    private bool MoveTowards(Vector3 goal, float dt)
    {
        var p = transform.position;
        var to = goal - p;
        var step = moveSpeed * dt;
        var length = to.Length();
        transform.position = length <= step || length == 0f ? goal : p + to / length * step;
        return Vector3.Distance(transform.position, goal) < Arrived;
    }

    private void TurnBody(float dt)
    {
        var p = transform.position;
        if (dt > 0f)
        {
            var v = (p - prevPos) / dt;
            if (v.LengthSquared() > 0.0001f && body != null) body.rotation = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        }
        prevPos = p;
    }

    private IEnumerator FireMissiles()
    {
        yield return new WaitForSeconds(fireStartDelay);
        for (var i = 0; i < missileCount; i++)
        {
            if (homingMissilePrefab != null)
            {
                var at = (PosBullet ?? gameObject).transform.position;
                var missile = GameObject.Instantiate(homingMissilePrefab, at);
                missile.transform.rotation = transform.rotation;
                missilesFired++;
                var control = GameControl.Current;
                control?.AddEFHitSmoke(at, 0f);
                missile.GetComponent<HomingMissile>()?.SetInforBullet(StartTarget, target);
                SoundControl.Instance?.PlayOther(AudShoot);
            }
            yield return new WaitForSeconds(fireInterval);
        }
    }
}
