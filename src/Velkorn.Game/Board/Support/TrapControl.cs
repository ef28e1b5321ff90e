using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// A rolling trap (the ball): rolls right and knocks back every enemy it meets once (or only the
/// first, with <see cref="isFirstPunch"/>). Pooled: each enable forgets who was hit.
/// </summary>
public class TrapControl : Behaviour
{
    /// <summary>Turn of the picture per world unit rolled, for the look only.</summary>
    public const float RollDegreesPerUnit = -120f;

    public float speed = 5f;
    public float punchHeight = 2f;
    public float punchLength = 2f;
    public int Damage = 1;
    public bool isFirstPunch;
    public HashSet<EnemyAI> enemyHitList = new();
    public bool hasPunchedFirst;
    /// <summary>The picture that turns as the ball rolls; none keeps it still.</summary>
    public Transform? body;

    public void SetInfor(int _Damage) => Damage = _Damage;

    public override void OnEnable()
    {
        enemyHitList.Clear();
        hasPunchedFirst = false;
    }

    public override void Update()
    {
        var step = speed * Time.deltaTime;
        var p = transform.position;
        p.X += step;
        transform.position = p;
        if (body != null) body.localRotation += RollDegreesPerUnit * step;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var enemy = other.GetComponent<EnemyAI>() ?? other.GetComponentInParent<EnemyAI>();
        if (enemy == null || enemyHitList.Contains(enemy)) return;
        if (isFirstPunch && hasPunchedFirst) return;
        enemy.HitPunch(punchHeight, punchLength, Damage);
        enemyHitList.Add(enemy);
        if (isFirstPunch) hasPunchedFirst = true;
    }
}
