using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Velkorn;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;

namespace Velkorn.Bench;

/// <summary>
/// A heavy main-map wave, headless: 200 enemies of every kind (bosses among them) walking at a
/// full board of 14 gears and the root, soldier gears among them, and 150 projectiles in
/// flight. The population is kept steady (enemies that die are replaced, bullets keep being
/// fired), so what is measured is the steady state of a long fight. A frame is the engine's
/// frame, the drawing lists collected as the window would, and the top-ups.
/// </summary>
public sealed class BattleBench : IBenchmark
{
    public const int Enemies = 200;
    public const int Projectiles = 150;
    public const int EnemyLevel = 6;
    public const int MeasuredMinutes = 3;
    // The game's own routines may allocate a little: a few collections a minute go unnoticed.
    public const int Gen0PerMinuteGoal = 3;

    public string Name => "Battle";

    public void Run(TextWriter report)
    {
        using var battle = new HeavyBattle();
        // A couple of seconds of fighting first, so every pool has grown to the wave's size.
        for (var i = 0; i < 240; i++) battle.Frame();
        battle.ResetCounts();

        // Long enough to count the gen-0 collections of a few minutes of play.
        var result = FrameMeasure.Run(battle.Frame, frames: MeasuredMinutes * FrameMeasure.FramesPerMinute);
        result.Report(report, $"battle frame with its drawing lists ({Enemies} enemies, full board, {Projectiles} projectiles)",
            gen0Goal: $"at most {Gen0PerMinuteGoal} a minute");
        var (simulation, drawing) = battle.SplitTimes(result.Frames);
        report.WriteLine($"of which simulation (top-ups and the engine's frame): median {simulation:F3} ms (goal under 1 ms: {(simulation < 1.0 ? "met" : "NOT met")}); drawing lists: median {drawing:F3} ms");
        report.WriteLine(battle.Population());

        report.WriteLine("where the time and bytes go (per frame, median ms / mean bytes):");
        foreach (var line in battle.Phases(frames: 1_000)) report.WriteLine("  " + line);
    }
}

/// <summary>
/// How the heavy wave's simulation grows with the crowd: the same fight with 200 and with 800
/// enemies (the projectiles stay at 150), one after the other in one run, with the phases of each.
/// </summary>
public sealed class BattleGrowthBench : IBenchmark
{
    public const int Small = BattleBench.Enemies;
    public const int Large = 800;
    public const double GrowthGoal = 4.2;

    public string Name => "BattleGrowth";

    public void Run(TextWriter report)
    {
        var small = Measure(Small, report);
        var large = Measure(Large, report);
        var growth = large / small;
        report.WriteLine($"simulation from {Small} to {Large} enemies: median {small:F3} ms -> {large:F3} ms, {growth:F2} times " +
                         $"(goal at most {GrowthGoal}: {(growth <= GrowthGoal ? "met" : "NOT met")})");
    }

    private static double Measure(int enemies, TextWriter report)
    {
        using var battle = new HeavyBattle(enemies: enemies);
        for (var i = 0; i < 240; i++) battle.Frame();
        var result = FrameMeasure.Run(battle.Frame, frames: 1_500);
        var (simulation, _) = battle.SplitTimes(result.Frames);
        report.WriteLine($"{enemies} enemies: simulation median {simulation:F3} ms; {battle.Population()}");
        foreach (var line in battle.Phases(frames: 500)) report.WriteLine("  " + line);
        return simulation;
    }
}

/// <summary>The scene of <see cref="BattleBench"/> and its frame.</summary>
internal sealed class HeavyBattle : IDisposable
{
    private static readonly PoolType[] EnemyKinds =
    [
        PoolType.EnemyDefense, PoolType.EnemyBumerang, PoolType.EnemyGun, PoolType.EnemyIce,
        PoolType.EnemyPunch, PoolType.EnemyPoison, PoolType.EnemyFire,
    ];
    private static readonly PoolType[] BossKinds = [PoolType.BossDefense, PoolType.BossRocket, PoolType.BossLightning];

    // What is counted as in flight: every bullet, boomerang and ball of both sides.
    private static readonly PoolType[] FlyingKinds =
    [
        PoolType.BulletNormal, PoolType.bulletBumerangP, PoolType.Ball, PoolType.BulletEnemy, PoolType.BulletBumerangE,
    ];

    // The bullets the bench fires itself, one of each effect in turn.
    private static readonly typeBL[] BulletKinds =
    [
        typeBL.normal, typeBL.Fire, typeBL.Ice, typeBL.Poisoned, typeBL.Slow, typeBL.Brick, typeBL.Slipper, typeBL.Boom, typeBL.Punch,
    ];

    // Eight soldier gears (at most 16 soldiers) and one of six shooting kinds each.
    private static readonly typeGear[] Board =
    [
        typeGear.SolDefense, typeGear.Fire, typeGear.SolGun, typeGear.Ice, typeGear.SolBumerang, typeGear.Lightning, typeGear.SolFly,
        typeGear.SolDefense, typeGear.Bumerang, typeGear.SolGun, typeGear.Ball, typeGear.SolBumerang, typeGear.Pencil, typeGear.SolFly,
    ];

