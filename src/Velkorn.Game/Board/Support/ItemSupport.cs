/*
 * Shows one ability in the menu's shop and sells charges for it. Create builds the row with empty
 * texts, and SetInforItem later links the shop and fills in the record's name and count and the
 * price. A click checks the menu, the shop, the stored record and the diamonds before anything is
 * spent, then has the menu take the price and the shop add the charges.
 */
using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>A row of the menu's support shop: an ability's icon, name, description, charges and price.</summary>
public class ItemSupport : Behaviour
{
    public TypeSupport typeSupport;
    public string NameItem = "";
    public int numItem;
    public int Cost;
    public Text? txtName;
    public Text? txtNumItem;
    public Text? txtInfor;
    public Text? txtCost;
    public Button? btBuyItem;
    public SupportControl? parent;

    public override void Start() => btBuyItem?.onClick.AddListener(ClickBuyItem);

    /// <summary>
    /// Copies the values, so a later change to the record shows only after another call. The record
    /// and the description must not be null; text fields that are missing are skipped.
    /// </summary>
    public void SetInforItem(SupportControl _pr, DataSupport _data, InforSupport _infor)
    {
        ArgumentNullException.ThrowIfNull(_data);
        ArgumentNullException.ThrowIfNull(_infor);
        parent = _pr;
        typeSupport = _data.typeSupport;
        NameItem = _data.NameItem;
        numItem = _data.numItem;
        Cost = _infor.CostGem;
        if (txtName != null) txtName.text = NameItem;
        if (txtInfor != null) txtInfor.text = _infor.infor;
        if (txtCost != null) txtCost.text = AmountText.Of(Cost);
        if (txtNumItem != null) txtNumItem.text = "Owned " + AmountText.Of(numItem);
    }

    /// <summary>
    /// Five charges for the row's price in diamonds. The diamonds are spent through the open
    /// menu, and only for a row that shows a stored record, so no purchase is paid for nothing.
    /// </summary>
    public void ClickBuyItem()
    {
        SoundControl.Instance?.PlayClick();
        var menu = MenuControl.Current;
        if (menu == null || !Alive(parent) || parent!.FindRecord(typeSupport) == null) return;
        // A missing diamond count reads as 0, and owning exactly the price is enough.
        if (Prefs.GetInt(KeySave.Gem, 0) < Cost) return;
        // CHangeGem takes a difference, hence the minus sign. Both calls come after all the
        // checks, so a refused click changes neither diamonds nor charges.
        menu.CHangeGem(-Cost);
        parent.CHangeValuse(typeSupport, SupportControl.ChargesPerPurchase);
    }

    /// <summary>
    /// Leaves the shop link unset and the price at 0; until SetInforItem runs, a click stops at the
    /// parent check and buys nothing.
    /// </summary>
    public static ItemSupport Create(Transform panel, TypeSupport type, Vector2 position)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var left = new Vector2(0f, 0.5f);
        var row = UiKit.Panel(panel, "ItemSupport" + type, centre, position, new Vector2(1200f, 190f), new Color(0.16f, 0.19f, 0.26f, 0.96f), blocks: false);
        var badge = UiKit.Panel(row.transform, "IconPlate", left, new Vector2(95f, 0f), new Vector2(150f, 150f), SupportArt.ButtonColor(type), blocks: false);
        // With the pivot centred, x 95 is the plate's middle: it spans 20 to 170, leaving 20 units
        // before the texts at 190.
        badge.rectTransform.pivot = centre;
        SupportArt.Icon(badge.transform, type, Vector2.Zero, 120f);
        var name = UiKit.Label(row.transform, "TxtName", "", left, new Vector2(190f, 45f), new Vector2(500f, 60f), 44, UiKit.Brass, TextAnchor.MiddleLeft);
        name.rectTransform.pivot = left;
        var infor = UiKit.Label(row.transform, "TxtInfor", "", left, new Vector2(190f, -25f), new Vector2(500f, 80f), 28, alignment: TextAnchor.MiddleLeft);
        infor.rectTransform.pivot = left;
        infor.fontStyle = FontStyle.Normal;
        var owned = UiKit.Label(row.transform, "TxtNumItem", "", centre, new Vector2(215f, 0f), new Vector2(180f, 60f), 36);
        var buy = UiKit.Button(row.transform, "BtBuyItem", "", new Vector2(1f, 0.5f), new Vector2(-25f, 0f), new Vector2(230f, 120f), null, new Color(0.35f, 0.75f, 0.4f, 1f));
        buy.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0.5f);
        var caption = buy.GetComponentInChildren<Text>()!;
        caption.text = "+" + SupportControl.ChargesPerPurchase.ToString(CultureInfo.InvariantCulture);
        // Keeps the number of charges at the top, clear of the price and gem anchored to the
        // button's lower edge.
        caption.alignment = TextAnchor.UpperCenter;
        caption.fontSize = 36;
        var cost = UiKit.Label(buy.transform, "TxtCost", "", new Vector2(0.5f, 0f), new Vector2(14f, 30f), new Vector2(120f, 50f), 36, UiKit.Ink);
        var gem = UiKit.Rect(buy.transform, "Gem", new Vector2(0.5f, 0f), new Vector2(-60f, 30f), new Vector2(36f, 36f));
        // Not a raycast target, so a click on the gem reaches the button beneath it.
        gem.gameObject.AddComponent(new Image { sprite = MenuArt.Gem, raycastTarget = false });
        return row.gameObject.AddComponent(new ItemSupport { typeSupport = type, txtName = name, txtInfor = infor, txtNumItem = owned, txtCost = cost, btBuyItem = buy });
    }
}
