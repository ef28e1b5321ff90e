using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The fire run: a burning runner charges right from the player's house, knocking back and
/// setting on fire every enemy it meets once (or only the first, with <see cref="isFirstPunch"/>).
/// </summary>
public class FastRuncontrol : Behaviour
{
    public float speed = 5f;
    public float punchHeight = 1f;
    public float punchLength = 1f;
    public int DamageP = 1;
    public int DamageF = 1;
    public bool isFirstPunch;
    public HashSet<EnemyAI> enemyHitList = new();
    public bool hasPunchedFirst;

    /// <summary>Starts the run at the player's house with the knock-back and burn damages.</summary>
    public void SetInfor(int _DamageP, int _DamageF)
    {
        DamageP = _DamageP;
        DamageF = _DamageF;
        if (GameControl.Current?.HousePlayer is { IsAlive: true } house) transform.position = house.transform.position;
    }

    public override void OnEnable()
    {
        enemyHitList.Clear();
        hasPunchedFirst = false;
    }

    public override void Update()
    {
        var p = transform.position;
        p.X += speed * Time.deltaTime;
        transform.position = p;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(KeySave.Enemy)) return;
        var enemy = other.GetComponent<EnemyAI>() ?? other.GetComponentInParent<EnemyAI>();
        if (enemy == null || enemyHitList.Contains(enemy)) return;
        if (isFirstPunch && hasPunchedFirst) return;
        GameControl.Current?.AddEFHitFire(enemy.gameObject, enemy.oderLayer + 1);
        enemy.HitPunch(punchHeight, punchLength, DamageP);
        enemy.HitFire(3, 1.2f, DamageF);
        enemyHitList.Add(enemy);
        if (isFirstPunch) hasPunchedFirst = true;
    }
}
