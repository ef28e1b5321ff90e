/*
 * Pins the stat formulas of gear, enemies, soldiers and skill cards, building each template with
 * only the fields its case needs. The rules differ: gear and enemies add a truncated percentage to
 * the base, soldier health starts at twice the base, and soldier damage and card counts are
 * linear. The overflow rows hold 32-bit wrapping as expected behaviour, so widening the arithmetic
 * breaks them.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Data;

[Collection("Prefs")]
public class TemplateFormulaTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each starts on a fresh in-memory store.
    /// </summary>
    public TemplateFormulaTests() => Prefs.UseMemory();

    [Theory]
    [InlineData(25, 0, 25)]
    [InlineData(25, 3, 32)] // 25 + trunc(7.5)
    [InlineData(25, 10, 50)]
    [InlineData(7, 1, 7)] // trunc(0.7)
    [InlineData(-25, 3, -32)] // truncation toward zero, not floor
    public void Gear_damage_grows_ten_percent_of_the_base_per_level(int damage, int level, int expected)
    {
        Assert.Equal(expected, new DataItemDefault { Damage = damage }.GetDamage(level));
    }

    /// <summary>
    /// The wrap comes before the division by 100: 1410065408 / 100 truncates to 14100654, and
    /// adding the base of 100000 gives 14200654. In the last row the product wraps to -1794967296,
    /// so the stat drops by 17949672.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 0, 100)]
    [InlineData(100, 10, 1, 110)]
    [InlineData(33, 10, 1, 36)] // trunc(3.3)
    [InlineData(100000, 100000, 1, 14200654)] // product wraps to 1410065408 as 32-bit
    [InlineData(50000, 50000, 1, -17899672)] // product wraps negative; trunc toward zero
    public void Enemy_stats_grow_by_their_percentage_with_32_bit_products(int baseValue, int percent, int level, int expected)
    {
        var e = new DataE { HealthDefeault = baseValue, increaseHealthPercentage = percent, DamageDefault = baseValue, increaseDamage = percent };
        Assert.Equal(expected, e.GetHealth(level));
        Assert.Equal(expected, e.GetDamage(level));
    }

    [Fact]
    public void Enemy_health_and_damage_use_their_own_percentages()
    {
        var e = new DataE { HealthDefeault = 200, increaseHealthPercentage = 5, DamageDefault = 40, increaseDamage = 50 };
        Assert.Equal((210, 60), (e.GetHealth(1), e.GetDamage(1)));
    }

    /// <summary>
    /// Level 3 on 55: 55 × 1.06 = 58.3, cut to 58, plus the base again gives 113.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 200)] // twice the base at level 0
    [InlineData(100, 1, 202)]
    [InlineData(55, 3, 113)] // 55 + trunc(58.3)
    public void Soldier_health_is_twice_the_base_plus_two_percent_per_level(int baseHealth, int level, int expected)
    {
        // increaseHealthPercentage is authored but ignored by the formula.
        var s = new DataS { HealthDefeault = baseHealth, increaseHealthPercentage = 90 };
        Assert.Equal(expected, s.GetHealth(level));
    }

    [Theory]
    [InlineData(10, 4, 0, 10)]
    [InlineData(10, 4, 3, 22)]
    [InlineData(int.MaxValue, 1, 1, int.MinValue)] // 32-bit integer arithmetic
    public void Soldier_damage_adds_a_fixed_amount_per_level(int baseDamage, int step, int level, int expected)
    {
        Assert.Equal(expected, new DataS { DamageDefault = baseDamage, increaseDamage = step }.GetDamage(level));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 5)]
    [InlineData(7, 35)]
    public void Skill_cards_needed_are_five_per_level(int level, int cards)
    {
        Assert.Equal(cards, new DataSkillGear().GetCardUpgrade(level));
    }
}