    private readonly EngineHost _host;
    private readonly Action<LogLevel, string>? _previousSink;
    private readonly DrawList _drawList = new();
    private readonly GameControl _control;
    private readonly WaveSpawner _spawner;
    private readonly PoolSpawn _pools;
    private readonly MPool[] _flying;
    private readonly List<BaseGear> _board = new();
    private int _spawned;
    private int _fired;

    // Counters since the last reset.
    private long _frames;
    private long _enemySum;
    private long _soldierSum;
    private long _flyingSum;
    private long _commandSum;
    private long _replaced;
    private long _ownShots;

    private readonly int _enemies;

    public HeavyBattle(int enemies = BattleBench.Enemies)
        : this(new HeadlessHost(prefs: new MemoryPrefsPersistence(), captureLogs: false), enemies) { }

    /// <summary>The wave in the given host's world (a window for the drawing benchmark); the battle disposes it.</summary>
    public HeavyBattle(EngineHost host, int enemies = BattleBench.Enemies)
    {
        _host = host;
        _enemies = enemies;
        World.CollectErrors = true;
        // The game logs every hit and blow; a kept log would grow without end.
        _previousSink = Debug.Sink;
        Debug.Sink = static (_, _) => { };
        Resources.AddTextProvider(Resources.EmbeddedProvider(typeof(GameControl).Assembly));

        // One wave that never runs out: the spawner keeps letting enemies out, the bench tops up the rest.
        var wave = new ListEnemyAttack
        {
            timeTurn = 1e6f,
            listEnemy = EnemyKinds.Select((_, i) => new turnEnemy { typeEnemy = (TypeEnemy)i, numEnemy = 1_000_000, Level = BattleBench.EnemyLevel }).ToList(),
        };
        var options = new BattleSceneOptions { Waves = [new ListTurninMap { listTurnEnemy = [wave] }] };
        SceneManager.Register(BattleScenes.MainGame, () => BattleScenes.Build(TypeMap.MainGame, options));
        SceneManager.LoadSceneNow(BattleScenes.MainGame);
        Step();

        _control = GameControl.Current ?? throw new InvalidOperationException("no battle controller");
        _spawner = _control.Spawner ?? throw new InvalidOperationException("no spawner");
        _pools = PoolSpawn.Instance ?? throw new InvalidOperationException("no pools");
        _flying = FlyingKinds.Select(k => _pools.FindPool(k) ?? throw new PoolNotExistException(k)).ToArray();

        FillBoard();
        _control.Life = int.MaxValue / 2;
        _control.NextLevel();
        Step();
    }

    /// <summary>One engine frame of a sixtieth of a second, without drawing.</summary>
    public void Step()
    {
        _host.Step(1.0 / 60.0);
        if (World.TakeErrors().Count > 0) throw new InvalidOperationException("a behaviour threw during the bench");
    }

    private void FillBoard()
    {
        var cells = _control.getAllGear().Where(g => !g.isRoot).ToList();
        if (cells.Count != Board.Length) throw new InvalidOperationException($"the board has {cells.Count} cells besides the root");
        for (var i = 0; i < cells.Count; i++) _control.SpawGear(cells[i], Board[i], 3);
        _control.LoadGearActive();
        _control.LoadGearConnect();
        if (_control.ListGearConnect.Count < cells.Count)
        {
            // Every cell is filled, so every gear touches the chain.
            throw new InvalidOperationException($"only {_control.ListGearConnect.Count} gears connected");
        }
        _board.AddRange(cells);
    }

    // Times of the last frames, split at the drawing lists.
    private readonly long[] _simulationTicks = new long[FrameMeasure.DefaultFrames];
    private readonly long[] _drawingTicks = new long[FrameMeasure.DefaultFrames];
    private int _timed;

    public void Frame()
    {
        var t0 = Stopwatch.GetTimestamp();
        TopUp();
        Step();
        var t1 = Stopwatch.GetTimestamp();
        RenderRegistry.Collect(_drawList);
        var t2 = Stopwatch.GetTimestamp();
        var slot = _timed++ % _simulationTicks.Length;
        _simulationTicks[slot] = t1 - t0;
        _drawingTicks[slot] = t2 - t1;
        Count(_drawList.World.Length + _drawList.ScreenCommands.Length);
    }

    /// <summary>Median simulation and drawing-list times of the last <paramref name="frames"/> frames.</summary>
    public (double simulation, double drawing) SplitTimes(int frames)
    {
        frames = Math.Min(frames, Math.Min(_timed, _simulationTicks.Length));
        double Median(long[] ticks)
        {
            var last = new long[frames];
            for (var i = 0; i < frames; i++) last[i] = ticks[(_timed - 1 - i) % ticks.Length];
            Array.Sort(last);
            return FrameMeasure.Ms(last[frames / 2]);
        }
        return (Median(_simulationTicks), Median(_drawingTicks));
    }

