/*
 * Checks that amounts are written with comma grouping whatever the machine's culture, and that the
 * gold tile's parser turns the same text back into the same number.
 */
namespace Velkorn.Game.Tests.Feedback;

public class AmountTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1250000, "1,250,000")]
    [InlineData(-1000, "-1,000")]
    [InlineData(int.MaxValue, "2,147,483,647")]
    [InlineData(int.MinValue, "-2,147,483,648")]
    public void Amounts_are_grouped_by_threes_with_commas_and_read_back_by_the_gold_tile(int value, string text)
    {
        Assert.Equal(text, AmountText.Of(value));
        // A gold tile takes its price from the label the menu wrote.
        Assert.Equal(value, ShopGoldTile.ParseAmount(AmountText.Of(value)));
    }

    [Fact]
    public void The_culture_of_the_machine_does_not_change_how_an_amount_is_written()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German groups thousands with dots, so formatting by the current culture would give
            // "1.250.000" here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("1,250,000", AmountText.Of(1250000));
        }
        finally
        {
            // Restored even when the assert throws, so that later code on this thread does not run
            // under German rules.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
