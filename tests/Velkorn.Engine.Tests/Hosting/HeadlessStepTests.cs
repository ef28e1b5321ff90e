/*
 * Checks the forms of HeadlessHost.Step that run frames until a condition holds. One is limited by
 * a number of frames, the other by real time, and both throw a StepFailedException naming the step
 * when the limit is reached.
 */
using Velkorn.Engine.Hosting;

namespace Velkorn.Engine.Tests.Hosting;

public class HeadlessStepTests
{
    [Fact]
    public void A_step_stops_at_the_frame_its_condition_comes()
    {
        using var host = new HeadlessHost();
        var start = Time.frameCount;
        host.Step("five frames pass", () => Time.frameCount - start >= 5, maxFrames: 10);
        Assert.Equal(5, Time.frameCount - start);
        // The condition is tested before any frame runs, so a limit of zero passes and the frame
        // count stays at 5.
        host.Step("already true", () => true, maxFrames: 0);
        Assert.Equal(5, Time.frameCount - start);
    }

    [Fact]
    public void A_step_whose_condition_never_comes_fails_naming_itself_and_its_limit()
    {
        using var host = new HeadlessHost();
        var start = Time.frameCount;
        var e = Assert.Throws<StepFailedException>(() => host.Step("wave starts", () => false, maxFrames: 30));
        Assert.Equal("step \"wave starts\" did not happen within 30 frames", e.Message);
        Assert.Equal(30, Time.frameCount - start);
    }

    [Fact]
    public void A_step_on_real_time_fails_naming_itself_when_the_time_runs_out()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<StepFailedException>(() => host.Step("server answers", () => false, TimeSpan.FromMilliseconds(50)));
        // Only the start of the message is compared; what follows the bracket is left open.
        Assert.StartsWith("step \"server answers\" did not happen within 0.05 s (", e.Message);
        host.Step("now", () => true, TimeSpan.Zero);
    }
}
