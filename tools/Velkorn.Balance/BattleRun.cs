using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Balance;

/// <summary>The outcome of one simulated battle, one JSON line of a worker's output.</summary>
public sealed record BattleResult(string Map, string Strategy, int Seed, bool Won, int Life, int MaxLife, int Waves, int WavesCleared, float Seconds, string? Error = null);

/// <summary>
/// Plays one battle headless: a fresh player whose stored progress is the map and the levels of
/// the plan, the battle scene as the game builds it, and the strategy's hands between waves.
/// </summary>
public static class BattleRun
{
    /// <summary>Game seconds after which a battle counts as stuck.</summary>
    public const float MaxSeconds = 1500f;

    /// <summary>Seconds a player looks at a new deal before the first move.</summary>
    public const float LookSeconds = 0.6f;

    /// <summary>When set, each wave's board and coins go to the error stream (for looking into a strategy).</summary>
    public static bool Trace;

    /// <summary>Content texts by resource path ("Content/Waves/main") that replace the built-in ones.</summary>
    public static readonly Dictionary<string, string> ContentOverrides = new(StringComparer.Ordinal);

    /// <summary>Reads every JSON file under a folder laid out as the game's Content folder.</summary>
    public static void UseContent(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            var relative = Path.ChangeExtension(Path.GetRelativePath(folder, file), null).Replace(Path.DirectorySeparatorChar, '/');
            ContentOverrides["Content/" + relative] = File.ReadAllText(file);
        }
    }

    public static BattleResult Play(MapId map, Strategy strategy, int seed, int level, string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        using var prefs = new FilePrefsPersistence(dataFolder, log: m => Console.Error.WriteLine(m));
        using var host = new HeadlessHost(prefs: prefs, captureLogs: false, randomSeed: seed);
        // Warnings and errors go to the worker's error stream; its output holds results only.
        Debug.Sink = (lvl, text) =>
        {
            if (lvl >= LogLevel.Warning) Console.Error.WriteLine($"[{lvl}] {map} {strategy.Name} seed {seed}: {text}");
        };
        Resources.AddTextProvider(Resources.EmbeddedProvider(typeof(GameControl).Assembly));
        foreach (var (path, text) in ContentOverrides) Resources.OverrideText(path, text);
        BattleScenes.Register();
        MenuScene.Register();
        StoreProgress(map, level);

        SceneManager.LoadSceneNow(BattleScenes.SceneName(map.Kind));
        host.Step();
        var control = GameControl.Current ?? throw new InvalidOperationException("the battle scene has no controller");
        var maxLife = control.Life;
        var hands = new Hands(host);
        var frames = (int)(MaxSeconds / host.FrameTime);
        // The first deal comes a moment after the scene opens.
        host.Step("the first deal", () => PanelChoiceItem.Instance?.ListGearDragItem.Count > 0, 120);
        for (var i = 0; i < frames; i++)
        {
            if (control.panelWin is { activeSelf: true } || control.panelLose is { activeSelf: true }) break;
            if (!control.isFigfht && control.PnChoiceItem is { activeSelf: true })
            {
                // A player looks before reaching: the cards are laid out on the frame after the panel
                // shows, and the tutorial fixes its deal and points its hand a moment later.
                host.RunSeconds(LookSeconds);
                strategy.Choose(hands);
                if (Trace)
                    Console.Error.WriteLine($"{map} {strategy.Name} seed {seed} wave {control.Spawner?.turnRun + 1} life {control.Life} coins {control.Coin}: "
                        + string.Join(" ", hands.Gears.Select(g => $"{g.typeGear}{(g.typeGear == typeGear.EnergyNumber ? g.LevelGear.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}{(g.isConnect ? "" : "(off)")}")));
                hands.Fight();
                if (!control.isFigfht && control.panelLose is not { activeSelf: true } && control.panelWin is not { activeSelf: true })
                    throw new InvalidOperationException("the start-wave button did not start the wave");
                continue;
            }
            host.Step();
        }
        var spawner = control.Spawner;
        var won = control.panelWin is { activeSelf: true };
        var ended = won || control.panelLose is { activeSelf: true };
        return new BattleResult(map.ToString(), strategy.Name, seed, won, control.Life, maxLife,
            spawner?.ListTurnEnemy.Count ?? 0, won ? spawner?.ListTurnEnemy.Count ?? 0 : spawner?.turnRun ?? 0, Time.time,
            ended ? null : $"not over after {MaxSeconds} s");
    }

    /// <summary>What the player has reached by this map: the main map's place, soldier and gear-skill levels.</summary>
    private static void StoreProgress(MapId map, int level)
    {
        if (map.Kind == TypeMap.MainGame) Prefs.SetInt(KeySave.turnEnemy, map.Main - 1);
        PlayerData.WriteList(KeySave.DataSoldier, Enum.GetValues<SoldierType>().Select(t =>
        {
            var sol = new DataSol();
            sol.SetInfor(t, level);
            return sol;
        }).ToList());
        PlayerData.WriteList(KeySave.DataSkillGear, GearContent.LoadTemplates().Select(t =>
        {
            var skill = new DataSkillGear();
            skill.SetVL(t);
            skill.Level = level;
            skill.CardUpgrade = skill.GetCardUpgrade(level);
            return skill;
        }).ToList());
        Prefs.Save();
    }
}
