/*
 * Formats the request and response log lines that the exchange routine writes, and holds the
 * helpers that shorten secrets in them. Headers go through BuildHeaderSummary and MaskHeaderValue;
 * bodies go through SanitizeJson, which parses the text, walks the tree and writes it back, and
 * then through TrimForLog. That order matters: a body cut first would no longer parse, and its
 * fields could not be found for masking. The helpers keep no state, and the masking edits a tree
 * parsed from the text, so the request and the result stay as they were.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;

namespace Velkorn.Online;

// The two log lines of every request, with tokens, signatures and bearer values masked.
// Lengths and cuts count UTF-16 code units.
public sealed partial class GameServerApi
{
    private const string EmptyMark = "<empty>";
    private const string RedactedMark = "<redacted>";
    private const string TruncatedMark = "...<truncated>";
    /// <summary>
    /// Compared as whole names, ignoring case. These values keep a short prefix and their length,
    /// enough to tell two of them apart in a log.
    /// </summary>
    private static readonly string[] MaskedJsonFields = { "id_token", "token", "purchase_token", "nonce" };
    // A transfer code is short: any part of it would be a head start at guessing the rest.
    private const string TransferCodeField = "transfer_code";

    private static void LogRequest(string requestId, NetworkRequest request, bool requiresAuth)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "GameServerApi[{0}]: request method={1} url={2} requiresAuth={3} timeout={4} headers={5} body={6}",
            requestId, request.Method, request.Url, requiresAuth ? "True" : "False", request.TimeoutSeconds,
            BuildHeaderSummary(request.Headers), TrimForLog(SanitizeJson(request.Body))));
    }

    /// <summary>
    /// Shares its requestId with the request line, which is how the two are paired. Both response
    /// and result may be null: a missing response logs status 0, and missing texts log the empty
    /// mark. The body comes from the result, which carries it for failures too.
    /// </summary>
    private static void LogResponse<T>(string requestId, NetworkRequest request, NetworkResponse? response, ServiceResult<T>? result)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "GameServerApi[{0}]: response method={1} url={2} transportSuccess={3} statusCode={4} networkError={5} businessSuccess={6} businessError={7} rawBody={8}",
            requestId, request.Method, request.Url,
            response is { Success: true } ? "True" : "False",
            response?.StatusCode ?? 0,
            TrimOrEmpty(response?.ErrorMessage),
            result is { Success: true } ? "True" : "False",
            TrimOrEmpty(result?.ErrorMessage),
            result == null ? EmptyMark : TrimForLog(SanitizeJson(result.RawBody))));
    }

    private static string TrimOrEmpty(string? value) =>
        string.IsNullOrWhiteSpace(value) ? EmptyMark : TrimForLog(value.Trim());

    public static string BuildHeaderSummary(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (headers == null) return "{}";
        var text = new StringBuilder("{");
        var first = true;
        foreach (var (name, value) in headers)
        {
            if (!first) text.Append(", ");
            first = false;
            text.Append(name).Append('=').Append(MaskHeaderValue(name, value));
        }
        return text.Append('}').ToString().Trim();
    }

    /// <summary>
    /// Header names are case-insensitive in HTTP, so the comparisons ignore case. The signature
    /// keeps six characters and its length: one of 40 characters starting "abcdef" is logged as
    /// "abcdef...(40)".
    /// </summary>
    public static string MaskHeaderValue(string? name, string? value)
    {
        if (string.IsNullOrEmpty(value)) return EmptyMark;
        if (string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase)) return "Bearer <redacted>";
        if (string.Equals(name, "X-Sign", StringComparison.OrdinalIgnoreCase)) return MaskMiddle(value, 6);
        return value.Trim();
    }

    /// <summary>
    /// The JSON text with the values of "id_token", "token", "purchase_token" and "nonce" masked
    /// at any depth, written back compact; text that is not JSON is only trimmed.
    /// </summary>
    public static string SanitizeJson(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return EmptyMark;
        JToken token;
        try
        {
            // Without DateParseHandling.None, a string that looks like a date would be turned into
            // a date and could be logged in a different form from the one sent.
            using var reader = new JsonTextReader(new StringReader(raw))
            {
                DateParseHandling = DateParseHandling.None,
                MaxDepth = 64,
            };
            token = JToken.ReadFrom(reader);
            // ReadFrom stops after the first complete value, so the rest is read to confirm that
            // nothing but comments follows. "{} x" therefore counts as text that is not JSON.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment) return raw.Trim();
            }
        }
        catch (JsonException)
        {
            return raw.Trim();
        }
        return SanitizeToken(token).ToString(Formatting.None).Trim();
    }

    /// <summary>
    /// Recurses through objects and arrays and edits them in place. A masked field is replaced
    /// whole and not descended into: {"a":[{"token":"abcdefghijkl"}]} becomes
    /// {"a":[{"token":"abcdefgh...(12)"}]}.
    /// </summary>
    private static JToken SanitizeToken(JToken token)
    {
        switch (token)
        {
            case JObject obj:
                foreach (var property in obj.Properties().ToList())
                {
                    // Replaces the value whatever its type, so not even its length reaches the
                    // log.
                    if (string.Equals(property.Name, TransferCodeField, StringComparison.OrdinalIgnoreCase))
                        property.Value = new JValue(RedactedMark);
                    else if (ShouldMaskJsonField(property.Name)) property.Value = MaskJsonValue(property.Value);
                    else property.Value = SanitizeToken(property.Value);
                }
                return obj;
            case JArray array:
                for (var i = 0; i < array.Count; i++) array[i] = SanitizeToken(array[i]);
                return array;
            default:
                return token;
        }
    }

    public static bool ShouldMaskJsonField(string? name)
    {
        foreach (var field in MaskedJsonFields)
            if (string.Equals(name, field, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// The result is a string token whatever came in. Numbers, objects and arrays are masked by
    /// their compact JSON text, so 1234567890 becomes "12345678...(10)".
    /// </summary>
    public static JToken MaskJsonValue(JToken? value)
    {
        if (value == null || value.Type == JTokenType.Null) return new JValue(EmptyMark);
        if (value.Type == JTokenType.String) return new JValue(MaskMiddle(value.Value<string>(), 8));
        return new JValue(MaskMiddle(value.ToString(Formatting.None), 8));
    }

    /// <summary>The first <paramref name="keepPrefixLength"/> characters, then "...(" length ")".</summary>
    public static string MaskMiddle(string? value, int keepPrefixLength)
    {
        if (string.IsNullOrEmpty(value)) return EmptyMark;
        var keep = Math.Max(0, keepPrefixLength);
        if (value.Length <= keep) return value;
        return string.Concat(value.AsSpan(0, keep), "...(", value.Length.ToString(CultureInfo.InvariantCulture), ")");
    }

    /// <summary>
    /// The mark is added after the cut, so a shortened text is 1200 characters plus the 14 of the
    /// mark.
    /// </summary>
    public static string TrimForLog(string? value)
    {
        if (value == null) return "";
        if (value.Length <= MaxLogFieldLength) return value;
        return string.Concat(value.AsSpan(0, MaxLogFieldLength), TruncatedMark);
    }
}