    /// <summary>Keeps the wave at its size: enemies replaced, bullets fired.</summary>
    public void TopUp()
    {
        // Enemies: the wave is endless, so the battle never ends; life too.
        _control.Life = int.MaxValue / 2;
        var alive = _spawner.transform.childCount;
        for (var i = alive; i < _enemies; i++) SpawnEnemy();

        var flying = FlyingCount();
        for (var i = flying; i < BattleBench.Projectiles; i++) Fire();
    }

    private void SpawnEnemy()
    {
        var n = _spawned++;
        // Bosses come one in sixty-seven; the rest cycle through the seven kinds.
        var kind = n % 67 == 66 ? BossKinds[n / 67 % BossKinds.Length] : EnemyKinds[n % EnemyKinds.Length];
        var enemy = _pools.Spawn(kind);
        _spawner.ListEnemy.Add(enemy);
        enemy.transform.SetParent(_spawner.transform);
        var home = BattleScenes.EnemyBase;
        var at = home + new Vector3(Rng.Range(-0.5f, 0.5f), Rng.Range(-0.25f, 0.25f), 0f);
        var ai = enemy.GetComponent<EnemyAI>() ?? throw new InvalidOperationException($"{kind} has no enemy behaviour");
        ai.SetInforEnemy(BattleBench.EnemyLevel, at);
        _replaced++;
    }

    private void Fire()
    {
        var gear = _board[_fired % _board.Count];
        var kind = BulletKinds[_fired % BulletKinds.Length];
        _fired++;
        var list = _spawner.ListEnemy;
        if (list.Count == 0) return;
        var target = list[Rng.Range(0, list.Count)];
        if (!target.activeInHierarchy) return;
        var at = gear.transform.position;
        var bullet = _pools.Spawn(PoolType.BulletNormal);
        bullet.transform.position = at;
        bullet.GetComponent<BulletControl>()!.SetInforBulletNormal(kind, null, gear.Damage, at, target, false, 1, 8f, 2.5f);
        _ownShots++;
    }

    private int FlyingCount()
    {
        var n = 0;
        foreach (var pool in _flying)
        {
            var objects = pool.objects;
            for (var i = 0; i < objects.Count; i++)
                if (objects[i].activeInHierarchy) n++;
        }
        return n;
    }

    /// <summary>Adds a frame to the population averages, with the drawing commands it sent.</summary>
    public void Count(int commands)
    {
        _frames++;
        _enemySum += _spawner.transform.childCount;
        _soldierSum += _control.ListSoldier.Count;
        _flyingSum += FlyingCount();
        _commandSum += commands;
    }

    public void ResetCounts() => _frames = _enemySum = _soldierSum = _flyingSum = _commandSum = _replaced = _ownShots = 0;

    public string Population()
    {
        double f = Math.Max(1, _frames);
        var seconds = f / 60.0;
        return $"on the field, on average: {_enemySum / f:F0} enemies, {_soldierSum / f:F1} soldiers, {_flyingSum / f:F0} projectiles; " +
               $"{_replaced / seconds:F1} enemies replaced and {_ownShots / seconds:F1} bullets added by the bench a second; " +
               $"{_commandSum / f:F0} draw commands a frame";
    }

    /// <summary>
    /// The frame again, phase by phase as the host runs it, with each phase's time and bytes:
    /// what the engine's own phases allocate shows apart from what behaviours do in theirs.
    /// </summary>
    public IEnumerable<string> Phases(int frames)
    {
        var phases = new (string name, Action run)[]
        {
            ("top-ups (enemies, bullets)", TopUp),
            ("clock, input, scene, pointer", static () =>
            {
                Time.Advance(1.0 / 60.0);
                Input.BeginFrame();
                SceneManager.Process();
                Engine.UI.EventSystem.Process();
                Physics2D.RoutePointer();
            }),
            ("starts", World.RunStarts),
            ("updates", World.RunUpdates),
            ("routines", World.RunRoutines),
            ("late updates", World.RunLateUpdates),
            ("trigger contacts", Physics2D.StepContacts),
            ("destruction", World.RunDestroys),
            ("drawing lists", () => RenderRegistry.Collect(_drawList)),
        };
        var ticks = new long[phases.Length, frames];
        var bytes = new long[phases.Length];
        for (var f = 0; f < frames; f++)
        {
            for (var p = 0; p < phases.Length; p++)
            {
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                phases[p].run();
                ticks[p, f] = Stopwatch.GetTimestamp() - t0;
                bytes[p] += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            if (World.TakeErrors().Count > 0) throw new InvalidOperationException("a behaviour threw during the bench");
        }
        for (var p = 0; p < phases.Length; p++)
        {
            var row = new long[frames];
            for (var f = 0; f < frames; f++) row[f] = ticks[p, f];
            Array.Sort(row);
            yield return $"{phases[p].name,-30} {FrameMeasure.Ms(row[frames / 2]),7:F3} ms {bytes[p] / (double)frames,9:F1} bytes";
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        Debug.Sink = _previousSink;
    }
}
