/*
 * Serves the game's JSON API under /api/v1: sign-in, legal texts, purchases, cloud saves, gift
 * codes and account transfer. Map ties each route to a handler; the handler reads and checks its
 * input, calls the game store, and returns an ApiResult that the Post and Get wrappers write to
 * the response. Handlers that act for a signed-in player take the user id from the request's
 * items, so it must be there before they run. Submitting and recovering a purchase meet in
 * VerifyAndBindAsync, which looks for an existing binding, asks the store verifier once per token
 * in flight, and leaves the binding to ConcludeAsync. The verifying dictionary is the state that
 * concurrent requests share here; everything lasting lives in the game store.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Velkorn.Server.Auth;
using Velkorn.Server.GiftCodes;
using Velkorn.Server.Legal;
using Velkorn.Server.Purchases;
using Velkorn.Server.Storage;
using Velkorn.Server.Transfer;

namespace Velkorn.Server.Api;

/// <summary>The handlers of /api/v1. Every business outcome is HTTP 200 with a code; see <see cref="ApiCodes"/>.</summary>
internal sealed class GameApi
{
    /// <summary>
    /// Counted in UTF-16 units after trimming, and checked before a verifier sees the token, so an
    /// oversized one costs no verification.
    /// </summary>
    private const int MaxIdTokenLength = 16 * 1024;
    private const int MaxDisplayNameLength = 32;
    private const int MaxCloudKeyLength = 128;
    private const int MaxPurchaseTokenLength = 4096;
    /// <summary>
    /// Limits both our order numbers and the store's order ids; a value of exactly 256 units still
    /// passes.
    /// </summary>
    private const int MaxIdLength = 256;

    private readonly ServerSettings settings;
    private readonly IGameStore store;
    private readonly SessionTokens sessions;
    /// <summary>
    /// Order matters: the first verifier whose CanVerify accepts a token gets it, and a failure
    /// there is final, with no later one tried.
    /// </summary>
    private readonly IReadOnlyList<IIdTokenVerifier> idVerifiers;
    /// <summary>
    /// Null means that new purchases are refused with StoreUnavailable, while tokens already bound
    /// are still answered from the database.
    /// </summary>
    private readonly IStoreVerifier? storeVerifier;
    private readonly LegalLibrary legal;
    private readonly RequestGuard guard;
    private readonly ILogger logger;
    /// <summary>
    /// Holds enabled products only and is filled once in the constructor, so a product switched on
    /// or off in the settings later is not noticed.
    /// </summary>
    private readonly Dictionary<string, ServerProduct> products;

    public GameApi(ServerSettings settings, IGameStore store, SessionTokens sessions, IReadOnlyList<IIdTokenVerifier> idVerifiers,
        IStoreVerifier? storeVerifier, LegalLibrary legal, RequestGuard guard, ILogger logger)
    {
        this.settings = settings;
        this.store = store;
        this.sessions = sessions;
        this.idVerifiers = idVerifiers;
        this.storeVerifier = storeVerifier;
        this.legal = legal;
        this.guard = guard;
        this.logger = logger;
        // The filter runs before the keys are collected, so a disabled product may share an id
        // with an enabled one. Two enabled products with the same id make ToDictionary throw, and
        // the object is not built.
        products = settings.Products.Where(p => p.Enabled).ToDictionary(p => p.ProductId, StringComparer.Ordinal);
    }

    /// <summary>
    /// The boolean says whether the endpoint needs a session. It is only attached as metadata and
    /// this class never reads it, but a handler that calls UserId must be mapped with true.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        Post(app, "/api/v1/auth/google", "auth.google", false, AuthGoogleAsync);
        Get(app, "/api/v1/legal/login-bundle", "legal.bundle", false, LegalBundleAsync);
        Post(app, "/api/v1/recharge/create", "recharge.create", true, RechargeCreateAsync);
        Post(app, "/api/v1/recharge/submit", "recharge.submit", true, RechargeSubmitAsync);
        Post(app, "/api/v1/recharge/recover", "recharge.recover", true, RechargeRecoverAsync);
        Get(app, "/api/v1/recharge/query", "recharge.query", true, RechargeQueryAsync);
        Post(app, "/api/v1/gamedata/save", "gamedata.save", true, CloudSaveAsync);
        Get(app, "/api/v1/gamedata/load", "gamedata.load", true, CloudLoadAsync);
        Post(app, "/api/v1/redeem", "redeem", true, RedeemAsync);
        Post(app, "/api/v1/transfer/create", "transfer.create", true, TransferCreateAsync);
        Post(app, "/api/v1/transfer/redeem", "transfer.redeem", false, TransferRedeemAsync);
        // A signed endpoint that does no work, the baseline of the benchmarks.
        Get(app, "/api/v1/ping", "ping", false, _ => Task.FromResult(ApiResult.Ok(new PingResponseData { Time = Now().ToUnixTimeSeconds() })));
        if (settings.EnableBenchmarkEndpoint) Post(app, "/api/v1/bench/save-echo", "bench.save_echo", false, CloudSaveEchoAsync);
    }

    /// <summary>
    /// The handler finishes before anything is written, so an exception from it leaves with the
    /// response still untouched by this wrapper.
    /// </summary>
    private static void Post(IEndpointRouteBuilder app, string path, string name, bool session, Func<HttpContext, Task<ApiResult>> handler) =>
        app.MapPost(path, async ctx => await (await handler(ctx)).WriteAsync(ctx)).WithMetadata(new ApiEndpoint(name, session));

    private static void Get(IEndpointRouteBuilder app, string path, string name, bool session, Func<HttpContext, Task<ApiResult>> handler) =>
        app.MapGet(path, async ctx => await (await handler(ctx)).WriteAsync(ctx)).WithMetadata(new ApiEndpoint(name, session));

    /// <summary>
    /// The times that handlers pass to the store come from this clock. Mind the unit at each call:
    /// cloud saves use milliseconds, while orders, purchases and codes use seconds.
    /// </summary>
    private DateTimeOffset Now() => settings.Clock.GetUtcNow();

    /// <summary>
    /// Only for requests whose UserIdItem has been filled in beforehand; the ! quiets the compiler
    /// and checks nothing at run time.
    /// </summary>
    private static string UserId(HttpContext ctx) => (string)ctx.Items[RequestGuard.UserIdItem]!;

    /// <summary>
    /// One half of the pair is null and the other is set, which is why callers test the body and
    /// then use error! freely. Only malformed JSON becomes a refusal; a cancelled or broken read is
    /// thrown on to the caller.
    /// </summary>
    private static async Task<(T? Body, ApiResult? Error)> ReadAsync<T>(HttpContext ctx) where T : class
    {
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, ApiResult.Json, ctx.RequestAborted);
            // The literal null is valid JSON and deserializes without an exception, so it needs
            // its own refusal before a handler touches the body.
            return body is null ? (null, ApiResult.Invalid("the body must be a JSON object.")) : (body, null);
        }
        catch (JsonException)
        {
            return (null, ApiResult.Invalid("the body is not valid JSON of the expected form."));
        }
    }

    // ---- sign-in and legal ----

    private async Task<ApiResult> AuthGoogleAsync(HttpContext ctx)
    {
        var (req, error) = await ReadAsync<GoogleAuthRequest>(ctx);
        if (req is null) return error!;
        // A missing field becomes an empty string, so one length test covers null, empty and blank
        // input.
        var idToken = req.IdToken?.Trim() ?? "";
        if (idToken.Length == 0) return ApiResult.Invalid("id_token is required.");
        if (idToken.Length > MaxIdTokenLength) return ApiResult.Invalid("id_token is too long.");

        var verifier = idVerifiers.FirstOrDefault(v => v.CanVerify(idToken));
        if (verifier is null)
            return ApiResult.Refuse(ApiCodes.SignInUnavailable, "This sign-in method is not available on this server.");
        var verified = await verifier.VerifyAsync(idToken, req.Nonce, ctx.RequestAborted);
        // The reason for a failed verification goes to the log only; the client gets one general
        // message whatever went wrong.
        if (verified.Identity is not { } identity)
        {
            logger.LogWarning("Sign-in refused: {Reason}", verified.Failure);
            return ApiResult.Refuse(ApiCodes.SignInFailed, "Sign-in could not be verified. Please try again.");
        }

        // An empty policy id means there is nothing to consent to, and the sign-in goes ahead
        // without acceptance.
        var policy = legal.PolicySetId;
        var existing = await store.FindAccountAsync(identity.Provider, identity.Subject, ctx.RequestAborted);
        // Consent counts for one exact policy set. An account that accepted "a" must accept again
        // once the current set is "b", and a newcomer has no account, so null is compared and the
        // terms are asked for.
        bool accepted = policy.Length == 0 || string.Equals(existing?.AcceptedPolicySetId, policy, StringComparison.Ordinal);
        // Refused before SignInAsync, so a player who has not accepted leaves no new account
        // behind.
        if (!accepted && !req.AcceptedTerms)
            return ApiResult.Refuse(ApiCodes.TermsNotAccepted, ApiCodes.TermsNotAcceptedMessage);

        var displayName = CleanDisplayName(req.DisplayName);
        // The name sent by the client wins, then the one from the verified identity. "Player" is
        // used only for a new account; for an existing one the empty name is passed on, so the
        // placeholder is not sent in place of a name it may have.
        if (displayName.Length == 0) displayName = CleanDisplayName(identity.DisplayName);
        if (displayName.Length == 0 && existing is null) displayName = "Player";
        // The policy id is passed only when the player accepted in this very request; null means
        // no new consent, which is also the normal case for someone who accepted earlier.
        var (account, created) = await store.SignInAsync(identity.Provider, identity.Subject, displayName,
            req.AcceptedTerms && policy.Length > 0 ? policy : null, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            Now().ToUnixTimeSeconds(), ctx.RequestAborted);
        guard.RememberUser(account.UserId);

        // The session is issued for the id the store returned, so a transferred identity gets a
        // session for the account it was linked to.
        var (token, expiresAt) = sessions.Issue(account.UserId);
        return ApiResult.Ok(new AuthResponseData
        {
            Token = token,
            UserId = account.UserId,
            DisplayName = account.DisplayName,
            ExpiresAt = expiresAt,
            ExpiresIn = (int)sessions.Lifetime.TotalSeconds,
            IsNewUser = created,
        });
    }

    /// <summary>
    /// Trimmed, at most 32 UTF-16 units and never a split pair, without control characters and without the
    /// invisible ones that could make a name look like another (zero-width marks, direction overrides, fillers).
    /// </summary>
    internal static string CleanDisplayName(string? name)
    {
        // An empty result means that no usable name is left; the caller then moves on to its next
        // choice.
        if (string.IsNullOrWhiteSpace(name)) return "";
        var sb = new StringBuilder();
        var rest = name.Trim().AsSpan();
        // Decoding a non-empty span consumes at least one unit even when the data is invalid, so
        // the loop always moves forward and ends.
        while (!rest.IsEmpty)
        {
            // A lone half of a surrogate pair does not decode and is dropped.
            if (Rune.DecodeFromUtf16(rest, out var rune, out int used) == System.Buffers.OperationStatus.Done && IsShownInName(rune))
                sb.Append(rest[..used]);
            rest = rest[used..];
        }
        // Trimmed a second time because dropping invisible characters can bare spaces: a
        // zero-width space followed by " Bob" survives the first trim and becomes " Bob" here.
        var s = sb.ToString().Trim();
        if (s.Length <= MaxDisplayNameLength) return s;
        int cut = MaxDisplayNameLength;
        // With 31 letters followed by an emoji of two units the length is 33, and unit 32 is the
        // emoji's first half. The cut moves from 32 to 31 and drops the emoji whole.
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        // The cut can fall just behind a space inside the name, so the end is trimmed once more.
        return s[..cut].TrimEnd();
    }

    /// <summary>
    /// The category test comes first, but the Hangul fillers are classed as letters and pass it, so
    /// they are refused by code point afterwards.
    /// </summary>
    private static bool IsShownInName(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            // This takes the zero-width joiner too, so an emoji built from several joined ones
            // falls apart into its single parts.
            case UnicodeCategory.Format: // zero-width marks and joiners, bidirectional embeddings, overrides and isolates
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return false;
        }
        // Letters that draw nothing: the Hangul fillers.
        return rune.Value is not (0x115F or 0x1160 or 0x3164 or 0xFFA0);
    }

    private Task<ApiResult> LegalBundleAsync(HttpContext ctx)
    {
        // One set of documents for every locale: the game is in English and the consent is for this one set.
        return Task.FromResult(ApiResult.Ok(legal.Bundle));
    }

    // ---- cloud save ----

    private static string? CheckCloudKey(string? key)
    {
        // Returns the complaint, or null when the key is good. Saving and loading share these
        // rules, so a key that could not be saved is refused on loading as well.
        if (string.IsNullOrEmpty(key)) return "key is required.";
        if (key.Length > MaxCloudKeyLength) return "key is too long.";
        // NUL is a control character, so keys need no separate HasNul test.
        if (key.Any(char.IsControl)) return "key holds control characters.";
        return null;
    }

    private async Task<(CloudSaveRequest? Body, ApiResult? Error)> ReadCloudSaveAsync(HttpContext ctx)
    {
        var (req, error) = await ReadAsync<CloudSaveRequest>(ctx);
        if (req is null) return (null, error);
        if (CheckCloudKey(req.Key) is { } bad) return (null, ApiResult.Invalid(bad));
        // Only a missing value is refused; an empty string is a valid save.
        if (req.Value is null) return (null, ApiResult.Invalid("value is required."));
        if (HasNul(req.Value)) return (null, ApiResult.Invalid("value holds a NUL character."));
        // Length counts UTF-16 units, not bytes, and a value exactly at the limit passes. This
        // refusal has its own code, so a client can tell a save that is too big from a malformed
        // request.
        if (req.Value.Length > settings.MaxCloudValueLength)
            return (null, ApiResult.Refuse(ApiCodes.CloudSaveTooLarge, "Your cloud save is too large to store."));
        return (req, null);
    }

    private async Task<ApiResult> CloudSaveAsync(HttpContext ctx)
    {
        var (req, error) = await ReadCloudSaveAsync(ctx);
        if (req is null) return error!;
        // The slot limit is handed to the store, which reports TooManyKeys itself; counting here
        // first would leave a gap between the count and the write for parallel saves.
        var (outcome, updatedAt) = await store.SaveCloudSaveAsync(UserId(ctx), req.Key!, req.Value!, Now().ToUnixTimeMilliseconds(),
            settings.MaxCloudKeysPerPlayer, ctx.RequestAborted);
        if (outcome == CloudSaveOutcome.TooManyKeys)
            return ApiResult.Refuse(ApiCodes.CloudSaveTooManyKeys, "You have too many cloud save slots.");
        // The time shown is the one the store returned, not the clock reading passed in.
        return ApiResult.Ok(new CloudSaveResponseData { Key = req.Key!, UpdatedAt = FormatTime(updatedAt) });
    }

    /// <summary>The cloud save's request and answer without the session and the storage.</summary>
    private async Task<ApiResult> CloudSaveEchoAsync(HttpContext ctx)
    {
        // Uses the same reading and checks as the real save, so their cost is part of what the
        // benchmark measures.
        var (req, error) = await ReadCloudSaveAsync(ctx);
        if (req is null) return error!;
        return ApiResult.Ok(new CloudSaveResponseData { Key = req.Key!, UpdatedAt = FormatTime(Now().ToUnixTimeMilliseconds()) });
    }

    private async Task<ApiResult> CloudLoadAsync(HttpContext ctx)
    {
        // A missing parameter turns into an empty string and is refused as required. A repeated
        // one is joined with commas, so key=a&key=b asks for the key "a,b".
        var key = ctx.Request.Query["key"].ToString();
        if (CheckCloudKey(key) is { } bad) return ApiResult.Invalid(bad);
        var record = await store.LoadCloudSaveAsync(UserId(ctx), key, ctx.RequestAborted);
        // A slot without a save is a success with empty data, not a refusal.
        return ApiResult.Ok(record is null
            ? new CloudSaveLoadData()
            : new CloudSaveLoadData { Value = record.Value, UpdatedAt = FormatTime(record.UpdatedAt) });
    }

    /// <summary>
    /// Always UTC with three decimals: 1500 gives 1970-01-01T00:00:01.500Z. The invariant culture
    /// keeps the separators and the calendar the same whatever the server's locale.
    /// </summary>
    private static string FormatTime(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    // ---- recharge ----

    private async Task<ApiResult> RechargeCreateAsync(HttpContext ctx)
    {
        var (req, error) = await ReadAsync<RechargeCreateRequest>(ctx);
        if (req is null) return error!;
        var productId = req.ProductId?.Trim() ?? "";
        if (productId.Length == 0) return ApiResult.Invalid("product_id is required.");
        // The dictionary holds enabled products only, so a disabled product gets the same answer
        // as an unknown one.
        if (!products.ContainsKey(productId)) return ApiResult.Refuse(ApiCodes.ProductUnknown, "This product is not available.");
        var order = await store.CreateOrderAsync(NewOrderNo("VK"), UserId(ctx), productId, Now().ToUnixTimeSeconds(), ctx.RequestAborted);
        return ApiResult.Ok(new RechargeCreateResponseData { OrderNo = order.OrderNo });
    }

    /// <summary>
    /// Two letters, 14 digits of UTC time to the second and 12 hex digits from 6 random bytes make
    /// 28 characters, well within MaxIdLength. The random part separates numbers made within the
    /// same second.
    /// </summary>
    private string NewOrderNo(string prefix) =>
        prefix + Now().UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));

    private async Task<ApiResult> RechargeSubmitAsync(HttpContext ctx)
    {
        var (req, error) = await ReadAsync<RechargeSubmitRequest>(ctx);
        if (req is null) return error!;
        var orderNo = req.OrderNo?.Trim() ?? "";
        var productId = req.ProductId?.Trim() ?? "";
        if (orderNo.Length is 0 or > MaxIdLength) return ApiResult.Invalid("order_no is required.");
        if (productId.Length == 0) return ApiResult.Invalid("product_id is required.");
        if (CheckPurchaseToken(req.PurchaseToken) is { } bad) return ApiResult.Invalid(bad);
        if (CheckStoreOrderId(req.OrderId) is { } badId) return ApiResult.Invalid(badId);
        // Answered like an unknown number, without a query that the database would fail.
        if (HasNul(orderNo)) return ApiResult.Refuse(ApiCodes.OrderNotFound, "This order was not found.");

        var userId = UserId(ctx);
        var order = await store.GetOrderAsync(orderNo, ctx.RequestAborted);
        // Another player's order gets the same answer as a missing one, so the caller does not
        // learn that the number exists.
        if (order is null || !string.Equals(order.UserId, userId, StringComparison.Ordinal))
            return ApiResult.Refuse(ApiCodes.OrderNotFound, "This order was not found.");
        // The product is compared with the order and not looked up among the enabled ones, so an
        // order made before its product was withdrawn can still be completed.
        if (!string.Equals(order.ProductId, productId, StringComparison.Ordinal))
            return ProductMismatch();

        // Three results are possible: a refusal, a bound record, or neither, which means the store
        // still has the payment pending and the client should ask again.
        var outcome = await VerifyAndBindAsync(userId, productId, req.PurchaseToken!, req.OrderId, order.OrderNo, ctx.RequestAborted);
        if (outcome.Refusal is not null) return outcome.Refusal;
        return ApiResult.Ok(outcome.Record is { } p
            ? new RechargeSubmitResponseData { Verified = true, Status = p.Status, IsFirstPurchase = p.IsFirstPurchase, Reward = ParseReward(p.RewardJson) }
            : new RechargeSubmitResponseData { Verified = false, Status = "pending" });
    }

    /// <summary>
    /// For a purchase the client holds without an order number: the store's token alone proves it,
    /// and the order number in the answer comes from the bound record.
    /// </summary>
    private async Task<ApiResult> RechargeRecoverAsync(HttpContext ctx)
    {
        var (req, error) = await ReadAsync<RechargeRecoverRequest>(ctx);
        if (req is null) return error!;
        var productId = req.ProductId?.Trim() ?? "";
        if (productId.Length == 0) return ApiResult.Invalid("product_id is required.");
        if (CheckPurchaseToken(req.PurchaseToken) is { } bad) return ApiResult.Invalid(bad);
        if (CheckStoreOrderId(req.OrderId) is { } badId) return ApiResult.Invalid(badId);
        if (!products.ContainsKey(productId))
        {
            // A purchase bound earlier stays answerable even when its product has since been withdrawn.
            var earlier = await store.GetPurchaseAsync(req.PurchaseToken!, ctx.RequestAborted);
            // Only the existence of a binding matters here; its owner and product are judged in
            // VerifyAndBindAsync, which reads it again.
            if (earlier is null) return ApiResult.Refuse(ApiCodes.ProductUnknown, "This product is not available.");
        }

        var outcome = await VerifyAndBindAsync(UserId(ctx), productId, req.PurchaseToken!, req.OrderId, null, ctx.RequestAborted);
        if (outcome.Refusal is not null) return outcome.Refusal;
        return ApiResult.Ok(outcome.Record is { } p
            ? new RechargeRecoverResponseData
            {
                Verified = true, OrderNo = p.OrderNo, Status = p.Status, IsFirstPurchase = p.IsFirstPurchase,
                RecoveryMode = true, Reward = ParseReward(p.RewardJson),
            }
            : new RechargeRecoverResponseData { Verified = false, Status = "pending", RecoveryMode = true });
    }

    /// <summary>
    /// Reads the database only and never asks the store's verifier, so repeated queries do not
    /// complete a pending purchase; submit or recover must do that.
    /// </summary>
    private async Task<ApiResult> RechargeQueryAsync(HttpContext ctx)
    {
        var orderNo = ctx.Request.Query["order_no"].ToString().Trim();
        if (orderNo.Length is 0 or > MaxIdLength) return ApiResult.Invalid("order_no is required.");
        var order = HasNul(orderNo) ? null : await store.GetOrderAsync(orderNo, ctx.RequestAborted);
        if (order is null || !string.Equals(order.UserId, UserId(ctx), StringComparison.Ordinal))
            return ApiResult.Refuse(ApiCodes.OrderNotFound, "This order was not found.");
        var purchase = order.PurchaseToken is null ? null : await store.GetPurchaseAsync(order.PurchaseToken, ctx.RequestAborted);
        // Null either because no token is attached to the order yet or because no purchase is
        // found under it; both invite a retry.
        if (purchase is null)
        {
            return ApiResult.Ok(new RechargeQueryResponseData { Verified = false, Status = order.Status, GrantStatus = "not_granted", CanRetry = true });
        }
        return ApiResult.Ok(new RechargeQueryResponseData
        {
            Verified = true,
            Status = purchase.Status,
            IsFirstPurchase = purchase.IsFirstPurchase,
            GrantStatus = "granted",
            AcknowledgementState = 1,
            ConsumptionState = 1,
            CanRetry = false,
            Reward = ParseReward(purchase.RewardJson),
        });
    }

    /// <summary>
    /// Unlike the ids, the token is not trimmed on its way in: it is the key of the binding and is
    /// looked up, verified and stored exactly as sent.
    /// </summary>
    private static string? CheckPurchaseToken(string? token)
    {
        if (string.IsNullOrWhiteSpace(token)) return "purchase_token is required.";
        if (token.Length > MaxPurchaseTokenLength) return "purchase_token is too long.";
        if (HasNul(token)) return "purchase_token holds a NUL character.";
        return null;
    }

    /// <summary>
    /// The id is optional, so null passes; it serves as a fallback when the store's answer names no
    /// order id.
    /// </summary>
    private static string? CheckStoreOrderId(string? orderId)
    {
        if (orderId is { Length: > MaxIdLength }) return "order_id is too long.";
        if (HasNul(orderId)) return "order_id holds a NUL character.";
        return null;
    }

    /// <summary>
    /// PostgreSQL text cannot hold U+0000 and fails the statement; refused up front so that both stores answer
    /// alike, with a refusal in place of a server error.
    /// </summary>
    private static bool HasNul(string? text) => text is not null && text.Contains('\0', StringComparison.Ordinal);

    private static ApiResult ProductMismatch() =>
        ApiResult.Refuse(ApiCodes.ProductMismatch, "This purchase is for a different product.");

    /// <summary>
    /// A record means bound, a refusal means no, and both null means pending. The two are not set
    /// together.
    /// </summary>
    private sealed record BindOutcome(PurchaseRecord? Record, ApiResult? Refusal);

    /// <summary>
    /// The token is bound at its first verification to the account and the product. A repeat by the same account
    /// gets the binding back unchanged; another account, or another product, is refused.
    /// </summary>
    private readonly ConcurrentDictionary<string, Task<StoreVerification>> verifying = new(StringComparer.Ordinal);

    private async Task<BindOutcome> VerifyAndBindAsync(string userId, string productId, string token, string? storeOrderId,
        string? orderNo, CancellationToken ct)
    {
        // Looked up before anything else, so a repeat is answered without a call to the store and
        // even when no verifier is set up.
        var bound = await store.GetPurchaseAsync(token, ct);
        if (bound is not null) return Judge(bound, userId, productId);

        if (storeVerifier is null)
            return new(null, ApiResult.Refuse(ApiCodes.StoreUnavailable, "Purchases cannot be verified right now. Please try again later."));
        // Racing requests for one unbound token share one question to the store: a real store's quota is per call.
        var flight = new TaskCompletionSource<StoreVerification>(TaskCreationOptions.RunContinuationsAsynchronously);
        // GetOrAdd returns our own task only to the request that put it there; that one asks the
        // store, and the others receive its task and wait. The reference comparison below tells
        // them apart.
        var shared = verifying.GetOrAdd(token, flight.Task);
        if (shared != flight.Task)
        {
            // Cancelling ends this request's wait only, not the shared question. If the question
            // failed, the same exception surfaces here.
            var answer = await shared.WaitAsync(ct);
            // The first request may have bound it already; otherwise the database decides which bind wins.
            bound = await store.GetPurchaseAsync(token, ct);
            if (bound is not null) return Judge(bound, userId, productId);
            return await ConcludeAsync(answer, userId, productId, token, storeOrderId, orderNo, ct);
        }
        try
        {
            StoreVerification answer;
            try
            {
                // Not tied to the first request's cancellation, because others may be waiting for
                // this answer and must not lose it when that one client disconnects.
                answer = await storeVerifier.VerifyAsync(productId, token, storeOrderId, CancellationToken.None);
            }
            catch (Exception e)
            {
                // Passed to the waiting requests as well; without it their task would never
                // complete and they would hang until cancelled.
                flight.SetException(e);
                throw;
            }
            // The task was created to run continuations asynchronously, so the waiting requests do
            // not run inside this call and hold up the first request's own binding.
            flight.SetResult(answer);
            return await ConcludeAsync(answer, userId, productId, token, storeOrderId, orderNo, ct);
        }
        finally
        {
            // Runs after the binding, so requests arriving meanwhile still share the answer.
            // Removing by key and task takes out only this request's entry. Afterwards a new
            // request finds the binding or, for a pending token, asks the store afresh.
            verifying.TryRemove(new KeyValuePair<string, Task<StoreVerification>>(token, flight.Task));
        }
    }

    /// <summary>What the store said about an unbound token: bind it to this account and product, or refuse.</summary>
    private async Task<BindOutcome> ConcludeAsync(StoreVerification verification, string userId, string productId, string token,
        string? storeOrderId, string? orderNo, CancellationToken ct)
    {
        PurchaseRecord? bound;
        if (verification.State != StorePurchaseState.Purchased)
        {
            // A racing request may have bound (and consumed) it meanwhile.
            bound = await store.GetPurchaseAsync(token, ct);
            if (bound is not null) return Judge(bound, userId, productId);
            // Nothing is bound or logged for a pending payment, so a later request starts over
            // with a new question.
            if (verification.State == StorePurchaseState.Pending) return new(null, null);
            logger.LogWarning("Purchase {Token} for {Product} not confirmed by the store: {Detail}", MaskToken(token), productId, verification.Detail);
            return new(null, ApiResult.Refuse(ApiCodes.PurchaseNotVerified, "The store could not confirm this purchase."));
        }
        // Compared only when the store names a product; a null here leaves the requested product
        // standing.
        if (verification.ProductId is { } storeProduct && !string.Equals(storeProduct, productId, StringComparison.Ordinal))
            return new(null, ProductMismatch());

        // A product that has since been withdrawn is no longer in the dictionary and earns no
        // bonus.
        var bonus = products.TryGetValue(productId, out var product) ? product.FirstPurchaseBonus : 0;
        // The store's own order id goes before the one the client sent. The bonus is a callback
        // because only the bind learns whether this is a first purchase: with a bonus of 50 it
        // gives {"rewards":{"diamond":50}} for the first and null for later ones.
        var result = await store.BindPurchaseAsync(new PurchaseBindRequest(
                token, userId, productId, orderNo, verification.StoreOrderId ?? storeOrderId, "completed",
                Now().ToUnixTimeSeconds(), NewOrderNo("VR")),
            first => first && bonus > 0 ? BonusReward(bonus) : null, ct);
        // Another request bound the token first. Its record is judged like any earlier binding,
        // and consuming is left to the request that created it.
        if (!result.Created) return Judge(result.Record, userId, productId);

        try
        {
            // Consumed only after the binding is stored: the other way round, a failed bind would
            // leave a spent purchase with no record of who owns it.
            await storeVerifier!.ConsumeAsync(productId, token, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The player still gets the purchase, since the record is already stored. Cancellation
            // is not caught here and ends the request.
            logger.LogWarning(e, "Consuming purchase {Token} failed; the binding stands", MaskToken(token));
        }
        return new(result.Record, null);
    }

    private BindOutcome Judge(PurchaseRecord bound, string userId, string productId)
    {
        // The owner is checked before the product, so a stranger hears that the purchase belongs
        // to another account even when the product is wrong too.
        if (!string.Equals(bound.UserId, userId, StringComparison.Ordinal))
        {
            logger.LogWarning("Purchase {Token} refused: it is bound to another account", MaskToken(bound.PurchaseToken));
            return new(null, ApiResult.Refuse(ApiCodes.PurchaseOwnedByOther, "This purchase belongs to another account."));
        }
        if (!string.Equals(bound.ProductId, productId, StringComparison.Ordinal)) return new(null, ProductMismatch());
        return new(bound, null);
    }

    /// <summary>
    /// What the server adds on top of the product's own diamonds, under "rewards" only: the client reads a
    /// currency named at the top level by two of its passes.
    /// </summary>
    private static string BonusReward(int diamonds) =>
        new JsonObject { ["rewards"] = new JsonObject { ["diamond"] = diamonds } }.ToJsonString();

    /// <summary>
    /// No stored reward gives null, meaning that nothing is added; text that is not JSON throws.
    /// </summary>
    private static JsonNode? ParseReward(string? json) => string.IsNullOrEmpty(json) ? null : JsonNode.Parse(json);

    /// <summary>
    /// For logs, which should not hold a usable token: "abc" becomes "(3)" and "abcdefghij" becomes
    /// "abcdef...(10)".
    /// </summary>
    internal static string MaskToken(string token) =>
        token.Length <= 6 ? $"({token.Length})" : token[..6] + "...(" + token.Length.ToString(CultureInfo.InvariantCulture) + ")";

    // ---- moving to another computer ----

    /// <summary>A new transfer code for the signed-in player's own account; the answer is the only place it appears.</summary>
    private async Task<ApiResult> TransferCreateAsync(HttpContext ctx)
    {
        // Read once, so that the issue time, the expiry and the answer agree across all attempts.
        var now = Now();
        var expiresAt = (now + TransferCodes.Lifetime).ToUnixTimeSeconds();
        // 60 bits: a clash with a stored hash is next to impossible, but it must never hand out another's code.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var code = TransferCodes.Generate();
            // The hash is taken from the normalized form, and TransferRedeemAsync normalizes what
            // is typed before hashing, so both sides arrive at the same hash.
            TransferCodes.TryNormalize(code, out var normalized);
            // False means that this code was not stored, so it is thrown away and a fresh one is
            // drawn, four times at most.
            if (!await store.IssueTransferCodeAsync(UserId(ctx), TransferCodes.Hash(normalized), now.ToUnixTimeSeconds(), expiresAt, ctx.RequestAborted))
                continue;
            return ApiResult.Ok(new TransferCodeResponseData
            {
                TransferCode = code,
                ExpiresAt = expiresAt,
                ExpiresIn = (int)TransferCodes.Lifetime.TotalSeconds,
            });
        }
        // Thrown instead of returned as a refusal, so running out of attempts surfaces as a server
        // error and not as a business outcome.
        throw new InvalidOperationException("No free transfer code was found.");
    }

    /// <summary>Links the sending installation's identity to the account of the code, which is spent.</summary>
    private async Task<ApiResult> TransferRedeemAsync(HttpContext ctx)
    {
        // Asked before the body is read, so malformed requests and badly typed codes pass through
        // the limit too.
        if (!guard.TryTransferAttempt(ctx))
            return ApiResult.Refuse(ApiCodes.TransferTooManyAttempts, "Too many transfer code attempts. Please wait a few minutes and try again.");
        var (req, error) = await ReadAsync<TransferRedeemRequest>(ctx);
        if (req is null) return error!;
        var raw = req.TransferCode?.Trim() ?? "";
        if (raw.Length == 0) return ApiResult.Refuse(ApiCodes.InvalidRequest, "Please enter a transfer code.");
        var idToken = req.IdToken?.Trim() ?? "";
        if (idToken.Length == 0) return ApiResult.Invalid("id_token is required.");
        if (idToken.Length > MaxIdTokenLength) return ApiResult.Invalid("id_token is too long.");
        // A code of the wrong form is refused before the identity is verified, which saves that
        // work for a typing mistake.
        if (!TransferCodes.TryNormalize(raw, out var code)) return TransferCodeInvalid();

        var verifier = idVerifiers.FirstOrDefault(v => v.CanVerify(idToken));
        if (verifier is null)
            return ApiResult.Refuse(ApiCodes.SignInUnavailable, "This sign-in method is not available on this server.");
        var verified = await verifier.VerifyAsync(idToken, req.Nonce, ctx.RequestAborted);
        if (verified.Identity is not { } identity)
        {
            logger.LogWarning("Transfer refused: {Reason}", verified.Failure);
            return ApiResult.Refuse(ApiCodes.SignInFailed, "Sign-in could not be verified. Please try again.");
        }

        // The identity linked is the verified one, never a name or id from the body. One store
        // call both judges the code and links the account, and its status picks the answer.
        var outcome = await store.RedeemTransferCodeAsync(TransferCodes.Hash(code), identity.Provider, identity.Subject,
            Now().ToUnixTimeSeconds(), ctx.RequestAborted);
        switch (outcome.Status)
        {
            case TransferStatus.Linked:
                // The account is relied on for the Linked status only; the other branches do not
                // touch it.
                var account = outcome.Account!;
                guard.RememberUser(account.UserId);
                logger.LogInformation("Transfer: a {Provider} identity was linked to account {UserId}", identity.Provider, account.UserId);
                // No session token is handed out here; the client signs in afterwards with the
                // identity that is now linked.
                return ApiResult.Ok(new TransferRedeemResponseData { UserId = account.UserId, DisplayName = account.DisplayName });
            case TransferStatus.Used:
                return ApiResult.Refuse(ApiCodes.TransferCodeUsed, "This transfer code has already been used. Get a new one on your other computer.");
            case TransferStatus.Expired:
                return ApiResult.Refuse(ApiCodes.TransferCodeExpired, "This transfer code has expired. Get a new one on your other computer.");
            case TransferStatus.IdentityTaken:
                return ApiResult.Refuse(ApiCodes.TransferIdentityTaken,
                    "This computer is already signed in to another account, so a transfer code cannot be used here.");
            default:
                // Covers an unknown code and any status without a branch of its own.
                return TransferCodeInvalid();
        }
    }

    private static ApiResult TransferCodeInvalid() =>
        ApiResult.Refuse(ApiCodes.TransferCodeInvalid, "This transfer code is not valid. Check it and try again.");

    // ---- gift codes ----

    private async Task<ApiResult> RedeemAsync(HttpContext ctx)
    {
        var (req, error) = await ReadAsync<RedeemRequest>(ctx);
        if (req is null) return error!;
        var raw = req.Code?.Trim() ?? "";
        if (raw.Length == 0) return ApiResult.Refuse(ApiCodes.InvalidRequest, "Please enter a gift code.");
        // A code of the wrong form cannot match a stored one, so it gets the answer for an unknown
        // code without asking the store.
        if (!GiftCodeRules.TryNormalize(raw, out var code))
            return ApiResult.Refuse(ApiCodes.GiftCodeNotFound, "This gift code does not exist.");
        var outcome = await store.RedeemGiftCodeAsync(code, UserId(ctx), Now().ToUnixTimeSeconds(), ctx.RequestAborted);
        // Whatever has no arm here is reported as used up, so a status added later needs its own
        // arm to be told apart.
        return outcome.Status switch
        {
            RedeemStatus.Redeemed => ApiResult.Ok(new RedeemResponseData { Reward = ParseReward(outcome.RewardJson) }),
            RedeemStatus.NotFound => ApiResult.Refuse(ApiCodes.GiftCodeNotFound, "This gift code does not exist."),
            RedeemStatus.Expired => ApiResult.Refuse(ApiCodes.GiftCodeExpired, "This gift code has expired."),
            RedeemStatus.AlreadyRedeemed => ApiResult.Refuse(ApiCodes.GiftCodeAlreadyRedeemed, "You have already redeemed this gift code."),
            RedeemStatus.RewardInvalid => RewardInvalid(code),
            _ => ApiResult.Refuse(ApiCodes.GiftCodeUsedUp, "This gift code has been fully redeemed."),
        };
    }

    /// <summary>A code whose reward the game cannot grant: the player keeps the use, the operator reads why.</summary>
    private ApiResult RewardInvalid(string code)
    {
        logger.LogWarning("Gift code {Code} was refused, no use spent: the game grants nothing from its reward", code);
        return ApiResult.Refuse(ApiCodes.GiftCodeRewardInvalid, "Redeem failed. Reward configuration is invalid.");
    }
}
