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
