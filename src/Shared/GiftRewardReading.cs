using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Velkorn.Online.Rewards;

/// <summary>
/// The items the game grants from a server reward, diamonds and gold, with the names a reward may use for them.
/// Compiled into the game, whose reward readers grant by it, and into the server, which refuses a gift code
/// whose reward the game would not grant.
/// </summary>
internal static class GrantableItems
{
    public const int DiamondItemId = 1;
    public const int GoldItemId = 2;

    private static readonly Dictionary<string, int> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["gold"] = GoldItemId,
        ["coin"] = GoldItemId,
        ["coins"] = GoldItemId,
        ["gem"] = DiamondItemId,
        ["gems"] = DiamondItemId,
        ["diamond"] = DiamondItemId,
        ["diamonds"] = DiamondItemId,
    };

    /// <summary>The game's own item rules, as its gift-code adapter resolves them.</summary>
    public static readonly IGiftRewardItems Game = new GameItems();

    public static bool IsKnownItemId(int itemId) => itemId is DiamondItemId or GoldItemId;

    /// <summary>An item id written as text ("1", "2") or one of the item's names, any letter case, blanks around ignored.</summary>
    public static bool TryResolveAlias(string? rewardKey, out int itemId)
    {
        itemId = 0;
        if (string.IsNullOrWhiteSpace(rewardKey)) return false;
        if (int.TryParse(rewardKey, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            if (!IsKnownItemId(id)) return false;
            itemId = id;
            return true;
        }
        return Aliases.TryGetValue(rewardKey.Trim(), out itemId);
    }

    public static string GetDisplayName(int itemId) => itemId switch
    {
        DiamondItemId => "Diamond",
        GoldItemId => "Gold",
        _ => "Item " + itemId.ToString(CultureInfo.InvariantCulture),
    };

    private sealed class GameItems : IGiftRewardItems
    {
        public bool TryResolveItemReward(int itemId, int amount, out GrantedItem item)
        {
            item = new GrantedItem(itemId, amount);
            return amount > 0 && IsKnownItemId(itemId);
        }

        public bool TryResolveNamedReward(string rewardKey, int amount, out GrantedItem item)
        {
            item = default;
            return TryResolveAlias(rewardKey, out var itemId) && TryResolveItemReward(itemId, amount, out item);
        }
    }
}

/// <summary>One item of a reward and its amount.</summary>
internal readonly record struct GrantedItem(int ItemId, int Amount);

/// <summary>Which item ids and names a gift-code reward may grant.</summary>
internal interface IGiftRewardItems
{
    bool TryResolveItemReward(int itemId, int amount, out GrantedItem item);

    bool TryResolveNamedReward(string rewardKey, int amount, out GrantedItem item);
}

/// <summary>What a gift-code reward comes to: the items granted, or why none are.</summary>
internal sealed record GiftRewardReading(IReadOnlyList<GrantedItem> Items, int? OverflowingItemId)
{
    public static readonly IReadOnlyList<string> ItemFieldNames = ["itemId", "item_id", "itemType", "item_type", "id"];
    public static readonly IReadOnlyList<string> AmountFieldNames = ["itemCount", "item_count", "amount", "count", "num", "value"];

    private static readonly string[] CollectionKeys = ["rewards", "item_map", "itemMap"];

    public bool Grants => Items.Count > 0;

    private static readonly GiftRewardReading Nothing = new([], null);

    /// <summary>
    /// Reads a gift code's reward token: the first shape that yields items (a collection under "rewards",
    /// "item_map" or "itemMap", one item object, a map of names to amounts), one item per id with the amounts
    /// summed in order of first appearance. Nothing when no item is found or a sum passes 2147483647.
    /// </summary>
    public static GiftRewardReading Read(JToken? reward, IGiftRewardItems items)
    {
        if (reward == null || reward.Type == JTokenType.Null) return Nothing;
        var work = new List<GrantedItem>();
        switch (reward)
        {
            case JObject obj:
                var found = false;
                foreach (var key in CollectionKeys)
                {
                    if (obj.TryGetValue(key, StringComparison.Ordinal, out var member) && ReadCollection(member, items, work))
                    {
                        found = true;
                        break;
                    }
                }
                if (!found)
                {
                    if (TryReadSingle(obj, items, out var single)) work.Add(single);
                    else if (!ReadNamed(obj, items, work)) return Nothing;
                }
                break;
            case JArray array:
                if (!ReadCollection(array, items, work)) return Nothing;
                break;
            default:
                return Nothing;
        }
        return Aggregate(work);
    }

