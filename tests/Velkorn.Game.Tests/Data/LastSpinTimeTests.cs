/*
 * Checks how LastSpinTime stores the time of the last wheel spin as a decimal number under
 * KEY_LAST_TIME. Format and TryParse convert between a time and its text, and Write and Read do
 * the same through the store, with null standing for no usable time.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Data;

[Collection("Prefs")]
public class LastSpinTimeTests
{
    private readonly StoreFixture _store = new();

    [Fact]
    public void The_stored_text_is_ticks_plus_the_utc_mark()
    {
        // The added ticks give the time a fraction finer than a millisecond, which must survive
        // storing.
        var time = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc).AddTicks(1234567);
        var text = LastSpinTime.Format(time);
        // Bit 62 is where DateTime.ToBinary marks a UTC time, so adding 1L << 62 to the ticks
        // gives the same number as ToBinary on the next line.
        Assert.Equal((time.Ticks + (1L << 62)).ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.Equal(time.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), text);

        LastSpinTime.Write(time);
        Assert.Equal(text, _store.Flushed(KeySave.KEY_LAST_TIME));
        var back = LastSpinTime.Read();
        Assert.Equal(time, back);
        Assert.Equal(DateTimeKind.Utc, back!.Value.Kind);
    }

    [Fact]
    public void A_local_time_is_stored_as_the_same_instant_in_utc()
    {
        // The expected value is computed with ToUniversalTime, so the test holds in whatever time
        // zone it runs.
        var local = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Local);
        Assert.True(LastSpinTime.TryParse(LastSpinTime.Format(local), out var utc));
        Assert.Equal(local.ToUniversalTime(), utc);
    }

    /// <summary>
    /// The last row is 2^62 - 1: it lacks the UTC mark, and as plain ticks it is beyond
    /// DateTime.MaxValue. The 23-digit row overflows a long.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("-8586614324813036544")] // a local-time binary form (top bit set) is negative
    [InlineData("12:30")]
    [InlineData("99999999999999999999999")]
    [InlineData("4611686018427387904x")]
    [InlineData("4611686018427387903")] // ticks past the last representable time
    public void Zero_negative_and_unreadable_texts_mean_no_time(string? text)
    {
        Assert.False(LastSpinTime.TryParse(text, out _));
        // For the null case the key stays unset, so Read is also tested on a store without an
        // entry.
        if (text != null) Prefs.SetString(KeySave.KEY_LAST_TIME, text);
        Assert.Null(LastSpinTime.Read());
    }
}
