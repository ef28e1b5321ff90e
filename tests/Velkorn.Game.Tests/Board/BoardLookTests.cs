using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Board;

/// <summary>What a player must be able to read on the board: each gear's gauge.</summary>
public class BoardLookTests
{
    /// <summary>The least contrast of a shape against what it lies on (the usual measure for graphics, 3 : 1).</summary>
    private const double LeastContrast = 3.0;

    /// <summary>Every colour a wheel takes: connected or not, lit under a held gear or card or not.</summary>
    public static TheoryData<string> Wheels => new() { "connected", "unconnected", "connected, lit", "unconnected, lit" };

    private static Color Wheel(string wheel)
    {
        var sprite = wheel.StartsWith("connected", StringComparison.Ordinal) ? BoardArt.Wheel : BoardArt.WheelLocked;
        return sprite.color * (wheel.EndsWith("lit", StringComparison.Ordinal) ? BaseGear.HighlightColor : Color.White);
    }

    /// <summary>Contrast ratio of two colours by their relative luminance: 1 (same) to 21 (black on white).</summary>
    private static double Contrast(Color a, Color b)
    {
        static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static Image Charge(BaseGear gear) => gear.imProgess!.GetComponent<GearGauge>()!.charge!;

    private static Image Track(BaseGear gear) => Charge(gear).transform.parent!.gameObject.GetComponent<Image>()!;

    private static Color Drawn(Image image) => image.sprite!.color * image.color;

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_gauge_track_stands_out_on_every_wheel_and_its_fill_and_rim_on_the_track(string wheel)
    {
        using var f = new BoardFixture();
        var gear = f.Place(0, 1, typeGear.Fire);
        var track = Drawn(Track(gear));
        Assert.InRange(Contrast(track, Wheel(wheel)), LeastContrast, 21);
        Assert.InRange(Contrast(Drawn(Charge(gear)), track), LeastContrast, 21);
        Assert.InRange(Contrast(Track(gear).sprite!.outline!.Value, track), LeastContrast, 21);
    }

    [Fact]
    public void The_gauge_fills_as_energy_gathers_empties_at_the_attack_and_shows_only_on_fighting_gears()
    {
        using var f = new BoardFixture();
        f.SetEnergyAttack(typeGear.MushRoom, 40);
        var gear = f.Place(0, 1, typeGear.MushRoom);
        var energy = f.Place(1, 0, typeGear.EnergyNumber);
        var gauge = gear.imProgess!.gameObject;
        Assert.False(gauge.activeInHierarchy, "the gauge shows between waves");

        f.StartWave();
        f.Host.Step();
        // Empty from the first frame of the wave, not full and then draining.
        Assert.Equal(0f, Charge(gear).fillAmount);
        Assert.True(gauge.activeInHierarchy);
        Assert.False(energy.imProgess!.gameObject.activeInHierarchy, "an energy gear has a gauge");
        Assert.False(f.Cell(0, 0).imProgess!.gameObject.activeInHierarchy, "the root has a gauge");

        // 22 a beat (20 and the energy gear's 2) of 40: a little over half, and no target to spend it on.
        f.Control.RotateConnectedGears();
        f.Host.RunSeconds(1.5f);
        Assert.Equal(22f / 40f, Charge(gear).fillAmount, 2);
        f.AddEnemy(5);
        f.Control.RotateConnectedGears(); // 44: one attack, 4 left
        f.Host.RunSeconds(1.5f);
        Assert.Equal(1, f.Shots);
        Assert.Equal(4f / 40f, Charge(gear).fillAmount, 2);

        gear.SetStatusGear(false);
        Assert.False(gauge.activeInHierarchy);
    }
}
