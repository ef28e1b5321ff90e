/*
 * Checks how a JwtSession takes in, judges, stores and reloads its token, user and expiry. Some
 * tests work on the inherited Session in memory, while the Save and Load tests go through Prefs
 * and also read or write its raw keys. The base class gives each case a fresh headless engine and
 * a wall clock fixed at 1,700,000,000 seconds, so expiry is judged against a known present.
 */
using Velkorn.Engine;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Server;

public sealed class JwtSessionTests : OnlineTest
{
    /// <summary>
    /// Must equal OnlineTest.Now in Unix seconds, because the session reads that fixed clock while
    /// the expected values here are built from this constant.
    /// </summary>
    private const long NowSeconds = 1_700_000_000;

    /// <summary>
    /// An expires_at above zero wins even when long past, as 1 does; zero or less falls back to now
    /// plus expires_in, so -5 with 60 gives 1,700,000,060.
    /// </summary>
    [Theory]
    [InlineData(0, 3600, NowSeconds + 3600)]
    [InlineData(-5, 60, NowSeconds + 60)]
    [InlineData(1, 3600, 1)]
    [InlineData(1_800_000_000, 3600, 1_800_000_000)]
    public void UpdateFromAuth_takes_the_expiry_or_else_the_lifetime(long expiresAt, int expiresIn, long expected)
    {
        Session.UpdateFromAuth(new AuthResponseData { token = "t", user_id = "u", display_name = "d", expires_at = expiresAt, expires_in = expiresIn });
        Assert.Equal(("t", "u", "d", expected), (Session.Token, Session.UserId, Session.DisplayName, Session.ExpiresAt));
    }

    [Fact]
    public void UpdateFromAuth_without_data_changes_nothing()
    {
        Session.Token = "kept";
        Session.UpdateFromAuth(null);
        Assert.Equal("kept", Session.Token);
    }

    /// <summary>
    /// The expiry second itself already counts as expired, and an empty token is invalid even with
    /// 100 seconds left.
    /// </summary>
    [Theory]
    [InlineData("t", NowSeconds + 1, true)]
    [InlineData("t", NowSeconds, false)]
    [InlineData("", NowSeconds + 100, false)]
    public void A_token_is_valid_strictly_before_its_expiry(string token, long expiresAt, bool valid)
    {
        Session.Token = token;
        Session.ExpiresAt = expiresAt;
        Assert.Equal(valid, Session.HasValidToken());
    }

    /// <summary>
    /// Remaining time equal to the minimum already asks for a refresh: now + 60 with a minimum of
    /// 60 gives true. The long.MinValue row catches wrapping, since a plain unchecked subtraction
    /// of now would turn it into a huge positive remainder.
    /// </summary>
    [Theory]
    [InlineData("", NowSeconds + 1000, 60, true)]
    [InlineData("t", NowSeconds + 1000, 60, false)]
    [InlineData("t", NowSeconds + 60, 60, true)]
    [InlineData("t", long.MinValue, 60, true)]
    [InlineData("t", long.MaxValue, 60, false)]
    public void ShouldRefreshToken_when_little_time_remains(string token, long expiresAt, long minRemaining, bool expected)
    {
        Session.Token = token;
        Session.ExpiresAt = expiresAt;
        Assert.Equal(expected, Session.ShouldRefreshToken(minRemaining));
    }

    [Fact]
    public void Save_and_Load_round_trip_with_the_token_never_plain_in_the_store()
    {
        new JwtSession { Token = "eyJ.secret-token", UserId = "u-1", DisplayName = "Ann", ExpiresAt = 1_800_000_000 }.Save();

        // Reads the raw keys rather than Load, because only these show that the token is
        // transformed while the other three values stay readable text.
        var stored = Prefs.GetString("auth_token");
        Assert.DoesNotContain("secret-token", stored, StringComparison.Ordinal);
        Assert.Equal("u-1", Prefs.GetString("auth_user_id"));
        Assert.Equal("Ann", Prefs.GetString("auth_display_name"));
        Assert.Equal("1800000000", Prefs.GetString("auth_expires_at"));

        var loaded = JwtSession.Load();
        Assert.Equal(("eyJ.secret-token", "u-1", "Ann", 1_800_000_000L), (loaded.Token, loaded.UserId, loaded.DisplayName, loaded.ExpiresAt));
        Assert.True(loaded.HasValidToken());
    }

    [Fact]
    public void A_plain_token_from_an_older_build_is_read_and_saved_protected()
    {
        // Writes straight to Prefs, bypassing Save, so that Load meets a token without protection.
        Prefs.SetString("auth_token", "plain-token");
        Prefs.SetString("auth_expires_at", "1800000000");

        var loaded = JwtSession.Load();
        Assert.Equal("plain-token", loaded.Token);
        loaded.Save();

        Assert.DoesNotContain("plain-token", Prefs.GetString("auth_token"), StringComparison.Ordinal);
        Assert.Equal("plain-token", JwtSession.Load().Token);
    }

    /// <summary>
    /// The twenty-digit row is numeric but larger than long.MaxValue, so it fails by overflow
    /// rather than by format.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("99999999999999999999")]
    [InlineData("")]
    public void An_unreadable_expiry_loads_as_zero_so_the_session_is_not_valid(string expiresAt)
    {
        // Saving a usable session first means that the damaged expiry alone can make the loaded
        // one invalid.
        new JwtSession { Token = "t", ExpiresAt = 1_800_000_000 }.Save();
        Prefs.SetString("auth_expires_at", expiresAt);

        var loaded = JwtSession.Load();

        Assert.Equal(0, loaded.ExpiresAt);
        Assert.False(loaded.HasValidToken());
    }

    [Fact]
    public void Nothing_stored_loads_an_empty_session()
    {
        var loaded = JwtSession.Load();
        Assert.Equal(("", "", "", 0L), (loaded.Token, loaded.UserId, loaded.DisplayName, loaded.ExpiresAt));
    }

    [Fact]
    public void Clear_then_Save_empties_all_four_keys()
    {
        // All four values start out non-empty, so a key that the second Save left alone would show
        // up in the reload.
        new JwtSession { Token = "t", UserId = "u", DisplayName = "d", ExpiresAt = 5 }.Save();
        var session = JwtSession.Load();
        session.Clear();
        session.Save();

        var loaded = JwtSession.Load();
        Assert.Equal(("", "", "", 0L), (loaded.Token, loaded.UserId, loaded.DisplayName, loaded.ExpiresAt));
    }
}
