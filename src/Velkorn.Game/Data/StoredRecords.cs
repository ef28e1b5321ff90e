using Velkorn.Engine;

namespace Velkorn;

// Records kept in the preference store as JsonHelper text. The public fields are the stored
// members, in this order; add nothing public that should not be stored, and never reorder.

/// <summary>A gear kind as the battle knows it, mirrored from its template ("DataItem").</summary>
public class InforItem
{
    public int idItem;
    public string itemName = "";
    public typeGear TypeGear;
    public string information = "";
    public int EnergyAttack;
    public int Damage;
    public int Level;
    public int maxLevel;
    public bool isLock;
    public int CoinUnlock;

    /// <summary>Fills the record from the template at <paramref name="index"/> of the battle's template list.</summary>
    public void SetVL(DataItemDefault template, int index)
    {
        ArgumentNullException.ThrowIfNull(template);
        idItem = index;
        itemName = "";
        TypeGear = template.TypeGear;
        information = template.information ?? "";
        EnergyAttack = template.EnergyAttack;
        Damage = template.Damage;
        Level = template.Level;
        maxLevel = template.maxLevel;
        isLock = template.isLock;
        CoinUnlock = template.CoinBuy;
    }
}

/// <summary>A soldier decoration pack ("DataPackS").</summary>
public class DataPack
{
    public PackType typePack;
    public string packName = "";
    public bool isLock;
    public Color ColorSol;
    public bool isUsed;
    public int id;

    public void SetVL(InforPack template)
    {
        ArgumentNullException.ThrowIfNull(template);
        typePack = template.typePack;
        packName = template.packName ?? "";
        isLock = template.isLock;
        ColorSol = template.ColorSol;
        isUsed = template.isUsed;
    }
}

/// <summary>A soldier kind's upgrade level ("DataSoldier").</summary>
public class DataSol
{
    public SoldierType soldierType;
    public int Level;

    public void SetInfor(SoldierType type, int level)
    {
        soldierType = type;
        Level = level;
    }
}

/// <summary>A gear kind's skill upgrade progress ("DataSkillGear").</summary>
public class DataSkillGear
{
    public typeGear TypeGear;
    public string Name = "";
    public int Level;
    public int numCard;
    public int CardUpgrade;

    public void SetVL(DataItemDefault template)
    {
        ArgumentNullException.ThrowIfNull(template);
        TypeGear = template.TypeGear;
        Name = template.name ?? "";
        Level = template.Level;
        numCard = 0;
        CardUpgrade = GetCardUpgrade(Level);
    }

    /// <summary>Cards needed to upgrade from <paramref name="level"/>.</summary>
    public int GetCardUpgrade(int level) => unchecked(5 * level);
}

/// <summary>A support ability's owned count ("DataSupport").</summary>
public class DataSupport
{
    public TypeSupport typeSupport;
    public string NameItem = "";
    public int numItem;

    public void SetVL(InforSupport template)
    {
        ArgumentNullException.ThrowIfNull(template);
        typeSupport = template.typeSupport;
        NameItem = template.name ?? "";
        numItem = template.num;
    }
}

/// <summary>One of the day's missions ("DataIMissions").</summary>
public class DailyMission
{
    public string missName = "";
    public int numProcess;
    public int numTarget;
    public int numGemBonues;
    public typeMission typeMissions;
    public bool isClaimed;
}

/// <summary>The login bonus state, stored alone ("inforRewardLogin").</summary>
public class InforRewardLogin
{
    public int numDay;
    public bool isReward;
}

/// <summary>A chest kind with its keys and price ("KeyBoxGift").</summary>
public class InforBoxGift
{
    public typeBoxGift typeBox;
    public string Name = "";
    public int numBox;
    public int Cost;
    public int MiniGear;
}
