using Newtonsoft.Json.Linq;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The wave tables, authored as JSON: "Content/Waves/main" (the main maps in play order),
/// "Content/Waves/forest" and "Content/Waves/tutorial". Kinds are written by name. Each load
/// gives fresh tables, since the spawners write their corrections into them.
/// </summary>
public static class WaveContent
{
    public const string MainPath = "Content/Waves/main";
    public const string ForestPath = "Content/Waves/forest";
    public const string TutorialPath = "Content/Waves/tutorial";

    public static List<ListTurninMap> Load(string path)
    {
        var text = Resources.LoadText(path) ?? ReadEmbedded(path)
            ?? throw new InvalidDataException($"WaveContent: resource \"{path}\" is missing");
        return Parse(text, path);
    }

    /// <summary>Reads map tables; a damaged table fails with a message naming the map, wave and entry.</summary>
    public static List<ListTurninMap> Parse(string json, string source = "waves")
    {
        ArgumentNullException.ThrowIfNull(json);
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException($"WaveContent: {source} is not a JSON object: {e.Message}", e);
        }
        if (root["maps"] is not JArray maps || maps.Count == 0)
            throw new InvalidDataException($"WaveContent: {source} needs a non-empty array \"maps\"");

        var result = new List<ListTurninMap>(maps.Count);
        for (var m = 0; m < maps.Count; m++)
        {
            var where = $"{source} map {m}";
            if (maps[m] is not JObject map || map["listTurnEnemy"] is not JArray waves || waves.Count == 0)
                throw new InvalidDataException($"WaveContent: {where} needs a non-empty array \"listTurnEnemy\"");
            var table = new ListTurninMap();
            for (var w = 0; w < waves.Count; w++)
                table.listTurnEnemy.Add(ReadWave(waves[w], $"{where} wave {w}"));
            result.Add(table);
        }
        return result;
    }

    private static ListEnemyAttack ReadWave(JToken token, string where)
    {
        if (token is not JObject o) throw new InvalidDataException($"WaveContent: {where} is not an object");
        var wave = new ListEnemyAttack
        {
            timeTurn = Number(o, "timeTurn", where),
            isBoss = o["isBoss"]?.Type == JTokenType.Boolean && (bool)o["isBoss"]!,
        };
        if (o["listEnemy"] is JArray entries)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var at = $"{where} entry {i}";
                if (entries[i] is not JObject e) throw new InvalidDataException($"WaveContent: {at} is not an object");
                wave.listEnemy.Add(new turnEnemy
                {
                    typeEnemy = Kind<TypeEnemy>(e, "typeEnemy", at),
                    numEnemy = Whole(e, "numEnemy", at),
                    Level = Whole(e, "Level", at),
                    Color = e["Color"] == null ? ColorEnemy.Brass : Kind<ColorEnemy>(e, "Color", at),
                });
            }
        }
        else if (o["listEnemy"] != null) throw new InvalidDataException($"WaveContent: {where} \"listEnemy\" must be an array");
        if (!wave.isBoss && wave.listEnemy.Count == 0)
            throw new InvalidDataException($"WaveContent: {where} has neither enemies nor a boss");
        if (o["turnBoss"] is JObject boss)
            wave.turnBoss = new turnBoss { typeBoss = Kind<TypeBoss>(boss, "typeBoss", where + " boss"), Level = Whole(boss, "Level", where + " boss") };
        else if (wave.isBoss) throw new InvalidDataException($"WaveContent: {where} has a boss but no \"turnBoss\"");
        return wave;
    }

    private static T Kind<T>(JObject o, string member, string where) where T : struct, Enum
    {
        var token = o[member];
        if (token?.Type == JTokenType.String && Enum.TryParse<T>((string)token!, ignoreCase: false, out var named)
            && Enum.IsDefined(named) && !int.TryParse((string)token!, out _))
            return named;
        if (token?.Type == JTokenType.Integer)
        {
            var value = (long)token;
            if (value >= int.MinValue && value <= int.MaxValue && Enum.IsDefined(typeof(T), (int)value)) return (T)(object)(int)value;
        }
        throw new InvalidDataException($"WaveContent: {where} has an unknown {member} \"{token}\"");
    }

    private static int Whole(JObject o, string member, string where)
    {
        var token = o[member];
        if (token == null) return 0;
        if (token.Type != JTokenType.Integer || (long)token < int.MinValue || (long)token > int.MaxValue)
            throw new InvalidDataException($"WaveContent: {where} {member} must be a whole number");
        return (int)(long)token;
    }

    private static float Number(JObject o, string member, string where)
    {
        var token = o[member];
        if (token == null) return 0f;
        if (token.Type is not (JTokenType.Integer or JTokenType.Float))
            throw new InvalidDataException($"WaveContent: {where} {member} must be a number");
        var value = (float)token;
        if (!float.IsFinite(value)) throw new InvalidDataException($"WaveContent: {where} {member} must be finite");
        return value;
    }

    private static string? ReadEmbedded(string path)
    {
        using var stream = typeof(WaveContent).Assembly.GetManifestResourceStream(path + ".json");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
