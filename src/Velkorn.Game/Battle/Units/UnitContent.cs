/*
 * Loads the soldier and enemy tables on first use and serves tuning and stats from them. A public
 * getter goes through LoadSoldiers or Enemy, which read and parse the text under one lock and keep
 * the result in static dictionaries. Parsing turns the file records into the game's own types,
 * builds the soldier icons through UnitArt and rejects duplicate keys. A failed parse stores
 * nothing, so the next request reads the table again.
 */
using Velkorn.Engine;

namespace Velkorn;

/// <summary>The authored values of a unit kind's template: how it moves, reaches and shoots.</summary>
public sealed class UnitTuning
{
    public int TypeAttack;
    public bool isBoss;
    /// <summary>
    /// These defaults take effect when SoldierTuning finds no record for a kind. A parsed record
    /// overwrites every one of them, including isBoss, which becomes false when the file omits it.
    /// </summary>
    public float moveSpeed = 2f;
    public float attackRange = 1.5f;
    public float attackCooldown = 2f;
    public float DelayAttack = 0.2f;
    public int MaxHit = 1;
    public float speedBl = 8f;
    public float forceYBL = 2f;
}

/// <summary>
/// Unit content authored as JSON: "Content/Units/soldiers" (per kind its tuning, per pack and
/// kind its <see cref="DataS"/>) and "Content/Units/enemies" (per enemy kind its tuning and the
/// stats used when the scene gives none). Read once; a damaged table fails naming the resource and the JSON path.
/// </summary>
public static class UnitContent
{
    public const string SoldierPath = "Content/Units/soldiers";
    public const string EnemyPath = "Content/Units/enemies";

    /// <summary>
    /// Guards the filling of the three caches below. It is held during reading and parsing too, so
    /// a second caller waits for the finished table instead of parsing it again.
    /// </summary>
    private static readonly object Gate = new();
    private static Dictionary<SoldierType, UnitTuning>? _soldierKinds;
    private static Dictionary<(PackType, SoldierType), DataS>? _soldierStats;
    private static Dictionary<PoolType, (UnitTuning tuning, DataE stats)>? _enemies;

    /// <summary>The soldier stats of a pack and kind; null for a pair the table lacks.</summary>
    public static DataS? SoldierStats(PackType pack, SoldierType type)
    {
        // LoadSoldiers either fills both soldier tables or throws, which is why the null-forgiving
        // access after it holds.
        LoadSoldiers();
        return _soldierStats!.TryGetValue((pack, type), out var s) ? s : null;
    }

    public static UnitTuning SoldierTuning(SoldierType type)
    {
        LoadSoldiers();
        // A kind found in the table yields the shared instance, so writing to it would change the
        // tuning for later callers. A missing kind yields a fresh object with the defaults.
        return _soldierKinds!.TryGetValue(type, out var t) ? t : new UnitTuning();
    }

    /// <summary>
    /// Also hands out the shared tuning object, but a missing kind throws here instead of falling
    /// back to defaults.
    /// </summary>
    public static UnitTuning EnemyTuning(PoolType kind) => Enemy(kind).tuning;

    /// <summary>A fresh copy of the kind's authored stats.</summary>
    public static DataE EnemyStats(PoolType kind)
    {
        // The stats are copied member by member so that a caller can change its numbers without
        // touching the cached table. A member added to DataE must be added here and in
        // ParseEnemies.
        var s = Enemy(kind).stats;
        return new DataE
        {
            HealthDefeault = s.HealthDefeault,
            DamageDefault = s.DamageDefault,
            increaseHealthPercentage = s.increaseHealthPercentage,
            increaseDamage = s.increaseDamage,
        };
    }

    private static (UnitTuning tuning, DataE stats) Enemy(PoolType kind)
    {
        lock (Gate)
        {
            // The assignment happens only after parsing has succeeded, so an exception leaves the
            // field null.
            _enemies ??= ParseEnemies(Read(EnemyPath));
            return _enemies.TryGetValue(kind, out var e) ? e : throw new InvalidDataException($"UnitContent: no enemy record \"{kind}\"");
        }
    }

    private static void LoadSoldiers()
    {
        lock (Gate)
        {
            // The stats table doubles as the "loaded" mark for both soldier tables, so it is
            // assigned last.
            if (_soldierStats != null) return;
            var (kinds, stats) = ParseSoldiers(Read(SoldierPath));
            _soldierKinds = kinds;
            _soldierStats = stats;
        }
    }

    private static string Read(string path) => ContentJson.ReadText(path);

