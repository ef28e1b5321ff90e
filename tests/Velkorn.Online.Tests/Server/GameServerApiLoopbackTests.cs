/*
 * Runs the API client over real HTTP against a server that the fixture starts on loopback, and
 * checks sign-in, cloud saves, purchases, gift codes and two kinds of refusal. InitializeAsync
 * seeds a database, starts the server on it and then builds the client, which needs the server's
 * address. The tests hand their client calls to Call, which steps the headless host until the
 * callback has come. Tests that need an account run SignIn first, and it puts the token into the
 * session object that the client also holds.
 */
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Online.Tests.Support;
using Velkorn.Server;
using Velkorn.Server.Storage;

namespace Velkorn.Online.Tests.Server;

/// <summary>The client over the real HTTP transport against our server on loopback.</summary>
public sealed class GameServerApiLoopbackTests : IAsyncLifetime
{
    private const string AppId = "loopback-app";
    private const string AppSecret = "loopback-secret-for-tests";
    private const string ProductId = "com.velkornn.gp99";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the Guid gives each test its own
    /// folder and database, and a gift code redeemed in one test is still unused in the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velkorn-online-tests", Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private ServerHost _server = null!;
    private RequestRunner _runner = null!;
    private JwtSession _session = null!;
    private GameServerApi _api = null!;
    private GoogleSdkLocalConfig _config = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        var database = Path.Combine(_folder, "server.db");
        // The using statement closes this store before the server opens the same file. The 500
        // gold written here is the amount the gift code test expects back.
        using (var store = new SqliteGameStore(database))
            await store.AddGiftCodeAsync(new GiftCodeRecord("WELCOME", "{\"gold\":500}", null, null, 0, 0));
        _server = await ServerHost.StartAsync(new ServerSettings
        {
            AppId = AppId,
            AppSecret = AppSecret,
            DatabasePath = database,
            EnableDeviceSignIn = true,
            EnableLocalStoreVerifier = true,
            RateLimitPerMinute = 10_000,
            Products = { new ServerProduct { ProductId = ProductId, Diamonds = 40, FirstPurchaseBonus = 40 } },
        });

