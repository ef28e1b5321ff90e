using System.Globalization;

namespace Velkorn;

/// <summary>
/// The texts of whole numbers in the common range, each made once: hit numbers, coins and the
/// enemy counter change many times a second in a fight. Numbers outside it are formatted anew.
/// </summary>
public static class NumberText
{
    public const int Lowest = -999;
    public const int Highest = 99_999;

    private static readonly string?[] Texts = new string?[Highest - Lowest + 1];

    /// <summary>The number in invariant digits, with a leading '-' when negative.</summary>
    public static string Of(int value)
    {
        if (value < Lowest || value > Highest) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value - Lowest] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
