using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>
/// The chests' key counts under "KeyBoxGift". A battle scene hosts one without rows
/// (<see cref="isLoadItemUI"/> false) to grant the keys of its end rewards; a second copy
/// destroys itself. In the menu it shows the chest rows and opens chests, with a key of the
/// chest's kind before diamonds, into a panel of the gear cards they gave.
/// </summary>
public class BoxGiftControl : Behaviour
{
    public static BoxGiftControl? instance;

    public List<InforBoxGift> DataBoxGift = new();
    public int numTypeGear = 5;
    public bool isLoadItemUI = true;
    public const string NotEnoughDiamonds = "Not enough diamonds";

    public List<Sprite?> ListSpriteItem = new();
    public List<Sprite?> ListSpriteKey = new();
    public List<ItemBoxGift> ListItem = new();
    public Template? itemGear;
    public Transform? parentItemGear;
    public List<IconGearReward> ListItemGear = new();
    public GameObject? panelGetGear;
    public Button? btClose;

    private bool _loaded;

    public override void Awake()
    {
        if (Alive(instance) && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Start()
    {
        GetDataBoxGift();
        if (!isLoadItemUI) return;
        RefreshRows();
        if (itemGear != null && parentItemGear != null)
        {
            for (var i = 0; i < numTypeGear; i++)
            {
                var go = GameObject.Instantiate(itemGear, Vector3.Zero, parentItemGear);
                go.transform.localScale = Vector3.One;
                var icon = go.GetComponent<IconGearReward>();
                if (icon != null) ListItemGear.Add(icon);
            }
        }
        panelGetGear?.SetActive(false);
        btClose?.onClick.AddListener(ClosepnGetGear);
    }

    public void RefreshRows()
    {
        foreach (var row in ListItem) row?.GetInforItem(this);
    }

    /// <summary>The first record of a kind, or null.</summary>
    public InforBoxGift? Find(typeBoxGift type)
    {
        if (!_loaded) GetDataBoxGift();
        return DataBoxGift.FirstOrDefault(b => b != null && b.typeBox == type);
    }

    /// <summary>Opens a chest of the kind (with one of its keys when <paramref name="isOpen"/>) and grants its cards.</summary>
    public void OpenBox(typeBoxGift type, bool isOpen)
    {
        panelGetGear?.SetActive(true);
        if (isOpen) ChangeValuesBoxGift(type, -1);
        var n = DataBoxGift.LastOrDefault(b => b != null && b.typeBox == type)?.MiniGear ?? 0;
        RandomGearItem(n);
        RefreshRows();
    }

    /// <summary>Deals <paramref name="n"/> cards over up to <see cref="numTypeGear"/> kinds, shows and grants them.</summary>
    public void RandomGearItem(int n)
    {
        var menu = MenuControl.Current;
        foreach (var icon in ListItemGear) icon.gameObject.SetActive(false);
        if (menu == null || n <= 0) return;
        var cards = menu.RandomCardSkill(n, numTypeGear);
        for (var i = 0; i < cards.Count; i++)
        {
            var (kind, count) = cards[i];
            if (i < ListItemGear.Count)
            {
                ListItemGear[i].gameObject.SetActive(true);
                ListItemGear[i].SetInforItem(menu.GetSpriteSkillGear(kind), count);
            }
            menu.BonuesCardSkill(kind, count);
        }
    }

    public void ClosepnGetGear()
    {
        SoundControl.Instance?.PlayClick();
        panelGetGear?.SetActive(false);
    }

    /// <summary>Reads the chests, creating and storing the three defaults on the first run.</summary>
    public void GetDataBoxGift()
    {
        BoxGiftData.Load(DataBoxGift);
        _loaded = true;
    }

    /// <summary>Adds keys (or takes them, never below 0) to every chest of the kind, and stores the list.</summary>
    public void ChangeValuesBoxGift(typeBoxGift type, int num)
    {
        // Called before the first frame, the list is still empty: writing it would wipe every key.
        if (!_loaded) GetDataBoxGift();
        BoxGiftData.ChangeValuesBoxGift(DataBoxGift, type, num);
        if (isLoadItemUI) RefreshRows();
    }

    /// <summary>Keys owned of a kind: those of its first record, 0 when it has none.</summary>
    public int KeysOf(typeBoxGift type) => Find(type)?.numBox ?? 0;
}

/// <summary>One chest on screen: its picture, keys, price and card count, and its two open buttons.</summary>
public class ItemBoxGift : Behaviour
{
    public typeBoxGift typeBox;
    public Button? btOpen;
    public Button? btBuyBase;
    public Text? txtKey;
    public Text? txtName;
    public Text? txtCost;
    public Text? txtMiniGear;
    public Image? imItem;
    public Image? imKey;
    public int numKey;
    public int Cost;

    public override void Awake()
    {
        btOpen?.onClick.AddListener(ClickOpenBox);
        btBuyBase?.onClick.AddListener(ClickOpenBox);
    }

    public void GetInforItem(BoxGiftControl control)
    {
        ArgumentNullException.ThrowIfNull(control);
        var index = (int)typeBox;
        if (imItem != null && index < control.ListSpriteItem.Count) imItem.sprite = control.ListSpriteItem[index];
        if (imKey != null && index < control.ListSpriteKey.Count) imKey.sprite = control.ListSpriteKey[index];
        var box = control.Find(typeBox) ?? new InforBoxGift { typeBox = typeBox };
        if (txtKey != null) txtKey.text = AmountText.Of(box.numBox);
        if (txtCost != null) txtCost.text = AmountText.Of(box.Cost);
        if (txtMiniGear != null) txtMiniGear.text = AmountText.Of(box.MiniGear) + " Mini Gear";
        if (txtName != null) txtName.text = box.Name;
        Cost = box.Cost;
        numKey = box.numBox;
        btOpen?.gameObject.SetActive(box.numBox > 0);
    }

    /// <summary>Either button: a key of this kind first, else the diamond price.</summary>
    public void ClickOpenBox()
    {
        SoundControl.Instance?.PlayClick();
        var control = BoxGiftControl.instance;
        if (!Alive(control)) return;
        if (numKey > 0)
        {
            control!.OpenBox(typeBox, true);
            return;
        }
        if (Prefs.GetInt(KeySave.Gem, 0) < Cost)
        {
            FloatingMessage.Show(BoxGiftControl.NotEnoughDiamonds);
            return;
        }
        // Diamonds are spent through the open menu only: without one nothing is opened for free.
        if (MenuControl.Current is not { } menu) return;
        menu.CHangeGem(-Cost);
        control!.OpenBox(typeBox, false);
    }
}
