using System.Globalization;

namespace Velkorn;

/// <summary>
/// How an amount a player reads is written everywhere (wallets, prices, rewards, keys, stats):
/// invariant digits grouped by threes with ',' ("1,250,000"), a leading '-' when negative.
/// The shop's gold tiles read their labels back by dropping the commas, so the two must agree.
/// </summary>
public static class AmountText
{
    public static string Of(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
