namespace Velkorn.Server.Storage;

public sealed record AccountRecord(
    string UserId,
    string Provider,
    string Subject,
    string DisplayName,
    string? AcceptedPolicySetId,
    long CreatedAt,
    long LastLoginAt);

public sealed record CloudSaveRecord(string Key, string Value, long UpdatedAt);

public sealed record OrderRecord(
    string OrderNo,
    string UserId,
    string ProductId,
    string Status,
    string? PurchaseToken,
    long CreatedAt,
    long UpdatedAt);

/// <summary>A verified store purchase, bound at its first verification to one account and one product.</summary>
public sealed record PurchaseRecord(
    string PurchaseToken,
    string UserId,
    string ProductId,
    string OrderNo,
    string? StoreOrderId,
    string Status,
    bool IsFirstPurchase,
    string? RewardJson,
    long VerifiedAt);

public sealed record GiftCodeRecord(string Code, string RewardJson, long? ExpiresAt, int? MaxUses, int Uses, long CreatedAt);

public enum CloudSaveOutcome { Saved, TooManyKeys }

/// <summary>
/// How a redeem ended. <see cref="RewardInvalid"/>: the code's reward grants nothing in the game (a code stored before
/// rewards were checked), so no use was spent.
/// </summary>
public enum RedeemStatus { Redeemed, NotFound, Expired, AlreadyRedeemed, UsedUp, RewardInvalid }

public sealed record RedeemOutcome(RedeemStatus Status, string? RewardJson);

/// <summary>IdentityTaken: the identity belongs to another account already; the code stays unused.</summary>
public enum TransferStatus { Linked, NotFound, Used, Expired, IdentityTaken }

/// <param name="Account">The account the identity is now linked to (Linked only).</param>
public sealed record TransferOutcome(TransferStatus Status, AccountRecord? Account);

/// <summary>What to bind when a purchase token passes the store's verification for the first time.</summary>
public sealed record PurchaseBindRequest(
    string PurchaseToken,
    string UserId,
    string ProductId,
    string? OrderNo,
    string? StoreOrderId,
    string Status,
    long Now,
    string NewOrderNo);

/// <param name="Record">The binding now in force (the one just made, or the one made earlier).</param>
/// <param name="Created">True when this call made the binding.</param>
public sealed record PurchaseBindResult(PurchaseRecord Record, bool Created);

/// <summary>
/// The server's storage. Every operation is atomic on its own; the ones that decide something
/// (sign-in, binding a purchase, redeeming a code) decide inside one write transaction.
/// </summary>
public interface IGameStore : IDisposable
{
    Task<AccountRecord?> FindAccountAsync(string provider, string subject, CancellationToken ct = default);

    Task<AccountRecord?> GetAccountAsync(string userId, CancellationToken ct = default);

    /// <summary>
    /// Finds or creates the account of (provider, subject), records its login and, when
    /// <paramref name="acceptedPolicySetId"/> is given, its acceptance of that legal set.
    /// A non-empty display name replaces the stored one.
    /// </summary>
    Task<(AccountRecord Account, bool Created)> SignInAsync(
        string provider, string subject, string displayName, string? acceptedPolicySetId, string newUserId, long now,
        CancellationToken ct = default);

    Task<CloudSaveRecord?> LoadCloudSaveAsync(string userId, string key, CancellationToken ct = default);

    Task<(CloudSaveOutcome Outcome, long UpdatedAt)> SaveCloudSaveAsync(
        string userId, string key, string value, long now, int maxKeysPerPlayer, CancellationToken ct = default);

    Task<OrderRecord> CreateOrderAsync(string orderNo, string userId, string productId, long now, CancellationToken ct = default);

    Task<OrderRecord?> GetOrderAsync(string orderNo, CancellationToken ct = default);

    Task<PurchaseRecord?> GetPurchaseAsync(string purchaseToken, CancellationToken ct = default);

    /// <summary>
    /// Binds a verified purchase token unless it is bound already, in which case the earlier binding is returned
    /// unchanged. A new binding marks its order completed; without an order, the caller's latest open order of the
    /// product is used, or a new one numbered <see cref="PurchaseBindRequest.NewOrderNo"/> is made.
    /// <paramref name="rewardFor"/> gets whether this is the account's first purchase of the product and gives the
    /// reward JSON to keep with the binding.
    /// </summary>
    Task<PurchaseBindResult> BindPurchaseAsync(PurchaseBindRequest request, Func<bool, string?> rewardFor, CancellationToken ct = default);

    /// <summary>False when the code exists already.</summary>
    /// <exception cref="ArgumentException">The game grants nothing from the code's reward.</exception>
    Task<bool> AddGiftCodeAsync(GiftCodeRecord code, CancellationToken ct = default);

    Task<IReadOnlyList<GiftCodeRecord>> ListGiftCodesAsync(CancellationToken ct = default);

    Task<RedeemOutcome> RedeemGiftCodeAsync(string code, string userId, long now, CancellationToken ct = default);

    /// <summary>
    /// Keeps a new transfer code (its hash) for the account, in place of the account's earlier unused ones.
    /// False when the hash exists already (the caller makes another code).
    /// </summary>
    Task<bool> IssueTransferCodeAsync(string userId, string codeHash, long now, long expiresAt, CancellationToken ct = default);

    /// <summary>
    /// Spends the code and links the identity to the code's account, in one write transaction: a code is used at
    /// most once however many requests race for it. An identity already linked to that account spends the code too.
    /// </summary>
    Task<TransferOutcome> RedeemTransferCodeAsync(string codeHash, string provider, string subject, long now, CancellationToken ct = default);

    /// <summary>
    /// Throws when the database cannot be read or written: a fresh connection reads it and the writer commits an
    /// empty transaction. For the health endpoint.
    /// </summary>
    Task CheckHealthAsync(CancellationToken ct = default);
}
