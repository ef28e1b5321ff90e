/*
 * Checks the gear table that GearContent reads from a text resource: the shipped table must be
 * complete, and a damaged one must fail with a message that leads to the faulty value.
 * LoadTemplates reads the resource, Prefetch touches it early without reporting damage, and Parse
 * takes the text directly, so the failure cases need no host. Every failure surfaces as
 * InvalidDataException with the resource name and a JSON path in front.
 */
namespace Velkorn.Game.Tests.Board;

public class GearContentTests
{
    [Fact]
    public void Every_gear_kind_has_one_record_with_its_own_look_and_sound()
    {
        var gears = GearContent.LoadTemplates();
        // Comparing with the enum's values in order catches a missing kind, a duplicate and a
        // wrong order at once, so a new typeGear member needs a record at the matching place.
        Assert.Equal(Enum.GetValues<typeGear>(), gears.Select(g => g.TypeGear));
        Assert.All(gears, g =>
        {
            Assert.NotNull(g.ImItem);
            Assert.NotNull(g.ImOther);
            Assert.True(g.AudioEFGear!.Samples.Length > 0);
            Assert.True(g.CoinBuy > 0);
            Assert.True(g.EnergyAttack > 0);
        });
        // Told apart at a glance: no two kinds share shape, colour and mark.
        var looks = gears.Select(g => (g.ImItem!.shape, g.ImItem.color, g.ImItem.glyph)).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        // Records are the scene's own copies.
        gears[0].CoinBuy = 999;
        Assert.NotEqual(999, GearContent.LoadTemplates()[0].CoinBuy);
    }

    [Fact]
    public void A_prefetch_leaves_a_damaged_table_for_the_scene_to_report()
    {
        // The override belongs to this host, so the test ends it with the using block before a
        // fresh host is made.
        using (new Velkorn.Engine.Hosting.HeadlessHost())
        {
            Velkorn.Engine.Resources.OverrideText(GearContent.ResourcePath, "not json");
            // Must return quietly although the text is broken; the exception is expected from
            // LoadTemplates on the next line.
            GearContent.Prefetch();
            Assert.Throws<InvalidDataException>(() => GearContent.LoadTemplates());
        }
        // A new host drops the damaged text again.
        new Velkorn.Engine.Hosting.HeadlessHost().Dispose();
    }

    /// <summary>
    /// The inside of a valid Fire record without braces and without CoinBuy. Used bare it triggers
    /// the missing-member case; the other rows append CoinBuy and then one fault.
    /// </summary>
    private const string Fire = "\"TypeGear\": \"Fire\", \"EnergyAttack\": 60, \"Damage\": 1, \"Level\": 1, \"maxLevel\": 10";

    /// <summary>
    /// Each row has a text, the expected path and part of the reason. "3" is refused although enum
    /// parsing would accept a number, and "coinBuy" is refused because names are case-sensitive.
    /// The rows with a single Fire record report their own fault and not the other missing kinds,
    /// so checks on a record come before the check that every kind is present.
    /// </summary>
    [Theory]
    [InlineData("not json", "at $ (line 1)", "invalid JSON")]
    [InlineData("{\"gears\": 3}", "at $.gears", "could not be converted")]
    [InlineData("{\"gears\": [{\"TypeGear\": \"Laser\"}]}", "at $.gears[0].TypeGear", "unknown typeGear \"Laser\"")]
    [InlineData("{\"gears\": [{\"TypeGear\": \"3\"}]}", "at $.gears[0].TypeGear", "unknown typeGear \"3\"")]
    [InlineData("{\"gears\": [{" + Fire + "}]}", "at $.gears[0]", "'CoinBuy'")]
    [InlineData("{\"gears\": [{" + Fire + ", \"CoinBuy\": \"ten\"}]}", "at $.gears[0].CoinBuy", "could not be converted")]
    [InlineData("{\"gears\": [{" + Fire + ", \"CoinBuy\": -1}]}", "at $.gears[0].CoinBuy", "must not be negative")]
    [InlineData("{\"gears\": [{" + Fire + ", \"CoinBuy\": 1, \"coinBuy\": 2}]}", "at $.gears[0].coinBuy", "could not be mapped")]
    [InlineData("{\"gears\": [{" + Fire + ", \"CoinBuy\": 1, \"picture\": {\"color\": \"red\"}}]}", "at $.gears[0].picture.color", "not a #RRGGBB colour")]
    [InlineData("{\"gears\": [{" + Fire + ", \"CoinBuy\": 1}, {" + Fire + ", \"CoinBuy\": 1}]}", "at $.gears[1].TypeGear", "listed twice")]
    [InlineData("{\"gears\": []}", "at $.gears", "Fire has no record")]
    [InlineData("{\"gears\": [{" + Fire + ", \"CoinBuy\": 1, \"sound\": {\"duration\": 1e9}}]}", "at $.gears[0].sound.duration", "at most 2 seconds")]
    [InlineData("{\"gears\": [{" + Fire + ", \"CoinBuy\": 1, \"sound\": {\"kind\": \"noise\", \"duration\": 0}}]}", "at $.gears[0].sound.duration", "more than 0")]
    public void A_damaged_gear_table_fails_naming_the_resource_and_the_path(string json, string path, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => GearContent.Parse(json));
        // The path is checked as part of the prefix and the reason anywhere after it, so the rest
        // of the wording may change.
        Assert.StartsWith($"Content \"{GearContent.ResourcePath}\" {path}", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Text_with_a_lone_surrogate_fails_as_damaged_content()
    {
        // Found by the fuzz tests: text that cannot become UTF-8 threw ArgumentException. (Not inline data: the
        // test runner would replace the lone surrogate in a serialized case.)
        var error = Assert.Throws<InvalidDataException>(() => GearContent.Parse("\ud800{\"gears\": []}"));
        // U+D800 is the first half of a surrogate pair and has no second half here, so the failure
        // is reported at the root of the document.
        Assert.StartsWith($"Content \"{GearContent.ResourcePath}\" at $", error.Message);
    }
}
