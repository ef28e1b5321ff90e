/*
 * Drives the battle controller through BattleFixture and checks life, coins, wave changes,
 * pausing, the way back to the menu, and the effects and health bars shown on units. Most tests
 * use short maps with inert enemies, so an enemy dies only when the test kills it. Waves start
 * only on StartWave, and time moves only while the fixture steps, so the waits are simulated
 * seconds. The effect tests call the controller directly and then look into the object pools.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Battle;

public class BattleFlowTests
{
    [Theory]
    [InlineData(TypeMap.MainGame, 12, 50)]
    [InlineData(TypeMap.Forest, 1, 350)]
    [InlineData(TypeMap.Tutorial, 5, 100)]
    public void A_battle_starts_with_the_life_and_coins_of_its_map_and_the_gear_records_stored(TypeMap map, int life, int coin)
    {
        using var f = new BattleFixture(map, BattleFixture.Maps(BattleFixture.SimpleMap(3)));
        Assert.Equal(life, f.Control.Life);
        Assert.Equal(coin, f.Control.Coin);
        Assert.Equal(life.ToString(), f.Control.txtLife!.text);
        Assert.Equal(coin.ToString(), f.Control.txtCoin!.text);
        Assert.False(f.Control.isFigfht);
        // Read from the last flushed snapshot, so the records must have been written out by the
        // start frame, not just set in memory.
        Assert.Equal(f.Control.ListItemDefault.Count, JsonHelper.FromJsontoList<InforItem>(f.Flushed(KeySave.DataItem)?.Text).Count);
        Assert.Equal(0, f.Control.AnimNextScene!.GetInteger("StatusAnim"));
    }

    [Theory]
    // map, preset life, hits, life left, lost
    [InlineData(TypeMap.Forest, null, new[] { 1 }, 0, true)]
    [InlineData(TypeMap.MainGame, null, new[] { 5 }, 7, false)]
    [InlineData(TypeMap.MainGame, null, new[] { 1, 1, 1 }, 9, false)]
    [InlineData(TypeMap.MainGame, 4, new[] { 5 }, 0, true)]
    [InlineData(TypeMap.Tutorial, null, new[] { 1, 5 }, 0, true)]
    public void Enemies_at_the_base_cost_life_until_the_battle_is_lost(TypeMap map, int? preset, int[] hits, int left, bool lost)
    {
        using var f = new BattleFixture(map, BattleFixture.Maps(BattleFixture.SimpleMap(3)));
        // Null keeps the map's own life, such as 12 on the main map. Life never ends below zero in
        // these cases: 4 hit for 5 leaves 0.
        if (preset is { } p) f.Control.Life = p;
        // The wave must be running first, because base hits outside a fight are ignored.
        f.StartWave();

        foreach (var hit in hits) f.Control.ColWithEnemy(hit);

        Assert.Equal(left, f.Control.Life);
        Assert.Equal(left.ToString(), f.Control.txtLife!.text);
        Assert.Equal(!lost, f.Control.isFigfht);
        Assert.Equal(lost, f.Control.panelLose!.activeSelf);
        Assert.Equal(lost, f.Control.panelReward!.activeSelf);
    }

    [Fact]
    public void Base_hits_between_waves_and_after_the_end_are_ignored()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(3)));
        // No wave has started yet, so the 12 life stay whole.
        f.Control.ColWithEnemy(5);
        Assert.Equal(12, f.Control.Life);

        f.StartWave();
        // A hit for exactly the remaining life already loses the battle.
        f.Control.ColWithEnemy(12);
        // Read after the loss, when the reward has been paid. The extra hit below must neither pay
        // again nor add to the three reward icons.
        var gold = Prefs.GetInt(KeySave.Gold);
        f.Control.ColWithEnemy(5);
        Assert.Equal(0, f.Control.Life);
        Assert.Equal(gold, Prefs.GetInt(KeySave.Gold));
        Assert.Equal(3, f.Control.parentRWEnd!.childCount);
    }

    [Theory]
    [InlineData(TypeMap.MainGame, 50 + 1 + 30)] // the kill pays a coin on the main map
    [InlineData(TypeMap.Forest, 350 + 30 + 200)]
    [InlineData(TypeMap.Tutorial, 100 + 30)]
    public void A_cleared_wave_pays_coins_and_shows_the_cards_after_the_interlude(TypeMap map, int coins)
    {
        // The sums are 81, 580 and 130. The fixture's Kill adds its coin only on the main map, so
        // the other two get just what the wave pays.
        using var f = new BattleFixture(map, BattleFixture.Maps(BattleFixture.SimpleMap(3)));
        var control = f.Control;
        f.StartWave();
        Assert.False(control.PnChoiceItem!.activeSelf);
        f.Host.Step("an enemy spawns", () => f.Alive > 0, 200);
        f.KillAll();
        f.Host.Step("the wave ends", () => !control.isFigfht, 200);

        Assert.Equal(coins, control.Coin);
        // The wave number has already moved on when the fight ends. It counts from zero, so 1 is
        // shown as "Wave 2/3".
        Assert.Equal(1, f.Spawner.turnRun);
        Assert.Equal("Wave 2/3", f.Spawner.Timer!.txtInfor!.text);

        // Times count from the end of the wave. The houses still stand at 1.7 s, are hidden at 1.9
        // s, and are back together with the cards at 2.6 s. Both sides of each change are checked,
        // so altering the interlude's timing breaks this test.
        f.RunSeconds(1.7f);
        Assert.True(control.HousePlayer!.activeSelf);
        f.RunSeconds(0.2f);
        Assert.False(control.HousePlayer.activeSelf);
        Assert.False(control.HouseEnemy!.activeSelf);
        Assert.False(control.PnChoiceItem.activeSelf);
        f.RunSeconds(0.7f);
        Assert.True(control.HousePlayer.activeSelf);
        Assert.True(control.HouseEnemy.activeSelf);
        Assert.True(control.PnChoiceItem.activeSelf);
        Assert.False(control.pnNumEnemy!.activeSelf);
    }

    [Fact]
    public void The_next_wave_waits_for_the_player()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(3)));
        f.StartWave();
        f.Host.Step("an enemy spawns", () => f.Alive > 0, 200);
        f.KillAll();
        // Far longer than the interlude, so a wave that started by itself would show up here.
        f.RunSeconds(10f);
        Assert.Equal(0, f.Alive);
        Assert.Equal(1, f.Spawner.turnRun);

        f.StartWave();
        f.Host.Step("the next wave spawns", () => f.Alive > 0, 200);
    }

    [Fact]
    public void Pausing_holds_the_battle_and_resuming_lets_it_go_on()
    {
        // Ten enemies in ten seconds: had time run during the 20-second pause, some would have
        // appeared.
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.MapOf(BattleFixture.Wave(10f, (TypeEnemy.Melee, 10)))));
        f.StartWave();
        f.Control.PauseGame();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.Control.panelPause!.activeSelf);
        // The host still runs frames here; with the time scale at 0 they do not move the wave on.
        f.RunSeconds(20f);
        Assert.Equal(0, f.Alive);

        f.Control.ContinuesGame();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.Control.panelPause.activeSelf);
        f.RunSeconds(5f);
        Assert.True(f.Alive > 0);
    }

    [Fact]
    public void Back_home_from_a_paused_game_reaches_the_menu_after_the_least_loading_time()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(3)));
        // Pausing first makes the time scale 0, so the check below proves that going home sets it
        // back to 1. Otherwise the menu would start frozen.
        f.Control.PauseGame();

        f.Control.BackHome();

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, f.Control.AnimNextScene!.GetInteger("StatusAnim"));
        // The battle scene is still active after 0.4 s and the menu is there by 0.7 s, so the
        // change falls between the two.
        f.RunSeconds(0.4f);
        Assert.Equal(BattleScenes.MainGame, SceneManager.activeSceneName);
        f.RunSeconds(0.3f);
        Assert.Equal(MenuScene.Name, SceneManager.activeSceneName);
        // From here on the fixture's Control and Spawner would throw, since both go through
        // GameControl.Current.
        Assert.Null(GameControl.Current);
    }

    [Fact]
    public void Effects_take_pooled_objects_near_the_unit_and_no_number_for_a_zero_hit()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)));
        var pool = PoolSpawn.Instance!.FindPool(PoolType.textHit)!;
        var at = new System.Numerics.Vector3(1f, 1f, 0f);

        f.Control.AddEFTextHit(at, 0);
        // A hit of 0 must not even take an object from the pool.
        Assert.Empty(pool.objects);

        f.Control.AddEFTextHit(at, 17);
        var number = Assert.Single(pool.objects);
        Assert.Equal("17", number.GetComponent<txtHit>()!.txtvl!.text);
        // The number is placed with some spread: up to 0.5 to either side and up to 0.5 above the
        // unit.
        Assert.InRange(number.transform.position.X, 0.5f, 1.5f);
        Assert.InRange(number.transform.position.Y, 1f, 1.5f);

        var unit = new GameObject("Unit");
        unit.transform.position = at;
        f.Control.AddEFHitFire(unit, 1234);
        var fire = Assert.Single(PoolSpawn.Instance.FindPool(PoolType.EFHitFire)!.objects);
        // The effect hangs on the unit so that it moves along with it, and it takes over the
        // sorting order passed in.
        Assert.Same(unit.transform, fire.transform.parent);
        Assert.Equal(1234, fire.GetComponentInChildren<ParticleEffect>()!.sortingOrder);
    }

    [Fact]
    public void Quick_hits_on_one_unit_add_up_in_one_number_and_later_hits_start_a_new_one()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)));
        var pool = PoolSpawn.Instance!.FindPool(PoolType.textHit)!;
        var a = new GameObject("A");
        var b = new GameObject("B");
        var farAway = new System.Numerics.Vector3(5f, 0f, 0f);
        // Lists the visible numbers owned by one unit, in pool order. Numbers that went back to
        // the pool are inactive and left out.
        string Shown(GameObject unit) => string.Join(",", pool.objects.Where(o => o.activeSelf)
            .Select(o => o.GetComponent<txtHit>()!).Where(n => n.owner == unit).Select(n => n.txtvl!.text));

        f.Control.AddEFTextHit(a, System.Numerics.Vector3.Zero, 10);
        f.Control.AddEFTextHit(b, farAway, 5);
        f.RunSeconds(0.1f);
        // 10 + 12 + 8 gives one number of 30. B stands 5 units away and keeps its own 5.
        f.Control.AddEFTextHit(a, System.Numerics.Vector3.Zero, 12);
        f.Control.AddEFTextHit(a, System.Numerics.Vector3.Zero, 8);
        Assert.Equal("30", Shown(a));
        Assert.Equal("5", Shown(b));

        // Past the merge window the 30 is still on screen but takes no more hits, so the 7 gets a
        // number of its own.
        f.RunSeconds(txtHit.MergeWindow + 0.05f);
        f.Control.AddEFTextHit(a, System.Numerics.Vector3.Zero, 7);
        Assert.Equal("30,7", Shown(a));

        f.RunSeconds(EffectTemplates.TextHitLife + 0.1f); // every number back in the pool
        f.Control.AddEFTextHit(a, System.Numerics.Vector3.Zero, 4);
        // A number used again must start afresh: 4, with nothing left of the old sum.
        Assert.Equal("4", Shown(a));
    }

    // A first hit on unit A at (0, 0), then one on unit B, of the given layer and place, after the given seconds.
    [Theory]
    [InlineData("a neighbour in the crowd", 0, 0.5f, 0.4f, 0f, "30")]
    [InlineData("a neighbour hit later, its own number", 0, 0.5f, 0.4f, 0.35f, "10,20")]
    [InlineData("a unit further along the lane", 0, 1.3f, 0f, 0f, "10,20")]
    [InlineData("a unit of the other side beside it", 9, 0.2f, 0f, 0f, "10,20")]
    public void Hits_on_a_crowd_of_one_side_add_up_in_a_few_numbers(string situation, int layerB, float xB, float yB, float later, string shown)
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)));
        var pool = PoolSpawn.Instance!.FindPool(PoolType.textHit)!;
        var a = new GameObject("A");
        var b = new GameObject("B") { layer = layerB };
        // B joins A's number only if it is near, on the same layer and hit soon enough: at (0.5,
        // 0.4) at once, 10 + 20 gives 30. A delay of 0.35 s, a distance of 1.3 or a different
        // layer each leaves "10,20".
        var atB = new System.Numerics.Vector3(xB, yB, 0f);

        f.Control.AddEFTextHit(a, System.Numerics.Vector3.Zero, 10);
        if (later > 0f) f.RunSeconds(later);
        f.Control.AddEFTextHit(b, atB, 20);
        Assert.True(shown == string.Join(",", pool.objects.Where(o => o.activeSelf).Select(o => o.GetComponent<txtHit>()!.txtvl!.text)), situation);

        // Later hits on B go where its first one went.
        var numbers = pool.objects.Count(o => o.activeSelf);
        // Whether B joined A's number or got its own, a further hit on B must add to that one, so
        // the count stays at 1 or 2.
        f.Control.AddEFTextHit(b, atB, 1);
        Assert.Equal(numbers, pool.objects.Count(o => o.activeSelf));
    }

    [Fact]
    public void A_hit_draws_the_same_random_numbers_whether_it_joins_a_number_or_starts_one()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)));
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        // Reseeds, makes one hit and returns the next random value. Two calls agree when both hits
        // drew equally many numbers, so merging does not shift the random stream for the rest of
        // the battle.
        float NextDrawAfterHitOn(GameObject unit, System.Numerics.Vector3 at)
        {
            Rng.Seed(7);
            f.Control.AddEFTextHit(unit, at, 3);
            return Rng.value;
        }

        f.Control.AddEFTextHit(a, System.Numerics.Vector3.Zero, 10);
        // B is 0.1 from A's number and joins it; C is 4 away and starts one. No frame runs in
        // between, so A's number is still open to hits.
        var joined = NextDrawAfterHitOn(b, new System.Numerics.Vector3(0.1f, 0f, 0f));
        var started = NextDrawAfterHitOn(c, new System.Numerics.Vector3(4f, 0f, 0f));

        Assert.Equal(started, joined);
    }

    [Fact]
    public void In_a_battle_a_crowd_of_hurt_enemies_shows_the_front_bar_and_the_bars_of_units_apart()
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)), standInEnemies: false);
        FieldUnit Enemy(float x, float y)
        {
            var enemy = PoolSpawn.Instance!.Spawn(PoolType.EnemyDefense).GetComponent<EnemyAI>()!;
            enemy.SetInforEnemy(0, new System.Numerics.Vector3(x, y, 0f));
            return enemy;
        }
        // A lower y is nearer the front. The two behind stand within 0.1 of this one in x and
        // slightly higher, so their bars give way to its bar; the one at x = 4 is clear of the
        // crowd.
        var front = Enemy(2f, -0.2f);
        var behind = new[] { Enemy(2.1f, -0.15f), Enemy(1.95f, -0.1f) };
        var apart = Enemy(4f, -0.1f);
        // Stands exactly where the front enemy does, to show that a unit of the other side does
        // not hide or lose a bar.
        var soldier = SoldierManager.Instance!.Spawn(PackType.Normal, SoldierType.Defense, new System.Numerics.Vector3(2f, -0.2f, 0f))!.GetComponent<SoldierAI>()!;
        soldier.SetInforEnemy(0, new System.Numerics.Vector3(2f, -0.2f, 0f));
        f.Step();

        // Each unit must be hurt, as the test is about the bars of damaged units; a frame then
        // passes before they are read.
        foreach (var unit in behind.Append(front).Append(apart).Append(soldier)) unit.TakeDamage(1);
        f.Step();

        bool Shown(FieldUnit unit) => unit.UIHealthcontrol!.PnHealth!.activeSelf;
        Assert.True(Shown(front));
        Assert.All(behind, unit => Assert.False(Shown(unit)));
        Assert.True(Shown(apart));
        Assert.True(Shown(soldier));
    }

    /// <summary>
    /// Each effect is tried with a null unit and with a destroyed one.
    /// </summary>
    public static TheoryData<PoolType, bool> AttachedEffects => new()
    {
        { PoolType.EFHitFire, false }, { PoolType.EFHitIce, false }, { PoolType.EFPoison, false }, { PoolType.EFSlow, false },
        { PoolType.EFHitFire, true }, { PoolType.EFHitIce, true }, { PoolType.EFPoison, true }, { PoolType.EFSlow, true },
    };

    [Theory]
    [MemberData(nameof(AttachedEffects))]
    public void An_effect_for_a_missing_unit_is_skipped(PoolType kind, bool destroyed)
    {
        using var f = new BattleFixture(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(2)));
        GameObject? unit = null;
        if (destroyed)
        {
            // A destroyed object is still a non-null reference in C#, so a plain null test in the
            // effect code would not be enough.
            unit = new GameObject("Unit");
            GameObject.DestroyImmediate(unit);
        }
        // The last arm stands for EFSlow. A kind added to AttachedEffects needs its own arm, or it
        // would be tested with the slow effect.
        Action<GameObject?, int> spawn = kind switch
        {
            PoolType.EFHitFire => f.Control.AddEFHitFire,
            PoolType.EFHitIce => f.Control.AddEFHitIce,
            PoolType.EFPoison => f.Control.AddEFHitPoison,
            _ => f.Control.AddEFHitSlow,
        };

        spawn(unit, 5);

        // An empty pool shows that the unit is checked before an object is taken.
        Assert.Empty(PoolSpawn.Instance!.FindPool(kind)!.objects);
    }
}