        _host = new HeadlessHost();
        ProtectedStore.UseEphemeralKey();
        WallClock.UseSystem(); // the server checks timestamps against its own real clock
        _runner = new GameObject("runner").AddComponent<RequestRunner>();
        // The client drops the trailing slash added here. The config object stays in a field
        // because one test changes its secret after the client has been built.
        _config = new GoogleSdkLocalConfig { gameServerBaseUrl = _server.BaseUrl + "/", appId = AppId, appSecret = AppSecret, timeoutSeconds = 10 };
        _session = new JwtSession();
        _api = new GameServerApi(_config, new EngineNetworkClient(), _session);
    }

    public async Task DisposeAsync()
    {
        // The server must stop before the folder goes, since its database file lies inside and an
        // open file can block the delete.
        _host.Dispose();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }

    /// <summary>
    /// Turns a callback call into a returned result. The host is stepped until one result has
    /// arrived, for at most 15 seconds, which is longer than the 10 seconds set as the client's
    /// timeout, so a slow server shows up as a failed result first. The two extra frames give a
    /// second callback time to arrive before Single asks for exactly one.
    /// </summary>
    private ServiceResult<T> Call<T>(Action<Action<ServiceResult<T>>> start)
    {
        var calls = new Calls<T>();
        start(calls.Callback);
        _host.Step("the server answers", () => calls.Results.Count > 0, TimeSpan.FromSeconds(15));
        _host.RunFrames(2);
        return calls.Single();
    }

    /// <summary>
    /// Makes a new identity on each call. 16 random bytes become 24 Base64 characters; without the
    /// two padding signs 22 remain, and the replacements make them URL-safe.
    /// </summary>
    private static string NewDeviceToken() =>
        "device:" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private void SignIn()
    {
        var auth = Call<AuthResponseData>(cb => _api.AuthenticateWithGoogle(_runner,
            new GoogleAuthRequest { id_token = NewDeviceToken(), display_name = "Ann", accepted_terms = true }, cb));
        Assert.True(auth.Success, auth.ErrorMessage);
        // The client was built with this same session object, so later calls in the test send the
        // token stored here.
        _session.UpdateFromAuth(auth.Data);
        _session.Save();
    }

    [Fact]
    public void Legal_bundle_then_sign_in_with_the_device_identity_behind_the_terms_gate()
    {
        var legal = Call<LoginLegalBundleResponseData>(cb => _api.GetLoginLegalBundle(_runner, "en-US", cb));
        Assert.True(legal.Success, legal.ErrorMessage);
        var bundle = legal.Data!;
        Assert.False(string.IsNullOrEmpty(bundle.policy_set_id));
        Assert.Contains(bundle.documents!, d => d!.document_type == "terms_of_service" && !string.IsNullOrEmpty(d.checksum));

        var device = NewDeviceToken();
        var refused = Call<AuthResponseData>(cb => _api.AuthenticateWithGoogle(_runner,
            new GoogleAuthRequest { id_token = device, display_name = "Ann", accepted_terms = false }, cb));
        Assert.False(refused.Success);
        // The refusal is a business error inside an HTTP 200 answer, so the status alone doesn't
        // tell the caller that sign-in failed.
        Assert.Equal(200, refused.StatusCode);
        Assert.Equal("terms_not_accepted", refused.ErrorMessage);

        // The same device token is used again, so the is_new_user check below also shows that the
        // refused attempt left no account behind.
        var auth = Call<AuthResponseData>(cb => _api.AuthenticateWithGoogle(_runner,
            new GoogleAuthRequest { id_token = device, display_name = "Ann", accepted_terms = true }, cb));
        Assert.True(auth.Success, auth.ErrorMessage);
        _session.UpdateFromAuth(auth.Data);
        Assert.True(_session.HasValidToken());
        Assert.Equal("Ann", _session.DisplayName);
        Assert.True(auth.Data!.is_new_user);
        // The session token never reaches the log in the clear.
        Assert.DoesNotContain(_host.Logs, l => l.text.Contains(_session.Token, StringComparison.Ordinal));
        // Skips the 7 characters of "device:" to search the log for the random part alone.
        Assert.DoesNotContain(_host.Logs, l => l.text.Contains(device[7..], StringComparison.Ordinal));
    }

    [Fact]
    public void Cloud_save_then_load_returns_the_saved_snapshot()
    {
        SignIn();
        const string key = "com.velkornn.game.player_data";
        // The quotes, accents, ampersand and snowman would expose a loss in JSON escaping or text
        // encoding, because the loaded value is compared character by character.
        const string snapshot = "{\"version\":1,\"int_values\":{\"Gold\":120},\"string_values\":{\"name\":\"Ünï & ☃\"}}";

        // A key that was never saved loads as a success with no value, not as an error.
        var empty = Call<CloudSaveLoadData>(cb => _api.LoadCloudData(_runner, key, cb));
        Assert.True(empty.Success, empty.ErrorMessage);
        Assert.True(string.IsNullOrEmpty(empty.Data?.value));

        var saved = Call<JToken>(cb => _api.SaveCloudData(_runner, new CloudSaveRequest { key = key, value = snapshot }, cb));
        Assert.True(saved.Success, saved.ErrorMessage);

        var loaded = Call<CloudSaveLoadData>(cb => _api.LoadCloudData(_runner, key, cb));
        Assert.True(loaded.Success, loaded.ErrorMessage);
        Assert.Equal(snapshot, loaded.Data!.value);
        Assert.False(string.IsNullOrEmpty(loaded.Data.updated_at));
    }

    [Fact]
    public void Recharge_create_submit_and_query_with_the_first_purchase_bonus()
    {
        SignIn();

        var created = Call<RechargeCreateResponseData>(cb => _api.CreateRechargeOrder(_runner, new RechargeCreateRequest { product_id = ProductId }, cb));
        Assert.True(created.Success, created.ErrorMessage);
        var orderNo = created.Data!.order_no!;

        var submit = new RechargeSubmitRequest { order_no = orderNo, product_id = ProductId, purchase_token = "local-token-" + Guid.NewGuid().ToString("N"), order_id = "GPA.1" };
        var submitted = Call<RechargeSubmitResponseData>(cb => _api.SubmitRechargePurchase(_runner, submit, cb));
        Assert.True(submitted.Success, submitted.ErrorMessage);
        Assert.True(submitted.Data!.verified);
        Assert.Equal("completed", submitted.Data.status);
        Assert.True(submitted.Data.is_first_purchase);
        // The product is set up with 40 diamonds and a first purchase bonus of 40; this entry
        // holds 40, not the sum of 80.
        Assert.Equal(40, (int)submitted.Data.reward!["rewards"]!["diamond"]!);

        // Recovery sends no order number. The server has to find the order from the purchase
        // details, and it does so even though the order is already completed.
        var recovered = Call<RechargeRecoverResponseData>(cb => _api.RecoverRechargeOrder(_runner,
            new RechargeRecoverRequest { product_id = ProductId, purchase_token = submit.purchase_token, order_id = "GPA.1", client_trace_id = "trace-1" }, cb));
        Assert.True(recovered.Success, recovered.ErrorMessage);
        Assert.True(recovered.Data!.verified);
        Assert.Equal(orderNo, recovered.Data.order_no);

        var queried = Call<RechargeQueryResponseData>(cb => _api.QueryRechargeOrder(_runner, orderNo, cb));
        Assert.True(queried.Success, queried.ErrorMessage);
        Assert.True(queried.Data!.verified);
        Assert.Equal("granted", queried.Data.grant_status);
    }

    [Fact]
    public void Redeem_a_gift_code_once_and_hear_the_refusal_the_second_time()
    {
        SignIn();

        var first = Call<RedeemResponseData>(cb => _api.Redeem(_runner, new RedeemRequest { code = "WELCOME" }, cb));
        Assert.True(first.Success, first.ErrorMessage);
        Assert.Equal(500, (int)first.Data!.reward!["gold"]!);

        // The second refusal depends on the first call having succeeded for the same signed-in
        // player, so the order of the two calls matters.
        var second = Call<RedeemResponseData>(cb => _api.Redeem(_runner, new RedeemRequest { code = "WELCOME" }, cb));
        Assert.False(second.Success);
        Assert.Equal(200, second.StatusCode);
        Assert.Equal("You have already redeemed this gift code.", second.ErrorMessage);
    }

    [Fact]
    public void A_rejected_token_signs_the_player_out()
    {
        // The expiry lies an hour ahead, so only the server's 401 can end this session. It is
        // saved first; otherwise the empty token loaded at the end could simply mean that nothing
        // had been stored.
        _session.Token = "not-a-session-token";
        _session.UserId = "u";
        _session.ExpiresAt = WallClock.UnixSeconds + 3600;
        _session.Save();

        var result = Call<RedeemResponseData>(cb => _api.Redeem(_runner, new RedeemRequest { code = "WELCOME" }, cb));

        Assert.False(result.Success);
        Assert.Equal(401, result.StatusCode);
        Assert.Equal("", _session.Token);
        Assert.Equal("", JwtSession.Load().Token);
    }

    [Fact]
    public void A_wrong_secret_is_refused_without_signing_the_player_out()
    {
        SignIn();
        var token = _session.Token;
        // Takes effect because the client reads the secret from the shared config when it signs a
        // request. The resulting 403 concerns the app and not the player, so the token must
        // survive.
        _config.appSecret = "wrong";

        var result = Call<CloudSaveLoadData>(cb => _api.LoadCloudData(_runner, "k", cb));

        Assert.False(result.Success);
        Assert.Equal(403, result.StatusCode);
        Assert.Equal(token, _session.Token);
    }
}
