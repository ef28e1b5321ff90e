/*
 * Plays whole battles through BattleRun.Play and compares their results: by seed, by map and by
 * player level. The Play helper starts them all, handing each one a new, uniquely named path under
 * one temporary folder, so levels stored for one battle cannot reach the next. xUnit builds a new
 * instance for each test, so Dispose removes that test's folder with all its battles.
 */
namespace Velkorn.Balance.Tests;

public sealed class BattleRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorn-balance-test-").FullName;

    private BattleResult Play(string map, string strategy, int seed, int level = 1) =>
        BattleRun.Play(MapId.Parse(map), Strategy.Create(strategy), seed, level, Path.Combine(_folder, Guid.NewGuid().ToString("N")));

    [Fact]
    public void A_battle_repeats_exactly_with_its_seed_and_another_seed_plays_another_battle()
    {
        var first = Play("main1", "sensible", 3);
        Assert.Equal(first, Play("main1", "sensible", 3));
        Assert.True(first.Won, $"lost at wave {first.WavesCleared + 1}");
        // Five waves, all cleared, with a life limit of 12; the tuple order is Waves,
        // WavesCleared, MaxLife.
        Assert.Equal((5, 5, 12), (first.Waves, first.WavesCleared, first.MaxLife));
        Assert.Null(first.Error);
        // Only the seconds are compared: whole results also carry the seed, so they would differ
        // even if the two battles went alike.
        Assert.NotEqual(first.Seconds, Play("main1", "sensible", 4).Seconds);
    }

    [Theory]
    [InlineData("tutorial", 3, 5)]
    [InlineData("forest", 3, 1)]
    public void The_side_maps_end_with_their_own_waves_and_life(string map, int waves, int life)
    {
        var r = Play(map, "strong", 1, level: 3);
        Assert.Null(r.Error);
        Assert.Equal((waves, life), (r.Waves, r.MaxLife));
        // Winning is not required here, so a lost battle with life 0 passes too.
        Assert.InRange(r.Life, 0, life);
    }

    [Fact]
    public void The_players_levels_are_stored_before_the_battle_and_read_by_it()
    {
        // Stronger soldiers and gears end the same battle sooner.
        var low = Play("main1", "sensible", 2, level: 0);
        var high = Play("main1", "sensible", 2, level: 8);
        Assert.True(high.Seconds < low.Seconds, $"level 8 took {high.Seconds} s, level 0 {low.Seconds} s");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
