/*
 * Builds a main-map battle at several window sizes and compares everything in one pixel space with
 * its origin at the top left. World positions reach it through the camera, and UI rectangles
 * through Screenwise, which turns their y axis over. Faults are gathered in a list and reported
 * together, so one run shows each misplaced item for that size.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Battle;

/// <summary>In a window of any common shape the player sees both bases, the whole board and every card and button under it.</summary>
public class BattleLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1024, 768)]   // 4:3
    [InlineData(1680, 1050)]  // 16:10
    [InlineData(2560, 1080)]  // 21:9
    [InlineData(3840, 2160)]
    [InlineData(1280, 1024)]  // 5:4
    public void Bases_board_and_cards_stay_on_screen_and_apart(int width, int height)
    {
        var (w0, h0) = (Screen.width, Screen.height);
        // Set before the battle is built, so the scene is laid out for this size from its first
        // frame. The size is static and is put back in the finally block.
        Screen.SetSize(width, height);
        try
        {
            using var battle = new BattleFixture(TypeMap.MainGame);
            battle.Step(2);
            var control = battle.Control;
            var cam = Camera.main!;
            var faults = new List<string>();

            (Vector2 min, Vector2 max) World(Vector3 centre, Vector2 half)
            {
                // Projects two opposite corners, then sorts them with Min and Max, because the
                // upper corner in the world has the smaller y on screen.
                var a = cam.WorldToScreenPoint(centre - new Vector3(half, 0f));
                var b = cam.WorldToScreenPoint(centre + new Vector3(half, 0f));
                return (Vector2.Min(a, b), Vector2.Max(a, b));
            }
            void OnScreen(string what, (Vector2 min, Vector2 max) r)
            {
                // One pixel of slack absorbs rounding: at a width of 1280, a right edge at 1281
                // still passes.
                if (r.min.X < -1 || r.min.Y < -1 || r.max.X > width + 1 || r.max.Y > height + 1)
                    faults.Add($"{what} off the screen: {r.min} .. {r.max}");
            }

            // A base: its wall and its roof.
            foreach (var house in new[] { control.HousePlayer!, control.HouseEnemy! })
                OnScreen(house.name, World(house.transform.position + new Vector3(0f, 0.8f, 0f), new Vector2(0.85f, 1.45f)));
            // Each cell counts as a square of 0.72 world units around its centre. The board is the
            // box around all of them, with Item1 its lowest corner values and Item2 its highest.
            var cells = control.gears.Cast<BaseGear>().Select(c => World(c.transform.position, new Vector2(0.36f, 0.36f))).ToList();
            var board = (cells.Select(c => c.min).Aggregate(Vector2.Min), cells.Select(c => c.max).Aggregate(Vector2.Max));
            OnScreen("the board", board);

            var panel = PanelChoiceItem.Instance!;
            var controls = panel.GetComponentsInChildren<Graphic>().Where(g => g.gameObject.activeInHierarchy).ToList();
            // With no active graphic the loop would check nothing and the test would pass for no
            // reason.
            Assert.NotEmpty(controls);
            foreach (var graphic in controls)
            {
                var r = Screenwise(graphic.rectTransform, height);
                OnScreen(graphic.name, r);
                // Two boxes overlap only if they do so on both axes. The comparisons are strict,
                // so a card that just touches the board's edge does not cover it.
                if (r.min.X < board.Item2.X && r.max.X > board.Item1.X && r.min.Y < board.Item2.Y && r.max.Y > board.Item1.Y)
                    faults.Add($"{graphic.name} covers the board");
            }
            Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        }
        finally
        {
            Screen.SetSize(w0, h0);
        }
    }

    /// <summary>A UI rect in screen pixels, origin top left like the camera's points.</summary>
    private static (Vector2 min, Vector2 max) Screenwise(RectTransform rt, int height)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // At a height of 720 a corner at y = 700 becomes 20. Min and Max come after this flip,
        // which swaps top and bottom.
        var pts = corners.Select(c => new Vector2(c.X, height - c.Y)).ToArray();
        return (pts.Aggregate(Vector2.Min), pts.Aggregate(Vector2.Max));
    }
}
