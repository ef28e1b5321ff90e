using System.Numerics;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The menu's authored data ("Content/Meta/menu"): the soldier packs sold in the menu and the
/// gear kinds whose skills can be upgraded (their pictures, descriptions and damage come from
/// the gear templates).
/// </summary>
public static class MenuContent
{
    public const string ResourcePath = "Content/Meta/menu";

    private static JObject Root()
    {
        var text = Resources.LoadText(ResourcePath)
            ?? throw new InvalidDataException($"MenuContent: resource \"{ResourcePath}\" is missing");
        try
        {
            return JObject.Parse(text);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new InvalidDataException($"MenuContent: not a JSON object: {e.Message}", e);
        }
    }

    /// <summary>The pack templates, in the order the menu lists them.</summary>
    public static List<InforPack> Packs()
    {
        if (Root()["packs"] is not JArray packs) throw new InvalidDataException("MenuContent: member \"packs\" must be an array");
        var list = new List<InforPack>();
        foreach (var token in packs)
        {
            if (token is not JObject p) throw new InvalidDataException("MenuContent: a pack is not an object");
            try
            {
                list.Add(ReadPack(p));
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // A member of the wrong kind (a list where a flag belongs) is a fault of the resource.
                throw new InvalidDataException($"MenuContent: pack {list.Count} has a member of the wrong kind: {e.Message}", e);
            }
        }
        return list;
    }

    private static InforPack ReadPack(JObject p)
    {
        if (!Enum.TryParse<PackType>((string?)p["typePack"], out var type) || !Enum.IsDefined(type))
            throw new InvalidDataException($"MenuContent: unknown pack kind \"{p["typePack"]}\"");
        var colour = Color.TryParseHex((string?)p["ColorSol"], out var c) ? c : Color.White;
        var icon = p["icon"] as JObject;
        var shape = Enum.TryParse<SpriteShape>((string?)icon?["shape"], out var s) ? s : SpriteShape.RoundedRect;
        return new InforPack
        {
            typePack = type,
            packName = (string?)p["packName"] ?? type.ToString(),
            Infor = (string?)p["Infor"] ?? "",
            isLock = (bool?)p["isLock"] ?? false,
            GemUnlock = Math.Max(0, (int?)p["GemUnlock"] ?? 0),
            ColorSol = colour,
            isUsed = (bool?)p["isUsed"] ?? false,
            imICon = new Sprite("Pack/" + type, new Vector2(1f, 1f), shape, colour) { outline = UiKit.Ink, glyph = (string?)icon?["glyph"] },
        };
    }

    /// <summary>The skill defaults: the gear templates of the listed kinds, in the listed order.</summary>
    public static List<DataItemDefault> Skills()
    {
        if (Root()["skills"] is not JArray kinds) throw new InvalidDataException("MenuContent: member \"skills\" must be an array");
        var gears = GearContent.LoadTemplates();
        var list = new List<DataItemDefault>();
        foreach (var token in kinds)
        {
            if (!Enum.TryParse<typeGear>(token is JValue ? (string?)token : null, out var type) || !Enum.IsDefined(type))
                throw new InvalidDataException($"MenuContent: unknown skill kind \"{token}\"");
            var gear = gears.FirstOrDefault(g => g.TypeGear == type)
                ?? throw new InvalidDataException($"MenuContent: no gear template for the skill {type}");
            list.Add(gear);
        }
        return list;
    }
}
