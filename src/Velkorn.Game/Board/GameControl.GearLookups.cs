/*
 * Answers questions about a gear kind from two sources: the player's stored lists, searched
 * through PlayerData, and the templates in ListItemDefault, searched by GetDefault. Picture,
 * sound, price and skill damage come from the template and fall back to null or 0 when the kind
 * has none. GetDataGear instead throws when the stored record is missing, so call it only for
 * kinds known to be stored.
 */
using Velkorn.Engine;

namespace Velkorn;

/// <summary>A gear kind's stored values, copied on request from its record.</summary>
public class DataGear
{
    public int Damage;
    public int Level;
    public int EnergyAttack;
    public int MaxLevel;
}

public partial class GameControl
{
    public InforItem? GetInforGear(typeGear _t) => PlayerData.FindItem(ListItem, _t);

    public DataGear GetDataGear(typeGear _type)
    {
        var item = GetInforGear(_type)
            ?? throw new InvalidOperationException($"GameControl: no stored gear record for {_type}");
        return new DataGear { Damage = item.Damage, Level = item.Level, EnergyAttack = item.EnergyAttack, MaxLevel = item.maxLevel };
    }

    private DataItemDefault? GetDefault(typeGear type)
    {
        // The first match in list order wins, and null entries are skipped.
        foreach (var d in ListItemDefault)
            if (d != null && d.TypeGear == type) return d;
        return null;
    }

    public Sprite? GetImItem(typeGear _type)
    {
        var d = GetDefault(_type);
        if (d == null) return null;
        // Four kinds have a soldier picture; the others leave this null and go straight to the
        // template's picture.
        SoldierType? soldier = _type switch
        {
            typeGear.SolDefense => SoldierType.Defense,
            typeGear.SolGun => SoldierType.Gun,
            typeGear.SolBumerang => SoldierType.Boomerang,
            typeGear.SolFly => SoldierType.Fly,
            _ => null,
        };
        if (soldier is { } s)
        {
            // The soldier's own picture of the pack in use; the template's when the scene has none.
            var manager = SoldierManager.Instance;
            // The fallback covers both a missing manager and a manager that returns no picture.
            return (EngineObject.Alive(manager) ? manager!.GetIMItem(packtype, s) : null) ?? d.ImItem;
        }
        return d.ImItem;
    }

    public Sprite? GetImOther(typeGear _type) => GetDefault(_type)?.ImOther;

    public AudioClip? GetAudioGear(typeGear _type) => GetDefault(_type)?.AudioEFGear;

    /// <summary>
    /// A kind without a template costs 0, which a caller cannot tell from a template priced at 0.
    /// </summary>
    public int GetCoinGear(typeGear _type) => GetDefault(_type)?.CoinBuy ?? 0;

    public int GetLevelGear(typeGear _type) => PlayerData.SkillLevel(ListDataSkillGear, _type);

    public int GetDamageSkill(typeGear _type, int _lv) => GetDefault(_type)?.GetDamage(_lv) ?? 0;

    public Color GetColorText(int LevelGear) => ColorOfLevel(LevelGear);

    /// <summary>The colour of an energy-number label by level; white for every level without its own.</summary>
    public static Color ColorOfLevel(int level) => level switch
    {
        2 => new Color(1f, 0.9215686f, 0.0156863f, 1f),
        3 => new Color(0f, 1f, 0f, 1f),
        4 => new Color(1f, 0f, 1f, 1f),
        5 => new Color(1f, 0f, 0f, 1f),
        6 => new Color(1f, 0.5f, 0f, 1f),
        _ => Color.White,
    };
}
