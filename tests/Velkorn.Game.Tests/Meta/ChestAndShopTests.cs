/*
 * Follows the menu's chests, gold tiles and diamond tiles from a click to its stored result. The
 * chest tests write keys or diamonds to the store, open a menu through MenuFixture, press buttons
 * and compare the store, the menu's card list and the labels. Most tile tests need no menu: they
 * build one GameObject in a bare HeadlessHost, give it its labels, and add the tile last, because
 * its values are checked with no frame in between.
 */
using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn.Game.Tests.Meta;

public class ChestAndShopTests
{
    private static ItemBoxGift Row(MenuFixture f, typeBoxGift type) => f.Chests.ListItem.First(r => r.typeBox == type);

    /// <summary>
    /// Overwrites the whole stored chest list with the defaults plus these keys on one chest. Tests
    /// call it before OpenMenu, so the menu starts from the stored counts.
    /// </summary>
    private static void GiveKeys(typeBoxGift type, int keys)
    {
        var boxes = BoxGiftData.DefaultChests();
        boxes[(int)type].numBox = keys;
        PlayerData.WriteList(KeySave.KeyBoxGift, boxes);
    }

    [Fact]
    public void First_run_shows_three_chests_without_keys_with_their_prices_and_cards()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        var rows = Enum.GetValues<typeBoxGift>().Select(t => Row(f, t)).ToList();
        Assert.Equal(["Base Chest", "Epic Chest", "Special Chest"], rows.Select(r => r.txtName!.text));
        Assert.Equal(["100", "500", "1,500"], rows.Select(r => r.txtCost!.text));
        Assert.Equal(["10 Mini Gear", "60 Mini Gear", "200 Mini Gear"], rows.Select(r => r.txtMiniGear!.text));
        // A chest without keys hides its open button, so only the buy button is left to press.
        Assert.All(rows, r => Assert.False(r.btOpen!.gameObject.activeSelf));
        Assert.All(rows, r => Assert.Equal("0", r.txtKey!.text));
        Assert.False(f.Chests.panelGetGear!.activeSelf);
    }

    [Fact]
    public void A_key_is_used_before_diamonds_whichever_button_is_pressed()
    {
        using var f = new MenuFixture();
        GiveKeys(typeBoxGift.Base, 2);
        MenuFixture.SetCurrency(0, 1000);
        var menu = f.OpenMenu();
        menu.Click5();
        f.Step();
        // Later sums are compared with this one, so the test does not rely on the number of cards
        // the menu starts with.
        var before = menu.ListDataSkillGear.Sum(s => s.numCard);
        f.Click(Row(f, typeBoxGift.Base).btBuyBase!);
        // The buy button was pressed with 2 keys in hand: one key goes, all 1000 diamonds stay,
        // and the chest gives its 10 cards.
        Assert.Equal(1, MenuFixture.Keys(typeBoxGift.Base));
        Assert.Equal(1000, Prefs.GetInt(KeySave.Gem));
        Assert.Equal(before + 10, menu.ListDataSkillGear.Sum(s => s.numCard));
        Assert.True(f.Chests.panelGetGear!.activeSelf);
        Assert.Equal("1", Row(f, typeBoxGift.Base).txtKey!.text);

        f.Click(f.Chests.btClose!);
        // The open button spends the second key and, with none left, disappears.
        f.Click(Row(f, typeBoxGift.Base).btOpen!);
        Assert.Equal(0, MenuFixture.Keys(typeBoxGift.Base));
        Assert.False(Row(f, typeBoxGift.Base).btOpen!.gameObject.activeSelf);

        f.Click(f.Chests.btClose!);
        // With no key left the same buy button takes the price: 1000 - 100 = 900 diamonds. Three
        // base chests at 10 cards make 30, and the OpenSkillCard mission counts the cards, not the
        // chests.
        f.Click(Row(f, typeBoxGift.Base).btBuyBase!);
        Assert.Equal(900, Prefs.GetInt(KeySave.Gem));
        Assert.Equal(before + 30, menu.ListDataSkillGear.Sum(s => s.numCard));
        Assert.Equal(30, MenuFixture.StoredMissions().First(m => m.typeMissions == typeMission.OpenSkillCard).numProcess);
    }

    [Fact]
    public void An_epic_chest_gives_sixty_cards_over_five_kinds_shown_in_the_result()
    {
        using var f = new MenuFixture();
        GiveKeys(typeBoxGift.Epic, 1);
        var menu = f.OpenMenu();
        f.Chests.OpenBox(typeBoxGift.Epic, true);
        var shown = f.Chests.ListItemGear.Where(i => i.gameObject.activeSelf).ToList();
        Assert.Equal(5, shown.Count);
        // Each count label has one character in front of its digits, which the slice drops before
        // parsing.
        var counts = shown.Select(i => int.Parse(i.txtNum!.text[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(60, counts.Sum());
        Assert.All(counts, c => Assert.True(c >= 1));
        // Five kinds with cards in the menu's list match the five result items, so no kind is
        // shown twice. This relies on a first run starting with no cards.
        Assert.Equal(5, menu.ListDataSkillGear.Count(s => s.numCard > 0));
        // The cards must also reach the store, not just the list the menu holds.
        Assert.Equal(60, JsonHelper.FromJsontoList<DataSkillGear>(Prefs.GetString(KeySave.DataSkillGear)).Sum(s => s.numCard));
    }

    [Fact]
    public void Without_a_key_or_the_diamonds_a_chest_says_so_and_nothing_changes()
    {
        using var f = new MenuFixture();
        // One diamond short of the base chest's price of 100, with no key to use instead.
        MenuFixture.SetCurrency(0, 99);
        var menu = f.OpenMenu();
        menu.Click5();
        f.Step();
        f.Click(Row(f, typeBoxGift.Base).btBuyBase!);
        Assert.Equal(99, Prefs.GetInt(KeySave.Gem));
        Assert.False(f.Chests.panelGetGear!.activeSelf);
        Assert.Equal(0, menu.ListDataSkillGear.Sum(s => s.numCard));
        Assert.Contains(BoxGiftControl.NotEnoughDiamonds, Messages(f));
    }

    /// <summary>The notice on screen a few frames later.</summary>
    private static List<string> Messages(MenuFixture f)
    {
        f.Step(3);
        var root = FloatingMessage.instance?.OverlayRoot;
        // With no message object or no overlay yet the list is empty, so a missing notice fails
        // the caller's Contains check instead of throwing here.
        return root == null ? [] : root.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
    }

    [Fact]
    public void A_gold_tile_sells_the_gold_its_labels_read_for_their_diamonds()
    {
        using var f = new MenuFixture();
        MenuFixture.SetCurrency(0, 200);
        var menu = f.OpenMenu();
        var tile = MenuFixture.Named<ShopGoldTile>("GoldTile2");
        Assert.Equal((12000, 100), (tile.goldAmount, tile.gemCost));
        menu.Click1();
        f.Step();
        f.Click(tile);
        // The tile pays out 12,000 gold and takes 100 of the 200 diamonds, leaving 100.
        Assert.Equal((12000, 100), (Prefs.GetInt(KeySave.Gold), Prefs.GetInt(KeySave.Gem)));
        Assert.Equal("12,000", menu.txtGold!.text);

        // Gold is set to what the tile just paid and diamonds to one below its cost, so a refused
        // sale must leave both numbers as they are.
        MenuFixture.SetCurrency(12000, 99);
        f.Host.RunSeconds(2f); // the gain's notice has gone
        f.Click(tile);
        Assert.Equal((12000, 99), (Prefs.GetInt(KeySave.Gold), Prefs.GetInt(KeySave.Gem)));
        Assert.Contains(BoxGiftControl.NotEnoughDiamonds, Messages(f));
    }

    /// <summary>
    /// Amounts are read with their thousands comma, so "12,000" gives 12000. Words, an empty label
    /// and null all count as 0.
    /// </summary>
    [Theory]
    [InlineData("12,000", "150", true, 12000, 150)]
    [InlineData("1,000", "10", false, 1000, 0)] // an inactive cost label reads as 0
    [InlineData("lots", "", true, 0, 0)]
    public void A_gold_tile_reads_its_active_labels_and_counts_unreadable_ones_as_zero(string gold, string cost, bool costShown, int expectedGold, int expectedCost)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var go = new GameObject("Tile");
        RectTransform.Of(go);
        Label(go, ShopGoldTile.GoldLabel, gold, true);
        Label(go, ShopGoldTile.CostLabel, cost, costShown);
        go.AddComponent<Button>();
        var tile = go.AddComponent<ShopGoldTile>();
        Assert.Equal((expectedGold, expectedCost), (tile.goldAmount, tile.gemCost));
        Assert.Equal(0, ShopGoldTile.ParseAmount(null));
    }

    /// <summary>
    /// The amount must match a product exactly: 300 lies between 220 and 500 and gets an empty id,
    /// not that of a neighbour.
    /// </summary>
    [Theory]
    [InlineData(40, "com.velkornn.gp99")]
    [InlineData(220, "com.velkornn.gp499")]
    [InlineData(500, "com.velkornn.gp999")]
    [InlineData(800, "com.velkornn.gp1499")]
    [InlineData(1200, "com.velkornn.gp1999")]
    [InlineData(2000, "com.velkornn.gp2999")]
    [InlineData(3500, "com.velkornn.gp4999")]
    [InlineData(7200, "com.velkornn.gp9999")]
    [InlineData(300, "")]
    [InlineData(0, "")]
    public void A_diamond_tile_without_an_id_takes_the_one_of_its_diamond_amount(int diamonds, string productId) =>
        Assert.Equal(productId, ShopProductPoint.ProductIdFor(diamonds));

    [Theory]
    [InlineData(500, "", "com.velkornn.gp999")]
    [InlineData(300, "", "")]
    [InlineData(300, "com.velkornn.gp4999", "com.velkornn.gp4999")] // a given id is kept
    public void A_diamond_tile_starts_the_purchase_of_its_product_or_says_it_has_none(int diamonds, string given, string productId)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var go = new GameObject("Tile");
        RectTransform.Of(go);
        var button = go.AddComponent<Button>();
        var tile = go.AddComponent(new ShopProductPoint { diamondAmount = diamonds, productId = given });
        // The id is already settled once the component is added, without a frame being run.
        Assert.Equal(productId, tile.productId);
        button.onClick.Invoke();
        // Just one of the two notices may appear. An empty id stops at "not configured", while any
        // other id gets as far as the store.
        Assert.Equal(productId.Length == 0, host.Logged("FloatingMessage: " + VelkornText.ProductNotConfigured));
        // With no online start-up in a test, a purchase that starts says the store is not ready.
        Assert.Equal(productId.Length > 0, host.Logged("FloatingMessage: " + GoogleSdkRuntime.StoreNotReady));
    }

    [Fact]
    public void A_diamond_tile_writes_its_price_into_every_label_with_a_dollar_after_the_first_ones_words()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var go = new GameObject("Tile");
        RectTransform.Of(go);
        Label(go, "Caption", "Diamonds", true);
        Label(go, "TxtPrice", "Buy $0.00", true);
        Label(go, "TxtPriceHidden", "only $", false);
        go.AddComponent<Button>();
        go.AddComponent(new ShopProductPoint { diamondAmount = 220, priceUsd = "4.99" });
        var texts = go.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text).ToList();
        // The words before the dollar come from the first label that has one, "Buy $0.00", and go
        // to the inactive "only $" label too. The caption has no dollar sign and keeps its text.
        Assert.Equal(["Diamonds", "Buy $4.99", "Buy $4.99"], texts);

        // No price set: the labels stay as authored.
        var plain = new GameObject("Plain");
        RectTransform.Of(plain);
        Label(plain, "TxtPrice", "Buy $0.00", true);
        plain.AddComponent(new ShopProductPoint { diamondAmount = 220 });
        Assert.Equal("Buy $0.00", plain.GetComponentInChildren<Text>()!.text);
    }

    /// <summary>
    /// Builds a child with the given name and text. The name matters for the gold tile, whose
    /// amounts come from the children called GoldLabel and CostLabel.
    /// </summary>
    private static void Label(GameObject parent, string name, string text, bool active)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent(new Text { text = text });
        go.SetActive(active);
    }
}
