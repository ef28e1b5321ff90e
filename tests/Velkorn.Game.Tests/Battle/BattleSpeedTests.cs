/*
 * Plays the battle through injected clicks and key presses and checks two separate values:
 * battleSpeed, the player's choice, and Time.timeScale, the speed in effect. The choice applies
 * only while a wave or its interlude runs; choosing cards and the end panel go at 1x and a pause
 * at 0. Other tests check that a key acts only where its button could be clicked, and once for
 * each press. Most start from ThreeWaves, step some frames so the screen is ready, then send input
 * and step again.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Battle;

/// <summary>The battle speed and the battle's keys, played through injected pointer and keys.</summary>
public class BattleSpeedTests
{
    private static Vector2 ScreenCentre(GameObject ui) => KeyBindings.ScreenCentre(RectTransform.Of(ui));

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or doubled button
    /// fails here and not at a later click.
    /// </summary>
    private static Button Named(string name) =>
        GameObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name);

    /// <summary>A key pressed for a frame and released for one, so the next tap is a new press.</summary>
    private static void Tap(BattleFixture f, Key key)
    {
        f.Host.TapKey(key);
        f.Step();
    }

    /// <summary>
    /// Three waves leave the battle unfinished after the first one, so the interlude and the next
    /// card choice can be reached.
    /// </summary>
    private static BattleFixture ThreeWaves() => new(TypeMap.MainGame, BattleFixture.Maps(BattleFixture.SimpleMap(3)));

    [Fact]
    public void The_chosen_speed_runs_the_fight_survives_pause_and_interlude_and_leaves_choosing_at_1x()
    {
        using var f = ThreeWaves();
        var control = f.Control;
        f.Step(20);
        f.Host.Click(ScreenCentre(Named("BtSpeed4").gameObject));
        Assert.Equal(4, control.battleSpeed);
        Assert.Equal(1f, Time.timeScale); // choosing cards is not the fight

        Tap(f, Key.Space);
        Assert.True(control.isFigfht);
        Assert.Equal(4f, Time.timeScale);

        Tap(f, Key.Escape);
        Assert.True(control.panelPause!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        f.Host.Click(ScreenCentre(Named("BtContinue").gameObject));
        Assert.Equal(4f, Time.timeScale);
        // Escape both opens and closes the pause, so two taps must end where they began, with the
        // chosen speed back in effect.
        Tap(f, Key.Escape);
        Tap(f, Key.Escape);
        Assert.False(control.panelPause.activeSelf);
        Assert.Equal(4f, Time.timeScale);

        // Enemies keep arriving during the wave, so they are killed on every frame until the
        // interlude begins.
        f.Host.Step("the first wave is cleared", () =>
        {
            f.KillAll();
            return control.isInterlude;
        }, maxFrames: 60 * 30);
        Assert.Equal(4f, Time.timeScale);
        // The 2.5 s interlude passes four times as fast.
        var start = Time.realtimeSinceStartup;
        f.Host.Step("the cards come back", () => control.PnChoiceItem!.activeSelf, maxFrames: 60 * 3);
        // Real time ignores timeScale: 2.5 s at 4x lasts 0.625 s, within the range, while 2x would
        // take 1.25 s and miss it.
        Assert.InRange(Time.realtimeSinceStartup - start, 0.5f, 0.8f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(4, control.battleSpeed);

        Tap(f, Key.Space);
        Assert.Equal(4f, Time.timeScale);
        // The step after 4x wraps to 1x, and the tap after that gives 2x. Both take effect at once
        // because the fight is running.
        Tap(f, Key.F);
        Assert.Equal(1, control.battleSpeed);
        Assert.Equal(1f, Time.timeScale);
        Tap(f, Key.F);
        Assert.Equal(2f, Time.timeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_a_battle_and_a_new_battle_run_at_1x(bool win)
    {
        using var f = ThreeWaves();
        var control = f.Control;
        control.SetBattleSpeed(4);
        control.NextLevel();
        f.Step();
        Assert.Equal(4f, Time.timeScale);
        if (win) control.ShowWin();
        else control.ColWithEnemy(control.Life);
        // No frame is stepped after the end signal, so the speed must drop within the same call.
        Assert.Equal(1f, Time.timeScale);

        // Chooses a speed after the battle has ended, to show that the next battle does not
        // inherit it. The new controller is then read from the fixture, since the local one
        // belongs to the old scene.
        control.SetBattleSpeed(2);
        SceneManager.LoadSceneNow(BattleScenes.MainGame);
        f.Step();
        Assert.Equal(1, f.Control.battleSpeed);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Keys_press_only_buttons_a_click_could_reach()
    {
        using var f = ThreeWaves();
        var control = f.Control;
        f.Step(20);
        var coin = control.Coin;
        // The paused game covers the fight button, the reroll and the speed buttons.
        Tap(f, Key.Escape);
        Tap(f, Key.Space);
        Tap(f, Key.R);
        Tap(f, Key.F);
        Assert.False(control.isFigfht);
        Assert.Equal(coin, control.Coin);
        Assert.Equal(1, control.battleSpeed);
        Tap(f, Key.Escape);

        // With plenty of coins the reroll is affordable, so coins that stay unchanged later in the
        // fight can only mean that the key was not accepted.
        control.CHangeCoin(1000);
        coin = control.Coin;
        Tap(f, Key.R);
        Assert.True(control.Coin < coin, "R did not reroll");
        coin = control.Coin;
        Tap(f, Key.Space);
        Assert.True(control.isFigfht);
        // In the fight the cards and their reroll are gone.
        Tap(f, Key.R);
        Assert.Equal(coin, control.Coin);
        Assert.Equal(1f, Time.timeScale);
    }

    // A tap over before the next frame (scripted input, a remote desktop sending press and release
    // together) counts like a slow one: R rerolls once a tap, F steps 1× → 2× → 4× → 1×.
    [Theory]
    [InlineData(Key.R, 1, 1)]
    [InlineData(Key.R, 2, 2)]
    [InlineData(Key.F, 1, 2)]
    [InlineData(Key.F, 2, 4)]
    [InlineData(Key.F, 3, 1)]
    public void Taps_within_one_frame_each_press_their_battle_key_once(Key key, int taps, int expected)
    {
        using var f = ThreeWaves();
        var control = f.Control;
        f.Step(20);
        control.CHangeCoin(1000);
        var coin = control.Coin;
        // Turns either effect into one number: for R the rerolls paid for, as coins spent divided
        // by the price, and for F the current speed.
        int Seen() => key == Key.R ? (coin - control.Coin) / GameControl.RerollPrice : control.battleSpeed;

        f.Host.TapKeyWithinFrame(key, taps);
        f.Host.Step($"{taps} quick taps of {key} are seen", () => Seen() == expected, maxFrames: 2 * taps);
        // Further frames would reveal a tap counted twice. Three F taps end on 1, which is also
        // the starting speed, so there these frames let the taps play out before the check.
        f.Step(10);
        Assert.Equal(expected, Seen());
        Assert.False(Input.GetKey(key)); // none left held
    }

    [Fact]
    public void A_held_key_presses_once_and_a_quick_space_starts_the_wave()
    {
        using var f = ThreeWaves();
        var control = f.Control;
        f.Step(20);
        control.CHangeCoin(1000);
        var coin = control.Coin;
        f.Host.HoldKey(Key.R);
        f.Host.HoldKey(Key.F);
        // Sixty frames held must count as one press for each key: one reroll paid, and the speed
        // only one step up, from 1 to 2.
        f.Step(60);
        f.Host.HoldKey(Key.R, false);
        f.Host.HoldKey(Key.F, false);
        f.Step(2);
        Assert.Equal(coin - GameControl.RerollPrice, control.Coin);
        Assert.Equal(2, control.battleSpeed);

        f.Host.TapKeyWithinFrame(Key.Space);
        f.Host.Step("a quick Space starts the wave", () => control.isFigfht, maxFrames: 2);
        Assert.Equal(2f, Time.timeScale);
    }

    [Fact]
    public void Keys_cannot_reach_the_tutorials_hidden_buttons()
    {
        using var f = new BattleFixture(TypeMap.Tutorial);
        f.Step(30);
        // Copies the card kinds into a list of its own, so that a reroll changing the panel's
        // cards would show in the comparison.
        var cards = PanelChoiceItem.Instance!.ListGearDragItem.Select(c => c.typeGear).ToList();
        Tap(f, Key.Space);
        Tap(f, Key.R);
        f.Step();
        Assert.False(f.Control.isFigfht);
        Assert.Equal(cards, PanelChoiceItem.Instance.ListGearDragItem.Select(c => c.typeGear));
    }

    [Fact]
    public void Number_keys_call_supports_in_only_while_their_panel_is_shown()
    {
        using var f = ThreeWaves();
        PlayerData.WriteList(KeySave.DataSupport, new List<DataSupport> { new() { typeSupport = TypeSupport.Plane, numItem = 2 } });
        // The fixture has already started a battle, so the scene is loaded again to read the
        // support data just saved.
        SceneManager.LoadSceneNow(BattleScenes.MainGame);
        f.Step(20);
        var plane = f.Control.pnSupport!.ListButtonSupport.Single(b => b.typeSP == TypeSupport.Plane);
        // The number keys follow the order of the buttons: index 0 is key 1, index 2 is key 3.
        var key = Key.Alpha1 + f.Control.pnSupport.ListButtonSupport.IndexOf(plane);
        Tap(f, key);
        Assert.Equal(2, plane.numItem);

        Tap(f, Key.Space);
        // A key works only on a button that can be reached, so the tap waits until the panel has
        // slid in.
        f.Host.Step("the support panel slides in", () => KeyBindings.Reachable(plane.btClick!), maxFrames: 60);
        Tap(f, key);
        Assert.Equal(1, plane.numItem);
    }
}
