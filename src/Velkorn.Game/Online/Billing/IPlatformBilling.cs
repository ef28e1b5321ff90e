using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>One purchase as the store reports it.</summary>
public sealed record PlatformPurchaseRecord(string ProductId, string PurchaseToken, string OrderId, string PurchaseState, string ObfuscatedAccountId)
{
    public const string Purchased = "PURCHASED";
    public const string Pending = "PENDING";
    public const string Unspecified = "UNSPECIFIED";
}

/// <summary>The outcome of one purchase attempt; <see cref="Purchase"/> is set on success only.</summary>
public sealed record PlatformPurchaseResult(bool Success, bool UserCancelled, string? ErrorMessage, PlatformPurchaseRecord? Purchase)
{
    public static PlatformPurchaseResult Failed(bool userCancelled, string? message) => new(false, userCancelled, message, null);
}

/// <summary>
/// The store as the rest of the game sees it. Every callback arrives once, on the main thread; a
/// missing callback is not invoked. One call of each kind at a time: a second one replaces the
/// waiting one, whose callback is then never invoked.
/// </summary>
public interface IPlatformBilling
{
    bool IsAvailable { get; }

    bool IsReady { get; }

    void Initialize(Behaviour? runner, IReadOnlyList<RechargeProductDefinition>? products, Action<bool, string>? callback);

    string GetLocalizedPrice(string? productId);

    void Purchase(Behaviour? runner, RechargeProductDefinition? definition, string? obfuscatedAccountId, Action<PlatformPurchaseResult>? callback);

    void RestorePurchases(Behaviour? runner, Action<IReadOnlyList<PlatformPurchaseRecord>>? callback);
}
