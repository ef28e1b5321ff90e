using System.Numerics;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The battle's gear templates, authored as JSON ("Content/Gears/gears"): one record per gear
/// kind with its price, energy per attack, damage, levels, card picture, projectile picture and
/// attack sound. Pictures and sounds are made from the record's shape and tone descriptions.
/// </summary>
public static class GearContent
{
    public const string ResourcePath = "Content/Gears/gears";

    private static readonly object Gate = new();
    private static string? _cachedText;
    private static List<DataItemDefault>? _cached;

    /// <summary>
    /// Fresh template records for a battle scene's <c>ListItemDefault</c>, one per gear kind in
    /// kind order. Pictures and sounds are shared between calls; the records are not.
    /// </summary>
    public static List<DataItemDefault> LoadTemplates()
    {
        var text = Resources.LoadText(ResourcePath) ?? ReadEmbedded()
            ?? throw new InvalidDataException($"GearContent: resource \"{ResourcePath}\" is missing");
        List<DataItemDefault> parsed;
        lock (Gate)
        {
            if (_cached == null || !string.Equals(_cachedText, text, StringComparison.Ordinal))
            {
                _cached = Parse(text);
                _cachedText = text;
            }
            parsed = _cached;
        }
        return parsed.Select(Copy).ToList();
    }

    /// <summary>Reads gear templates from JSON text; a malformed table fails with a message naming the record.</summary>
    public static List<DataItemDefault> Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException($"GearContent: not a JSON object: {e.Message}", e);
        }
        if (root["gears"] is not JArray gears)
            throw new InvalidDataException("GearContent: member \"gears\" must be an array");

        var list = new List<DataItemDefault>(gears.Count);
        var seen = new HashSet<typeGear>();
        for (var i = 0; i < gears.Count; i++)
        {
            if (gears[i] is not JObject g) throw new InvalidDataException($"GearContent: gear {i} is not an object");
            var typeText = (string?)g["TypeGear"];
            if (!Enum.TryParse<typeGear>(typeText, ignoreCase: false, out var type) || !Enum.IsDefined(type) || int.TryParse(typeText, out _))
                throw new InvalidDataException($"GearContent: gear {i} has an unknown TypeGear \"{typeText}\"");
            if (!seen.Add(type)) throw new InvalidDataException($"GearContent: gear kind {type} is listed twice");
            var name = (string?)g["name"] ?? "Gear" + type;
            list.Add(new DataItemDefault
            {
                name = name,
                itemName = (string?)g["itemName"] ?? type.ToString(),
                TypeGear = type,
                information = (string?)g["information"] ?? "",
                CoinBuy = NonNegative(g, "CoinBuy", type),
                EnergyAttack = NonNegative(g, "EnergyAttack", type),
                Damage = NonNegative(g, "Damage", type),
                Level = NonNegative(g, "Level", type),
                maxLevel = NonNegative(g, "maxLevel", type),
                isLock = (bool?)g["isLock"] ?? false,
                ImItem = MakeSprite("Gear/" + type, g["picture"] as JObject, 0.8f),
                ImOther = MakeSprite("Projectile/" + type, g["projectile"] as JObject, 0.3f),
                AudioEFGear = MakeSound("Gear/" + type, g["sound"] as JObject),
            });
        }
        foreach (var type in Enum.GetValues<typeGear>())
            if (!seen.Contains(type)) throw new InvalidDataException($"GearContent: gear kind {type} has no record");
        list.Sort((a, b) => ((int)a.TypeGear).CompareTo((int)b.TypeGear));
        return list;
    }

    private static int NonNegative(JObject g, string member, typeGear type)
    {
        var token = g[member];
        if (token == null || token.Type != JTokenType.Integer)
            throw new InvalidDataException($"GearContent: {type}.{member} must be a whole number");
        var value = (long)token;
        if (value < 0 || value > int.MaxValue)
            throw new InvalidDataException($"GearContent: {type}.{member} is out of range ({value})");
        return (int)value;
    }

    private static Sprite MakeSprite(string name, JObject? look, float defaultSize)
    {
        var shape = Enum.TryParse<SpriteShape>((string?)look?["shape"], out var s) && s != SpriteShape.Image ? s : SpriteShape.Circle;
        var size = (float?)look?["size"] ?? defaultSize;
        var sprite = new Sprite(name, new Vector2(size, size), shape, ParseColor((string?)look?["color"], Color.White));
        if (look?["outline"] is { } outline && Color.TryParseHex((string?)outline, out var line)) sprite.outline = line;
        var glyph = (string?)look?["glyph"];
        if (!string.IsNullOrEmpty(glyph)) sprite.glyph = glyph;
        return sprite;
    }

    private static Color ParseColor(string? hex, Color fallback) => Color.TryParseHex(hex, out var c) ? c : fallback;

    private static AudioClip MakeSound(string name, JObject? sound)
    {
        var kind = (string?)sound?["kind"] ?? "chirp";
        var volume = (float?)sound?["volume"] ?? 0.3f;
        var duration = (float?)sound?["duration"] ?? 0.12f;
        var wave = Enum.TryParse<Waveform>((string?)sound?["wave"], out var w) ? w : Waveform.Sine;
        switch (kind)
        {
            case "noise":
                return ToneSynth.Noise(name, duration, volume, Envelope.Pluck, (float?)sound?["smoothing"] ?? 0.5f, seed: name.Length);
            case "notes":
                var notes = (sound?["notes"] as JArray)?.Select(n => ((float)n, 0.07f)).ToArray() ?? [(440f, 0.07f)];
                return ToneSynth.Notes(name, wave, volume, Envelope.Pluck, notes);
            default:
                var from = (float?)sound?["from"] ?? 440f;
                var to = (float?)sound?["to"] ?? from;
                return ToneSynth.Chirp(name, from, to, duration, wave, volume, Envelope.Pluck);
        }
    }

    private static DataItemDefault Copy(DataItemDefault t) => new()
    {
        name = t.name,
        itemName = t.itemName,
        TypeGear = t.TypeGear,
        information = t.information,
        ImItem = t.ImItem,
        CoinBuy = t.CoinBuy,
        EnergyAttack = t.EnergyAttack,
        Damage = t.Damage,
        Level = t.Level,
        maxLevel = t.maxLevel,
        AudioEFGear = t.AudioEFGear,
        isLock = t.isLock,
        ImOther = t.ImOther,
    };

    private static string? ReadEmbedded()
    {
        var assembly = typeof(GearContent).Assembly;
        using var stream = assembly.GetManifestResourceStream(ResourcePath + ".json");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
