using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// Sends a gift code to the game server and grants what it answers. The server's reward object
/// may take several shapes (a list of item objects, a map of item names or ids to amounts, one
/// item object); the first shape that yields items is granted, summed per item.
/// </summary>
public sealed class GiftCodeRedeemService
{
    public const string CloudSaveReason = "gift_code_reward";

    public static readonly IReadOnlyList<string> ItemFieldNames = ["itemId", "item_id", "itemType", "item_type", "id"];
    public static readonly IReadOnlyList<string> AmountFieldNames = ["itemCount", "item_count", "amount", "count", "num", "value"];

    private static readonly string[] CollectionKeys = ["rewards", "item_map", "itemMap"];

    private readonly GameServerApi? api;
    private readonly IGiftCodeRewardAdapter? adapter;

    public GiftCodeRedeemService(GameServerApi? api, IGiftCodeRewardAdapter? adapter)
    {
        this.api = api;
        this.adapter = adapter;
    }

    /// <summary>Redeems the code; ends by invoking <paramref name="callback"/> once with the outcome.</summary>
    public IEnumerator RedeemRoutine(string? code, Action<GiftCodeRedeemOutcome>? callback)
    {
        var outcome = new GiftCodeRedeemOutcome();
        var flow = GoogleSdkRuntime.BootstrapFlow;
        if (string.IsNullOrWhiteSpace(code))
        {
            outcome.Message = VelkornText.GiftCodeEmpty;
        }
        else if (api == null || adapter == null || !EngineObject.Alive(flow) || flow!.Session?.HasValidToken() != true)
        {
            outcome.Message = VelkornText.GiftCodeUnavailable;
        }
        else
        {
            ServiceResult<RedeemResponseData>? answer = null;
            api.Redeem(flow, new RedeemRequest { code = code.Trim() }, r => answer = r);
            while (answer == null) yield return null;
            Evaluate(answer, outcome);
        }
        callback?.Invoke(outcome);
    }

    internal void Evaluate(ServiceResult<RedeemResponseData> answer, GiftCodeRedeemOutcome outcome)
    {
        if (!answer.Success)
        {
            if (IsServersOwnMessage(answer))
            {
                outcome.Message = answer.ErrorMessage;
                Debug.Log("GiftCodeRedeemService: refused: " + outcome.Message);
            }
            else
            {
                outcome.Message = VelkornText.GiftCodeFailed;
                Debug.LogWarning("GiftCodeRedeemService: no answer from the server: " + answer.ErrorMessage);
            }
            return;
        }
        // Accepted without data is accepted without a usable reward.
        if (!ResolveRewards(answer.Data?.reward, outcome))
        {
            Debug.LogWarning("GiftCodeRedeemService: the server's reward has no usable item: " + Clip(answer.Data?.reward));
            outcome.Message = VelkornText.GiftCodeInvalidReward;
            return;
        }
        foreach (var item in outcome.Rewards) adapter!.ApplyReward(item);
        adapter!.OnRewardsApplied(outcome.Rewards);
        GoogleSdkRuntime.SaveCloudSaveNow(CloudSaveReason);
        outcome.IsSuccess = true;
        outcome.Message = VelkornText.GiftCodeSuccess + " " + string.Join(", ",
            outcome.Rewards.Select(r => adapter.GetRewardDisplayName(r.ItemId) + " +" + r.Amount.ToString(CultureInfo.InvariantCulture)));
        Debug.Log("GiftCodeRedeemService: " + outcome.Message);
    }

    /// <summary>
    /// A refusal worded by the server (the "message" of its answer), not a transport or parse error
    /// of the client, which would mean nothing to the player.
    /// </summary>
    private static bool IsServersOwnMessage(ServiceResult<RedeemResponseData> answer)
    {
        if (string.IsNullOrEmpty(answer.ErrorMessage) || answer.StatusCode is < 200 or > 299) return false;
        try
        {
            return JToken.Parse(answer.RawBody) is JObject body
                && body["message"] is JValue { Type: JTokenType.String } message
                && string.Equals((string?)message, answer.ErrorMessage, StringComparison.Ordinal);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return false;
        }
    }

