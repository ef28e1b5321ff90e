namespace Velkorn;

/// <summary>
/// The wave tables, authored as JSON: "Content/Waves/main" (the main maps in play order),
/// "Content/Waves/forest" and "Content/Waves/tutorial". Kinds are written by name or number. Each
/// load gives fresh tables, since the spawners write their corrections into them.
/// </summary>
public static class WaveContent
{
    public const string MainPath = "Content/Waves/main";
    public const string ForestPath = "Content/Waves/forest";
    public const string TutorialPath = "Content/Waves/tutorial";

    public static List<ListTurninMap> Load(string path) => Parse(ContentJson.ReadText(path), path);

    /// <summary>Reads map tables; a damaged table fails naming the resource and the JSON path.</summary>
    public static List<ListTurninMap> Parse(string json, string source = "waves")
    {
        var file = ContentJson.Parse<WaveFile>(json, source);
        if (file.maps.Count == 0) throw ContentJson.Fault(source, "$.maps", "needs at least one map");
        var result = new List<ListTurninMap>(file.maps.Count);
        for (var m = 0; m < file.maps.Count; m++)
        {
            var waves = file.maps[m].listTurnEnemy;
            if (waves.Count == 0) throw ContentJson.Fault(source, $"$.maps[{m}].listTurnEnemy", "needs at least one wave");
            var table = new ListTurninMap();
            for (var w = 0; w < waves.Count; w++)
                table.listTurnEnemy.Add(ToWave(waves[w], source, $"$.maps[{m}].listTurnEnemy[{w}]"));
            result.Add(table);
        }
        return result;
    }

    // Non-positive times and counts are kept: the spawner corrects them when it prepares the wave.
    private static ListEnemyAttack ToWave(WaveRecord r, string source, string at)
    {
        if (!r.isBoss && r.listEnemy.Count == 0) throw ContentJson.Fault(source, at, "has neither enemies nor a boss");
        if (r.isBoss && r.turnBoss == null) throw ContentJson.Fault(source, at, "has a boss but no \"turnBoss\"");
        return new ListEnemyAttack
        {
            timeTurn = r.timeTurn,
            isBoss = r.isBoss,
            listEnemy = r.listEnemy.Select(e => new turnEnemy { typeEnemy = e.typeEnemy, numEnemy = e.numEnemy, Level = e.Level, Color = e.Color }).ToList(),
            turnBoss = r.turnBoss is { } b ? new turnBoss { typeBoss = b.typeBoss, Level = b.Level } : new turnBoss(),
        };
    }
}

// The authored records of the wave files; member names are the files'.
internal sealed record WaveFile
{
    public string? about { get; init; }
    public required List<WaveMapRecord> maps { get; init; }
}

internal sealed record WaveMapRecord
{
    public required List<WaveRecord> listTurnEnemy { get; init; }
}

internal sealed record WaveRecord
{
    public required float timeTurn { get; init; }
    public bool isBoss { get; init; }
    public List<WaveEntryRecord> listEnemy { get; init; } = [];
    public WaveBossRecord? turnBoss { get; init; }
}

internal sealed record WaveEntryRecord
{
    public required TypeEnemy typeEnemy { get; init; }
    public required int numEnemy { get; init; }
    public required int Level { get; init; }
    public ColorEnemy Color { get; init; } = ColorEnemy.Brass;
}

internal sealed record WaveBossRecord
{
    public required TypeBoss typeBoss { get; init; }
    public required int Level { get; init; }
}
