/*
 * Turns gift-code rewards into changes of the stored currency totals. Names and ids are resolved
 * through GrantableItems.Game, ApplyReward adds one resolved item to its total, and
 * OnRewardsApplied then publishes the result. GiftCodeRedeemService calls them in that order, with
 * OnRewardsApplied once after the last item.
 */
using Velkorn.Engine;
using Velkorn.Online.Rewards;

namespace Velkorn.Online;

/// <summary>Grants gift-code diamonds and gold to the stored "Gem" and "Gold", and tells the menu and the cloud save.</summary>
public sealed class VelkornGiftCodeRewardAdapter : IGiftCodeRewardAdapter
{
    public const string CloudSaveReason = "gift_code_reward_applied";

    public bool TryResolveNamedReward(string rewardKey, int amount, out GiftCodeRewardItem? rewardItem) =>
        Item(GrantableItems.Game.TryResolveNamedReward(rewardKey, amount, out var item), item, out rewardItem);

    public bool TryResolveItemReward(int itemId, int amount, out GiftCodeRewardItem? rewardItem) =>
        Item(GrantableItems.Game.TryResolveItemReward(itemId, amount, out var item), item, out rewardItem);

    private static bool Item(bool resolved, GrantedItem item, out GiftCodeRewardItem? rewardItem)
    {
        // The item is null exactly when resolving failed, so callers may test either.
        rewardItem = resolved ? new GiftCodeRewardItem(item.ItemId, item.Amount) : null;
        return resolved;
    }

    public bool ApplyReward(GiftCodeRewardItem? rewardItem)
    {
        if (rewardItem is not { Amount: > 0 } || !VelkornRewardCatalog.IsKnownItemId(rewardItem.ItemId)) return false;
        // A known id other than the diamond's counts as gold, so a further catalog item needs its
        // own key here.
        var key = rewardItem.ItemId == VelkornRewardCatalog.DiamondItemId ? KeySave.Gem : KeySave.Gold;
        // Summed wide and capped: a wrapped total would turn a fortune into a debt.
        var total = Math.Min((long)Prefs.GetInt(key, 0) + rewardItem.Amount, int.MaxValue);
        // The cap makes the cast exact: 2147483600 plus 100 is stored as 2147483647.
        Prefs.SetInt(key, (int)total);
        return true;
    }

    public string GetRewardDisplayName(int itemId) => VelkornRewardCatalog.GetDisplayName(itemId);

    public void OnRewardsApplied(IReadOnlyList<GiftCodeRewardItem> rewards)
    {
        MenuControl.Current?.RefreshCurrencyFromSave();
        GoogleSdkRuntime.MarkCloudSaveDirty(CloudSaveReason);
        // Written once for the whole batch, after the totals are set.
        Prefs.Save();
    }
}
