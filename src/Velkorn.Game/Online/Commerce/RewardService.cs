using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace Velkorn.Online;

/// <summary>Item amounts of one grant; only diamonds (1) and gold (2) are kept.</summary>
public sealed class RewardGrantData
{
    public Dictionary<int, int> ItemCounts { get; } = new();

    public void AddItem(int itemId, int amount)
    {
        if (amount <= 0 || !VelkornRewardCatalog.IsKnownItemId(itemId)) return;
        ItemCounts.TryGetValue(itemId, out var held);
        // Summed wide: a wrapped sum would turn a large grant into a debt.
        ItemCounts[itemId] = (int)Math.Min((long)held + amount, int.MaxValue);
    }

    public bool HasAnyReward() => ItemCounts.Count > 0;
}

/// <summary>Applies a grant to the player's stored values.</summary>
public interface IGameRewardAdapter
{
    bool ApplyReward(RewardGrantData? rewardData);
}

/// <summary>What a purchase grants: the product's own diamonds plus the server's reward.</summary>
public interface IPurchaseRewardResolver
{
    RewardGrantData? BuildBaseReward(RechargeProductDefinition? definition);

    RewardGrantData? BuildMergedReward(RechargeProductDefinition? definition, JToken? serverRewardToken);
}

/// <summary>
/// Reads the server's reward object in every shape it may take and forwards grants to the game.
/// Malformed members are skipped; nothing here throws on a bad answer.
/// </summary>
public sealed class RewardService
{
    private readonly IGameRewardAdapter? adapter;

    public RewardService(IGameRewardAdapter? adapter)
    {
        this.adapter = adapter;
    }

    private static readonly string[] ItemIdKeys = ["item_id", "itemId", "id", "item_type", "itemType"];
    private static readonly string[] ItemCountKeys = ["item_count", "itemCount", "count", "amount", "value"];
    private static readonly string[] GoldKeys = ["gold", "coin", "coins"];
    private static readonly string[] DiamondKeys = ["diamond", "diamonds", "gem", "gems"];

    /// <summary>
    /// The grant a server reward object names; nothing for a missing, non-object or empty one.
    /// A currency named at the top level ("gold": 100) is read by the root map pass and counts
    /// once: the named-field pass adds only a currency that pass did not find.
    /// </summary>
    public RewardGrantData? BuildRewardData(JToken? rewardToken)
    {
        if (rewardToken is not JObject root) return null;
        var grant = new RewardGrantData();
        var added = CollectMap(root, null, grant);
        var fromRoot = grant.ItemCounts.Keys.ToHashSet();
        added += CollectMap(root, "rewards", grant);
        added += CollectMap(root, "item_map", grant);
        added += CollectMap(root, "itemMap", grant);
        added += CollectItemsArray(root, grant);
        added += CollectNamedFields(root, grant, fromRoot);
        return added > 0 && grant.HasAnyReward() ? grant : null;
    }

    public static RewardGrantData? MergeRewards(params RewardGrantData?[]? rewards)
    {
        if (rewards == null) return null;
        var merged = new RewardGrantData();
        foreach (var reward in rewards)
        {
            if (reward == null || !reward.HasAnyReward()) continue;
            foreach (var (id, amount) in reward.ItemCounts) merged.AddItem(id, amount);
        }
        return merged.HasAnyReward() ? merged : null;
    }

    public bool ApplyReward(RewardGrantData? rewardData) =>
        rewardData != null && rewardData.HasAnyReward() && adapter != null && adapter.ApplyReward(rewardData);

    public bool ApplyReward(JToken? rewardToken) => ApplyReward(BuildRewardData(rewardToken));

    // ---- readers ----

    /// <summary>An integer (negative ones as they are), a float rounded down, or the integer in a text.</summary>
    public static bool TryReadPositiveOrZeroInt(JToken? token, out int value)
    {
        value = 0;
        if (token == null || token.Type == JTokenType.Null) return false;
        switch (token.Type)
        {
            case JTokenType.Integer:
                // Beyond 64 bits the reader holds a (non-convertible) big integer; beyond 32 bits it is no amount either.
                if (token is not JValue { Value: IConvertible number }) return false;
                var l = number.ToInt64(CultureInfo.InvariantCulture);
                if (l is < int.MinValue or > int.MaxValue) return false;
                value = (int)l;
                return true;
            case JTokenType.Float:
                var d = Math.Floor(token.Value<double>());
                if (double.IsNaN(d) || d < int.MinValue || d > int.MaxValue) return false;
                value = (int)d;
                return true;
            default:
                var text = token is JValue { Value: var v } ? Convert.ToString(v, CultureInfo.InvariantCulture) : token.ToString();
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        }
    }

