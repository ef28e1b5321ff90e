using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The menu's support shop: one row per support ability with its charges, bought five at a time
/// for diamonds. The first visit creates the stored charges from the templates.
/// </summary>
public class SupportControl : Behaviour
{
    /// <summary>Charges one purchase adds.</summary>
    public const int ChargesPerPurchase = 5;

    public List<InforSupport> ListSupportDefault = new();
    public List<DataSupport> ListDataSupport = new();
    public List<ItemSupport> ListItemSupport = new();
    public Button? btSupport;
    public GameObject? panelSupport;
    public Button? btClose;

    public override void Start()
    {
        GetInforSupport();
        LoadInforSupport();
        btSupport?.onClick.AddListener(ShowpnSupport);
        btClose?.onClick.AddListener(HidepnSupport);
    }

    /// <summary>The stored charges, made from the templates (and stored) when there are none yet.</summary>
    public void GetInforSupport() => PlayerData.LoadSupports(ListDataSupport, ListSupportDefault);

    public void LoadInforSupport()
    {
        var rows = Math.Min(ListItemSupport.Count, Math.Min(ListDataSupport.Count, ListSupportDefault.Count));
        for (var i = 0; i < rows; i++)
            if (Alive(ListItemSupport[i]) && ListDataSupport[i] != null) ListItemSupport[i].SetInforItem(this, ListDataSupport[i], ListSupportDefault[i]);
    }

    public void SaveData() => PlayerData.WriteList(KeySave.DataSupport, ListDataSupport);

    /// <summary>Adds charges to the first record of the kind, stores the list and shows it.</summary>
    public void CHangeValuse(TypeSupport _sp, int _bn)
    {
        var record = FindRecord(_sp);
        if (record != null) record.numItem = (int)Math.Clamp((long)record.numItem + _bn, 0L, int.MaxValue);
        SaveData();
        LoadInforSupport();
    }

    public DataSupport? FindRecord(TypeSupport type) => ListDataSupport.FirstOrDefault(d => d != null && d.typeSupport == type);

    public void ShowpnSupport()
    {
        SoundControl.Instance?.PlayClick();
        panelSupport?.SetActive(true);
    }

    public void HidepnSupport()
    {
        SoundControl.Instance?.PlayClick();
        panelSupport?.SetActive(false);
    }

    /// <summary>
    /// The shop on the menu's canvas: a hidden panel over a dim with one row per template and a
    /// close button, opened by the given button.
    /// </summary>
    public static SupportControl Create(Transform ui, Button? opener, List<InforSupport> templates)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(templates);
        var centre = new Vector2(0.5f, 0.5f);
        var dim = UiKit.FullScreen(ui, "PanelSupportShop", new Color(0f, 0f, 0f, 0.65f));
        // From the top: the title where the menu's panels have theirs, the note, then the rows,
        // each 190 high, 20 apart, with clear space between the three.
        const float firstRowTop = 190f;
        var size = new Vector2(1300f, firstRowTop + 210f * templates.Count + 40f);
        var panel = UiKit.Panel(dim.transform, "Panel", centre, Vector2.Zero, size);
        var top = new Vector2(0.5f, 1f);
        UiKit.Label(panel.transform, "Title", "Supports", top, new Vector2(0, -10), new Vector2(900, 80), 56, UiKit.Brass);
        UiKit.Label(panel.transform, "Note", "Call them in during a wave from the panel at the left of the battle.", top, new Vector2(0, -113), new Vector2(1100, 44), 30);
        var close = UiKit.Button(panel.transform, "BtClose", "X", new Vector2(1f, 1f), new Vector2(-30, -25), new Vector2(84, 84), null, new Color(0.85f, 0.3f, 0.25f, 1f));
        var rows = new List<ItemSupport>();
        for (var i = 0; i < templates.Count; i++)
            rows.Add(ItemSupport.Create(panel.transform, templates[i].typeSupport, new Vector2(0f, size.Y / 2f - firstRowTop - 95f - 210f * i)));
        dim.gameObject.SetActive(false);
        return new GameObject("SupportControl").AddComponent(new SupportControl
        {
            ListSupportDefault = templates,
            ListItemSupport = rows,
            btSupport = opener,
            panelSupport = dim.gameObject,
            btClose = close,
        });
    }
}
