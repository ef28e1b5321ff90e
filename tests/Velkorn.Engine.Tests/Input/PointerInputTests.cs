using System.Numerics;
using Velkorn.Engine.Hosting;

// Not ".Input": a namespace of that name would hide the engine's Input class from every test.
namespace Velkorn.Engine.Tests.Inputs;

public class PointerInputTests
{
    // What the backend reports before each frame, frames separated by '|':
    //   dX press at x = X, uX release at X, mX move to X,
    //   tX one backend poll at X that saw a press already released again,
    //   rX one backend poll at X that saw a release already pressed again.
    // What each frame sees: D down this frame, H held, U up this frame, - nothing; then the x.
    [Theory]
    [InlineData("d1|m2|u3", "D1 H2 U3")]
    [InlineData("d1 u1||", "D1 U1 -1")]
    [InlineData("d1 m5 u5", "D1 U5")]
    [InlineData("d1 u1 d2 u2", "D1 U1 D2 U2 -2")]
    [InlineData("d1|u1 d3||", "D1 U1 D3 H3")]
    [InlineData("t4|", "D4 U4")]
    [InlineData("d1|r2|", "D1 U2 D2")]
    public void Every_press_and_release_reaches_a_frame_of_its_own_in_order(string polls, string expected)
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        void Frame()
        {
            host.Step();
            var state = Input.GetMouseButtonDown() ? "D" : Input.GetMouseButtonUp() ? "U" : Input.GetMouseButton() ? "H" : "-";
            seen.Add(state + Input.mousePosition.X);
        }

        foreach (var poll in polls.Split('|'))
        {
            foreach (var action in poll.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var at = new Vector2(float.Parse(action[1..], System.Globalization.CultureInfo.InvariantCulture), 0);
                switch (action[0])
                {
                    case 'd': host.PointerDown(at); break;
                    case 'u': host.PointerUp(at); break;
                    case 'm': host.PointerMove(at); break;
                    case 't': Input.Next.ReportPointer(at, held: false, pressed: true, released: false); break;
                    case 'r': Input.Next.ReportPointer(at, held: true, pressed: false, released: true); break;
                }
            }
            Frame();
        }
        // Frames after the script until nothing is left to see.
        while (seen.Count < expected.Split(' ').Length) Frame();

        Assert.Equal(expected, string.Join(' ', seen));
    }
}
