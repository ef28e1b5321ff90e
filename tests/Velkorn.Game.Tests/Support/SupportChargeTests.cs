/*
 * Checks how the battle panel turns stored support charges into strikes on the field. A test
 * writes its records with Store before Panel builds the panel and slides it in, then clicks
 * buttons through the host's pointer. Stored reads the list back afterwards, so the saved counts
 * are checked as well as the labels. A strike needs both a charge and isFigfht set, and the
 * refusal cases take away one or the other.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Game.Tests.Projectiles;

namespace Velkorn.Game.Tests.Support;

public class SupportChargeTests
{
    /// <summary>
    /// A type left out of the arguments gets no record at all, which is a different case from a
    /// record with 0 charges.
    /// </summary>
    private static void Store(params (TypeSupport type, int charges)[] records) =>
        PlayerData.WriteList(KeySave.DataSupport, records.Select(r => new DataSupport { typeSupport = r.type, NameItem = r.type.ToString(), numItem = r.charges }).ToList());

    /// <summary>
    /// Parses the saved text anew on each call, so it shows what the panel has written, not a list
    /// held in memory.
    /// </summary>
    private static List<DataSupport> Stored() => JsonHelper.FromJsontoList<DataSupport>(Prefs.GetString(KeySave.DataSupport, PlayerData.NoData));

    private static PanelSupport Panel(ProjectileFixture f)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        RectTransform.Of(canvas.gameObject);
        var panel = PanelSupport.Create(canvas.transform, new Vector2(24f, 0f));
        f.Host.Step();
        panel.ShowPanelSupport();
        // The extra 0.05 s lets the slide finish, so that a click is aimed at the button's final
        // place.
        f.Run(PanelSupport.SlideSeconds + 0.05f);
        return panel;
    }

    private static ButtonSupportMain Button(PanelSupport panel, TypeSupport type) => panel.ListButtonSupport.Single(b => b.typeSP == type);

    /// <summary>A mouse click on the middle of a button of a screen canvas.</summary>
    private static void Click(ProjectileFixture f, ButtonSupportMain button)
    {
        var corners = new Vector3[4];
        RectTransform.Of(button.gameObject).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        // Canvas Y grows upwards and pointer Y downwards, so Y is flipped: on a screen 720 high,
        // canvas Y 200 becomes pointer Y 520.
        f.Host.Click(new Vector2(centre.X, Engine.Screen.height - centre.Y));
    }

    private static int Alive<T>() where T : class => GameObject.FindObjectsOfType<T>().Count;

    [Fact]
    public void Each_click_spends_one_charge_and_calls_one_strike_in_until_none_is_left()
    {
        using var f = new ProjectileFixture();
        Store((TypeSupport.Plane, 2), (TypeSupport.FastRun, 0));
        f.Control.isFigfht = true;
        var panel = Panel(f);
        var plane = Button(panel, TypeSupport.Plane);
        // FastRun has a record with 0 charges and Parechute has none; both read 0.
        Assert.Equal(["2", "0", "0"], panel.ListButtonSupport.Select(b => b.txtnum!.text));
        Assert.Equal("Air strike", panel.txtPlane!.text);

        // Two charges meet three clicks: the count goes 2, 1, 0, and the third click must neither
        // call in a plane nor take it to -1.
        for (var i = 0; i < 3; i++) Click(f, plane);

        Assert.Equal(2, Alive<PlaneControl>());
        Assert.Equal(0, plane.numItem);
        Assert.Equal("0", plane.txtnum!.text);
        Assert.Equal([(TypeSupport.Plane, 0), (TypeSupport.FastRun, 0)], Stored().Select(d => (d.typeSupport, d.numItem)));
        // Every click sounds, the ones without a charge too.
        Assert.Equal(3, f.Audio.Plays.Count(p => p.clip == f.Sound.Aud_Click));
    }

    [Theory]
    [InlineData("between waves")]
    [InlineData("no charge")]
    [InlineData("no record")]
    [InlineData("negative stored")]
    public void A_support_that_cannot_be_used_fires_nothing_and_no_count_goes_below_0(string situation)
    {
        using var f = new ProjectileFixture();
        // Between waves the plane has 3 charges, so the fight flag alone must stop it. In the
        // other cases the fight is on and the record is at 0, missing or at -2.
        Store((TypeSupport.Plane, situation == "between waves" ? 3 : 0), (TypeSupport.FastRun, situation == "negative stored" ? -2 : 1));
        f.Control.isFigfht = situation != "between waves";
        var panel = Panel(f);
        var type = situation switch { "between waves" or "no charge" => TypeSupport.Plane, "no record" => TypeSupport.Parechute, _ => TypeSupport.FastRun };
        var before = Stored().Select(d => (d.typeSupport, d.numItem)).ToList();

        Click(f, Button(panel, type));
        // Calling this directly goes past the button, so the method itself must refuse to spend.
        // The counts are compared with those before, so a 3 stays 3 and a stored -2 stays -2.
        panel.ChangeNumItemSupport(type);
        f.Host.Step();

        Assert.Equal(0, Alive<PlaneControl>() + Alive<FastRuncontrol>() + Alive<ParechuteControl>());
        Assert.Equal(before, Stored().Select(d => (d.typeSupport, d.numItem)));
    }

    [Fact]
    public void A_battle_before_any_menu_shows_no_charges_and_never_creates_the_list()
    {
        using var f = new ProjectileFixture();
        f.Control.isFigfht = true;
        var panel = Panel(f);
        Assert.All(panel.ListButtonSupport, b => Assert.Equal("0", b.txtnum!.text));
        Click(f, Button(panel, TypeSupport.Parechute));
        panel.ChangeNumItemSupport(TypeSupport.Plane);
        Assert.Equal(0, Alive<ParechuteControl>() + Alive<PlaneControl>());
        // A refused click must not write an empty or zeroed list either; the key stays absent.
        Assert.False(Prefs.HasKey(KeySave.DataSupport));
    }

    [Fact]
    public void One_of_each_support_called_in_from_the_panel_appears_on_the_field()
    {
        using var f = new ProjectileFixture();
        Store((TypeSupport.Plane, 1), (TypeSupport.FastRun, 1), (TypeSupport.Parechute, 1));
        f.Control.isFigfht = true;
        var panel = Panel(f);
        // ToList takes a copy, so the loop does not depend on the panel leaving its list alone
        // during the clicks.
        foreach (var button in panel.ListButtonSupport.ToList()) Click(f, button);
        Assert.Equal((1, 1, 1), (Alive<PlaneControl>(), Alive<FastRuncontrol>(), Alive<ParechuteControl>()));
        Assert.All(Stored(), d => Assert.Equal(0, d.numItem));
    }
}
