namespace Velkorn.Online;

/// <summary>One granted item: <see cref="VelkornRewardCatalog.DiamondItemId"/> or <see cref="VelkornRewardCatalog.GoldItemId"/>, and an amount above 0.</summary>
public sealed class GiftCodeRewardItem
{
    public GiftCodeRewardItem(int itemId, int amount)
    {
        ItemId = itemId;
        Amount = amount;
    }

    public int ItemId { get; }
    public int Amount { get; }
}

/// <summary>What a redemption came to, with the text the player is shown.</summary>
public sealed class GiftCodeRedeemOutcome
{
    public bool IsSuccess { get; internal set; }
    public string Message { get; internal set; } = "";
    public List<GiftCodeRewardItem> Rewards { get; } = new();
}

/// <summary>How gift-code rewards meet the game: which items exist, and granting them.</summary>
public interface IGiftCodeRewardAdapter
{
    bool TryResolveNamedReward(string rewardKey, int amount, out GiftCodeRewardItem? rewardItem);

    bool TryResolveItemReward(int itemId, int amount, out GiftCodeRewardItem? rewardItem);

    /// <summary>Adds the item to the stored totals; the store is flushed by <see cref="OnRewardsApplied"/>.</summary>
    bool ApplyReward(GiftCodeRewardItem? rewardItem);

    string GetRewardDisplayName(int itemId);

    /// <summary>After every item of one redemption was applied.</summary>
    void OnRewardsApplied(IReadOnlyList<GiftCodeRewardItem> rewards);
}
