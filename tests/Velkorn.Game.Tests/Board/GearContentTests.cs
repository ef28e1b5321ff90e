namespace Velkorn.Game.Tests.Board;

public class GearContentTests
{
    [Fact]
    public void Every_gear_kind_has_one_record_with_its_own_look_and_sound()
    {
        var gears = GearContent.LoadTemplates();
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

    [Theory]
    [InlineData("not json", "not a JSON object")]
    [InlineData("{\"gears\": 3}", "must be an array")]
    [InlineData("{\"gears\": [{\"TypeGear\": \"Laser\"}]}", "unknown TypeGear \"Laser\"")]
    [InlineData("{\"gears\": [{\"TypeGear\": \"Fire\", \"CoinBuy\": -1}]}", "Fire.CoinBuy is out of range")]
    [InlineData("{\"gears\": [{\"TypeGear\": \"Fire\", \"CoinBuy\": \"ten\"}]}", "Fire.CoinBuy must be a whole number")]
    [InlineData("{\"gears\": []}", "Fire has no record")]
    public void A_damaged_gear_table_fails_with_a_message_naming_the_fault(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => GearContent.Parse(json));
        Assert.Contains(message, error.Message);
    }
}
