using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Inputs;

public class KeyInputTests
{
    // What the backend reports before each frame, frames separated by '|':
    //   d key down, u key up, r a backend repeat (the key held), R a repeat reported for a key
    //   already let go. What each frame sees of GetKeyRepeat: P pressed or repeated, - nothing.
    [Theory]
    [InlineData("d||u|", "P - - -")]
    [InlineData("d|r|r||", "P P P -")]
    [InlineData("d|r r|", "P P")] // two repeats in one poll are one frame's repeat
    [InlineData("d|u R|", "P -")] // a repeat of a released key types nothing
    [InlineData("r|", "P")] // a first report that is already a repeat still counts as the press
    public void Held_keys_repeat_only_when_the_backend_repeats_them(string polls, string expected)
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        foreach (var poll in polls.Split('|'))
        {
            foreach (var action in poll.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (action)
                {
                    case "d": host.HoldKey(Key.Backspace); break;
                    case "u": host.HoldKey(Key.Backspace, false); break;
                    case "r": host.RepeatKey(Key.Backspace); break;
                    case "R": Input.Next.ReportRepeat(Key.Backspace); break;
                }
            }
            host.Step();
            seen.Add(Input.GetKeyRepeat(Key.Backspace) ? "P" : "-");
        }
        Assert.Equal(expected, string.Join(' ', seen.Take(expected.Split(' ').Length)));
    }

    // What the backend reports before each frame, frames separated by '|':
    //   d key down, u key up, tN one poll that saw N presses and the key up again (a tap, or
    //   taps, over before the frame), hN one poll that saw N presses and the key held.
    // What each frame sees: D down this frame, H held, U up this frame, - nothing.
    [Theory]
    [InlineData("t1|", "D U -")]
    [InlineData("t2|", "D U D U -")] // two taps are two presses
    [InlineData("t1|t1|", "D U D U -")] // a tap waiting its turn does not swallow the next one
    [InlineData("d|d|d|u|", "D H H U -")] // a held key is one press
    [InlineData("d u|", "D U -")]
    [InlineData("d|h1|u|", "D U D U -")] // let go and pressed again between two frames
    [InlineData("h1|h0|h0|u|", "D H H U -")]
    [InlineData("t1|d|", "D U D H")]
    [InlineData("d|t1|", "D U D U -")] // released, tapped again, and up at the poll
    public void Every_press_and_release_of_a_key_reaches_a_frame_of_its_own(string polls, string expected)
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        void Frame()
        {
            host.Step();
            seen.Add(Input.GetKeyDown(Key.Space) ? "D" : Input.GetKeyUp(Key.Space) ? "U" : Input.GetKey(Key.Space) ? "H" : "-");
        }

        foreach (var poll in polls.Split('|'))
        {
            foreach (var action in poll.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var presses = action.Length > 1 ? int.Parse(action[1..], System.Globalization.CultureInfo.InvariantCulture) : 0;
                switch (action[0])
                {
                    case 'd': host.HoldKey(Key.Space); break;
                    case 'u': host.HoldKey(Key.Space, false); break;
                    case 't': host.TapKeyWithinFrame(Key.Space, presses); break;
                    case 'h': Input.Next.ReportKey(Key.Space, held: true, presses); break;
                }
            }
            Frame();
        }
        // Frames after the script until nothing is left to see.
        while (seen.Count < expected.Split(' ').Length) Frame();

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Keys_queue_apart_and_a_new_host_starts_with_none_queued()
    {
        using (var host = new HeadlessHost())
        {
            host.TapKeyWithinFrame(Key.R);
            host.TapKeyWithinFrame(Key.F, 3);
            host.Step();
            Assert.True(Input.GetKeyDown(Key.R) && Input.GetKeyDown(Key.F));
            host.Step();
            Assert.True(Input.GetKeyUp(Key.R) && Input.GetKeyUp(Key.F));
            host.Step();
            Assert.False(Input.GetKey(Key.R));
            Assert.True(Input.GetKeyDown(Key.F)); // two presses of F still wait
        }
        using var next = new HeadlessHost();
        for (var i = 0; i < 4; i++)
        {
            next.Step();
            Assert.False(Input.GetKey(Key.F) || Input.GetKeyUp(Key.F), $"frame {i} saw the last host's F");
        }
    }

    [Fact]
    public void Clipboard_is_a_seam_that_headless_leaves_empty_and_a_failed_read_gives_nothing()
    {
        using (new HeadlessHost())
        {
            Assert.False(Clipboard.Available);
            Assert.Null(Clipboard.GetText());
            Clipboard.Reader = () => throw new InvalidOperationException("no owner");
            Assert.Null(Clipboard.GetText());
        }
        using var next = new HeadlessHost();
        Assert.False(Clipboard.Available); // a new host starts without the last one's clipboard
    }
}
