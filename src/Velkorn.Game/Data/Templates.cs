using Velkorn.Engine;

namespace Velkorn;

// Templates authored with the game. They are never written to the preference store; the
// stored records above are built from them.

/// <summary>A gear kind's authored values (the battle's gear list, and the menu's skill list).</summary>
public class DataItemDefault
{
    /// <summary>The template asset's own object name (what skill records call <c>Name</c>).</summary>
    public string name = "";
    public string itemName = "";
    public typeGear TypeGear;
    public string information = "";
    public Sprite? ImItem;
    public int CoinBuy;
    public int EnergyAttack;
    public int Damage;
    public int Level;
    public int maxLevel;
    public AudioClip? AudioEFGear;
    public bool isLock;
    public Sprite? ImOther;

    /// <summary>Base damage plus 10 % of it per level, with 32-bit products and float division.</summary>
    public int GetDamage(int lv) => unchecked(Damage + (int)((float)(lv * Damage * 10) / 100f));
}

/// <summary>A soldier decoration pack as sold in the menu.</summary>
public class InforPack
{
    public PackType typePack;
    public string packName = "";
    public string Infor = "";
    public bool isLock;
    public int GemUnlock;
    public Color ColorSol;
    public Sprite? imICon;
    public bool isUsed;
}

/// <summary>A support ability as sold in the support shop.</summary>
public class InforSupport
{
    public TypeSupport typeSupport;
    public string name = "";
    public string infor = "";
    public int num;
    public int CostGem;
    /// <summary>Name of the skeletal animation asset shown in the shop.</summary>
    public string skeletonUI = "";
    public string animUI = "";
}

/// <summary>An enemy kind's stats; both grow by their percentage of the base per level.</summary>
public class DataE
{
    public int HealthDefeault;
    public int DamageDefault;
    public int increaseHealthPercentage;
    public int increaseDamage;

    public int GetHealth(int lv) =>
        unchecked(HealthDefeault + (int)((float)(lv * HealthDefeault * increaseHealthPercentage) / 100f));

    public int GetDamage(int lv) =>
        unchecked(DamageDefault + (int)((float)(lv * DamageDefault * increaseDamage) / 100f));
}

/// <summary>A soldier kind's stats for one pack.</summary>
public class DataS
{
    public PackType typePack;
    public int HealthDefeault;
    public int DamageDefault;
    /// <summary>Authored but not used by the formulas.</summary>
    public int increaseHealthPercentage;
    public int increaseDamage;
    public float CritIce;
    public float CritPunch;
    public Color ColorSol;
    public Sprite? ICon;

    /// <summary>Twice the base at level 0, plus 2 % of the base per level.</summary>
    public int GetHealth(int lv) =>
        unchecked(HealthDefeault + (int)((float)(HealthDefeault * (100 + 2 * lv)) / 100f));

    public int GetDamage(int lv) => unchecked(DamageDefault + lv * increaseDamage);
}