    private static GiftRewardReading Aggregate(List<GrantedItem> work)
    {
        var sums = new List<(int id, long amount)>();
        foreach (var item in work)
        {
            if (item.Amount <= 0) continue;
            var at = sums.FindIndex(s => s.id == item.ItemId);
            if (at < 0)
            {
                sums.Add((item.ItemId, item.Amount));
                continue;
            }
            var sum = sums[at].amount + item.Amount;
            if (sum > int.MaxValue) return new GiftRewardReading([], item.ItemId);
            sums[at] = (item.ItemId, sum);
        }
        return new GiftRewardReading(sums.Select(s => new GrantedItem(s.id, (int)s.amount)).ToList(), null);
    }

    /// <summary>An array of reward objects (each an item object or a named map), or one of them.</summary>
    private static bool ReadCollection(JToken? token, IGiftRewardItems items, List<GrantedItem> work)
    {
        if (token == null || token.Type == JTokenType.Null) return false;
        if (token is JArray array)
        {
            var added = false;
            foreach (var element in array)
            {
                if (TryReadSingle(element, items, out var single))
                {
                    work.Add(single);
                    added = true;
                }
                else if (element is JObject obj && ReadNamed(obj, items, work))
                {
                    added = true;
                }
            }
            return added;
        }
        if (TryReadSingle(token, items, out var one))
        {
            work.Add(one);
            return true;
        }
        return token is JObject named && ReadNamed(named, items, work);
    }

    /// <summary>An object naming its item by one of <see cref="ItemFieldNames"/> and its amount by one of <see cref="AmountFieldNames"/>.</summary>
    private static bool TryReadSingle(JToken? token, IGiftRewardItems items, out GrantedItem item)
    {
        item = default;
        if (token is not JObject obj) return false;
        int? itemId = null;
        foreach (var name in ItemFieldNames)
        {
            if (TryReadInteger(obj[name], out var id))
            {
                itemId = id;
                break;
            }
        }
        int? amount = null;
        foreach (var name in AmountFieldNames)
        {
            if (TryReadPositiveInt(obj[name], out var a))
            {
                amount = a;
                break;
            }
        }
        return itemId is int i && amount is int n && items.TryResolveItemReward(i, n, out item);
    }

    /// <summary>An object whose member names are items (ids or names) and whose values are amounts.</summary>
    private static bool ReadNamed(JObject obj, IGiftRewardItems items, List<GrantedItem> work)
    {
        var added = false;
        foreach (var member in obj.Properties())
        {
            if (!TryReadPositiveInt(member.Value, out var amount)) continue;
            GrantedItem item;
            var resolved = int.TryParse(member.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                ? items.TryResolveItemReward(id, amount, out item)
                : items.TryResolveNamedReward(member.Name, amount, out item);
            if (!resolved) continue;
            work.Add(item);
            added = true;
        }
        return added;
    }

    /// <summary>
    /// A 32-bit integer from a JSON integer, or from the text of any other value (blanks and a sign
    /// allowed): "12" and 12.0 read as 12; 12.5, "abc", true, null and containers do not.
    /// </summary>
    public static bool TryReadInteger(JToken? token, out int value)
    {
        value = 0;
        if (token is not JValue v || v.Type == JTokenType.Null || v.Value == null) return false;
        if (v.Type == JTokenType.Integer)
        {
            switch (v.Value)
            {
                case long l when l is >= int.MinValue and <= int.MaxValue:
                    value = (int)l;
                    return true;
                case int i:
                    value = i;
                    return true;
                default:
                    return false; // beyond 64 bits, or beyond 32
            }
        }
        if (v.Type == JTokenType.Boolean) return false;
        var text = v.Value switch
        {
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            var o => o.ToString(),
        };
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryReadPositiveInt(JToken? token, out int value) => TryReadInteger(token, out value) && value > 0;
}
