using Velkorn.Engine;

namespace Velkorn;

/// <summary>A rolling trap (the ball): rolls right and knocks back the enemies it meets.</summary>
public class TrapControl : Behaviour
{
    public float speed = 5f;
    public float punchHeight = 2f;
    public float punchLength = 2f;
    public int Damage = 1;
    public bool isFirstPunch;
    public HashSet<EnemyAI> enemyHitList = new();
    public bool hasPunchedFirst;

    public void SetInfor(int _Damage) => Damage = _Damage;
}
