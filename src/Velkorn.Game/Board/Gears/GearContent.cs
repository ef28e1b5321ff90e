using System.Numerics;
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
    public static List<DataItemDefault> LoadTemplates() => Parsed().Select(Copy).ToList();

    /// <summary>
    /// Parses the templates ahead of the first scene that needs them, from any thread (the first
    /// parse takes tens of milliseconds). A damaged table is left for that scene to report.
    /// </summary>
    public static void Prefetch()
    {
        try
        {
            Parsed();
        }
        catch (InvalidDataException)
        {
        }
    }

    private static List<DataItemDefault> Parsed()
    {
        var text = ContentJson.ReadText(ResourcePath);
        lock (Gate)
        {
            if (_cached == null || !string.Equals(_cachedText, text, StringComparison.Ordinal))
            {
                _cached = Parse(text);
                _cachedText = text;
            }
            return _cached;
        }
    }

    /// <summary>Reads gear templates from JSON text; a damaged table fails naming the resource and the JSON path.</summary>
    public static List<DataItemDefault> Parse(string json, string source = ResourcePath)
    {
        var records = ContentJson.Parse<GearTable>(json, source).gears;
        var list = new List<DataItemDefault>(records.Count);
        var seen = new HashSet<typeGear>();
        for (var i = 0; i < records.Count; i++)
        {
            var g = records[i];
            var at = $"$.gears[{i}]";
            var type = g.TypeGear;
            if (!seen.Add(type)) throw ContentJson.Fault(source, at + ".TypeGear", $"gear kind {type} is listed twice");
            list.Add(new DataItemDefault
            {
                name = g.name ?? "Gear" + type,
                itemName = g.itemName ?? type.ToString(),
                TypeGear = type,
                information = g.information,
                CoinBuy = NonNegative(g.CoinBuy, source, at + ".CoinBuy"),
                EnergyAttack = NonNegative(g.EnergyAttack, source, at + ".EnergyAttack"),
                Damage = NonNegative(g.Damage, source, at + ".Damage"),
                Level = NonNegative(g.Level, source, at + ".Level"),
                maxLevel = NonNegative(g.maxLevel, source, at + ".maxLevel"),
                isLock = g.isLock,
                ImItem = MakeSprite("Gear/" + type, g.picture, 0.8f, source, at + ".picture"),
                ImOther = MakeSprite("Projectile/" + type, g.projectile, 0.3f, source, at + ".projectile"),
                AudioEFGear = MakeSound("Gear/" + type, g.sound, source, at + ".sound"),
            });
        }
        foreach (var type in Enum.GetValues<typeGear>())
            if (!seen.Contains(type)) throw ContentJson.Fault(source, "$.gears", $"gear kind {type} has no record");
        list.Sort((a, b) => ((int)a.TypeGear).CompareTo((int)b.TypeGear));
        return list;
    }

    private static int NonNegative(int value, string source, string at) =>
        value >= 0 ? value : throw ContentJson.Fault(source, at, $"must not be negative ({value})");

    private static Sprite MakeSprite(string name, GearLook? look, float defaultSize, string source, string at)
    {
        var shape = look?.shape ?? SpriteShape.Circle;
        if (shape == SpriteShape.Image) throw ContentJson.Fault(source, at + ".shape", "a drawn look cannot be an Image");
        var size = look?.size ?? defaultSize;
        var sprite = new Sprite(name, new Vector2(size, size), shape, Hex(look?.color, Color.White, source, at + ".color"));
        if (look?.outline != null) sprite.outline = Hex(look.outline, Color.White, source, at + ".outline");
        if (!string.IsNullOrEmpty(look?.glyph)) sprite.glyph = look.glyph;
        return sprite;
    }

    private static Color Hex(string? hex, Color fallback, string source, string at)
    {
        if (hex == null) return fallback;
        return Color.TryParseHex(hex, out var c) ? c : throw ContentJson.Fault(source, at, $"\"{hex}\" is not a #RRGGBB colour");
    }

    // Sounds are made in memory at start: a slip in the table must not ask for minutes of samples.
    private const float MaxSoundSeconds = 2f;
    private const int MaxSoundNotes = 32;

    private static AudioClip MakeSound(string name, GearSound? sound, string source, string at)
    {
        var volume = sound?.volume ?? 0.3f;
        var duration = sound?.duration ?? 0.12f;
        if (!(duration > 0f && duration <= MaxSoundSeconds))
            throw ContentJson.Fault(source, at + ".duration", $"must be more than 0 and at most {MaxSoundSeconds} seconds ({duration})");
        if (sound?.notes is { Length: > MaxSoundNotes } many)
            throw ContentJson.Fault(source, at + ".notes", $"at most {MaxSoundNotes} notes ({many.Length})");
        var wave = sound?.wave ?? Waveform.Sine;
        switch (sound?.kind ?? GearSoundKind.chirp)
        {
            case GearSoundKind.noise:
                return ToneSynth.Noise(name, duration, volume, Envelope.Pluck, sound?.smoothing ?? 0.5f, seed: name.Length);
            case GearSoundKind.notes:
                var notes = sound?.notes?.Select(n => (n, 0.07f)).ToArray() ?? [(440f, 0.07f)];
                return ToneSynth.Notes(name, wave, volume, Envelope.Pluck, notes);
            default:
                var from = sound?.from ?? 440f;
                var to = sound?.to ?? from;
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
}

// The authored records of "Content/Gears/gears"; member names are the file's.
internal sealed record GearTable
{
    public required List<GearRecord> gears { get; init; }
}

internal sealed record GearRecord
{
    public required typeGear TypeGear { get; init; }
    public string? name { get; init; }
    public string? itemName { get; init; }
    public string information { get; init; } = "";
    public required int CoinBuy { get; init; }
    public required int EnergyAttack { get; init; }
    public required int Damage { get; init; }
    public required int Level { get; init; }
    public required int maxLevel { get; init; }
    public bool isLock { get; init; }
    public GearLook? picture { get; init; }
    public GearLook? projectile { get; init; }
    public GearSound? sound { get; init; }
}

internal sealed record GearLook
{
    public SpriteShape? shape { get; init; }
    public float? size { get; init; }
    public string? color { get; init; }
    public string? outline { get; init; }
    public string? glyph { get; init; }
}

internal enum GearSoundKind { chirp, noise, notes }

internal sealed record GearSound
{
    public GearSoundKind? kind { get; init; }
    public Waveform? wave { get; init; }
    public float? volume { get; init; }
    public float? duration { get; init; }
    public float? smoothing { get; init; }
    public float? from { get; init; }
    public float? to { get; init; }
    public float[]? notes { get; init; }
}
