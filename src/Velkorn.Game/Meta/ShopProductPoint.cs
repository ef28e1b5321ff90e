using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn;

/// <summary>
/// A shop tile that sells a diamond pack for real money through the store; the product id comes
/// from the diamond amount when the tile does not name one.
/// </summary>
public class ShopProductPoint : Behaviour
{
    public const char CurrencySymbol = '$';

    public string productId = "";
    public int diamondAmount;
    public string priceUsd = "";
    public string priceCny = "";

    private Button? button;

    public static string ProductIdFor(int diamondAmount) => diamondAmount switch
    {
        40 => "com.velkornn.gp99",
        220 => "com.velkornn.gp499",
        500 => "com.velkornn.gp999",
        800 => "com.velkornn.gp1499",
        1200 => "com.velkornn.gp1999",
        2000 => "com.velkornn.gp2999",
        3500 => "com.velkornn.gp4999",
        7200 => "com.velkornn.gp9999",
        _ => "",
    };

    public override void Awake()
    {
        AutoFillProductId();
        button = GetComponent<Button>() ?? GetComponentInChildren<Button>(includeInactive: true) ?? GetComponentInParent<Button>();
        if (button != null)
        {
            button.onClick.RemoveListener(StartPurchase);
            button.onClick.AddListener(StartPurchase);
        }
        RefreshLocalPriceText();
    }

    public void AutoFillProductId()
    {
        if (string.IsNullOrWhiteSpace(productId)) productId = ProductIdFor(diamondAmount);
    }

    /// <summary>Every label holding a '$' shows the tile's price, after the text the first one had before its '$'.</summary>
    public void RefreshLocalPriceText()
    {
        if (string.IsNullOrWhiteSpace(priceUsd)) return;
        var labels = GetComponentsInChildren<Text>(includeInactive: true).Where(l => (l.text ?? "").Contains(CurrencySymbol, StringComparison.Ordinal)).ToList();
        var first = labels.FirstOrDefault()?.text;
        var price = (first == null ? "" : first[..first.IndexOf(CurrencySymbol, StringComparison.Ordinal)]) + CurrencySymbol + priceUsd;
        foreach (var label in labels) label.text = price;
    }

    public void StartPurchase()
    {
        AutoFillProductId();
        if (string.IsNullOrWhiteSpace(productId))
        {
            FloatingMessage.Show(VelkornText.ProductNotConfigured);
            return;
        }
        GoogleSdkRuntime.StartPurchase(productId);
    }
}

/// <summary>Says in the shop that purchases go to the free test store, where they do.</summary>
public class ShopStoreNote : Behaviour
{
    public override void OnEnable()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        var test = GoogleSdkRuntime.IsTestStore;
        label.text = test ? VelkornText.TestStoreNote : "";
        label.enabled = test;
    }
}
