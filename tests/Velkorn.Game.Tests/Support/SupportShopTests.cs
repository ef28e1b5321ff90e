/*
 * Works the menu's support shop by clicks and follows the charges from the first stored list,
 * through a purchase, to the battle panel. Whatever a test needs in the store is put there before
 * OpenMenu, which is also the step that creates the list of charges when there is none. Each
 * purchase is checked in the saved data, and the row's label or the menu's own total is compared
 * with it where it matters.
 */
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Game.Tests.Meta;

namespace Velkorn.Game.Tests.Support;

public class SupportShopTests
{
    /// <summary>
    /// Searched for on each use, so no reference to a shop outlives its scene, and a missing shop
    /// fails with a clear message.
    /// </summary>
    private static SupportControl Shop => GameObject.FindObjectOfType<SupportControl>() ?? throw new InvalidOperationException("no support shop");

    private static List<DataSupport> Stored() => JsonHelper.FromJsontoList<DataSupport>(Prefs.GetString(KeySave.DataSupport, PlayerData.NoData));

    private static ItemSupport Row(TypeSupport type) => Shop.ListItemSupport.Single(r => r.typeSupport == type);

    private static void OpenShop(MenuFixture f)
    {
        f.Click(MenuFixture.Named<Button>("BtSupport"));
        Assert.True(Shop.panelSupport!.activeSelf);
    }

    [Fact]
    public void The_first_visit_stores_the_starting_charges_and_shows_a_row_per_support()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        var templates = SupportContent.Load();
        // Checked before the shop is opened: entering the menu is enough to store the list, in the
        // order of the templates.
        Assert.Equal(templates.Select(t => (t.typeSupport, t.name, t.num)), Stored().Select(d => (d.typeSupport, d.NameItem, d.numItem)));
        // The list must also be in the store's last snapshot, not just readable through Prefs.
        Assert.True(f.Store.LastSnapshot!.ContainsKey(KeySave.DataSupport));

        OpenShop(f);
        var plane = Row(TypeSupport.Plane);
        Assert.Equal(("Air strike", "Owned 3"), (plane.txtName!.text, plane.txtNumItem!.text));
        // Index 0 is compared with the plane's row, so this relies on the plane being the first
        // template.
        Assert.Equal(templates[0].CostGem.ToString(), plane.txtCost!.text);
        f.Click(Shop.btClose!);
        Assert.False(Shop.panelSupport!.activeSelf);
    }

    [Theory]
    [InlineData(25, 5, 8)]   // the price of 20 paid from 25 diamonds
    [InlineData(20, 0, 8)]   // exactly the price
    [InlineData(19, 19, 3)]  // too few: nothing changes
    public void Buying_five_charges_spends_the_price_in_diamonds(int diamonds, int left, int charges)
    {
        using var f = new MenuFixture();
        MenuFixture.SetCurrency(0, diamonds);
        f.OpenMenu();
        OpenShop(f);
        var row = Row(TypeSupport.Plane);
        Assert.Equal(20, row.Cost);

        f.Click(row.btBuyItem!);

        Assert.Equal(left, Prefs.GetInt(KeySave.Gem, 0));
        Assert.Equal(left, f.Menu.Gem);
        // The menu stored 3 charges on opening and a purchase adds 5, hence 8; a refused one
        // leaves 3.
        Assert.Equal(charges, Stored().Single(d => d.typeSupport == TypeSupport.Plane).numItem);
        Assert.Equal("Owned " + charges, row.txtNumItem!.text);
        Assert.All(Stored().Where(d => d.typeSupport != TypeSupport.Plane), d => Assert.Equal(3, d.numItem));
    }

    [Fact]
    public void A_row_without_a_stored_record_sells_nothing_and_keeps_the_diamonds()
    {
        using var f = new MenuFixture();
        // A list stored without the parachute: its row stays unbound.
        PlayerData.WriteList(KeySave.DataSupport, new List<DataSupport>
        {
            new() { typeSupport = TypeSupport.Plane, NameItem = "Air strike", numItem = 1 },
            new() { typeSupport = TypeSupport.FastRun, NameItem = "Fire run", numItem = 1 },
        });
        // With 100 diamonds at hand, lack of money cannot be what stops the sale below.
        MenuFixture.SetCurrency(0, 100);
        f.OpenMenu();
        OpenShop(f);
        // Taken by position, so the lookup does not depend on a type that an unbound row may not
        // carry.
        var unbound = Shop.ListItemSupport[2];
        Assert.Null(unbound.parent);

        f.Click(unbound.btBuyItem!);

        Assert.Equal(100, Prefs.GetInt(KeySave.Gem, 0));
        // Two records remain: the click must not add one for the parachute.
        Assert.Equal([1, 1], Stored().Select(d => d.numItem));
    }

    [Fact]
    public void Charges_bought_in_the_menu_are_the_ones_the_battle_panel_spends()
    {
        using var f = new MenuFixture();
        MenuFixture.SetCurrency(0, 40);
        f.OpenMenu();
        OpenShop(f);
        f.Click(Row(TypeSupport.FastRun).btBuyItem!);
        Assert.Equal(8, Stored().Single(d => d.typeSupport == TypeSupport.FastRun).numItem);

        // The menu scene is replaced here, so the 8 reaches the battle panel through the saved
        // data and not through the shop's objects.
        SceneManager.LoadSceneNow(BattleScenes.MainGame);
        f.Host.Step();
        var panel = GameControl.Current!.pnSupport!;
        Assert.Equal(["3", "8", "3"], panel.ListButtonSupport.Select(b => b.txtnum!.text));
    }
}
