/*
 * Checks that NumberText.Of gives the invariant-culture digits inside its Lowest to Highest range,
 * just outside it and at both int extremes.
 */
using System.Globalization;

namespace Velkorn.Game.Tests.Feedback;

public class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(NumberText.Lowest)]
    [InlineData(NumberText.Lowest - 1)]
    [InlineData(NumberText.Highest)]
    [InlineData(NumberText.Highest + 1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Numbers_read_as_their_invariant_digits_and_common_ones_are_made_once(int value)
    {
        var text = NumberText.Of(value);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), text);
        // Only in-range values must return the same string instance on a second call.
        if (value is >= NumberText.Lowest and <= NumberText.Highest) Assert.Same(text, NumberText.Of(value));
    }
}
