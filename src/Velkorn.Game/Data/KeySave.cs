/*
 * Names the preference entries that PlayerData, BoxGiftData and LastSpinTime read and write
 * through Prefs. The string itself identifies the stored value: change it and the old entry is no
 * longer found, so a loader gets its sentinel and starts from defaults.
 */
namespace Velkorn;

/// <summary>
/// Every preference key the game uses. Declaration order is the order the cloud-save key lists
/// follow; several keys are kept only so that those lists carry them, and <see cref="Enemy"/> and
/// <see cref="Soldier"/> double as scene-object tags.
/// </summary>
public static class KeySave
{
    public static readonly string KeySound = "KeySound";
    public static readonly string KeyMusic = "KeyMusic";
    public static readonly string BulletKnight = "BulletKnight";
    public static readonly string BulletEnemy = "BulletEnemy";
    public static readonly string DamageKnight = "DamageKnight";
    public static readonly string DamageEnemy = "DamageEnemy";
    public static readonly string Enemy = "Enemy";
    public static readonly string Turret = "Turret";
    public static readonly string BaseTurrets = "BaseTurrets";
    public static readonly string Soldier = "Soldier";
    public static readonly string Wall = "Wall";
    public static readonly string DataTurret = "DataTurret";
    public static readonly string DataHeroes = "DataHeroes";
    public static readonly string Gem = "Gem";
    public static readonly string Gold = "Gold";
    public static readonly string turnEnemy = "turnEnemy";
    public static readonly string ZoomCam = "ZoomCam";
    /// <summary>
    /// LoadItems compares the whole stored text with one built from the templates and rebuilds on
    /// any difference, so a change kept only here is lost at the next load.
    /// </summary>
    public static readonly string DataItem = "DataItem";
    public static readonly string isTutorial = "isTutorial";
    public static readonly string isHitEF = "isHitEF";
    public static readonly string DataPackS = "DataPackS";
    public static readonly string DataSoldier = "DataSoldier";
    /// <summary>
    /// Unlike DataItem, a readable list stays as stored when the templates change; SkillLevel gives
    /// 0 for a kind without a row.
    /// </summary>
    public static readonly string DataSkillGear = "DataSkillGear";
    public static readonly string DataIMissions = "DataIMissions";
    public static readonly string DayLogin = "DayLogin";
    public static readonly string inforRewardLogin = "inforRewardLogin";
    /// <summary>
    /// Absence is marked "nodata" here, not "noData"; a reader given the wrong case would parse the
    /// marker as JSON.
    /// </summary>
    public static readonly string KeyBoxGift = "KeyBoxGift";
    public static readonly string KEY_SPINS = "LuckyWheel_Spins";
    public static readonly string KEY_LAST_TIME = "LuckyWheel_LastTime";
    public static readonly string DataSupport = "DataSupport";
    public static readonly string Tutorial = "Tutorial";
}
