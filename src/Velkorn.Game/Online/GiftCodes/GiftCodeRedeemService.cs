using System.Collections;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;
using Velkorn.Online.Rewards;

namespace Velkorn.Online;

/// <summary>
/// Sends a gift code to the game server and grants what it answers. The server's reward object
/// may take several shapes (a list of item objects, a map of item names or ids to amounts, one
/// item object); the first shape that yields items is granted, summed per item.
/// </summary>
public sealed class GiftCodeRedeemService
{
    public const string CloudSaveReason = "gift_code_reward";

    public static readonly IReadOnlyList<string> ItemFieldNames = GiftRewardReading.ItemFieldNames;
    public static readonly IReadOnlyList<string> AmountFieldNames = GiftRewardReading.AmountFieldNames;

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
        if (adapter == null) return false;
        var reading = GiftRewardReading.Read(rewardToken, new AdapterItems(adapter));
        if (!reading.Grants) return false;
        outcome.Rewards.Clear();
        outcome.Rewards.AddRange(reading.Items.Select(i => new GiftCodeRewardItem(i.ItemId, i.Amount)));
        return true;
    }

    internal static bool TryReadInteger(JToken? token, out int value) => GiftRewardReading.TryReadInteger(token, out value);

    /// <summary>The reader resolves ids and names through the game's adapter.</summary>
    private sealed class AdapterItems(IGiftCodeRewardAdapter adapter) : IGiftRewardItems
    {
        public bool TryResolveItemReward(int itemId, int amount, out GrantedItem item) =>
            Granted(adapter.TryResolveItemReward(itemId, amount, out var resolved), resolved, out item);

        public bool TryResolveNamedReward(string rewardKey, int amount, out GrantedItem item) =>
            Granted(adapter.TryResolveNamedReward(rewardKey, amount, out var resolved), resolved, out item);

        private static bool Granted(bool resolved, GiftCodeRewardItem? rewardItem, out GrantedItem item)
        {
            item = rewardItem is null ? default : new GrantedItem(rewardItem.ItemId, rewardItem.Amount);
            return resolved && rewardItem is not null;
        }
    }
}
