using Newtonsoft.Json.Linq;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>The authored values of a unit kind's template: how it moves, reaches and shoots.</summary>
public sealed class UnitTuning
{
    public int TypeAttack;
    public bool isBoss;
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
/// stats used when the scene gives none). Read once; a damaged table fails naming the record.
/// </summary>
public static class UnitContent
{
    public const string SoldierPath = "Content/Units/soldiers";
    public const string EnemyPath = "Content/Units/enemies";

    private static readonly object Gate = new();
    private static Dictionary<SoldierType, UnitTuning>? _soldierKinds;
    private static Dictionary<(PackType, SoldierType), DataS>? _soldierStats;
    private static Dictionary<PoolType, (UnitTuning tuning, DataE stats)>? _enemies;

    /// <summary>The soldier stats of a pack and kind; null for a pair the table lacks.</summary>
    public static DataS? SoldierStats(PackType pack, SoldierType type)
    {
        LoadSoldiers();
        return _soldierStats!.TryGetValue((pack, type), out var s) ? s : null;
    }

    public static UnitTuning SoldierTuning(SoldierType type)
    {
        LoadSoldiers();
        return _soldierKinds!.TryGetValue(type, out var t) ? t : new UnitTuning();
    }

    public static UnitTuning EnemyTuning(PoolType kind) => Enemy(kind).tuning;

    /// <summary>A fresh copy of the kind's authored stats.</summary>
    public static DataE EnemyStats(PoolType kind)
    {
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
            _enemies ??= ParseEnemies(Read(EnemyPath));
            return _enemies.TryGetValue(kind, out var e) ? e : throw new InvalidDataException($"UnitContent: no enemy record \"{kind}\"");
        }
    }

    private static void LoadSoldiers()
    {
        lock (Gate)
        {
            if (_soldierStats != null) return;
            var (kinds, stats) = ParseSoldiers(Read(SoldierPath));
            _soldierKinds = kinds;
            _soldierStats = stats;
        }
    }

    private static string Read(string path)
    {
        var text = Resources.LoadText(path);
        if (text != null) return text;
        using var stream = typeof(UnitContent).Assembly.GetManifestResourceStream(path + ".json")
            ?? throw new InvalidDataException($"UnitContent: resource \"{path}\" is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    internal static (Dictionary<SoldierType, UnitTuning>, Dictionary<(PackType, SoldierType), DataS>) ParseSoldiers(string json)
    {
        var root = Root(json, "soldiers");
        var kinds = new Dictionary<SoldierType, UnitTuning>();
        foreach (var (o, where) in Records(root, "kinds", "soldiers"))
            kinds[EnumOf<SoldierType>(o, "soldierType", where)] = Tuning(o, where);
        var stats = new Dictionary<(PackType, SoldierType), DataS>();
        foreach (var (o, where) in Records(root, "stats", "soldiers"))
        {
            var pack = EnumOf<PackType>(o, "typePack", where);
            var type = EnumOf<SoldierType>(o, "soldierType", where);
            var color = Str(o, "ColorSol", where);
            if (!Color.TryParseHex(color, out var c)) throw new InvalidDataException($"UnitContent: {where}: ColorSol \"{color}\" is not #RRGGBB");
            stats[(pack, type)] = new DataS
            {
                typePack = pack,
                HealthDefeault = Int(o, "HealthDefeault", where),
                DamageDefault = Int(o, "DamageDefault", where),
                increaseHealthPercentage = Int(o, "increaseHealthPercentage", where),
                increaseDamage = Int(o, "increaseDamage", where),
                CritIce = Float(o, "CritIce", where),
                CritPunch = Float(o, "CritPunch", where),
                ColorSol = c,
                ICon = UnitArt.SoldierIcon(type, c),
            };
        }
        return (kinds, stats);
    }

    internal static Dictionary<PoolType, (UnitTuning, DataE)> ParseEnemies(string json)
    {
        var root = Root(json, "enemies");
        var result = new Dictionary<PoolType, (UnitTuning, DataE)>();
        foreach (var (o, where) in Records(root, "enemies", "enemies"))
        {
            var name = Str(o, "kind", where);
            if (!Enum.TryParse<PoolType>(name, out var kind)) throw new InvalidDataException($"UnitContent: {where}: unknown kind \"{name}\"");
            if (o["stats"] is not JObject s) throw new InvalidDataException($"UnitContent: {where}: member \"stats\" must be an object");
            var stats = new DataE
            {
                HealthDefeault = Int(s, "HealthDefeault", where),
                DamageDefault = Int(s, "DamageDefault", where),
                increaseHealthPercentage = Int(s, "increaseHealthPercentage", where),
                increaseDamage = Int(s, "increaseDamage", where),
            };
            result[kind] = (Tuning(o, where), stats);
        }
        return result;
    }

    private static UnitTuning Tuning(JObject o, string where) => new()
    {
        TypeAttack = Int(o, "TypeAttack", where),
        isBoss = o["isBoss"]?.Type == JTokenType.Boolean && o["isBoss"]!.Value<bool>(),
        moveSpeed = Float(o, "moveSpeed", where),
        attackRange = Float(o, "attackRange", where),
        attackCooldown = Float(o, "attackCooldown", where),
        DelayAttack = Float(o, "DelayAttack", where),
        MaxHit = Int(o, "MaxHit", where),
        speedBl = Float(o, "speedBl", where),
        forceYBL = Float(o, "forceYBL", where),
    };

    private static JObject Root(string json, string table)
    {
        try
        {
            return JObject.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException($"UnitContent: {table} is not a JSON object: {e.Message}", e);
        }
    }

    private static IEnumerable<(JObject, string)> Records(JObject root, string member, string table)
    {
        if (root[member] is not JArray array) throw new InvalidDataException($"UnitContent: {table}: member \"{member}\" must be an array");
        for (var i = 0; i < array.Count; i++)
        {
            var where = $"{table}.{member}[{i}]";
            if (array[i] is not JObject o) throw new InvalidDataException($"UnitContent: {where} must be an object");
            yield return (o, where);
        }
    }

    private static T EnumOf<T>(JObject o, string member, string where) where T : struct, Enum
    {
        var v = Int(o, member, where);
        var e = (T)Enum.ToObject(typeof(T), v);
        if (!Enum.IsDefined(e)) throw new InvalidDataException($"UnitContent: {where}: {member} {v} is not a {typeof(T).Name}");
        return e;
    }

    private static int Int(JObject o, string member, string where) =>
        o[member]?.Type == JTokenType.Integer ? o[member]!.Value<int>() : throw Missing(member, "an integer", where);

    private static float Float(JObject o, string member, string where)
    {
        var t = o[member];
        if (t?.Type is JTokenType.Integer or JTokenType.Float)
        {
            var v = t.Value<float>();
            if (float.IsFinite(v)) return v;
        }
        throw Missing(member, "a number", where);
    }

    private static string Str(JObject o, string member, string where) =>
        o[member]?.Type == JTokenType.String ? o[member]!.Value<string>()! : throw Missing(member, "a text", where);

    private static InvalidDataException Missing(string member, string kind, string where) =>
        new($"UnitContent: {where}: member \"{member}\" must be {kind}");
}
