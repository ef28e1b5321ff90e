/*
 * Checks that disposing the server host waits for a request still being handled and keeps what it
 * writes. HeldVerifier takes the place of the store check and blocks inside the request until the
 * test lets it go. The order of steps matters: wait for Entered, begin the stop, wait for the
 * host's Stopping token, see that the stop is not done, and only then set Release.
 */
using Velkorn.Server.Purchases;
using Velkorn.Server.Storage;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

/// <summary>A stopping server finishes the requests in flight.</summary>
public sealed class ShutdownTests
{
    /// <summary>A purchase whose store check is still running when the server is told to stop completes and is kept.</summary>
    [Fact]
    public async Task A_request_in_flight_at_shutdown_completes_and_its_write_is_kept()
    {
        var verifier = new HeldVerifier();
        await using var server = await TestServer.StartAsync(s => s.StoreVerifier = verifier);
        var player = await server.SignedInClientAsync();
        var order = await player.CreateOrderAsync("com.velkornn.gp99");

        var submit = player.SubmitAsync(order, "com.velkornn.gp99", "in-flight-token");
        // The 30-second limit makes a submit that never reaches the verifier fail the test instead
        // of hanging it.
        Assert.True(await Task.WhenAny(verifier.Entered.Task, Task.Delay(TimeSpan.FromSeconds(30))) == verifier.Entered.Task, "the purchase reached the store check");
        var host = server.Host;
        var stopping = host.DisposeAsync().AsTask();
        // The endless delay ends as cancelled when the token fires, and WhenAny does not throw for
        // that. The continuation reads the token itself, so running into the time limit gives
        // false.
        Assert.True(await Task.WhenAny(Task.Delay(Timeout.Infinite, host.Stopping), Task.Delay(TimeSpan.FromSeconds(30))).ContinueWith(_ => host.Stopping.IsCancellationRequested),
            "the server began to stop");
        Assert.False(stopping.IsCompleted, "the stop waits for the request in flight");
        verifier.Release.SetResult();

        var reply = await submit;
        await stopping;
        Assert.Equal((200, 0), (reply.Status, reply.Code));
        // A store opened afresh after the stop finds the purchase only if it was really written to
        // the database.
        using var store = ServerHost.OpenStore(host.Settings);
        Assert.NotNull(await store.GetPurchaseAsync("in-flight-token"));
    }

    private sealed class HeldVerifier : IStoreVerifier
    {
        /// <summary>
        /// Asynchronous continuations keep the waiting test from running on inside the server's own
        /// call to TrySetResult.
        /// </summary>
        public TaskCompletionSource Entered { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<StoreVerification> VerifyAsync(string productId, string purchaseToken, string? storeOrderId, CancellationToken ct = default)
        {
            Entered.TrySetResult();
            // The cancellation token is not observed, so a shutdown cannot cut the held check
            // short.
            await Release.Task;
            return new StoreVerification(StorePurchaseState.Purchased, productId, storeOrderId, null);
        }

        public Task ConsumeAsync(string productId, string purchaseToken, CancellationToken ct = default) => Task.CompletedTask;
    }
}
