/*
 * Carries each server call from an operation method to its callback. An operation hands Start a
 * routine factory; Start wraps the callback in a Delivery and runs Exchange on the runner.
 * Exchange checks the config, builds and logs the request, steps the transport, parses the answer,
 * logs it and delivers the result. The Delivery is shared by Start and Exchange, so whichever sees
 * the end first reports it and later attempts do nothing. The session is shared by the calls too:
 * its token is read when a request is built, and a failed answer with status 401 clears it.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;

namespace Velkorn.Online;

/// <summary>
/// The client of the game server's signed JSON API. Each operation starts one routine on the
/// runner and returns at once; the callback is invoked exactly once, on the main thread, with the
/// outcome. There is no retry here: callers decide what a failure means. A runner that cannot run
/// the routine (missing, inactive, destroyed) and a routine stopped before its answer both still
/// give the callback one failure, so a waiting caller is never left hanging.
/// </summary>
public sealed partial class GameServerApi
{
    /// <summary>
    /// Limit for one logged text, applied by TrimForLog before it adds its mark.
    /// </summary>
    public const int MaxLogFieldLength = 1200;

    internal const string ConfigMissingMessage = "Game server config is missing.";
    internal const string NoResponseMessage = "Network layer returned no response.";
    internal const string NetworkFailedMessage = "Network request failed.";
    internal const string EmptyPayloadMessage = "Response payload is empty.";
    internal const string BusinessErrorMessage = "Server returned a business error.";
    internal const string ParseFailedPrefix = "Response parse failed: ";
    internal const string NoRunnerMessage = "Request could not be started: no active runner.";
    internal const string AbandonedMessage = "Request was abandoned before it completed.";
    internal const string BuildFailedPrefix = "Request could not be built: ";

    private const string GetMethod = "GET";
    private const string PostMethod = "POST";

    // Our own settings, so global serializer defaults set elsewhere cannot change the wire format.
    private static readonly JsonSerializer Writer = JsonSerializer.Create(new JsonSerializerSettings
    {
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Include,
        DefaultValueHandling = DefaultValueHandling.Include,
    });

    /// <summary>
    /// Nesting deeper than MaxDepth makes the reader throw, which ParseResponse turns into a parse
    /// failure.
    /// </summary>
    private static readonly JsonSerializer Reader = JsonSerializer.Create(new JsonSerializerSettings
    {
        // Texts stay as sent: no date guessing, and "$ref"-style keys are plain keys.
        DateParseHandling = DateParseHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
    });

    /// <summary>
    /// Nullable although the constructor asks for all three, because each use copes with null: no
    /// config fails in EnsureConfig, no network client ends as "no response", and no session means
    /// no Authorization header.
    /// </summary>
    private readonly GoogleSdkLocalConfig? config;
    private readonly INetworkClient? networkClient;
    private readonly JwtSession? jwtSession;

    public GameServerApi(GoogleSdkLocalConfig config, INetworkClient networkClient, JwtSession jwtSession)
    {
        this.config = config;
        this.networkClient = networkClient;
        this.jwtSession = jwtSession;
    }

    // ---- operations ----

    public void AuthenticateWithGoogle(Behaviour runner, GoogleAuthRequest request, Action<ServiceResult<AuthResponseData>> callback) =>
        Start(runner, callback, d => Post("/api/v1/auth/google", request, false, d));

    public void CreateRechargeOrder(Behaviour runner, RechargeCreateRequest request, Action<ServiceResult<RechargeCreateResponseData>> callback) =>
        Start(runner, callback, d => Post("/api/v1/recharge/create", request, true, d));

    public void SubmitRechargePurchase(Behaviour runner, RechargeSubmitRequest request, Action<ServiceResult<RechargeSubmitResponseData>> callback) =>
        Start(runner, callback, d => Post("/api/v1/recharge/submit", request, true, d));

    public void RecoverRechargeOrder(Behaviour runner, RechargeRecoverRequest request, Action<ServiceResult<RechargeRecoverResponseData>> callback) =>
        Start(runner, callback, d => Post("/api/v1/recharge/recover", request, true, d));

    public void QueryRechargeOrder(Behaviour runner, string orderNo, Action<ServiceResult<RechargeQueryResponseData>> callback) =>
        Start(runner, callback, d => Get("/api/v1/recharge/query?order_no=" + EscapeDataString(orderNo), true, d));

    /// <summary>
    /// The answer's data stays a JToken, so its shape is left to the caller.
    /// </summary>
    public void SaveCloudData(Behaviour runner, CloudSaveRequest request, Action<ServiceResult<JToken>> callback) =>
        Start(runner, callback, d => Post("/api/v1/gamedata/save", request, true, d));

    public void LoadCloudData(Behaviour runner, string key, Action<ServiceResult<CloudSaveLoadData>> callback) =>
        Start(runner, callback, d => Get("/api/v1/gamedata/load?key=" + EscapeDataString(key), true, d));

    public void Redeem(Behaviour runner, RedeemRequest request, Action<ServiceResult<RedeemResponseData>> callback) =>
        Start(runner, callback, d => Post("/api/v1/redeem", request, true, d));

    /// <summary>A transfer code for the signed-in player's own account, to move to another computer.</summary>
    public void CreateTransferCode(Behaviour runner, Action<ServiceResult<TransferCodeResponseData>> callback) =>
        Start(runner, callback, d => Post("/api/v1/transfer/create", new TransferCodeCreateRequest(), true, d));

    /// <summary>Links this installation's identity to the account of the code; no session is needed.</summary>
    public void RedeemTransferCode(Behaviour runner, TransferRedeemRequest request, Action<ServiceResult<TransferRedeemResponseData>> callback) =>
        Start(runner, callback, d => Post("/api/v1/transfer/redeem", request, false, d));

    /// <summary>
    /// An empty locale leaves the parameter out of the query instead of sending it blank.
    /// NormalizeResult is passed as the finish step, so the callback and the response log come
    /// after it.
    /// </summary>
    public void GetLoginLegalBundle(Behaviour runner, string locale, Action<ServiceResult<LoginLegalBundleResponseData>> callback)
    {
        var path = "/api/v1/legal/login-bundle";
        if (!string.IsNullOrEmpty(locale)) path += "?locale=" + EscapeDataString(locale);
        Start(runner, callback, d => Get(path, false, d, NormalizeResult));
    }

    private static ServiceResult<LoginLegalBundleResponseData> NormalizeResult(ServiceResult<LoginLegalBundleResponseData> result)
    {
        if (result.Success) NormalizeLoginLegalBundle(result.Data);
        return result;
    }

    // ---- routines ----

    private IEnumerator Post<TRequest, TResponse>(string path, TRequest request, bool requiresAuth, Delivery<TResponse> delivery) =>
        Exchange(PostMethod, path, () => Serialize(request), requiresAuth, delivery, null);

    /// <summary>
    /// The optional finish step may replace the parsed result before it is logged and delivered; an
    /// exception in it becomes a failed result.
    /// </summary>
    private IEnumerator Get<TResponse>(string path, bool requiresAuth, Delivery<TResponse> delivery,
        Func<ServiceResult<TResponse>, ServiceResult<TResponse>>? finish = null) =>
        Exchange(GetMethod, path, static () => "", requiresAuth, delivery, finish);

    /// <summary>
    /// Relies on StartCoroutine stepping the routine to its first yield before it returns, because
    /// Started is checked straight afterwards. If the first step came later, a failure would be
    /// delivered here and the real answer dropped. The check is needed because an iterator that is
    /// never stepped runs none of its body, not even its finally block, so Exchange could not
    /// report that case itself.
    /// </summary>
    private static void Start<T>(Behaviour? runner, Action<ServiceResult<T>>? callback, Func<Delivery<T>, IEnumerator> routine)
    {
        var delivery = new Delivery<T>(callback);
        if (runner is null)
        {
            delivery.Deliver(ServiceResult<T>.Fail(NoRunnerMessage, 0, ""));
            return;
        }
        try
        {
            runner.StartCoroutine(routine(delivery));
        }
        catch (Exception e)
        {
            if (delivery.Delivered) throw; // the caller's own callback threw
            Debug.LogWarning($"GameServerApi: request routine could not start: {e.Message}");
        }
        // A runner that is inactive or destroyed refuses the routine without running it.
        if (!delivery.Delivered && !delivery.Started)
            delivery.Deliver(ServiceResult<T>.Fail(NoRunnerMessage, 0, ""));
    }

    /// <summary>
    /// buildBody is a function rather than a string so that serializing runs inside Prepare, where
    /// an exception becomes a failed result. The finally block runs on normal completion, on early
    /// exits and when a stopped routine's enumerator is disposed; on a suspended routine that is
    /// never disposed it would not run.
    /// </summary>
    private IEnumerator Exchange<T>(string method, string path, Func<string> buildBody, bool requiresAuth,
        Delivery<T> delivery, Func<ServiceResult<T>, ServiceResult<T>>? finish)
    {
        delivery.Started = true;
        IEnumerator? transport = null;
        try
        {
            // EnsureConfig and Prepare have already delivered their failure when they refuse, so
            // the finally block finds Delivered set and adds nothing.
            if (!EnsureConfig(delivery)) yield break;

            var requestId = BuildRequestId();
            var request = Prepare(method, path, buildBody, requiresAuth, requestId, delivery);
            if (request == null) yield break;

            NetworkResponse? received = null;
            ServiceResult<T>? result = null;
            var answered = false;
            // The callback only records and parses; the result is delivered once the transport
            // routine has ended. It may be called from inside Send or during a later step, and
            // both are handled the same way.
            transport = OpenTransport(request, response =>
            {
                if (answered) return; // a transport that calls back twice is heard once
                answered = true;
                received = response;
                result = ParseResponse<T>(response);
            });
            while (transport != null && StepTransport(transport)) yield return transport.Current;

            // Covers a transport that never started, threw or ended without calling back. An
            // answer recorded before such an exception is kept.
            result ??= ParseResponse<T>(null);
            if (finish != null) result = Finish(result, finish);
            // Logged before delivery, so the line is written even if the caller's callback throws.
            LogResponse(requestId, request, received, result);
            delivery.Deliver(result);
        }
        finally
        {
            // Disposing the transport routine releases a request still in flight.
            if (transport is IDisposable disposable)
            {
                // An exception here must not escape, or the abandoned failure below would not be
                // delivered.
                try { disposable.Dispose(); }
                catch (Exception e) { Debug.LogWarning($"GameServerApi: transport release failed: {e.Message}"); }
            }
            if (!delivery.Delivered) delivery.Deliver(ServiceResult<T>.Fail(AbandonedMessage, 0, ""));
        }
    }

    /// <summary>
    /// Must pass before BuildRequest runs, which uses the config without a null check of its own.
    /// </summary>
    private bool EnsureConfig<T>(Delivery<T> delivery)
    {
        if (config is { HasGameServerConfig: true }) return true;
        delivery.Deliver(ServiceResult<T>.Fail(ConfigMissingMessage, 0, ""));
        return false;
    }

    /// <summary>
    /// Null means that the failure has already been delivered, and the caller only has to stop.
    /// </summary>
    private NetworkRequest? Prepare<T>(string method, string path, Func<string> buildBody, bool requiresAuth, string requestId, Delivery<T> delivery)
    {
        NetworkRequest request;
        try
        {
            request = BuildRequest(path, method, buildBody(), requiresAuth);
        }
        catch (Exception e)
        {
            delivery.Deliver(ServiceResult<T>.Fail(BuildFailedPrefix + e.Message, 0, ""));
            return null;
        }
        LogRequest(requestId, request, requiresAuth);
        return request;
    }

    /// <summary>
    /// Null, for no client or a Send that threw, makes Exchange skip the stepping loop and report
    /// that there was no response.
    /// </summary>
    private IEnumerator? OpenTransport(NetworkRequest request, Action<NetworkResponse> onResponse)
    {
        if (networkClient == null) return null;
        try
        {
            return networkClient.Send(request, onResponse);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"GameServerApi: transport failed to start: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Kept apart from the loop because C# does not allow a yield return inside a try block that
    /// has a catch. Each Current value is passed on to the runner by Exchange.
    /// </summary>
    private static bool StepTransport(IEnumerator transport)
    {
        try
        {
            return transport.MoveNext();
        }
        catch (Exception e)
        {
            // A broken transport ends the exchange without a response rather than the routine.
            Debug.LogWarning($"GameServerApi: transport failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Keeps the status code and raw body in the failure, so the log still shows what the server
    /// sent.
    /// </summary>
    private static ServiceResult<T> Finish<T>(ServiceResult<T> result, Func<ServiceResult<T>, ServiceResult<T>> finish)
    {
        try
        {
            return finish(result);
        }
        catch (Exception e)
        {
            return ServiceResult<T>.Fail(ParseFailedPrefix + e.Message, result.StatusCode, result.RawBody);
        }
    }

    // ---- building ----

    internal NetworkRequest BuildRequest(string path, string method, string body, bool requiresAuth)
    {
        var cfg = config!;
        // Taken once and used for both the header and the signature. Reading the clock twice could
        // give two different seconds, and the signature would then not match the timestamp sent
        // with it.
        var timestamp = WallClock.UnixSeconds.ToString(CultureInfo.InvariantCulture);
        // Trailing slashes of the base URL are cut because every path here starts with one.
        var request = new NetworkRequest
        {
            Url = (cfg.gameServerBaseUrl ?? "").TrimEnd('/') + path,
            Method = method,
            Body = body ?? "",
            TimeoutSeconds = cfg.timeoutSeconds,
        };
        request.Headers["X-App-Id"] = cfg.appId;
        request.Headers["X-Timestamp"] = timestamp;
        request.Headers["X-Sign"] = RequestSigner.BuildSign(cfg.appId, timestamp, cfg.appSecret);
        if (method == PostMethod) request.Headers["Content-Type"] = "application/json";
        var token = jwtSession?.Token;
        // With no token stored, the request still goes out, only without this header.
        if (requiresAuth && !string.IsNullOrEmpty(token)) request.Headers["Authorization"] = "Bearer " + token;
        return request;
    }

    /// <summary>
    /// Eight hex digits that pair the log lines of one exchange. The id is not sent to the server,
    /// and it is short enough that a repeat is possible.
    /// </summary>
    internal static string BuildRequestId() => Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// A null model is written as the JSON text null, not as an empty body. The invariant culture
    /// keeps number formats independent of the player's system.
    /// </summary>
    internal static string Serialize<TModel>(TModel model)
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
            Writer.Serialize(writer, model, typeof(TModel));
        return text.ToString();
    }

    /// <summary>
    /// Percent-encodes everything but A–Z, a–z, 0–9 and "-_.~" as UTF-8 bytes, so a value can never
    /// change the path or add query parameters. A lone surrogate is sent as U+FFFD.
    /// </summary>
    public static string EscapeDataString(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var bytes = Encoding.UTF8.GetBytes(value);
        // Three characters per byte is the worst case, so the buffer never has to grow.
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            // Bytes of 0x80 and above become characters outside the ranges below, so each byte of
            // a multi-byte character is escaped: "é" is C3 A9 and gives "%C3%A9", while "a b&c"
            // gives "a%20b%26c".
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '~') text.Append(c);
            else text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    // ---- parsing ----

    internal ServiceResult<T> ParseResponse<T>(NetworkResponse? response)
    {
        if (response == null) return ServiceResult<T>.Fail(NoResponseMessage, 0, "");
        var body = response.Body ?? "";
        if (!response.Success)
        {
            // The body of a failed transport is not parsed; the error text comes from the network
            // layer, or the general message when that is empty.
            if (response.StatusCode == 401) ClearSession();
            var error = string.IsNullOrEmpty(response.ErrorMessage) ? NetworkFailedMessage : response.ErrorMessage;
            return ServiceResult<T>.Fail(error, response.StatusCode, body);
        }
        try
        {
            ApiEnvelope<T>? envelope;
            using (var reader = new JsonTextReader(new StringReader(body)))
            {
                envelope = Reader.Deserialize<ApiEnvelope<T>>(reader);
                // Trailing text after the envelope makes the whole body unreadable.
                while (reader.Read())
                {
                    if (reader.TokenType != JsonToken.Comment)
                        throw new JsonReaderException("Additional text found in JSON string after finishing deserializing object.");
                }
            }
            // An empty body and the JSON literal null both deserialize to null and end here, not
            // as a parse failure.
            if (envelope == null) return ServiceResult<T>.Fail(EmptyPayloadMessage, response.StatusCode, body);
            if (envelope.code == 0) return ServiceResult<T>.Ok(envelope.data, response.StatusCode, body);
            if (response.StatusCode == 401) ClearSession();
            var message = string.IsNullOrEmpty(envelope.message) ? BusinessErrorMessage : envelope.message;
            return ServiceResult<T>.Fail(message, response.StatusCode, body);
        }
        catch (Exception e)
        {
            // Catches every exception type, since converting a value to the model can fail in
            // other ways than malformed JSON.
            return ServiceResult<T>.Fail(ParseFailedPrefix + e.Message, response.StatusCode, body);
        }
    }

    /// <summary>
    /// Memory is cleared first, so later requests carry no token even if storing fails.
    /// JwtSession.Save only sets the values, which is why Prefs.Save has to follow. Exceptions stop
    /// here so that the server's error, and not a storage error, reaches the caller.
    /// </summary>
    private void ClearSession()
    {
        if (jwtSession == null) return;
        try
        {
            jwtSession.Clear();
            jwtSession.Save();
            // A sign-out must survive a kill as well as any other stored change.
            Prefs.Save();
        }
        catch (Exception e)
        {
            Debug.LogWarning($"GameServerApi: could not clear the session: {e.Message}");
        }
    }

    /// <summary>Holds a callback and lets it be invoked only once.</summary>
    private sealed class Delivery<T>
    {
        /// <summary>
        /// May be null; the outcome is then still marked as delivered, but nobody is told.
        /// </summary>
        private readonly Action<ServiceResult<T>>? _callback;

        public Delivery(Action<ServiceResult<T>>? callback) => _callback = callback;

        /// <summary>
        /// Set by the first statement of Exchange. It tells Start whether the routine was entered,
        /// while Delivered tells whether an outcome was given; a request waiting on the network has
        /// the first without the second.
        /// </summary>
        public bool Started { get; set; }
        public bool Delivered { get; private set; }

        /// <summary>
        /// The flag is set before the callback is invoked, so a callback that throws or leads back
        /// here cannot cause a second call. There is no lock: this relies on calls coming from one
        /// thread.
        /// </summary>
        public void Deliver(ServiceResult<T> result)
        {
            if (Delivered) return;
            Delivered = true;
            _callback?.Invoke(result);
        }
    }
}
