namespace Velkorn.Server.Purchases;

public enum StorePurchaseState { Purchased, Pending, Invalid }

/// <param name="ProductId">The product the store says the token is for (null when the store does not say).</param>
public sealed record StoreVerification(StorePurchaseState State, string? ProductId, string? StoreOrderId, string? Detail);

/// <summary>Asks the store whether a purchase token is a real, paid purchase.</summary>
public interface IStoreVerifier
{
    Task<StoreVerification> VerifyAsync(string productId, string purchaseToken, string? storeOrderId, CancellationToken ct = default);

    /// <summary>
    /// Called once, after the token was bound to an account for the first time: a real store consumes the purchase
    /// here so that it stops listing it. Failures are the verifier's to log; the binding stands.
    /// </summary>
    Task ConsumeAsync(string productId, string purchaseToken, CancellationToken ct = default);
}

/// <summary>
/// The desktop test store: its purchases are free, so every non-empty token is a purchase of the product that the
/// order names. Registered only when <see cref="ServerSettings.EnableLocalStoreVerifier"/> is set. With a ledger
/// (the test store's list of sold purchases) consuming removes the purchase from it, so the store stops listing it.
/// </summary>
public sealed class LocalStoreVerifier(string? ledgerPath = null) : IStoreVerifier
{
    public Task<StoreVerification> VerifyAsync(string productId, string purchaseToken, string? storeOrderId, CancellationToken ct = default) =>
        Task.FromResult(string.IsNullOrWhiteSpace(purchaseToken)
            ? new StoreVerification(StorePurchaseState.Invalid, null, null, "empty token")
            : new StoreVerification(StorePurchaseState.Purchased, productId, storeOrderId, null));

    public Task ConsumeAsync(string productId, string purchaseToken, CancellationToken ct = default)
    {
        if (ledgerPath != null) LocalStoreLedger.Consume(ledgerPath, purchaseToken);
        return Task.CompletedTask;
    }
}
