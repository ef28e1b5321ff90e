using Newtonsoft.Json;
using Velkorn.Engine;

namespace Velkorn.Online;

public enum RechargeType
{
    DiamondPack = 0,
}

public enum RechargeProductKind
{
    Consumable = 0,
    NonConsumable = 1,
}

/// <summary>One product of the catalog; every member left out of the resource keeps its zero value.</summary>
public sealed class RechargeProductDefinition
{
    public string Key { get; set; } = "";
    public RechargeType RechargeType { get; set; }
    public int SlotId { get; set; }
    public string ProductId { get; set; } = "";
    public RechargeProductKind ProductKind { get; set; }
    /// <summary>Reward name; a trailing number is the diamond amount.</summary>
    public string RewardKey { get; set; } = "";
    public bool Enabled { get; set; }
    public int SortOrder { get; set; }
    /// <summary>Price slot used when the store has no price; 0 or less means <see cref="SlotId"/>.</summary>
    public int FallbackPriceSlot { get; set; }
}

/// <summary>The resource's root object.</summary>
public sealed class RechargeProductCatalogConfig
{
    [JsonProperty("products")]
    public List<RechargeProductDefinition?>? products { get; set; }
}

/// <summary>
/// The diamond packs sold through the store, read once from "Config/RechargeProductCatalog",
/// cleaned up and ordered. Disabled products stay in the list but are never offered.
/// </summary>
public sealed class RechargeProductCatalog
{
    public const string ResourcePath = "Config/RechargeProductCatalog";

    private static readonly Lazy<RechargeProductCatalog> Loaded = new(() => new RechargeProductCatalog(LoadResource()));

    private readonly List<RechargeProductDefinition> products;

    /// <summary>Builds a catalog from the resource's text; null is a missing resource.</summary>
    public RechargeProductCatalog(string? text)
    {
        products = Clean(Parse(text));
    }

    /// <summary>The single catalog, loaded on first use and never reloaded.</summary>
    public static RechargeProductCatalog Instance => Loaded.Value;

    /// <summary>The enabled products in catalog order, as a new list on every call.</summary>
    public IReadOnlyList<RechargeProductDefinition> AllProducts => products.Where(p => p.Enabled).ToList().AsReadOnly();

    public RechargeProductDefinition? GetProduct(RechargeType rechargeType, int slotId) =>
        products.FirstOrDefault(p => p.Enabled && p.RechargeType == rechargeType && p.SlotId == slotId);

    // A host override wins; otherwise the catalog shipped inside the game.
    private static string? LoadResource() =>
        Resources.LoadText(ResourcePath)
        ?? Resources.EmbeddedProvider(typeof(RechargeProductCatalog).Assembly, "Content/")(ResourcePath);

    private static RechargeProductCatalogConfig? Parse(string? text)
    {
        if (text == null)
        {
            Debug.LogWarning("RechargeProductCatalog: config asset not found at Resources/Config/RechargeProductCatalog");
            return null;
        }
        try
        {
            return JsonConvert.DeserializeObject<RechargeProductCatalogConfig>(text);
        }
        catch (JsonException e)
        {
            Debug.LogError("RechargeProductCatalog parse failed: " + e.Message);
            return null;
        }
    }

    private static List<RechargeProductDefinition> Clean(RechargeProductCatalogConfig? config)
    {
        var kept = new List<RechargeProductDefinition>();
        foreach (var p in config?.products ?? [])
        {
            if (p == null || string.IsNullOrWhiteSpace(p.Key)) continue;
            p.ProductId ??= "";
            p.RewardKey ??= "";
            if (p.FallbackPriceSlot <= 0) p.FallbackPriceSlot = p.SlotId;
            kept.Add(p);
        }
        // OrderBy is stable: equal products keep their order from the resource.
        return kept.OrderBy(p => p.SortOrder).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
    }
}