    public static bool TryReadPositiveInt(JToken? token, out int value) => TryReadPositiveOrZeroInt(token, out value) && value > 0;

    /// <summary>The first of the members that reads as an integer, even 0 or negative; −1 when none does.</summary>
    public static int ReadInt(JObject? obj, params string[] keys)
    {
        if (obj == null) return -1;
        foreach (var key in keys)
            if (TryReadPositiveOrZeroInt(obj.Property(key, StringComparison.Ordinal)?.Value, out var value))
                return value;
        return -1;
    }

    public static bool TryResolveRewardKey(string? name, out int itemId)
    {
        itemId = 0;
        if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && VelkornRewardCatalog.IsKnownItemId(id))
        {
            itemId = id;
            return true;
        }
        return VelkornRewardCatalog.TryResolveAlias(name, out itemId);
    }

    /// <summary>Members of the root (or of its child object) whose names are items; returns how many were added.</summary>
    public static int CollectMap(JObject root, string? childKey, RewardGrantData grant)
    {
        var node = childKey == null ? root : root.Property(childKey, StringComparison.Ordinal)?.Value;
        if (node is not JObject map) return 0;
        var added = 0;
        foreach (var member in map.Properties())
        {
            if (member.Value is null or JObject or JArray) continue;
            if (!TryResolveRewardKey(member.Name, out var itemId)) continue;
            if (!TryReadPositiveOrZeroInt(member.Value, out var amount) || amount <= 0) continue;
            grant.AddItem(itemId, amount);
            added++;
        }
        return added;
    }

    public static int CollectItemsArray(JObject root, RewardGrantData grant)
    {
        if (root.Property("items", StringComparison.Ordinal)?.Value is not JArray items) return 0;
        var added = 0;
        foreach (var element in items)
        {
            if (element is not JObject item) continue;
            var id = ReadInt(item, ItemIdKeys);
            var amount = ReadInt(item, ItemCountKeys);
            if (!VelkornRewardCatalog.IsKnownItemId(id) || amount <= 0) continue;
            grant.AddItem(id, amount);
            added++;
        }
        return added;
    }

    /// <summary>"gold"/"coin"/"coins" and "diamond"/"diamonds"/"gem"/"gems" of the root, skipping <paramref name="alreadyCounted"/>.</summary>
    public static int CollectNamedFields(JObject root, RewardGrantData grant, IReadOnlySet<int>? alreadyCounted = null)
    {
        var added = 0;
        foreach (var (itemId, keys) in new[] { (VelkornRewardCatalog.GoldItemId, GoldKeys), (VelkornRewardCatalog.DiamondItemId, DiamondKeys) })
        {
            if (alreadyCounted?.Contains(itemId) == true) continue;
            var amount = ReadInt(root, keys);
            if (amount <= 0) continue;
            grant.AddItem(itemId, amount);
            added++;
        }
        return added;
    }
}

/// <summary>The product's own diamonds (by its reward key, else its price slot), merged with the server's reward.</summary>
public sealed class VelkornPurchaseRewardResolver : IPurchaseRewardResolver
{
    private readonly RewardService? rewardService;

    public VelkornPurchaseRewardResolver(RewardService? rewardService)
    {
        this.rewardService = rewardService;
    }

    public RewardGrantData? BuildBaseReward(RechargeProductDefinition? definition)
    {
        var amount = ResolveDiamondAmount(definition);
        if (amount <= 0) return null;
        var grant = new RewardGrantData();
        grant.AddItem(VelkornRewardCatalog.DiamondItemId, amount);
        return grant;
    }

    public RewardGrantData? BuildMergedReward(RechargeProductDefinition? definition, JToken? serverRewardToken)
    {
        var baseReward = BuildBaseReward(definition);
        if (rewardService == null) return baseReward;
        return RewardService.MergeRewards(baseReward, rewardService.BuildRewardData(serverRewardToken));
    }

    public static int ResolveDiamondAmount(RechargeProductDefinition? definition)
    {
        if (definition == null) return 0;
        var trailing = ParseTrailingNumber(definition.RewardKey);
        if (trailing > 0) return trailing;
        return VelkornRewardCatalog.GetSlotDiamondAmount(definition.SlotId);
    }

    public static int ParseTrailingNumber(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        var match = TrailingDigits.Match(text);
        return match.Success && int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private static readonly Regex TrailingDigits = new(@"(\d+)\s*$", RegexOptions.CultureInvariant);
}
