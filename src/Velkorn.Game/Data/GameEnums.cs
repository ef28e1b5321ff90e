/*
 * Gives the kinds held in records fixed numbers: JsonHelper stores them as integers, while
 * ContentJson accepts only an exact member name or a defined number, so renaming can break
 * authored content.
 */
namespace Velkorn;

// Stored as their integer values: never renumber.

public enum typeGear
{
    Fire = 0,
    Ice = 1,
    Bumerang = 2,
    Lightning = 3,
    Poison = 4,
    Boom = 5,
    Brick = 6,
    Slipper = 7,
    Durian = 8,
    Pencil = 9,
    Pizza = 10,
    MushRoom = 11,
    SolDefense = 12,
    SolGun = 13,
    SolBumerang = 14,
    Ball = 15,
    SolFly = 16,
    EnergyNumber = 17,
}

public enum PackType
{
    Normal = 0,
    CritIce = 1,
    CritPunch = 2,
}

/// <summary>
/// LoadSoldiers makes one record per member only when it creates the list, so a readable stored
/// list gains no row for a new member.
/// </summary>
public enum SoldierType
{
    Defense = 0,
    Fly = 1,
    Boomerang = 2,
    Gun = 3,
}

public enum TypeSupport
{
    Plane = 0,
    FastRun = 1,
    Parechute = 2,
}

public enum typeMission
{
    KillEnemy = 0,
    KillBoss = 1,
    RotateWheel = 2,
    OpenSkillCard = 3,
    UpgradeSol = 4,
    UpgradeGearSkill = 5,
    UpgradeMaster = 6,
    OpenLuckyBox = 7,
}

public enum typeBoxGift
{
    Base = 0,
    Epic = 1,
    Special = 2,
}
