/*
 * Builds the contents of the menu's tabs: the shop, the squad, the gear skills and the chests. The
 * shop and the chests make their tiles at once, from the price tables and the chest kinds. The
 * squad and the gear skills instead leave the menu an empty parent and a template, for cards to be
 * made from later. Positions are worked out by hand around fixed tile sizes, so a change to a
 * size, a gap or the number of tiles has to be carried through the sums and the section heights.
 * SkillGrid is the exception: it places whatever children it finds, frame by frame.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

public static partial class MenuScene
{
    /// <summary>Gold tiles: what each sells and for how many diamonds; their labels are written from these.</summary>
    public static readonly (int gold, int cost)[] GoldTiles =
    [
        (1000, 10), (5500, 50), (12000, 100), (30000, 230),
    ];

    /// <summary>Diamond tiles: the pack's diamonds and its price in dollars.</summary>
    public static readonly (int diamonds, string priceUsd)[] DiamondTiles =
    [
        (40, "0.99"), (220, "4.99"), (500, "9.99"), (800, "14.99"), (1200, "19.99"), (2000, "29.99"), (3500, "49.99"), (7200, "99.99"),
    ];

    // ---- shop ----

    private static void ShopTab(Transform body, MenuControl menu)
    {
        var view = UiKit.Rect(body, "ShopScroll", Centre, Vector2.Zero, BodySize);
        // Nearly transparent, yet still a graphic, so the pointer has something to hit in the gaps
        // between tiles when scrolling.
        view.gameObject.AddComponent(new Image { color = new Color(0f, 0f, 0f, 0.001f) });
        // The height is a sum: 10 above the gold section, its 560, a gap of 30, the diamond
        // section's 1020 and 10 below. Change a section and this must follow, or the end of the
        // list cannot be scrolled fully into view.
        var content = UiKit.Rect(view.transform, "Content", Top, Vector2.Zero, new Vector2(BodySize.X, 1630));
        content.pivot = Top;
        menu.shopScrollRect = view.gameObject.AddComponent(new ScrollRect { content = content, viewport = view, scrollSensitivity = 60f });

        var gold = UiKit.Rect(content.transform, "GoldShopSection", Top, new Vector2(0, -10), new Vector2(BodySize.X, 560));
        // With the pivot at the top a section hangs down from its y offset, so the offsets add up:
        // gold covers -10 to -570, and diamonds start at -600.
        gold.pivot = Top;
        menu.goldShopSection = gold;
        Lbl(gold.transform, "Title", "Gold", Top, new Vector2(0, -40), new Vector2(800, 80), 60, MenuArt.Gold);
        // Tiles fall at -660, -220, 220 and 660: 400 wide with 40 between. The 1.5 centres exactly
        // four tiles, so another entry in GoldTiles needs a new offset.
        for (var i = 0; i < GoldTiles.Length; i++)
            GoldTile(gold.transform, i, new Vector2((i - 1.5f) * 440f, -60));

        var diamonds = UiKit.Rect(content.transform, "DiamondShopSection", Top, new Vector2(0, -600), new Vector2(BodySize.X, 1020));
        diamonds.pivot = Top;
        menu.diamondShopSection = diamonds;
        Lbl(diamonds.transform, "Title", "Diamonds", Top, new Vector2(0, -40), new Vector2(800, 80), 60, MenuArt.Diamond);
        var note = Lbl(diamonds.transform, "TxtStoreNote", "", Top, new Vector2(0, -100), new Vector2(1600, 50), 34);
        note.gameObject.AddComponent<ShopStoreNote>();
        // Four to a row, by remainder and whole division: tile 5 is column 1 of row 1, at (-220,
        // -560). The second row ends at -960, inside the section's 1020; a ninth tile would start
        // a row ending at -1390, so the section and the content would both have to grow.
        for (var i = 0; i < DiamondTiles.Length; i++)
            DiamondTile(diamonds.transform, i, new Vector2((i % 4 - 1.5f) * 440f, -130 - i / 4 * 430));
    }

    private static void DiamondTile(Transform parent, int index, Vector2 position)
    {
        var (amount, price) = DiamondTiles[index];
        var tile = Pnl(parent, "DiamondTile" + index, Top, position, new Vector2(400, 400), MenuArt.Card);
        tile.rectTransform.pivot = Top;
        Picture(tile.transform, "Icon", MenuArt.Gem, Top, new Vector2(0, -100), new Vector2(100 + index * 10, 100 + index * 10));
        Lbl(tile.transform, "TxtAmount", AmountText.Of(amount), Centre, new Vector2(0, -10), new Vector2(360, 80), 60, MenuArt.Diamond);
        var buy = Pnl(tile.transform, "Price", Bottom, new Vector2(0, 70), new Vector2(300, 90), MenuArt.Good, blocks: false);
        // Only the currency sign is written here; the price travels as a string in
        // ShopProductPoint below.
        Lbl(buy.transform, "TxtPrice", "$", Centre, Vector2.Zero, new Vector2(280, 80), 48, UiKit.Ink);
        tile.gameObject.AddComponent(new Button { targetGraphic = tile });
        tile.gameObject.AddComponent(new ShopProductPoint { diamondAmount = amount, priceUsd = price });
    }

    private static void GoldTile(Transform parent, int index, Vector2 position)
    {
        var (gold, cost) = GoldTiles[index];
        var tile = Pnl(parent, "GoldTile" + index, Centre, position, new Vector2(400, 400), MenuArt.Card);
        var icon = Picture(tile.transform, "Icon", MenuArt.Coin, Top, new Vector2(0, -100), new Vector2(110 + index * 15, 110 + index * 15));
        _ = icon;
        // The names of this label and the cost label are constants of ShopGoldTile, which is added
        // below without being given the amounts. Change the names or the text format only with
        // that class in view.
        Lbl(tile.transform, ShopGoldTile.GoldLabel, AmountText.Of(gold), Centre, new Vector2(0, -10), new Vector2(360, 80), 60, MenuArt.Gold);
        var price = Pnl(tile.transform, "Price", Bottom, new Vector2(0, 70), new Vector2(300, 90), MenuArt.Good, blocks: false);
        Picture(price.transform, "Gem", MenuArt.Gem, new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(56, 56));
        Lbl(price.transform, ShopGoldTile.CostLabel, AmountText.Of(cost), Centre, new Vector2(25, 0), new Vector2(180, 80), 48, UiKit.Ink);
        tile.gameObject.AddComponent(new Button { targetGraphic = tile });
        tile.gameObject.AddComponent<ShopGoldTile>();
    }

    // ---- squad: packs and soldiers ----

    private static void SquadTab(Transform body, MenuControl menu)
    {
        // Packs hang from the top and soldiers stand on the bottom, 330 and 440 high, so the body
        // needs at least 770 to keep them apart.
        var packs = UiKit.Rect(body, "ParentPack", Top, new Vector2(0, 0), new Vector2(BodySize.X, 330));
        packs.pivot = Top;
        packs.gameObject.AddComponent(Row(40));
        menu.parentPack = packs.transform;
        menu.itemPack = PackTemplate();

        var soldiers = UiKit.Rect(body, "ParentSol", Bottom, new Vector2(0, 0), new Vector2(BodySize.X, 440));
        soldiers.pivot = Bottom;
        soldiers.gameObject.AddComponent(Row(30));
        menu.parentSol = soldiers.transform;
        menu.itemSol = SoldierTemplate();
    }

    /// <summary>
    /// The group sets positions only. As it neither controls nor stretches its children, each keeps
    /// the sizeDelta its template gave it, which the fixed offsets inside the cards depend on.
    /// </summary>
    private static HorizontalLayoutGroup Row(float spacing) => new()
    {
        spacing = spacing,
        childAlignment = TextAnchor.MiddleCenter,
        childControlWidth = false,
        childControlHeight = false,
        childForceExpandWidth = false,
        childForceExpandHeight = false,
    };

    private static Template PackTemplate() => new("ItemPack", () =>
    {
        var go = new GameObject("ItemPack");
        var rt = RectTransform.Of(go);
        rt.sizeDelta = new Vector2(580, 320);
        var card = go.AddComponent(new Image { sprite = RoundedSprite, color = MenuArt.Card });
        var stripe = Pnl(go.transform, "Stripe", new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(16, 290), Color.White, blocks: false);
        var icon = Picture(go.transform, "Icon", null, new Vector2(0f, 1f), new Vector2(110, -110), new Vector2(150, 150));
        var name = Lbl(go.transform, "TxtName", "", new Vector2(0f, 1f), new Vector2(390, -60), new Vector2(360, 60), 42, alignment: TextAnchor.MiddleLeft);
        var state = Lbl(go.transform, "TxtState", "", new Vector2(0f, 1f), new Vector2(390, -120), new Vector2(360, 50), 34, UiKit.Brass, TextAnchor.MiddleLeft);
        // Buy and Use share one spot and size, so just one of them should be active at a time;
        // otherwise Use, made later, covers Buy.
        var buy = Btn(go.transform, "BtBuy", "", Bottom, new Vector2(-60, 65), new Vector2(300, 90), null, MenuArt.Good);
        Picture(buy.transform, "Gem", MenuArt.Gem, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(54, 54));
        var cost = Fit(Lbl(buy.transform, "TxtCost", "", Centre, new Vector2(30, 0), new Vector2(200, 80), 44, UiKit.Ink));
        var select = Btn(go.transform, "BtSelect", "Use", Bottom, new Vector2(-60, 65), new Vector2(300, 90), null);
        var info = Btn(go.transform, "BtInfor", "?", Bottom, new Vector2(180, 65), new Vector2(90, 90), null, new Color(0.45f, 0.62f, 0.9f, 1f));
        go.AddComponent(new ItemPackControl
        {
            imIcon = icon,
            txtName = name,
            txtState = state,
            txtCost = cost,
            btBuy = buy,
            btSelect = select,
            btInfor = info,
            ListEF = [stripe],
        });
        _ = card;
        return go;
    });

    private static Template SoldierTemplate() => new("ItemSol", () =>
    {
        var go = new GameObject("ItemSol");
        RectTransform.Of(go).sizeDelta = new Vector2(430, 430);
        go.AddComponent(new Image { sprite = RoundedSprite, color = MenuArt.Card });
        var icon = Picture(go.transform, "Icon", null, Top, new Vector2(-110, -95), new Vector2(130, 130));
        var name = Lbl(go.transform, "TxtName", "", Top, new Vector2(85, -55), new Vector2(230, 56), 40, alignment: TextAnchor.MiddleLeft);
        var level = Lbl(go.transform, "TxtLevel", "", Top, new Vector2(85, -110), new Vector2(230, 50), 34, UiKit.Brass, TextAnchor.MiddleLeft);
        var stars = new List<GameObject>();
        // Stars stand 42 apart with the third at x = 70, so the first is at -14, clear of the
        // icon. The row is centred on 70 only for five stars; another MaxStars needs a new offset.
        for (var i = 0; i < ItemSolControl.MaxStars; i++)
            stars.Add(Picture(go.transform, "Star" + i, MenuArt.Star, Top, new Vector2(70 + (i - 2) * 42f, -160), new Vector2(36, 36)).gameObject);
        var damage = Lbl(go.transform, "TxtDamage", "", Centre, new Vector2(-100, -40), new Vector2(200, 50), 34, alignment: TextAnchor.MiddleCenter);
        Lbl(go.transform, "CaptionDamage", "Damage", Centre, new Vector2(-100, 0), new Vector2(200, 40), 26, new Color(1f, 0.6f, 0.5f, 1f));
        var health = Lbl(go.transform, "TxtHealth", "", Centre, new Vector2(100, -40), new Vector2(200, 50), 34, alignment: TextAnchor.MiddleCenter);
        Lbl(go.transform, "CaptionHealth", "Health", Centre, new Vector2(100, 0), new Vector2(200, 40), 26, new Color(0.6f, 1f, 0.6f, 1f));
        // The caption above the price, so a price of many digits keeps most of the button's width.
        var upgrade = Btn(go.transform, "BtUpgrade", "", Bottom, new Vector2(0, 68), new Vector2(360, 96), null, MenuArt.Good);
        // Caption and price just meet: the caption ends 44 below the button's top, and the price
        // box, 44 high and centred 30 above the bottom, starts there. A taller box for either
        // makes them overlap.
        Lbl(upgrade.transform, "Caption", "Upgrade", Top, new Vector2(0, -24), new Vector2(300, 40), 30, UiKit.Ink);
        Picture(upgrade.transform, "Coin", MenuArt.Coin, Bottom, new Vector2(-140, 30), new Vector2(40, 40));
        // Right of the coin: a price too long even for this shrinks rather than run into it.
        var cost = Fit(Lbl(upgrade.transform, "TxtCost", "", Bottom, new Vector2(20, 30), new Vector2(260, 44), 36, UiKit.Ink));
        go.AddComponent(new ItemSolControl
        {
            imIcon = icon,
            txtName = name,
            txtLevel = level,
            txtDamage = damage,
            txtHealth = health,
            txtCost = cost,
            btUpgrade = upgrade,
            ListStar = stars,
        });
        return go;
    });

    // ---- gear skills ----

    public const int SkillColumns = 6;

    private static void GearsTab(Transform body, MenuControl menu)
    {
        var grid = UiKit.Rect(body, "ParentSkill", Centre, Vector2.Zero, BodySize);
        // The cell has to equal the sizeDelta in SkillTemplate, because the grid moves its
        // children without resizing them. Six cells and five gaps of 12 span 1836.
        grid.gameObject.AddComponent(new SkillGrid { columns = SkillColumns, cell = new Vector2(296, 385), spacing = new Vector2(12, 16) });
        menu.parentSkill = grid.transform;
        menu.itemSkill = SkillTemplate();
    }

    /// <summary>Places the skill rows in a grid of fixed cells, row by row.</summary>
    public sealed class SkillGrid : Behaviour
    {
        public int columns = 6;
        public Vector2 cell;
        public Vector2 spacing;

        /// <summary>
        /// Runs every frame and works from the children as they stand, so cards added, removed or
        /// reordered fall into place without a call. The login track uses it too, with its own cell
        /// size.
        /// </summary>
        public override void Update()
        {
            var t = transform;
            var count = t.childCount;
            // Rounds up, so a partly filled row counts as one: 13 children in 6 columns give (13 +
            // 5) / 6 = 3 rows.
            var rows = (count + columns - 1) / Math.Max(1, columns);
            for (var i = 0; i < count; i++)
            {
                var rt = t.GetChild(i).gameObject.GetComponent<RectTransform>();
                if (rt == null) continue;
                var c = i % columns;
                var r = i / columns;
                // The offsets below are measured from the middle of the grid, so anchors and pivot
                // must be the centre; this replaces whatever the template had set.
                rt.anchorMin = rt.anchorMax = rt.pivot = Centre;
                // With 13 skills in cells of 296 by 385 and gaps of 12 and 16, child 0 goes to
                // (-770, 401) and child 7 to (-462, 0). The last row starts at the left like the
                // others, so a single card there is not centred.
                rt.anchoredPosition = new Vector2(
                    (c - (columns - 1) / 2f) * (cell.X + spacing.X),
                    ((rows - 1) / 2f - r) * (cell.Y + spacing.Y));
            }
        }
    }

    private static Template SkillTemplate() => new("ItemSkill", () =>
    {
        var go = new GameObject("ItemSkill");
        RectTransform.Of(go).sizeDelta = new Vector2(296, 385);
        go.AddComponent(new Image { sprite = RoundedSprite, color = MenuArt.Card });
        var icon = Picture(go.transform, "Icon", null, Top, new Vector2(0, -75), new Vector2(100, 100));
        var name = Lbl(go.transform, "TxtName", "", Top, new Vector2(0, -150), new Vector2(280, 46), 36);
        var level = Lbl(go.transform, "TxtLevel", "", Top, new Vector2(0, -192), new Vector2(280, 40), 30, UiKit.Brass);
        var damage = Lbl(go.transform, "TxtDamage", "", Top, new Vector2(0, -232), new Vector2(280, 40), 30, new Color(1f, 0.6f, 0.5f, 1f));
        var slider = Bar(go.transform, "SliderCard", Top, new Vector2(0, -278), new Vector2(250, 34), MenuArt.Diamond);
        var cards = Lbl(slider.transform, "TxtCard", "", Centre, Vector2.Zero, new Vector2(250, 34), 26);
        // A gap to the information button, so the two read as two buttons.
        var upgrade = Btn(go.transform, "BtUpgrade", "", Bottom, new Vector2(-36, 48), new Vector2(188, 70), null, MenuArt.Good);
        Picture(upgrade.transform, "Gem", MenuArt.Gem, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(44, 44));
        // The gem ends 62 from the button's left edge and the price's box begins right there, so
        // the box cannot widen to the left; Fit shrinks a long price instead.
        var cost = Fit(Lbl(upgrade.transform, "TxtCost", "", Centre, new Vector2(28, 0), new Vector2(120, 60), 34, UiKit.Ink));
        var info = Btn(go.transform, "BtInfor", "?", Bottom, new Vector2(105, 48), new Vector2(70, 70), null, new Color(0.45f, 0.62f, 0.9f, 1f));
        go.AddComponent(new ItemSkillControl
        {
            imIcon = icon,
            txtName = name,
            txtLevel = level,
            txtDamage = damage,
            txtCard = cards,
            txtCost = cost,
            sliderCard = slider,
            btUpgrade = upgrade,
            btInfor = info,
        });
        return go;
    });

    // ---- chests ----

    private static void ChestsTab(Transform body, BoxGiftControl boxes)
    {
        boxes.ListSpriteItem = MenuArt.ChestPictures();
        boxes.ListSpriteKey = MenuArt.KeyPictures();
        foreach (var kind in Enum.GetValues<typeBoxGift>())
        {
            // Kinds 0, 1 and 2 stand at -600, 0 and 600, leaving 40 between cards 560 wide. A
            // further kind would go to 1200 and also need its own entry in MenuArt.ChestColours.
            var x = ((int)kind - 1) * 600f;
            var card = Pnl(body, "Chest" + kind, Centre, new Vector2(x, 0), new Vector2(560, 740), MenuArt.Card);
            var name = Lbl(card.transform, "TxtName", "", Top, new Vector2(0, -55), new Vector2(500, 70), 50, UiKit.Brass);
            var picture = Picture(card.transform, "ImItem", null, Top, new Vector2(0, -230), new Vector2(240, 200));
            var cards = Lbl(card.transform, "TxtMiniGear", "", Centre, new Vector2(0, -10), new Vector2(500, 60), 40);
            var keyIcon = Picture(card.transform, "ImKey", null, Centre, new Vector2(-60, -85), new Vector2(70, 70));
            var keys = Fit(Lbl(card.transform, "TxtKey", "", Centre, new Vector2(100, -85), new Vector2(240, 70), 46, alignment: TextAnchor.MiddleLeft));
            var open = Btn(card.transform, "BtOpen", "Open with a key", Bottom, new Vector2(0, 185), new Vector2(460, 96), null, MenuArt.Good);
            var buy = Btn(card.transform, "BtBuy", "", Bottom, new Vector2(0, 70), new Vector2(460, 96), null);
            // The button's 460 is shared out from the left: caption 15 to 145, gem 152 to 208,
            // price 220 to 420. Widening one means moving the next.
            Lbl(buy.transform, "Caption", "Open", new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(130, 70), 38, UiKit.Ink);
            Picture(buy.transform, "Gem", MenuArt.Gem, new Vector2(0f, 0.5f), new Vector2(180, 0), new Vector2(56, 56));
            var cost = Fit(Lbl(buy.transform, "TxtCost", "", Centre, new Vector2(90, 0), new Vector2(200, 80), 44, UiKit.Ink));
            // typeBox ties the card to its chest; the name, the pictures, the counts and the price
            // were left blank above and are handed over here to be filled in.
            boxes.ListItem.Add(card.gameObject.AddComponent(new ItemBoxGift
            {
                typeBox = kind,
                btOpen = open,
                btBuyBase = buy,
                txtKey = keys,
                txtName = name,
                txtCost = cost,
                txtMiniGear = cards,
                imItem = picture,
                imKey = keyIcon,
            }));
        }
    }

    /// <summary>
    /// White, so the colour set on each Image comes through unchanged and one sprite can serve
    /// plates of any colour.
    /// </summary>
    private static readonly Sprite RoundedSprite = new("UI/Rounded", Vector2.One, SpriteShape.RoundedRect, Color.White);
}
