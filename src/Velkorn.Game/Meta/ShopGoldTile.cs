using System.Globalization;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// A shop tile that sells a fixed amount of gold for diamonds; both amounts are read from the
/// tile's own labels ("Text_Gold", "Text_Cost") when it is created.
/// </summary>
public class ShopGoldTile : Behaviour
{
    public const string GoldLabel = "Text_Gold";
    public const string CostLabel = "Text_Cost";

    public int goldAmount;
    public int gemCost;

    public override void Awake()
    {
        goldAmount = ParseAmount(FindActiveText(GoldLabel));
        gemCost = ParseAmount(FindActiveText(CostLabel));
        var button = GetComponent<Button>();
        if (button == null) return;
        button.onClick.RemoveListener(ClickBuy);
        button.onClick.AddListener(ClickBuy);
    }

    /// <summary>The text of the first label of that name whose own object is active; "0" when there is none.</summary>
    public string FindActiveText(string labelName)
    {
        foreach (var label in GetComponentsInChildren<Text>(includeInactive: true))
            if (label.gameObject.activeSelf && label.gameObject.name == labelName) return label.text;
        return "0";
    }

    /// <summary>The whole number of a label with its thousands commas removed; 0 when it is not one.</summary>
    public static int ParseAmount(string? text) =>
        int.TryParse((text ?? "").Replace(",", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public void ClickBuy()
    {
        SoundControl.Instance?.PlayClick();
        var menu = MenuControl.Current;
        if (Prefs.GetInt(KeySave.Gem, 0) < gemCost)
        {
            FloatingMessage.Show(BoxGiftControl.NotEnoughDiamonds);
            return;
        }
        if (menu == null) return;
        menu.CHangeGem(-gemCost);
        menu.CHangeGold(goldAmount);
    }
}
