namespace Velkorn;

// Authored wave tables: read from "Content/Waves/*" JSON. Enumerations are written as their
// integer values.

public enum TypeEnemy
{
    Melee = 0,
    Boomerang = 1,
    ShootBullet = 2,
    Ice = 3,
    Punch = 4,
    Poison = 5,
    Fire = 6,
}

public enum TypeBoss
{
    Defense = 0,
    Rocket = 1,
    Lightning = 2,
}

/// <summary>Tint of an entry's enemies; not read by the spawners.</summary>
public enum ColorEnemy
{
    Brass = 0,
    Dark = 1,
    Green = 2,
    White = 3,
}

/// <summary>One entry of a wave: a kind, how many (main map), and their level.</summary>
public class turnEnemy
{
    public TypeEnemy typeEnemy;
    public int numEnemy;
    public int Level;
    public ColorEnemy Color;
}

/// <summary>The boss of a wave.</summary>
public class turnBoss
{
    public TypeBoss typeBoss;
    public int Level;
}

/// <summary>One wave: its entries, its spawning time and its boss.</summary>
public class ListEnemyAttack
{
    public List<turnEnemy> listEnemy = new();
    public float timeTurn;
    public bool isBoss;
    public turnBoss turnBoss = new();
}

/// <summary>One map: its waves in order.</summary>
public class ListTurninMap
{
    public List<ListEnemyAttack> listTurnEnemy = new();
}
