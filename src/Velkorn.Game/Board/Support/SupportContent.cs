/*
 * Turns the JSON table into the InforSupport list that the shop works from. Load reads the text
 * and hands it to Parse, which checks each record before copying it. The first bad record throws,
 * so a caller gets the whole list or none of it. File order is kept, and it matters:
 * SupportControl matches templates, rows and stored charges by index.
 */
namespace Velkorn;

/// <summary>The support templates of the menu's shop, authored as JSON ("Content/Supports/supports").</summary>
public static class SupportContent
{
    public const string ResourcePath = "Content/Supports/supports";

    public static List<InforSupport> Load() => Parse(ContentJson.ReadText(ResourcePath));

    /// <summary>Reads the templates; a damaged table fails naming the resource and the JSON path.</summary>
    public static List<InforSupport> Parse(string json, string source = ResourcePath)
    {
        var records = ContentJson.Parse<SupportTable>(json, source).supports;
        var seen = new HashSet<TypeSupport>();
        var list = new List<InforSupport>(records.Count);
        for (var i = 0; i < records.Count; i++)
        {
            var s = records[i];
            var at = $"$.supports[{i}]";
            // Add returns false for a kind already seen. Kinds must be unique because
            // SupportControl finds a stored record by kind and takes the first match, so a second
            // one would never receive bought charges.
            if (!seen.Add(s.typeSupport)) throw ContentJson.Fault(source, at + ".typeSupport", $"support kind {s.typeSupport} is listed twice");
            // Zero is allowed for both the charges and the price; only negative values stop the
            // load.
            if (s.num < 0) throw ContentJson.Fault(source, at + ".num", "a count of charges cannot be negative");
            if (s.CostGem < 0) throw ContentJson.Fault(source, at + ".CostGem", "a price cannot be negative");
            // The two optional animation names become empty strings when absent, so the template
            // holds no null for them.
            list.Add(new InforSupport
            {
                typeSupport = s.typeSupport,
                name = s.name,
                infor = s.infor,
                num = s.num,
                CostGem = s.CostGem,
                skeletonUI = s.skeletonUI ?? "",
                animUI = s.animUI ?? "",
            });
        }
        return list;
    }

    // The authored records; member names are the file's.
    private sealed record SupportTable
    {
        public string? about { get; init; }
        public required List<SupportRecord> supports { get; init; }
    }

    private sealed record SupportRecord
    {
        public required TypeSupport typeSupport { get; init; }
        public required string name { get; init; }
        public string infor { get; init; } = "";
        public required int num { get; init; }
        public required int CostGem { get; init; }
        public string? skeletonUI { get; init; }
        public string? animUI { get; init; }
    }
}
