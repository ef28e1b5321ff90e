/*
 * Shows one support ability and passes clicks on to the panel that owns the charges. Create builds
 * the button without a parent; SetInforItem then links the panel and fills in the count, and the
 * panel calls it again after each use. The count held here is only a copy, so spending happens in
 * the panel's record.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>A button of the battle's support panel: an ability's icon, name and charges.</summary>
public class ButtonSupportMain : Behaviour
{
    public Button? btClick;
    public int numItem;
    public TypeSupport typeSP;
    public Text? txtnum;
    public Text? txtName;
    public PanelSupport? parent;
    /// <summary>The icon, dimmed while no charge is left.</summary>
    public Graphic[] icon = [];

    public override void Awake() => btClick?.onClick.AddListener(ClickBT);

    public void SetInforItem(PanelSupport _parent, DataSupport _dt)
    {
        ArgumentNullException.ThrowIfNull(_dt);
        parent = _parent;
        typeSP = _dt.typeSupport;
        numItem = _dt.numItem;
        if (txtnum != null) txtnum.text = NumberText.Of(numItem);
        // A count of 0 or less dims the icon; the button itself still takes clicks and plays the
        // sound.
        var shade = numItem > 0 ? Color.White : new Color(0.45f, 0.45f, 0.5f, 0.8f);
        foreach (var g in icon) g.SetTint(shade);
    }

    public void ClickBT()
    {
        SoundControl.Instance?.PlayClick();
        // Checks the copied count only to skip useless calls; the panel checks its own record and
        // the running wave before it spends.
        if (numItem > 0 && Alive(parent)) parent!.ChangeNumItemSupport(typeSP);
    }

    public static ButtonSupportMain Create(Transform panel, TypeSupport type, int index)
    {
        // Index 0 starts one gap from the panel's left edge, and each further button moves right
        // by a button's width plus a gap.
        var rect = UiKit.Rect(panel, "ButtonSupport" + type, new Vector2(0f, 0.5f),
            new Vector2(SupportArt.ButtonGap + index * (SupportArt.ButtonSize.X + SupportArt.ButtonGap), 0f), SupportArt.ButtonSize, new Vector2(0f, 0.5f));
        var back = rect.gameObject.AddComponent(new Image { sprite = SupportArt.Rounded, color = SupportArt.ButtonColor(type) });
        var click = rect.gameObject.AddComponent(new Button { targetGraphic = back });
        var icon = SupportArt.Icon(rect.transform, type, new Vector2(0f, 18f), 74f);
        var name = UiKit.Label(rect.transform, "TxtName", SupportArt.Caption(type), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(SupportArt.ButtonSize.X, 30f), 22f, UiKit.Cream);
        var badge = UiKit.Panel(rect.transform, "Badge", new Vector2(1f, 1f), new Vector2(6f, 6f), new Vector2(52f, 40f), UiKit.Ink, blocks: false);
        var num = UiKit.Label(badge.transform, "TxtNum", "0", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 40f), 28f, UiKit.Brass);
        return rect.gameObject.AddComponent(new ButtonSupportMain { btClick = click, typeSP = type, txtnum = num, txtName = name, icon = icon });
    }
}
