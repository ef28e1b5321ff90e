/*
 * Checks how BillingCallbackDispatcher carries work from another thread to the main one. The other
 * thread is joined before a frame runs, so the queue is complete when the first step empties it.
 */
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Billing;

public sealed class BillingCallbackDispatcherTests : OnlineTest
{
    [Fact]
    public void Actions_from_another_thread_run_on_the_main_thread_in_order_and_a_failure_ends_the_pass()
    {
        var dispatcher = BillingCallbackDispatcher.EnsureInstance();
        Assert.Same(dispatcher, BillingCallbackDispatcher.EnsureInstance());
        Assert.Equal(BillingCallbackDispatcher.ObjectName, dispatcher.gameObject.name);
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(int, int)>();
        var other = new Thread(() =>
        {
            dispatcher.Enqueue(() => ran.Add((1, Environment.CurrentManagedThreadId)));
            dispatcher.Enqueue(null);
            dispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
            dispatcher.Enqueue(() => ran.Add((3, Environment.CurrentManagedThreadId)));
        });
        other.Start();
        other.Join();

        // The thrown error must not leave Step, or the test would end there. It stops the pass, so
        // action 3 waits for the next step; the null adds nothing.
        Host.RethrowErrors = false;
        Host.Step();
        Assert.Equal([(1, main)], ran);
        Host.Step();
        Assert.Equal([(1, main), (3, main)], ran);
    }
}
