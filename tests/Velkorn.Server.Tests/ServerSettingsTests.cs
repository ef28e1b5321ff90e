/*
 * Checks how settings are read from configuration and when they are refused. Load builds an
 * in-memory configuration: text that cannot be converted fails right there, while values that
 * convert but cannot be used fail later in Validate or ResolveDatabasePath. Other tests start a
 * whole test server with a broken Google key set or session key file. A refusal has to be an
 * InvalidOperationException whose message names the setting or file, so the tests look for that
 * name in the message.
 */
using Microsoft.Extensions.Configuration;

namespace Velkorn.Server.Tests;

public sealed class ServerSettingsTests
{
    /// <summary>
    /// Keeps the last value of a repeated key, because the in-memory provider does not take the
    /// same key twice. A test can so list working values and append one override: AppId given as
    /// "a" and then as " " loads as " ". The override must spell the key exactly as before, since
    /// the grouping is case-sensitive.
    /// </summary>
    private static ServerSettings Load(params (string Key, string Value)[] values) =>
        ServerSettings.Load(new ConfigurationBuilder()
            .AddInMemoryCollection(values.GroupBy(v => v.Key).Select(g => new KeyValuePair<string, string?>(g.Key, g.Last().Value)))
            .Build());

    [Fact]
    public void Shipped_settings_load_with_local_play_only_in_development()
    {
        // The JSON files are read from the folder of the test binaries, so the build has to copy
        // them there.
        var baseDir = AppContext.BaseDirectory;
        var production = ServerSettings.Load(new ConfigurationBuilder().SetBasePath(baseDir).AddJsonFile("appsettings.json").Build());
        production.Validate();
        Assert.False(production.EnableDeviceSignIn);
        Assert.False(production.EnableLocalStoreVerifier);
        Assert.Equal(8, production.Products.Count);
        Assert.Contains(production.Products, p => p.ProductId == "com.velkornn.gp9999" && p.Diamonds == 7200);

        // The development file is added last, so its values win over those of appsettings.json
        // under the same keys.
        var development = ServerSettings.Load(new ConfigurationBuilder().SetBasePath(baseDir)
            .AddJsonFile("appsettings.json").AddJsonFile("appsettings.Development.json").Build());
        Assert.True(development.EnableDeviceSignIn);
        Assert.True(development.EnableLocalStoreVerifier);
    }

    [Fact]
    public void Values_come_from_the_velkorn_section()
    {
        var s = Load(("Velkorn:AppId", "a"), ("Velkorn:AppSecret", "s"), ("Velkorn:RateLimitPerMinute", "7"),
            ("Velkorn:EnableDeviceSignIn", "true"), ("Velkorn:Google:WebClientId", "w"), ("Velkorn:Google:KeySetPath", "k.json"),
            ("Velkorn:Products:0:ProductId", "p1"), ("Velkorn:Products:0:FirstPurchaseBonus", "5"), ("Velkorn:Products:1:ProductId", "p2"),
            ("Velkorn:Products:1:Enabled", "false"), ("Velkorn:TrustedProxies:0", "10.0.0.2"), ("Velkorn:TrustedProxies:1", " ::1 "));
        s.Validate();
        // The second address was given with spaces around it and must come out trimmed.
        Assert.Equal(["10.0.0.2", "::1"], s.TrustedProxies);
        Assert.Equal(("a", "s", 7, true), (s.AppId, s.AppSecret, s.RateLimitPerMinute, s.EnableDeviceSignIn));
        Assert.True(s.Google.IsConfigured);
        // Product p1 gives no Enabled and p2 no FirstPurchaseBonus, so this also pins the
        // defaults: enabled, and a bonus of 0.
        Assert.Equal(new[] { ("p1", 5, true), ("p2", 0, false) }, s.Products.Select(p => (p.ProductId, p.FirstPurchaseBonus, p.Enabled)));
    }

    [Theory]
    [InlineData("Velkorn:RateLimitPerMinute", "many", "RateLimitPerMinute")]
    [InlineData("Velkorn:EnableDeviceSignIn", "yes", "EnableDeviceSignIn")]
    public void Unreadable_values_name_their_setting(string key, string value, string named)
    {
        // The failure is expected from Load itself, before Validate is called, because the text
        // has to become a number or a bool there; "yes" does not count as a bool.
        var e = Assert.Throws<InvalidOperationException>(() => Load((key, value)));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("AppSecret", "")]
    [InlineData("AppId", " ")]
    [InlineData("RateLimitPerMinute", "0")]
    [InlineData("SqliteSynchronous", "Off")]
    [InlineData("Products:1:ProductId", "p")]
    [InlineData("TrustedProxies:0", "proxy.example")]
    [InlineData("TrustedProxies:1", "10.0.0.0/8")]
    public void Settings_that_cannot_run_a_server_are_refused(string key, string value)
    {
        // The first three pairs are the working values and the last is the one under test. It
        // either replaces one of them, as AppId does, or adds to them: Products:1:ProductId makes
        // a second product with the ID "p", which is refused as a duplicate. The proxy rows show
        // that a host name and an address range are refused where a plain IP address is wanted.
        var s = Load(("Velkorn:AppId", "a"), ("Velkorn:AppSecret", "s"), ("Velkorn:Products:0:ProductId", "p"), ("Velkorn:" + key, value));
        var e = Assert.Throws<InvalidOperationException>(s.Validate);
        // Only the first part of the key has to be named, so "Products" is enough for
        // Products:1:ProductId.
        Assert.Contains(key.Split(':')[0], e.Message, StringComparison.Ordinal);
    }

