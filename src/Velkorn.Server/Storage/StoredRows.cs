using System.Data.Common;

namespace Velkorn.Server.Storage;

/// <summary>Records read from a row, the same for every store: each store selects these columns in this order.</summary>
internal static class StoredRows
{
    /// <summary>An account, by column name (the stores join it with its identity).</summary>
    public static AccountRecord Account(DbDataReader r) => new(
        r.GetString(r.GetOrdinal("user_id")),
        r.GetString(r.GetOrdinal("provider")),
        r.GetString(r.GetOrdinal("subject")),
        r.GetString(r.GetOrdinal("display_name")),
        r.IsDBNull(r.GetOrdinal("accepted_policy_set_id")) ? null : r.GetString(r.GetOrdinal("accepted_policy_set_id")),
        r.GetInt64(r.GetOrdinal("created_at")),
        r.GetInt64(r.GetOrdinal("last_login_at")));

    /// <summary>order_no, user_id, product_id, status, purchase_token, created_at, updated_at.</summary>
    public static OrderRecord Order(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3),
        r.IsDBNull(4) ? null : r.GetString(4), r.GetInt64(5), r.GetInt64(6));

    /// <summary>code, reward, expires_at, max_uses, uses, created_at.</summary>
    public static GiftCodeRecord GiftCode(DbDataReader r) => new(r.GetString(0), r.GetString(1),
        r.IsDBNull(2) ? null : r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt32(3), r.GetInt32(4), r.GetInt64(5));
}
