/*
 * Plays the tutorial battle with drags and clicks and checks its step counter, cell locks, stored
 * progress and pointing hand. A lesson moves idRun on by three, for the drop, the fight button and
 * the end of the wave, and PlayLesson walks one such round. Start waits for the first deal, which
 * the other helpers need. Lessons, Hand and Cards look up the current objects on each use, so they
 * follow a new deal or a reloaded scene. The hand's own active flag and HandShown are checked
 * apart, because the hand can be active and yet not shown.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;
using Velkorn.Game.Tests.Battle;

namespace Velkorn.Game.Tests.Tutorial;

/// <summary>The tutorial battle played through the pointer, as a first-time player does.</summary>
public class TutorialTests
{
    private static Velkorn.Tutorial Lessons => Velkorn.Tutorial.Instance ?? throw new InvalidOperationException("no tutorial");

    private static TutorialDrag Hand => Lessons.DragControl ?? throw new InvalidOperationException("no hand");

    private static List<GearDragItem> Cards => PanelChoiceItem.Instance!.ListGearDragItem;

    /// <summary>The screen pixel (origin top left) at the middle of a UI rect on a screen canvas.</summary>
    private static Vector2 ScreenCentre(GameObject ui)
    {
        var corners = new Vector3[4];
        RectTransform.Of(ui).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, Engine.Screen.height - centre.Y);
    }

    private static BaseGear Cell(BattleFixture f, int row, int column) => f.Control.gears[row, column];

    /// <summary>
    /// The card is a UI element and the cell an object in the world, so each end of the drag needs
    /// its own conversion to screen pixels.
    /// </summary>
    private static void DragCard(BattleFixture f, int card, int row, int column) =>
        f.Host.Drag(ScreenCentre(Cards[card].gameObject), HeadlessHost.WorldToScreen(Cell(f, row, column).transform.position), frames: 8);

    /// <summary>
    /// The active flag is tested too, because a hidden hand may still stand at the point asked for.
    /// </summary>
    private static bool HandAt(Vector2 point) => Hand.hand!.activeSelf && Vector2.Distance(Hand.HandPoint, point) < 1f;

    private static BattleFixture Start()
    {
        var f = new BattleFixture(TypeMap.Tutorial);
        // DragControl is null until the first deal, and Hand throws while it is, so no test may
        // use the hand before this wait ends.
        f.Host.Step("the tutorial deals its first lesson", () => Lessons.DragControl != null, maxFrames: 30);
        return f;
    }

    /// <summary>One lesson through the pointer: a refused drop, the drop on the shown cell, the fight button, the wave.</summary>
    private static void PlayLesson(BattleFixture f, int lesson)
    {
        var (gear, row, column) = Velkorn.Tutorial.Lessons[lesson];
        // The lesson's gear is the middle card, between two energy cards, and the only one that
        // can be dragged; this is why the drags below use card 1.
        Assert.Equal([typeGear.EnergyNumber, gear, typeGear.EnergyNumber], Cards.Select(c => c.typeGear));
        Assert.Equal([false, true, false], Cards.Select(c => c.isDrag));
        // Lesson 2, for example, starts at step 6, goes to 7 on the drop, 8 on the click and 9
        // after the wave.
        var firstStep = lesson * 3;
        Assert.Equal(firstStep, Lessons.idRun);
        Assert.False(Lessons.btFight!.activeInHierarchy);

        // An energy card cannot be taken, and the lesson's card is refused by a locked cell.
        DragCard(f, 0, row, column);
        // The target cell was the right one, so only the wrong card can have caused the refusal.
        Assert.False(Cell(f, row, column).isActive);
        // The lessons fill (0,1), (0,2) and (1,2), so row 2 is never a target and still has a
        // locked cell in each lesson.
        var locked = Enumerable.Range(0, f.Control.columns).Select(c => Cell(f, 2, c)).First(c => c.isLock);
        f.Host.Drag(ScreenCentre(Cards[1].gameObject), HeadlessHost.WorldToScreen(locked.transform.position), frames: 8);
        Assert.False(locked.isActive);
        Assert.Equal(firstStep, Lessons.idRun);

        DragCard(f, 1, row, column);
        Assert.Equal(gear, Cell(f, row, column).typeGear);
        Assert.Equal(firstStep + 1, Lessons.idRun);
        Assert.True(Lessons.btFight.activeInHierarchy);
        f.Host.Step("the hand points at the fight button", () => HandAt(Hand.PointOf(Lessons.btFight)), maxFrames: 5);

        f.Host.Click(ScreenCentre(Lessons.btFight));
        Assert.True(f.Control.isFigfht);
        Assert.Equal(firstStep + 2, Lessons.idRun);
        Assert.False(Lessons.btFight.activeInHierarchy);
        // The whole hand object is off during the wave, not just its picture.
        Assert.False(Hand.gameObject.activeSelf);

        f.FightToTheEnd();
        // The extra frame lets the tutorial notice the end of the wave and count it.
        f.Step();
        Assert.Equal(firstStep + 3, Lessons.idRun);
    }

    [Fact]
    public void A_first_run_plays_the_three_lessons_in_order_and_stores_the_end()
    {
        using var f = Start();
        // Every cell but the first lesson's is locked, the root too; the fight button and reroll are hidden.
        var open = f.Control.getAllGear().Where(c => !c.isLock).ToList();
        Assert.Equal([Cell(f, 0, 1)], open);
        Assert.True(Cell(f, 0, 0).isRoot);
        Assert.All(f.Control.getAllGear().Where(c => c.isLock), c => Assert.True(c.imLock!.activeSelf));
        Assert.False(PanelChoiceItem.Instance!.btReroll!.gameObject.activeInHierarchy);

        for (var lesson = 0; lesson < 3; lesson++)
        {
            // The next cell is unlocked as soon as the wave is counted, but the card panel comes
            // back later, and no card can be dragged before that.
            if (lesson > 0)
            {
                var (_, row, column) = Velkorn.Tutorial.Lessons[lesson];
                Assert.False(Cell(f, row, column).isLock);
                f.Host.Step("the card panel is back", () => f.Control.PnChoiceItem!.activeSelf, maxFrames: 400);
            }
            // Progress is still unset at the start of each lesson; only the end of the third
            // stores 1.
            Assert.Equal(0, Prefs.GetInt(KeySave.Tutorial, 0));
            PlayLesson(f, lesson);
        }

        // Three lessons of three steps end at 9, which has to be the tutorial's last step.
        Assert.Equal(Velkorn.Tutorial.LastStep, Lessons.idRun);
        Assert.Equal(1, f.Flushed(KeySave.Tutorial)?.Int);
        Assert.True(f.Control.panelWin!.activeSelf);
        // Cells (0,0), (0,1), (0,2) and (1,2): one chain from the root.
        Assert.Equal(4, f.Control.ListGearConnect.Count);
    }

    [Fact]
    public void The_hand_waits_then_shows_the_drag_from_the_card_to_the_cell_and_after_a_wave_waits_longer()
    {
        using var f = Start();
        var card = Hand.PointOf(Cards[1].gameObject);
        var cell = Hand.PointOf(Cell(f, 0, 1).gameObject);
        Assert.False(Hand.hand!.activeSelf);
        f.Host.Step("the hand shows at the card", () => HandAt(card), maxFrames: 40);
        Assert.InRange(Time.time, 0.55f, 0.7f);
        // It rests and pulses at the card, glides to the cell, rests there, and starts again.
        var scales = new List<float>();
        f.Host.Step("the hand reaches the cell", () =>
        {
            scales.Add(Hand.hand.transform.localScale.X);
            return HandAt(cell);
        }, maxFrames: 150);
        // The hand appears at about 0.6 s, rests for delayTime and glides for moveDuration. The
        // bounds add 0.05 s below and up to 0.15 s above that sum for whole frames.
        Assert.InRange(Time.time, 0.6f + Hand.delayTime + Hand.moveDuration - 0.05f, 0.7f + Hand.delayTime + Hand.moveDuration + 0.05f);
        Assert.All(scales, s => Assert.InRange(s, 1f, Hand.pulseScale + 0.0001f));
        // The range check above would also pass for a hand that stayed at scale 1, so the peak has
        // to be checked as well.
        Assert.True(scales.Max() > 1.05f, "the hand did not pulse at the card");
        f.Host.Step("the hand is back at the card", () => HandAt(card), maxFrames: 90);

        DragCard(f, 1, 0, 1);
        f.Host.Click(ScreenCentre(Lessons.btFight!));
        f.FightToTheEnd();
        var waveOver = Time.time;
        // The hand's object is off during a wave, so it is tested first. The card is looked up
        // again on each check because the second lesson deals new ones.
        f.Host.Step("the hand shows at the second lesson's card", () => Hand.gameObject.activeSelf && HandAt(Hand.PointOf(Cards[1].gameObject)), maxFrames: 300);
        Assert.InRange(Time.time - waveOver, Velkorn.Tutorial.LaterHandDelay - 0.05f, Velkorn.Tutorial.LaterHandDelay + 0.1f);
    }

    [Fact]
    public void The_pulse_swells_from_1_to_its_scale_and_back()
    {
        using var f = Start();
        // The three values fit a sine around 1.1 with a swing of 0.1: its middle, its crest at 1.2
        // and its trough at 1. The pulse therefore starts halfway up and never shrinks the hand
        // below its normal size.
        Assert.Equal(1.1f, Hand.PulseAt(0f), 4);
        Assert.Equal(1.2f, Hand.PulseAt(MathF.PI / 4f), 4);
        Assert.Equal(1f, Hand.PulseAt(3f * MathF.PI / 4f), 4);
    }

    [Fact]
    public void The_hand_over_the_fight_button_hides_under_the_pause_panel_and_returns_after_it()
    {
        using var f = Start();
        DragCard(f, 1, 0, 1);
        f.Host.Step("the hand shows over the fight button", () => Hand.HandShown && HandAt(Hand.PointOf(Lessons.btFight!)), maxFrames: 10);

        f.Control.PauseGame();
        f.Step();
        Assert.True(f.Control.panelPause!.activeSelf);
        // Pausing hides the hand without ending its routine, which is why it can be back within
        // five frames of resuming.
        Assert.True(Hand.hand!.activeSelf, "the hand's own routine keeps it up");
        Assert.False(Hand.HandShown, "the hand is drawn over the pause panel, pointing at a button no click reaches");

        f.Control.ContinuesGame();
        f.Host.Step("the hand is back over the fight button", () => Hand.HandShown, maxFrames: 5);
    }

    [Fact]
    public void After_a_lost_wave_the_next_lesson_keeps_the_hand_off_the_end_panel()
    {
        using var f = Start();
        DragCard(f, 1, 0, 1);
        f.Host.Click(ScreenCentre(Lessons.btFight!));
        f.Host.Step("a tutorial enemy is on the lane", () => f.Alive > 0, maxFrames: 600);
        // The whole of Life is taken in one call, so the battle is lost at once, in the middle of
        // the wave.
        f.Control.ColWithEnemy(f.Control.Life);
        Assert.True(f.Control.panelLose!.activeSelf);

        // The lesson goes on as after any wave, yet its card lies in the hidden card panel.
        f.Host.Step("the next lesson shows its drag", () => Lessons.idRun == 3 && Hand.hand!.activeSelf, maxFrames: 400);
        Assert.False(f.Control.PnChoiceItem!.activeInHierarchy);
        // Each frame is checked, so a hand that flashed up for a single frame would fail too.
        for (var i = 0; i < 120; i++)
        {
            f.Step();
            Assert.False(Hand.HandShown, $"frame {i}: the hand shows over the end panel at {Hand.HandPoint}");
        }
        // Shown or not, the hand's canvas is drawn above the end panels'.
        var panelCanvas = f.Control.panelLose.GetComponentInParent<Canvas>()!;
        Assert.True(Hand.GetComponent<Canvas>()!.sortingOrder > panelCanvas.sortingOrder);
    }

    [Fact]
    public void A_player_who_leaves_in_the_middle_starts_the_whole_tutorial_again()
    {
        using var f = Start();
        DragCard(f, 1, 0, 1);
        f.Host.Click(ScreenCentre(Lessons.btFight!));
        f.FightToTheEnd();
        f.Step();
        // One lesson is done and two remain, so the player leaves part of the way through.
        Assert.Equal(3, Lessons.idRun);

        SceneManager.LoadSceneNow(BattleScenes.MainTutorial);
        // Instance may still be the tutorial of the scene just left, whose DragControl was set, so
        // IsAlive is needed to wait for the new one.
        f.Host.Step("the tutorial deals its first lesson again", () => Velkorn.Tutorial.Instance is { IsAlive: true, DragControl: not null }, maxFrames: 30);
        Assert.Equal(0, Lessons.idRun);
        Assert.False(Cell(f, 0, 1).isActive);
        Assert.Equal(typeGear.SolGun, Cards[1].typeGear);
        // The key is absent, not 0: an unfinished run leaves nothing behind to resume from.
        Assert.False(Prefs.HasKey(KeySave.Tutorial));
    }
}
