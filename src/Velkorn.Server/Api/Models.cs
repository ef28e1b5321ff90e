/*
 * Carries the JSON bodies of the API between client and handlers, with no logic or validation of
 * its own. Request strings are nullable, so a key the client leaves out arrives as null and the
 * handler has to check it. Response strings start non-null, so a field a handler forgets to fill
 * still goes out as text. The attribute strings fix the wire format: a property can be renamed
 * freely, but changing its attribute breaks clients.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Velkorn.Server.Api;

// Wire models of /api/v1. Keys are the client's, exactly.

public sealed class GoogleAuthRequest
{
    /// <summary>
    /// The form of this text picks the verifier: a "device:" prefix goes to DeviceIdTokenVerifier,
    /// anything else is claimed by GoogleIdTokenVerifier.
    /// </summary>
    [JsonPropertyName("id_token")] public string? IdToken { get; set; }
    /// <summary>
    /// Nullable because only Google sign-in needs it: GoogleIdTokenVerifier refuses a missing
    /// nonce, while DeviceIdTokenVerifier ignores the value.
    /// </summary>
    [JsonPropertyName("nonce")] public string? Nonce { get; set; }
    [JsonPropertyName("display_name")] public string? DisplayName { get; set; }
    /// <summary>
    /// A missing key reads as false, the same as an explicit refusal.
    /// </summary>
    [JsonPropertyName("accepted_terms")] public bool AcceptedTerms { get; set; }
}

public sealed class AuthResponseData
{
    [JsonPropertyName("token")] public string Token { get; set; } = "";
    [JsonPropertyName("user_id")] public string UserId { get; set; } = "";
    [JsonPropertyName("display_name")] public string DisplayName { get; set; } = "";
    [JsonPropertyName("expires_at")] public long ExpiresAt { get; set; }
    [JsonPropertyName("expires_in")] public int ExpiresIn { get; set; }
    [JsonPropertyName("is_new_user")] public bool IsNewUser { get; set; }
}

public sealed class RechargeCreateRequest
{
    [JsonPropertyName("product_id")] public string? ProductId { get; set; }
}

public sealed class RechargeCreateResponseData
{
    [JsonPropertyName("order_no")] public string OrderNo { get; set; } = "";
}

/// <summary>
/// "order_no" and "order_id" are separate keys and easy to swap. Each field may be null, so none
/// can be used before a check.
/// </summary>
public sealed class RechargeSubmitRequest
{
    [JsonPropertyName("order_no")] public string? OrderNo { get; set; }
    [JsonPropertyName("product_id")] public string? ProductId { get; set; }
    [JsonPropertyName("purchase_token")] public string? PurchaseToken { get; set; }
    [JsonPropertyName("order_id")] public string? OrderId { get; set; }
}

public sealed class RechargeSubmitResponseData
{
    [JsonPropertyName("verified")] public bool Verified { get; set; }
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("is_first_purchase")] public bool IsFirstPurchase { get; set; }
    /// <summary>
    /// Free-form JSON, so the shape of a reward can change without a change to this class; null
    /// stands for no reward in the answer.
    /// </summary>
    [JsonPropertyName("reward")] public JsonNode? Reward { get; set; }
}

/// <summary>
/// Unlike RechargeSubmitRequest this has no "order_no"; the response carries one instead, so a
/// client can recover a purchase without knowing its order number.
/// </summary>
public sealed class RechargeRecoverRequest
{
    [JsonPropertyName("product_id")] public string? ProductId { get; set; }
    [JsonPropertyName("purchase_token")] public string? PurchaseToken { get; set; }
    [JsonPropertyName("order_id")] public string? OrderId { get; set; }
    [JsonPropertyName("client_trace_id")] public string? ClientTraceId { get; set; }
}

public sealed class RechargeRecoverResponseData
{
    [JsonPropertyName("verified")] public bool Verified { get; set; }
    [JsonPropertyName("order_no")] public string OrderNo { get; set; } = "";
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("is_first_purchase")] public bool IsFirstPurchase { get; set; }
    [JsonPropertyName("recovery_mode")] public bool RecoveryMode { get; set; }
    [JsonPropertyName("reward")] public JsonNode? Reward { get; set; }
}

public sealed class RechargeQueryResponseData
{
    [JsonPropertyName("verified")] public bool Verified { get; set; }
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("is_first_purchase")] public bool IsFirstPurchase { get; set; }
    [JsonPropertyName("grant_status")] public string GrantStatus { get; set; } = "";
    /// <summary>
    /// This and ConsumptionState are plain numbers that go out as 0 when unset, which a client
    /// cannot tell from a real 0.
    /// </summary>
    [JsonPropertyName("acknowledgement_state")] public int AcknowledgementState { get; set; }
    [JsonPropertyName("consumption_state")] public int ConsumptionState { get; set; }
    [JsonPropertyName("can_retry")] public bool CanRetry { get; set; }
    [JsonPropertyName("reward")] public JsonNode? Reward { get; set; }
}

public sealed class CloudSaveRequest
{
    [JsonPropertyName("key")] public string? Key { get; set; }
    /// <summary>
    /// Text, not nested JSON: a client that saves an object must serialize it to a string first, or
    /// the body fails to bind.
    /// </summary>
    [JsonPropertyName("value")] public string? Value { get; set; }
}

public sealed class CloudSaveResponseData
{
    [JsonPropertyName("key")] public string Key { get; set; } = "";
    [JsonPropertyName("updated_at")] public string UpdatedAt { get; set; } = "";
}

public sealed class CloudSaveLoadData
{
    [JsonPropertyName("value")] public string Value { get; set; } = "";
    /// <summary>
    /// A string here and in CloudSaveResponseData, whereas the "expires_at" fields elsewhere are
    /// numbers.
    /// </summary>
    [JsonPropertyName("updated_at")] public string UpdatedAt { get; set; } = "";
}

public sealed class RedeemRequest
{
    [JsonPropertyName("code")] public string? Code { get; set; }
}

public sealed class RedeemResponseData
{
    [JsonPropertyName("reward")] public JsonNode? Reward { get; set; }
}

public sealed class PingResponseData
{
    [JsonPropertyName("time")] public long Time { get; set; }
}

public sealed class TransferCodeResponseData
{
    /// <summary>Shown once to the signed-in player; the server keeps only its hash.</summary>
    [JsonPropertyName("transfer_code")] public string TransferCode { get; set; } = "";
    [JsonPropertyName("expires_at")] public long ExpiresAt { get; set; }
    [JsonPropertyName("expires_in")] public int ExpiresIn { get; set; }
}

public sealed class TransferRedeemRequest
{
    [JsonPropertyName("transfer_code")] public string? TransferCode { get; set; }
    /// <summary>The new installation's sign-in token, the identity to link.</summary>
    [JsonPropertyName("id_token")] public string? IdToken { get; set; }
    [JsonPropertyName("nonce")] public string? Nonce { get; set; }
}

/// <summary>
/// Holds no session token, unlike AuthResponseData, so redeeming a code does not by itself give the
/// client a session through this body.
/// </summary>
public sealed class TransferRedeemResponseData
{
    [JsonPropertyName("user_id")] public string UserId { get; set; } = "";
    [JsonPropertyName("display_name")] public string DisplayName { get; set; } = "";
}
