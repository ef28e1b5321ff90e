/*
 * Measures how much managed memory a crowded battle allocates per frame and fails when the average
 * reaches the bound. The test builds a main-map battle with real units, fills the board with gears
 * and keeps the field topped up to 120 enemies. After a warm-up it reads the thread's allocation
 * counter before and after a run of frames. The wall clock and the log sink are static, so both
 * are put back in the finally block for the tests that follow.
 */
using System.Numerics;
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Battle;

public sealed class BattleAllocationTests
{
    /// <summary>
    /// Taken in turn by the running spawn count, so the crowd stays mixed: spawn 0 and spawn 8 are
    /// both EnemyDefense.
    /// </summary>
    private static readonly PoolType[] Kinds =
    [
        PoolType.EnemyDefense, PoolType.EnemyBumerang, PoolType.EnemyGun, PoolType.EnemyIce,
        PoolType.EnemyPunch, PoolType.EnemyPoison, PoolType.EnemyFire, PoolType.BossDefense,
    ];

    /// <summary>
    /// Repeated over the non-root cells by index, so cell 14 gets the first gear again.
    /// </summary>
    private static readonly typeGear[] Board =
    [
        typeGear.SolDefense, typeGear.Fire, typeGear.SolGun, typeGear.Ice, typeGear.SolBumerang, typeGear.Lightning, typeGear.SolFly,
        typeGear.SolDefense, typeGear.Bumerang, typeGear.SolGun, typeGear.Ball, typeGear.SolBumerang, typeGear.Pencil, typeGear.SolFly,
    ];

    // The fight allocates about 120 bytes a frame; hits that made their routines anew, 750.
    private const double BytesPerFrameBound = 320;

    [Fact]
    public void A_crowded_fight_allocates_next_to_nothing_a_frame_once_warmed_up()
    {
        WallClock.Use(new FixedWallClock(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc)));
        var previousSink = Debug.Sink;
        try
        {
            // A million enemies over a million seconds: the wave cannot run out in the 1,800
            // frames played, which are 30 seconds of battle.
            var wave = new ListEnemyAttack
            {
                timeTurn = 1e6f,
                listEnemy = [new turnEnemy { typeEnemy = (TypeEnemy)0, numEnemy = 1_000_000, Level = 6 }],
            };
            using var f = new BattleFixture(TypeMap.MainGame, [new ListTurninMap { listTurnEnemy = [wave] }], standInEnemies: false,
                beforeStart: CompleteTodaysMissions);
            // Every hit is logged at debug level; kept lines would be garbage of the test's own.
            Debug.Sink = static (_, _) => { };
            var control = f.Control;
            var cells = control.getAllGear().Where(g => !g.isRoot).ToList();
            for (var i = 0; i < cells.Count; i++) control.SpawGear(cells[i], Board[i % Board.Length], 3);
            control.LoadGearActive();
            control.LoadGearConnect();
            control.Life = int.MaxValue / 2;
            f.StartWave();

            var spawned = 0;
            // Tops the crowd up before stepping. If three enemies died in the last frame, three
            // are spawned now, so the growth of the spawn count also tells how many were replaced.
            void Frame()
            {
                // Refilled each frame, so enemies that reach the base cannot lose the battle and
                // end the fight.
                control.Life = int.MaxValue / 2;
                for (var i = f.Alive; i < 120; i++) Spawn(f, Kinds[spawned++ % Kinds.Length]);
                f.Step();
            }

            // Twenty seconds of battle let pools and lists grow to their working size, so one-time
            // allocations stay out of the figure.
            for (var i = 0; i < 1_200; i++) Frame();
            var replacedBefore = spawned;
            // This counter only grows and a collection does not lower it, so the difference holds
            // even if the collector runs meanwhile. Work on other threads is not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            const int frames = 600;
            for (var i = 0; i < frames; i++) Frame();
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

            // Enemies were killed, and so hit, while it was measured.
            Assert.True(spawned - replacedBefore >= 20 && f.Alive >= 100, $"the fight was not crowded: {spawned - replacedBefore} replaced, {f.Alive} alive");
            Assert.True(perFrame < BytesPerFrameBound, $"{perFrame:F0} bytes a frame in a crowded fight (bound {BytesPerFrameBound})");
        }
        finally
        {
            Debug.Sink = previousSink;
            WallClock.UseSystem();
        }
    }

    // Kills still count towards the day's missions; completed ones store nothing more.
    private static void CompleteTodaysMissions()
    {
        // Runs before the scene is loaded. The day is rolled first, so that the list loaded and
        // completed next is the current day's.
        DailyMissions.RollDay(DailyMissions.Today());
        var missions = DailyMissions.Load();
        foreach (var m in missions) m.numProcess = m.numTarget;
        PlayerData.WriteList(KeySave.DataIMissions, missions);
    }

    private static void Spawn(BattleFixture f, PoolType kind)
    {
        var enemy = PoolSpawn.Instance!.Spawn(kind);
        // Listing and parenting are both needed: KillAll walks the list, while Alive counts the
        // spawner's children. Without the parent, Frame would go on spawning.
        f.Spawner.ListEnemy.Add(enemy);
        enemy.transform.SetParent(f.Spawner.transform);
        var at = BattleScenes.EnemyBase + new Vector3(Rng.Range(-0.5f, 0.5f), Rng.Range(-0.25f, 0.25f), 0f);
        enemy.GetComponent<EnemyAI>()!.SetInforEnemy(6, at);
    }
}
