/*
 * Compares the text and the counts of the next-wave preview with the wave table behind them. One
 * test plays through a fight to see when the panel is shown, hidden and shown again; the other
 * skips the scene and calls the static Enemies and Describe on the authored waves. Both rely on
 * the same counting rule: entries of one kind are added together, and an entry below one counts as
 * one enemy.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Battle;

/// <summary>The next-wave preview shown while choosing, against the wave table it reads.</summary>
public class WavePreviewTests
{
    private static WavePreview Preview => GameObject.FindObjectOfType<WavePreview>()!;

    /// <summary>
    /// Null means that the panel is hidden, also when only a parent of it is inactive, so a stale
    /// text is not taken for a visible one.
    /// </summary>
    private static string? Shown() => Preview.panel!.activeInHierarchy ? Preview.txtPreview!.text : null;

    [Fact]
    public void The_preview_shows_each_coming_wave_from_the_table_and_hides_in_the_fight()
    {
        var waves = BattleFixture.Maps(BattleFixture.MapOf(
            BattleFixture.Wave(2f, (TypeEnemy.Melee, 3), (TypeEnemy.Ice, 2), (TypeEnemy.Melee, 1)),
            BattleFixture.BossWave(2f, TypeBoss.Rocket, (TypeEnemy.Fire, 0))));
        using var f = new BattleFixture(TypeMap.MainGame, waves);
        f.Step(2);
        // The two Melee entries, 3 and 1, join into one ×4 that stands where the kind first
        // appeared, ahead of Ice.
        Assert.Equal("Next wave:  Brawler ×4,  Frost caster ×2", Shown());

        f.StartWave();
        f.Step();
        Assert.Null(Shown());
        // The kill is repeated inside the awaited condition because enemies keep spawning during
        // the wave; a single kill would leave the later ones alive.
        f.Host.Step("the first wave is cleared", () =>
        {
            f.KillAll();
            return f.Control.isInterlude;
        }, maxFrames: 60 * 30);
        Assert.Null(Shown());
        // The interlude begins before the choice panel returns, so the preview must stay hidden
        // until this second wait is over.
        f.Host.Step("the cards come back", () => f.Control.PnChoiceItem!.activeSelf, maxFrames: 60 * 3);
        f.Step();
        // An entry without a count still brings one enemy; the boss is marked.
        Assert.Equal($"Next wave:  Fire thrower ×1,  <color={WavePreview.BossColour}>BOSS Rocket boss</color>", Shown());
    }

    [Theory]
    [InlineData(TypeMap.MainGame)]
    [InlineData(TypeMap.Forest)]
    [InlineData(TypeMap.Tutorial)]
    public void Every_authored_wave_previews_the_kinds_and_counts_of_its_table(TypeMap map)
    {
        var path = map switch { TypeMap.Forest => WaveContent.ForestPath, TypeMap.Tutorial => WaveContent.TutorialPath, _ => WaveContent.MainPath };
        using var host = new Engine.Hosting.HeadlessHost();
        Resources.AddTextProvider(Resources.EmbeddedProvider(typeof(GameControl).Assembly));
        foreach (var wave in WaveContent.Load(path).SelectMany(m => m.listTurnEnemy))
        {
            var preview = WavePreview.Enemies(wave);
            // This compares sequences, so the preview must also keep the order in which kinds
            // first appear in the table.
            Assert.Equal(wave.listEnemy.Select(e => e.typeEnemy).Distinct(), preview.Select(p => p.kind));
            foreach (var (kind, count) in preview)
                Assert.Equal(wave.listEnemy.Where(e => e.typeEnemy == kind).Sum(e => Math.Max(1, e.numEnemy)), count);
            Assert.Equal(wave.isBoss, WavePreview.Describe(wave).Contains("BOSS", StringComparison.Ordinal));
        }
    }
}
