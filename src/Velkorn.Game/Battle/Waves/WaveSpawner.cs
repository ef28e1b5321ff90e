using System.Numerics;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// What both wave spawners share: the map tables, the current wave, the living enemies that
/// gears and missiles aim at, and the target queries.
/// </summary>
public abstract class WaveSpawner : Behaviour
{
    public TimerEnemy? Timer;
    public List<ListTurninMap> ListTurninMap = new();
    public List<ListEnemyAttack> ListTurnEnemy = new();
    public List<GameObject> ListEnemy = new();
    public ListEnemyAttack? inforTurn;
    public float timeTurn;
    public int turnMapEnemy;
    public int turnRun;
    public int oldTurn = -1;
    public List<float> ListTimeCooldown = new();
    public List<float> timeCoolDowns = new();
    public bool isAddBoss;
    public GameObject? HouseEnemy;

    public virtual void ClickNextTurn()
    {
    }

    public void RemoveEnemyOnlist(GameObject enemy)
    {
    }

    public GameObject? FindLeftmostEnemy() => null;

    public GameObject? FindNearestEnemy() => null;

    public List<GameObject> FindEnemy(bool left, bool right, int count) => new();

    public virtual void AutoStartGame()
    {
    }
}