    private static string Clip(JToken? token)
    {
        var text = token?.ToString(Newtonsoft.Json.Formatting.None) ?? "null";
        return text.Length <= GameServerApi.MaxLogFieldLength ? text : text[..GameServerApi.MaxLogFieldLength] + "...";
    }

    // ---- reading the reward ----

    /// <summary>
    /// Fills the outcome's rewards from the server's reward token: one item per id, amounts summed.
    /// False, leaving the list as it was, when nothing usable is found or a sum passes 2147483647.
    /// </summary>
    internal bool ResolveRewards(JToken? rewardToken, GiftCodeRedeemOutcome outcome)
    {
        if (rewardToken == null || rewardToken.Type == JTokenType.Null || adapter == null) return false;
        var work = new List<GiftCodeRewardItem?>();
        switch (rewardToken)
        {
            case JObject obj:
                var found = false;
                foreach (var key in CollectionKeys)
                {
                    if (obj.TryGetValue(key, StringComparison.Ordinal, out var member) && ResolveCollectionToken(member, work))
                    {
                        found = true;
                        break;
                    }
                }
                if (!found)
                {
                    if (TryResolveSingleRewardToken(obj, out var single)) work.Add(single);
                    else if (!TryResolveNamedRewardObject(obj, work)) return false;
                }
                break;
            case JArray array:
                if (!ResolveCollectionToken(array, work)) return false;
                break;
            default:
                return false;
        }
        return Aggregate(work, outcome);
    }

    private static bool Aggregate(List<GiftCodeRewardItem?> work, GiftCodeRedeemOutcome outcome)
    {
        var sums = new List<(int id, long amount)>();
        foreach (var item in work)
        {
            if (item is not { Amount: > 0 }) continue;
            var at = sums.FindIndex(s => s.id == item.ItemId);
            if (at < 0)
            {
                sums.Add((item.ItemId, item.Amount));
                continue;
            }
            var sum = sums[at].amount + item.Amount;
            if (sum > int.MaxValue) return false;
            sums[at] = (item.ItemId, sum);
        }
        if (sums.Count == 0) return false;
        outcome.Rewards.Clear();
        outcome.Rewards.AddRange(sums.Select(s => new GiftCodeRewardItem(s.id, (int)s.amount)));
        return true;
    }

    /// <summary>An array of reward objects (each an item object or a named map), or one of them.</summary>
    internal bool ResolveCollectionToken(JToken? token, List<GiftCodeRewardItem?> work)
    {
        if (token == null || token.Type == JTokenType.Null) return false;
        if (token is JArray array)
        {
            var added = false;
            foreach (var element in array)
            {
                if (TryResolveSingleRewardToken(element, out var single))
                {
                    work.Add(single);
                    added = true;
                }
                else if (element is JObject obj && TryResolveNamedRewardObject(obj, work))
                {
                    added = true;
                }
            }
            return added;
        }
        if (TryResolveSingleRewardToken(token, out var one))
        {
            work.Add(one);
            return true;
        }
        return token is JObject named && TryResolveNamedRewardObject(named, work);
    }

    /// <summary>An object naming its item by one of <see cref="ItemFieldNames"/> and its amount by one of <see cref="AmountFieldNames"/>.</summary>
    internal bool TryResolveSingleRewardToken(JToken? token, out GiftCodeRewardItem? rewardItem)
    {
        rewardItem = null;
        if (token is not JObject obj || adapter == null) return false;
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
        return itemId is int i && amount is int n && adapter.TryResolveItemReward(i, n, out rewardItem);
    }

    /// <summary>An object whose member names are items (ids or names) and whose values are amounts.</summary>
    internal bool TryResolveNamedRewardObject(JObject obj, List<GiftCodeRewardItem?> work)
    {
        if (adapter == null) return false;
        var added = false;
        foreach (var member in obj.Properties())
        {
            if (!TryReadPositiveInt(member.Value, out var amount)) continue;
            GiftCodeRewardItem? item;
            var resolved = int.TryParse(member.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                ? adapter.TryResolveItemReward(id, amount, out item)
                : adapter.TryResolveNamedReward(member.Name, amount, out item);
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
    internal static bool TryReadInteger(JToken? token, out int value)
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

    internal static bool TryReadPositiveInt(JToken? token, out int value) => TryReadInteger(token, out value) && value > 0;
}