    /// <summary>
    /// Works on given text and touches no cache; the source name serves only the error messages.
    /// </summary>
    internal static (Dictionary<SoldierType, UnitTuning>, Dictionary<(PackType, SoldierType), DataS>) ParseSoldiers(string json, string source = SoldierPath)
    {
        var file = ContentJson.Parse<SoldierFile>(json, source);
        var kinds = new Dictionary<SoldierType, UnitTuning>();
        for (var i = 0; i < file.kinds.Count; i++)
        {
            var k = file.kinds[i];
            // TryAdd refuses a second record of the same kind instead of letting the later one
            // win. If the records at 0 and 2 clash, the fault points at "$.kinds[2].soldierType".
            if (!kinds.TryAdd(k.soldierType, Tuning(k)))
                throw ContentJson.Fault(source, $"$.kinds[{i}].soldierType", $"soldier kind {k.soldierType} is listed twice");
        }
        var stats = new Dictionary<(PackType, SoldierType), DataS>();
        for (var i = 0; i < file.stats.Count; i++)
        {
            var r = file.stats[i];
            // The colour is parsed before the stats are built because both the tint and the icon
            // need it.
            if (!Color.TryParseHex(r.ColorSol, out var c))
                throw ContentJson.Fault(source, $"$.stats[{i}].ColorSol", $"\"{r.ColorSol}\" is not a #RRGGBB colour");
            var data = new DataS
            {
                typePack = r.typePack,
                HealthDefeault = r.HealthDefeault,
                DamageDefault = r.DamageDefault,
                increaseHealthPercentage = r.increaseHealthPercentage,
                increaseDamage = r.increaseDamage,
                CritIce = r.CritIce,
                CritPunch = r.CritPunch,
                ColorSol = c,
                ICon = UnitArt.SoldierIcon(r.soldierType, c),
            };
            // The key is the pair, so a kind may appear once in each pack.
            if (!stats.TryAdd((r.typePack, r.soldierType), data))
                throw ContentJson.Fault(source, $"$.stats[{i}]", $"pack {r.typePack} kind {r.soldierType} is listed twice");
        }
        return (kinds, stats);
    }

    internal static Dictionary<PoolType, (UnitTuning, DataE)> ParseEnemies(string json, string source = EnemyPath)
    {
        var file = ContentJson.Parse<EnemyFile>(json, source);
        var result = new Dictionary<PoolType, (UnitTuning, DataE)>();
        for (var i = 0; i < file.enemies.Count; i++)
        {
            var r = file.enemies[i];
            var stats = new DataE
            {
                HealthDefeault = r.stats.HealthDefeault,
                DamageDefault = r.stats.DamageDefault,
                increaseHealthPercentage = r.stats.increaseHealthPercentage,
                increaseDamage = r.stats.increaseDamage,
            };
            // The record itself goes to Tuning, since EnemyRecord inherits the tuning members; the
            // stats come from its nested object.
            if (!result.TryAdd(r.kind, (Tuning(r), stats)))
                throw ContentJson.Fault(source, $"$.enemies[{i}].kind", $"enemy kind {r.kind} is listed twice");
        }
        return result;
    }

    /// <summary>
    /// Shared by soldier kinds and enemies. A tuning member added to the record has no effect until
    /// it is copied here.
    /// </summary>
    private static UnitTuning Tuning(UnitTuningRecord r) => new()
    {
        TypeAttack = r.TypeAttack,
        isBoss = r.isBoss,
        moveSpeed = r.moveSpeed,
        attackRange = r.attackRange,
        attackCooldown = r.attackCooldown,
        DelayAttack = r.DelayAttack,
        MaxHit = r.MaxHit,
        speedBl = r.speedBl,
        forceYBL = r.forceYBL,
    };
}

// The authored records of the unit files; member names are the files'.
internal sealed record SoldierFile
{
    public required List<SoldierKindRecord> kinds { get; init; }
    public required List<SoldierStatsRecord> stats { get; init; }
}

internal sealed record EnemyFile
{
    public required List<EnemyRecord> enemies { get; init; }
}

/// <summary>
/// The members common to both files, written beside the kind in the same JSON object. Only isBoss
/// may be left out, which means false.
/// </summary>
internal record UnitTuningRecord
{
    public required int TypeAttack { get; init; }
    public bool isBoss { get; init; }
    public required float moveSpeed { get; init; }
    public required float attackRange { get; init; }
    public required float attackCooldown { get; init; }
    public required float DelayAttack { get; init; }
    public required int MaxHit { get; init; }
    public required float speedBl { get; init; }
    public required float forceYBL { get; init; }
}

internal sealed record SoldierKindRecord : UnitTuningRecord
{
    public required SoldierType soldierType { get; init; }
}

internal sealed record EnemyRecord : UnitTuningRecord
{
    public required PoolType kind { get; init; }
    public required EnemyStatsRecord stats { get; init; }
}

internal sealed record EnemyStatsRecord
{
    public required int HealthDefeault { get; init; }
    public required int DamageDefault { get; init; }
    public required int increaseHealthPercentage { get; init; }
    public required int increaseDamage { get; init; }
}

/// <summary>
/// One pack and kind pair. The colour stays text here so that ParseSoldiers can report a bad value
/// together with its path.
/// </summary>
internal sealed record SoldierStatsRecord
{
    public required PackType typePack { get; init; }
    public required SoldierType soldierType { get; init; }
    public required int HealthDefeault { get; init; }
    public required int DamageDefault { get; init; }
    public required int increaseHealthPercentage { get; init; }
    public required int increaseDamage { get; init; }
    public required float CritIce { get; init; }
    public required float CritPunch { get; init; }
    public required string ColorSol { get; init; }
}
