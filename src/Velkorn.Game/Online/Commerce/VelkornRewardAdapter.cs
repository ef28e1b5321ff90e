/*
 * Adds granted gold and diamonds to the player's balance, then marks the cloud save dirty and
 * flushes Prefs once for the whole grant.
 */
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>Applies a grant to the stored gold and diamonds, through the menu when it is open.</summary>
public sealed class VelkornRewardAdapter : IGameRewardAdapter
{
    public const string CloudSaveReason = "reward_applied";

    public bool ApplyReward(RewardGrantData? rewardData)
    {
        if (rewardData == null || !rewardData.HasAnyReward()) return false;
        var applied = false;
        foreach (var (itemId, amount) in rewardData.ItemCounts)
        {
            if (amount <= 0) continue;
            if (itemId == VelkornRewardCatalog.DiamondItemId) Add(isGold: false, amount);
            else if (itemId == VelkornRewardCatalog.GoldItemId) Add(isGold: true, amount);
            else continue;
            applied = true;
        }
        // Reporting false here lets the caller keep the purchase pending.
        if (!applied) return false;
        GoogleSdkRuntime.MarkCloudSaveDirty(CloudSaveReason);
        // This flush also writes values set earlier but not yet saved, such as the pending
        // purchase text.
        Prefs.Save();
        return true;
    }

    private static void Add(bool isGold, int amount)
    {
        if (MenuControl.Current is { } menu)
        {
            if (isGold) menu.CHangeGold(amount);
            else menu.CHangeGem(amount);
            return;
        }
        var key = isGold ? KeySave.Gold : KeySave.Gem;
        // Summed as long and clamped: 2147483647 plus 50 stays 2147483647 instead of wrapping
        // negative.
        Prefs.SetInt(key, (int)Math.Clamp((long)Prefs.GetInt(key, 0) + amount, int.MinValue, int.MaxValue));
        FloatingMessage.ShowCurrencyAdded(isGold, amount);
    }
}
