/*
 * Builds the content of the battle's tooltips as a title, a sentence and a list of figure lines.
 * TooltipPanel picks the factory method by the kind of thing under the pointer and calls it again
 * on each late update while the tooltip shows, so health and charges follow the live object. Cards
 * and board gears both end in ForGear, which splits into energy, soldier and attack gears, while
 * enemies and soldiers are read from their own current values. A missing template or unit record
 * shortens the text or falls back to a plain name.
 */
using System.Globalization;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>What a tooltip says: a name, one sentence of what it does, then its figures, one a line.</summary>
public sealed record TooltipInfo(string Title, string Sentence, IReadOnlyList<string> Figures)
{
    /// <summary>
    /// Shared by the boss tooltip, the Parechute support and, in lower case, the Ice gear's effect,
    /// so the wording stays the same in all three.
    /// </summary>
    public const string BossFreeze = "Bosses are immune to freeze";

    /// <summary>
    /// Invariant culture keeps the minus sign and the decimal point the same whatever the system's
    /// locale.
    /// </summary>
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds to at most two decimals and drops trailing zeros: 1.5 gives "1.5", 2 gives "2" and
    /// 0.256 gives "0.26".
    /// </summary>
    private static string N(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A card offered for sale: the gear it makes, at the card's level, and its price.</summary>
    public static TooltipInfo ForCard(GameControl control, GearDragItem card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var info = ForGear(control, card.typeGear, card.LevelGear);
        // The copy gets a new list, which puts the price after the figures ForGear made.
        return info with { Figures = info.Figures.Append("Price " + N(card.CoinBuyGear) + " coins").ToList() };
    }

    /// <summary>A gear on the board, with the figures it fights with.</summary>
    public static TooltipInfo ForBoardGear(GameControl control, BaseGear gear)
    {
        ArgumentNullException.ThrowIfNull(gear);
        // The root is answered before ForGear because it has a fixed text and no figures.
        if (gear.isRoot) return new TooltipInfo("Engine", "Turns every gear connected to it while a wave is fought.", []);
        // Passing the gear's own values bypasses the lookups ForGear would make. The cast drops
        // the fraction, so an energyFight of 2.9 shows as 2.
        return ForGear(control, gear.typeGear, gear.LevelGear, gear.Damage, (int)gear.energyFight);
    }

    /// <summary>
    /// A gear kind as a battle makes it: attack gears at their skill level with its damage and
    /// the stored energy per attack; soldier gears with their soldier's level and figures;
    /// energy numbers at the given level with the energy they add.
    /// </summary>
    public static TooltipInfo ForGear(GameControl control, typeGear type, int level, int? damage = null, int? energy = null)
    {
        ArgumentNullException.ThrowIfNull(control);
        // Null entries are skipped and the first template of the kind wins; with none, the title
        // is the enum name and the sentence is empty.
        var template = control.ListItemDefault.FirstOrDefault(d => d != null && d.TypeGear == type);
        var title = template?.itemName ?? type.ToString();
        var sentence = template?.information ?? "";
        // The first value present wins: the caller's energy, the gear's stored one, the
        // template's, then 0.
        var perAttack = energy ?? control.GetInforGear(type)?.EnergyAttack ?? template?.EnergyAttack ?? 0;
        var figures = new List<string>();
        if (type == typeGear.EnergyNumber)
        {
            figures.Add("Level " + N(level));
            figures.Add("+" + N(GameControl.PowerOfTwo(level)) + " energy per beat to every gear");
            return new TooltipInfo(title, sentence, figures);
        }
        // SoldierOf gives null for other kinds, which then fall through to the attack figures
        // below.
        if (SoldierOf(type) is { } soldier)
        {
            var manager = SoldierManager.Instance;
            // Without a living manager the soldier is described at level 0 instead of failing.
            var soldierLevel = EngineObject.Alive(manager) ? manager!.GetLevelSol(soldier) : 0;
            var stats = UnitContent.SoldierStats(control.packtype, soldier);
            figures.Add("Soldier level " + N(soldierLevel));
            figures.Add("Energy per soldier " + N(perAttack));
            // Without stats only the level and energy lines are shown.
            if (stats != null)
            {
                figures.Add("Health " + N(stats.GetHealth(soldierLevel)) + ", damage " + N(stats.GetDamage(soldierLevel)));
                figures.Add("Speed " + N(UnitContent.SoldierTuning(soldier).moveSpeed));
                if (SoldierEffect(stats) is { } effect) figures.Add(effect);
            }
            return new TooltipInfo(title, sentence, figures);
        }
        // An attack gear shows its skill level; the level argument plays no part here, only for
        // energy numbers.
        var skill = control.GetLevelGear(type);
        figures.Add("Level " + N(skill));
        figures.Add("Damage " + N(damage ?? control.GetDamageSkill(type, skill)));
        figures.Add("Energy per attack " + N(perAttack));
        if (GearEffect(type) is { } gearEffect) figures.Add("Effect: " + gearEffect);
        return new TooltipInfo(title, sentence, figures);
    }

    /// <summary>An enemy or boss on the field.</summary>
    public static TooltipInfo ForEnemy(EnemyAI enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        var pool = PoolOf(enemy.gameObject);
        // Speed shows normalMoveSpeed when it is above zero, otherwise moveSpeed: with 0 and 1.2
        // the line says 1.2.
        var figures = new List<string>
        {
            "Level " + N(enemy.Level),
            "Health " + N(enemy.curHealth) + " / " + N(enemy.MaxHealth),
            "Damage " + N(enemy.Damage) + ", speed " + N(enemy.normalMoveSpeed > 0 ? enemy.normalMoveSpeed : enemy.moveSpeed),
        };
        if (UnitInfo.Effect(enemy.TypeAttack) is { } effect) figures.Add("Effect: " + effect);
        if (enemy.isBoss)
        {
            figures.Add(BossFreeze);
            // The boss is identified by its object's name; an unrecognised one is titled "Boss".
            var boss = UnitInfo.BossOf(pool);
            return new TooltipInfo(boss is { } b ? UnitInfo.Name(b) : "Boss", "A boss: it costs the base 5 lives if it gets there.", figures);
        }
        return new TooltipInfo(UnitInfo.Name(enemy.TypeAttack), UnitInfo.Sentence(enemy.TypeAttack), figures);
    }

    /// <summary>A soldier on the field.</summary>
    public static TooltipInfo ForSoldier(SoldierAI soldier)
    {
        ArgumentNullException.ThrowIfNull(soldier);
        var figures = new List<string>
        {
            "Level " + N(soldier.Level),
            "Health " + N(soldier.curHealth) + " / " + N(soldier.MaxHealth),
            "Damage " + N(soldier.Damage) + ", speed " + N(soldier.normalMoveSpeed > 0 ? soldier.normalMoveSpeed : soldier.moveSpeed),
        };
        if (SoldierEffect(soldier.dataDefault) is { } effect) figures.Add(effect);
        return new TooltipInfo(UnitInfo.Name(soldier.soldierType), UnitInfo.Sentence(soldier.soldierType), figures);
    }

    /// <summary>A support button: the ability, its charges, and its effects.</summary>
    public static TooltipInfo ForSupport(ButtonSupportMain button, IReadOnlyList<InforSupport> templates)
    {
        ArgumentNullException.ThrowIfNull(button);
        // The list is empty when the support texts could not be loaded; the title then comes from
        // SupportArt and the sentence stays empty, which the panel leaves out.
        var template = templates.FirstOrDefault(t => t.typeSupport == button.typeSP);
        var figures = new List<string> { "Charges " + N(button.numItem), "Usable while a wave is fought" };
        var effect = button.typeSP switch
        {
            TypeSupport.FastRun => "knock-back, burn",
            TypeSupport.Parechute => "freeze, poison",
            _ => null,
        };
        if (effect != null) figures.Add("Effect: " + effect);
        if (button.typeSP == TypeSupport.Parechute) figures.Add(BossFreeze);
        return new TooltipInfo(template?.name ?? SupportArt.Caption(button.typeSP), template?.infor ?? "", figures);
    }

    /// <summary>
    /// Null means the tooltip gets no effect line. The "Effect: " prefix is added by the caller.
    /// </summary>
    public static string? GearEffect(typeGear type) => type switch
    {
        typeGear.Fire => "burn",
        typeGear.Ice => "freeze (" + BossFreeze.ToLowerInvariant() + ")",
        typeGear.Poison => "poison",
        typeGear.Brick or typeGear.Slipper => "knock-back",
        typeGear.Durian or typeGear.Pizza => "slow",
        _ => null,
    };

    /// <summary>
    /// Unlike GearEffect, the result already carries its prefix. CritIce 10 with CritPunch 5 gives
    /// "Effect: 10 % freeze, 5 % knock-back on a hit"; when neither is above zero it is null and no
    /// line is added.
    /// </summary>
    private static string? SoldierEffect(DataS stats)
    {
        var parts = new List<string>();
        if (stats.CritIce > 0) parts.Add(N(stats.CritIce) + " % freeze");
        if (stats.CritPunch > 0) parts.Add(N(stats.CritPunch) + " % knock-back");
        return parts.Count == 0 ? null : "Effect: " + string.Join(", ", parts) + " on a hit";
    }

    /// <summary>
    /// Decides which branch ForGear takes, so a soldier gear kind not listed here would be
    /// described as an attack gear.
    /// </summary>
    public static SoldierType? SoldierOf(typeGear type) => type switch
    {
        typeGear.SolDefense => SoldierType.Defense,
        typeGear.SolGun => SoldierType.Gun,
        typeGear.SolBumerang => SoldierType.Boomerang,
        typeGear.SolFly => SoldierType.Fly,
        _ => null,
    };

    // A unit's object carries its pool kind's name (a copy may add a suffix).
    private static PoolType PoolOf(GameObject go)
    {
        var name = go.name;
        // Cuts at the first bracket, so a name such as "Unit(Clone)" is parsed as "Unit".
        var cut = name.IndexOf('(');
        if (cut >= 0) name = name[..cut];
        // The match is case-sensitive, and a name that fits no pool kind gives PoolType.Null.
        return Enum.TryParse<PoolType>(name.Trim(), out var kind) ? kind : PoolType.Null;
    }
}
