/*
 * Sends signed JSON requests to a test server and hands back status and body as an ApiReply. The
 * request methods all end in SendAsync, which signs the app ID and timestamp and adds the bearer
 * token; the named ones supply path and body. SignInDeviceAsync keeps the session token on
 * success, so it comes before calls that need a session, unless a token is set or passed by hand.
 * HTTP error statuses do not throw but come back in the reply for the test to judge.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velkorn.Server.Tests.Support;

public sealed record ApiReply(int Status, string Body)
{
    /// <summary>
    /// Parsed on each access and not on construction, so a reply whose body is not JSON can still
    /// be held, printed and asked for its Status.
    /// </summary>
    private JsonElement Root => JsonDocument.Parse(Body).RootElement;

    public int Code => Root.GetProperty("code").GetInt32();

    public string Message => Root.GetProperty("message").GetString() ?? "";

    public JsonElement Data => Root.GetProperty("data");

    /// <summary>
    /// The exact JSON text of the data field, for comparing replies literally.
    /// </summary>
    public string DataText => Data.GetRawText();

    /// <summary>
    /// JSON null gives an empty string; a missing property, or one that is not a string, throws.
    /// </summary>
    public string Str(string name) => Data.GetProperty(name).GetString() ?? "";

    public override string ToString() => $"{Status} {Body}";
}

/// <summary>Overrides of the signed headers, to send requests the client would never make.</summary>
public sealed record Signing(string? AppId = null, string? Timestamp = null, string? Sign = null, bool Omit = false);

/// <summary>Speaks the wire protocol the game's client speaks: signed headers, bearer token, JSON bodies.</summary>
public sealed class ApiClient
{
    /// <summary>
    /// Shared by all clients, so nothing that belongs to one client may go into its default
    /// headers; token and signature are set on each request. Beyond 256 connections to one server,
    /// further requests wait.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 });

    /// <summary>
    /// Called again for every request, so a client follows a server whose address changes.
    /// </summary>
    private readonly Func<string> baseUrl;
    private readonly string appId;
    private readonly string secret;
    /// <summary>
    /// Gives the Unix time in seconds for the signature. The caller picks the clock, which lets a
    /// test use the server's own.
    /// </summary>
    private readonly Func<long> now;

    public ApiClient(Func<string> baseUrl, string appId, string secret, Func<long> now)
    {
        this.baseUrl = baseUrl;
        this.appId = appId;
        this.secret = secret;
        this.now = now;
    }

    /// <summary>
    /// Sent as the bearer token unless a call passes its own. SignInDeviceAsync sets it;
    /// SignInAsync does not.
    /// </summary>
    public string? Token { get; set; }

    /// <summary>An "X-Forwarded-For" sent with every request, as a reverse proxy would add it.</summary>
    public string? ForwardedFor { get; set; }

    public string? UserId { get; private set; }

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public Task<ApiReply> PostAsync(string path, object body, Signing? signing = null, string? token = null) =>
        SendAsync(HttpMethod.Post, path, JsonSerializer.Serialize(body), signing, token);

    public Task<ApiReply> GetAsync(string path, Signing? signing = null, string? token = null) =>
        SendAsync(HttpMethod.Get, path, null, signing, token);

    /// <summary>
    /// Sends the body text as given, so tests can send malformed JSON; null sends no content at
    /// all. Values in signing replace single headers, and Omit leaves out all three.
    /// </summary>
    public async Task<ApiReply> SendAsync(HttpMethod method, string path, string? body, Signing? signing = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, baseUrl() + path);
        var ts = now().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (signing is not { Omit: true })
        {
            var id = signing?.AppId ?? appId;
            var stamp = signing?.Timestamp ?? ts;
            request.Headers.TryAddWithoutValidation("X-App-Id", id);
            request.Headers.TryAddWithoutValidation("X-Timestamp", stamp);
            // The hash covers the values really sent, overrides included: ID "app", stamp "100"
            // and secret "s" hash "app100s". An overridden timestamp thus still has a matching
            // signature, and only Sign itself makes a wrong one.
            request.Headers.TryAddWithoutValidation("X-Sign", signing?.Sign ?? Md5(id + stamp + secret));
        }
        // Only null falls back to Token, so passing an empty string sends the request without an
        // Authorization header, even on a signed-in client.
        var bearer = token ?? Token;
        if (!string.IsNullOrEmpty(bearer)) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        if (ForwardedFor is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", ForwardedFor);
        if (body is not null) request.Content = new StringContent(body, new MediaTypeHeaderValue("application/json"));
        using var response = await Http.SendAsync(request);
        return new ApiReply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<ApiReply> SignInAsync(string idToken, string? nonce = null, string? displayName = "Tester", bool acceptedTerms = true) =>
        PostAsync("/api/v1/auth/google", new Dictionary<string, object?>
        {
            ["id_token"] = idToken,
            ["nonce"] = nonce,
            ["display_name"] = displayName,
            ["accepted_terms"] = acceptedTerms,
        });

    public async Task<ApiReply> SignInDeviceAsync(string deviceToken, string displayName = "Tester", bool acceptedTerms = true)
    {
        // A device token travels in the same id_token field and to the same endpoint as a Google
        // token, but without a nonce.
        var reply = await SignInAsync(deviceToken, null, displayName, acceptedTerms);
        // After a refusal Token and UserId keep their former values, so an earlier session goes
        // on.
        if (reply.Status == 200 && reply.Code == 0)
        {
            Token = reply.Str("token");
            UserId = reply.Str("user_id");
        }
        return reply;
    }

    public Task<ApiReply> SaveAsync(string key, string value, Signing? signing = null) =>
        PostAsync("/api/v1/gamedata/save", new { key, value }, signing);

    /// <summary>
    /// Escaping keeps a key that contains "&amp;" or a space together as one query value.
    /// </summary>
    public Task<ApiReply> LoadAsync(string key) => GetAsync("/api/v1/gamedata/load?key=" + Uri.EscapeDataString(key));

    public async Task<string> CreateOrderAsync(string productId)
    {
        var reply = await PostAsync("/api/v1/recharge/create", new { product_id = productId });
        // Fails here with the full reply, because without an order number the caller's next step
        // would fail less clearly.
        Assert.True(reply.Code == 0, reply.ToString());
        return reply.Str("order_no");
    }

    public Task<ApiReply> SubmitAsync(string orderNo, string productId, string purchaseToken, string orderId = "GPA.1") =>
        PostAsync("/api/v1/recharge/submit", new { order_no = orderNo, product_id = productId, purchase_token = purchaseToken, order_id = orderId });

    /// <summary>
    /// Sends no order number, so the server has only the product, the purchase token and the
    /// store's order ID to go by. The trace ID is new on each call.
    /// </summary>
    public Task<ApiReply> RecoverAsync(string productId, string purchaseToken, string orderId = "GPA.1") =>
        PostAsync("/api/v1/recharge/recover", new { product_id = productId, purchase_token = purchaseToken, order_id = orderId, client_trace_id = Guid.NewGuid().ToString("N") });

    public Task<ApiReply> RedeemAsync(string code) => PostAsync("/api/v1/redeem", new { code });

    public Task<ApiReply> CreateTransferCodeAsync() => PostAsync("/api/v1/transfer/create", new { });

    /// <summary>
    /// The device token goes into id_token with a null nonce, as in a device sign-in. Token and
    /// UserId are not updated from the reply.
    /// </summary>
    public Task<ApiReply> RedeemTransferCodeAsync(string code, string deviceToken) =>
        PostAsync("/api/v1/transfer/redeem", new { transfer_code = code, id_token = deviceToken, nonce = (string?)null });
}
