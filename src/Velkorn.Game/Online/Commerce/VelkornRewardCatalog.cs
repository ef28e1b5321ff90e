using Velkorn.Online.Rewards;

namespace Velkorn.Online;

/// <summary>
/// The items a server reward can grant (diamonds and gold), the names the server may use for
/// them, their display names, and the diamonds of a product by its price slot.
/// </summary>
public static class VelkornRewardCatalog
{
    public const int DiamondItemId = GrantableItems.DiamondItemId;
    public const int GoldItemId = GrantableItems.GoldItemId;

    // Diamonds of price slots 1 to 8, for a product whose reward key ends in no number.
    private static readonly int[] SlotDiamonds = [40, 220, 500, 800, 1200, 2000, 3500, 7200];

    public static bool IsKnownItemId(int itemId) => GrantableItems.IsKnownItemId(itemId);

    /// <summary>An item id written as text ("1", "2") or one of the item's names, any letter case, blanks around ignored.</summary>
    public static bool TryResolveAlias(string? rewardKey, out int itemId) => GrantableItems.TryResolveAlias(rewardKey, out itemId);

    public static string GetDisplayName(int itemId) => GrantableItems.GetDisplayName(itemId);

    /// <summary>The diamonds of price slot 1 to 8; 0 for any other slot.</summary>
    public static int GetSlotDiamondAmount(int slotId) =>
        slotId >= 1 && slotId <= SlotDiamonds.Length ? SlotDiamonds[slotId - 1] : 0;
}