    // Found by the fuzz tests: a key set that is not JSON, or not an object, threw JsonException or a bare
    // InvalidOperationException from the JSON library, which the program does not report by name.
    [Theory]
    [InlineData("{\"keys\":")]
    [InlineData("2147483647")]
    [InlineData("[]")]
    public async Task A_google_key_set_that_cannot_be_read_stops_the_start_by_name(string keySet)
    {
        // The start is expected to throw. DisposeAsync runs only if the server comes up all the
        // same, so that a failing test leaves no server running.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(async () =>
            await (await Support.TestServer.StartAsync(s => s.Google = new GoogleSignInSettings { WebClientId = "web", KeySetJson = keySet })).DisposeAsync());
        Assert.Contains("Google key set", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_google_key_set_with_half_a_surrogate_pair_stops_the_start_by_name()
    {
        // Found by the fuzz tests (ArgumentException); not inline data, which would lose the lone surrogate.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(async () =>
            await (await Support.TestServer.StartAsync(s => s.Google = new GoogleSignInSettings { WebClientId = "web", KeySetJson = "{\"keys\udc00\":[]}" })).DisposeAsync());
        Assert.Contains("Google key set", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [Trait("Store", "sqlite")]
    [InlineData("")]
    [InlineData("c2hvcnQ=")]
    // Not base64: this escaped as a FormatException, past the program's report of what stops the start.
    [InlineData("not a key!")]
    public async Task A_damaged_session_key_file_stops_the_start_by_name(string content)
    {
        // The damaged file is written inside the settings callback, because the database path it
        // is named after is known there and the server has not yet looked for its key. The path
        // must match the server's own rule, the database path plus ".session-key", or the test
        // would damage a file nobody reads.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(async () =>
            await (await Support.TestServer.StartAsync(s =>
            {
                s.SessionKey = "";
                File.WriteAllText(s.DatabasePath + ".session-key", content);
            })).DisposeAsync());
        Assert.Contains("session key file", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_database_path_with_a_null_character_is_refused_by_name()
    {
        // Found by the fuzz tests: Path.GetFullPath threw ArgumentException, past the program's report of bad settings.
        var s = Load(("Velkorn:AppId", "a"), ("Velkorn:AppSecret", "s"), ("Velkorn:DatabasePath", "data\0base.db"));
        // Load takes the path as it stands; the refusal comes when it is resolved to a full path.
        var e = Assert.Throws<InvalidOperationException>(() => s.ResolveDatabasePath());
        Assert.Contains("DatabasePath", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("files", "", "", "Storage")]
    [InlineData("postgres", "", "a2V5LWtleS1rZXkta2V5LWtleS1rZXkta2V5LWtleS0=", "PostgresConnectionString")]
    [InlineData("postgres", "Host=db;Database=velkorn", "", "SessionKey")]
    public void A_shared_store_asks_for_its_connection_and_a_shared_session_key(string storage, string connection, string key, string named)
    {
        var s = Load(("Velkorn:AppId", "a"), ("Velkorn:AppSecret", "s"), ("Velkorn:Storage", storage),
            ("Velkorn:PostgresConnectionString", connection), ("Velkorn:SessionKey", key));
        // The message has to name the setting at fault: the storage kind if it is unknown, and for
        // PostgreSQL the connection string or the session key, which it cannot do without.
        var e = Assert.Throws<InvalidOperationException>(s.Validate);
        Assert.Contains(named, e.Message, StringComparison.Ordinal);

        // The counterpart with everything present must pass, so the refusals above are not caused
        // by the other values. "Postgres" here and "postgres" in the rows are both understood, so
        // case does not matter.
        var fine = Load(("Velkorn:AppId", "a"), ("Velkorn:AppSecret", "s"), ("Velkorn:Storage", "Postgres"),
            ("Velkorn:PostgresConnectionString", "Host=db"), ("Velkorn:SessionKey", "a2V5LWtleS1rZXkta2V5LWtleS1rZXkta2V5LWtleS0="));
        fine.Validate();
        Assert.True(fine.UsesPostgres);
    }
}
