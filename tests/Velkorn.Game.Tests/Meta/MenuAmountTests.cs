/*
 * Fills the store with large currencies, levels and counts, opens the menu once and reads the
 * labels that show them. Everything is written before OpenMenu so that the rows are built from
 * these values. The expected texts follow from the stored numbers, and a level label is checked
 * last as the contrast that stays without commas.
 */
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Game.Tests.Meta;

public class MenuAmountTests
{
    [Fact]
    public void Large_amounts_read_with_thousands_commas_in_every_menu_label()
    {
        using var f = new MenuFixture();
        MenuFixture.SetCurrency(1_250_000, 987_654);
        // A soldier's upgrade costs 100 gold per level, so level 12345 reads 1,234,500.
        PlayerData.WriteList(KeySave.DataSoldier, Enum.GetValues<SoldierType>().Select(t => new DataSol { soldierType = t, Level = 12345 }).ToList());
        // A skill's upgrade costs 10 diamonds per level, so level 150 reads 1,500.
        var skills = MenuContent.Skills().Select(d => { var s = new DataSkillGear(); s.SetVL(d); s.Level = 150; return s; }).ToList();
        PlayerData.WriteList(KeySave.DataSkillGear, skills);
        var chests = BoxGiftData.DefaultChests();
        chests.ForEach(c => c.numBox = 12345);
        PlayerData.WriteList(KeySave.KeyBoxGift, chests);
        PlayerData.WriteList(KeySave.DataSupport, SupportContent.Load().Select(t => new DataSupport { typeSupport = t.typeSupport, NameItem = t.name, numItem = 12345 }).ToList());
        var menu = f.OpenMenu();

        Assert.Equal(("1,250,000", "987,654"), (menu.txtGold!.text, menu.txtGem!.text));
        Assert.All(menu.ListItemSol, r => Assert.Equal("1,234,500", r.txtCost!.text));
        Assert.All(menu.ListItemSkill, r => Assert.Equal("1,500", r.txtCost!.text));
        Assert.All(f.Chests.ListItem, r => Assert.Equal("12,345", r.txtKey!.text));
        Assert.Equal("1,500", f.Chests.ListItem.First(r => r.typeBox == typeBoxGift.Special).txtCost!.text);
        Assert.Equal("10,000", f.Daily.ListItemLogin[14].txtVl!.text);
        Assert.Equal("12,000", Label("GoldTile2", ShopGoldTile.GoldLabel));
        Assert.Equal("1,200", Label("DiamondTile4", "TxtAmount"));
        f.Click(MenuFixture.Named<Button>("BtSupport"));
        Assert.All(GameObject.FindObjectOfType<SupportControl>()!.ListItemSupport, r => Assert.Equal("Owned 12,345", r.txtNumItem!.text));
        // A level is not an amount: it stays plain.
        Assert.Equal("Level 12345", menu.ListItemSol[0].txtLevel!.text);
    }

    /// <summary>
    /// Inactive objects are included because the shop's tab is not the one open. The label name
    /// repeats between tiles, so the parent's name picks one, and Single fails on a missing or
    /// doubled match.
    /// </summary>
    private static string Label(string tile, string label) =>
        GameObject.FindObjectsOfType<Text>(includeInactive: true)
            .Single(t => t.gameObject.name == label && t.transform.parent?.gameObject.name == tile).text;
}
