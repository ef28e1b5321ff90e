/*
 * Plays the tutorial by pointer in one headless run, then starts the program again on the same
 * data folder to see that the finished tutorial is remembered. Each lesson goes through the same
 * cycle: the guiding hand shows a card and a cell, the card is dragged there, the fight button is
 * clicked and the wave is waited out. The tutorial's idRun counter is the measure of progress
 * throughout.
 */
using System.Numerics;
using Velkorn.EndToEnd.Tests.Support;
using static Velkorn.EndToEnd.Tests.Support.Scenes;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.EndToEnd.Tests;

/// <summary>A first run from the loading scene through the whole tutorial, played with the pointer, and the start after it.</summary>
public sealed class TutorialRunTests : IDisposable
{
    private readonly TestFolder folder = new();

    private string Data => Path.Combine(folder.Root, "data");

    public void Dispose()
    {
        folder.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so it follows the live tutorial and fails with a clear message when
    /// there is none.
    /// </summary>
    private static Tutorial Lessons => Tutorial.Instance ?? throw new InvalidOperationException("no tutorial");

    private static TutorialDrag Hand => Lessons.DragControl ?? throw new InvalidOperationException("no hand");

    /// <summary>
    /// Corners 0 and 2 are diagonal, so their mean is the centre. World height counts from the
    /// bottom and the pointer's from the top: on a screen 720 high, a centre at 100 gives 620.
    /// </summary>
    private static Vector2 ScreenCentre(GameObject ui)
    {
        var corners = new Vector3[4];
        RectTransform.Of(ui).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        return new Vector2(centre.X, Engine.Screen.height - centre.Y);
    }

    /// <summary>
    /// The hand counts as there only when both its objects are active and it is less than one unit
    /// from the target, which leaves room for its movement.
    /// </summary>
    private static bool HandAt(GameObject thing) =>
        Hand.gameObject.activeSelf && Hand.hand!.activeSelf && Vector2.Distance(Hand.HandPoint, Hand.PointOf(thing)) < 1f;

    [Fact]
    public void A_first_run_plays_the_tutorial_to_its_end_and_the_next_start_opens_the_menu()
    {
        using (var run = new ProgramRun(Data))
        {
            run.StepUntil("the consent view opens", () => run.ViewShown);
            run.Click(run.View.agreementToggle);
            run.Click(run.View.signInButton);
            run.StepUntil("the tutorial opens", () => InScene(Loading.TutorialScene));
            var control = GameControl.Current!;

            // One lesson moves idRun by three: starting from 3 it is 4 after the drop and 6 when
            // the wave is over. A change to the tutorial's steps has to be matched here.
            foreach (var (gear, row, column) in Tutorial.Lessons)
            {
                var step = Lessons.idRun;
                var card = PanelChoiceItem.Instance!.ListGearDragItem[1];
                var cell = control.gears[row, column];
                // DragControl is tested first because Hand throws while it is null. The gear is
                // tested as well, since the same card slot serves every lesson.
                run.Host.Step($"the hand shows the {gear} card", () => Lessons.DragControl != null && card.typeGear == gear && HandAt(card.gameObject), maxFrames: 600);
                run.Host.Step($"the hand reaches cell ({row}, {column})", () => HandAt(cell.gameObject), maxFrames: 300);

                // The card is a UI element and the cell stands in the world, so each end of the
                // drag needs its own conversion to screen coordinates.
                run.Host.Drag(ScreenCentre(card.gameObject), HeadlessHost.WorldToScreen(cell.transform.position), frames: 10);
                Assert.Equal(gear, cell.typeGear);
                Assert.Equal(step + 1, Lessons.idRun);
                var fight = Lessons.btFight!;
                run.Host.Step("the hand points at the fight button", () => HandAt(fight), maxFrames: 10);

                run.Click(fight.GetComponent<Button>());
                Assert.True(control.isFigfht);
                // The fight plays out frame by frame, hence the large limit of 14400 frames.
                run.Host.Step($"the wave of the {gear} lesson is over", () => Lessons.idRun == step + 3, maxFrames: 60 * 240);
            }

            Assert.Equal(1, Prefs.GetInt(KeySave.Tutorial, 0));
            Assert.True(control.panelWin!.activeSelf, "the tutorial's last wave did not end in a win");
            run.Click(control.panelReward!.transform.Find("BtHome")!.gameObject.GetComponent<Button>());
            run.StepUntil("the menu opens after the tutorial", () => InScene(Loading.MenuScene));
        }

        using (var run = new ProgramRun(Data))
        {
            // Polled on the way to the menu, so that a tutorial scene that opens and closes again
            // is still caught.
            var tutorialSeen = false;
            run.StepUntil("the next start opens the menu", () =>
            {
                tutorialSeen |= SceneManager.activeSceneName == Loading.TutorialScene;
                return InScene(Loading.MenuScene);
            });
            Assert.False(tutorialSeen, "the tutorial opened again after it was finished");
        }
    }
}
