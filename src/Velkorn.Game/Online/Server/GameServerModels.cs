using Newtonsoft.Json.Linq;

namespace Velkorn.Online;

// Wire models of the game server. Field names are the JSON keys; requests are written with
// every field in declaration order, unset texts as null.

public sealed class GoogleAuthRequest
{
    public string? id_token;
    public string? nonce;
    public string? display_name;
    public bool accepted_terms;
}

public sealed class AuthResponseData
{
    public string? token;
    public string? user_id;
    public string? display_name;
    /// <summary>Unix seconds; 0 or less means no expiry was given.</summary>
    public long expires_at;
    /// <summary>Lifetime in seconds, used when no expiry was given.</summary>
    public int expires_in;
    public bool is_new_user;
}

public sealed class RechargeCreateRequest
{
    public string? product_id;
}

public sealed class RechargeCreateResponseData
{
    public string? order_no;
}

public sealed class RechargeSubmitRequest
{
    public string? order_no;
    public string? product_id;
    public string? purchase_token;
    public string? order_id;
}

public sealed class RechargeSubmitResponseData
{
    public bool verified;
    public string? status;
    public bool is_first_purchase;
    /// <summary>Reward payload, handed on unparsed.</summary>
    public JToken? reward;
}

public sealed class RechargeRecoverRequest
{
    public string? product_id;
    public string? purchase_token;
    public string? order_id;
    public string? client_trace_id;
}

public sealed class RechargeRecoverResponseData
{
    public bool verified;
    public string? order_no;
    public string? status;
    public bool is_first_purchase;
    public bool recovery_mode;
    public JToken? reward;
}

public sealed class RechargeQueryResponseData
{
    public bool verified;
    public string? status;
    public bool is_first_purchase;
    public string? grant_status;
    public int acknowledgement_state;
    public int consumption_state;
    public bool can_retry;
    public JToken? reward;
}

public sealed class CloudSaveRequest
{
    public string? key;
    public string? value;
}

public sealed class CloudSaveLoadData
{
    /// <summary>The serialized snapshot; empty when nothing is stored.</summary>
    public string? value;
    public string? updated_at;
}

public sealed class RedeemRequest
{
    public string? code;
}

public sealed class RedeemResponseData
{
    public JToken? reward;
}

public sealed class TransferCodeCreateRequest
{
}

public sealed class TransferCodeResponseData
{
    /// <summary>Shown to its owner only; never stored or logged.</summary>
    public string? transfer_code;
    /// <summary>Unix seconds.</summary>
    public long expires_at;
    public int expires_in;
}

public sealed class TransferRedeemRequest
{
    public string? transfer_code;
    /// <summary>This installation's sign-in token: the identity the code links to the account.</summary>
    public string? id_token;
    public string? nonce;
}

public sealed class TransferRedeemResponseData
{
    public string? user_id;
    public string? display_name;
}
