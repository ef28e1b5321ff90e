using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The chests' key counts under "KeyBoxGift". A battle scene hosts one without rows
/// (<see cref="isLoadItemUI"/> false) to grant the keys of its end rewards; a second copy
/// destroys itself.
/// </summary>
public class BoxGiftControl : Behaviour
{
    public static BoxGiftControl? instance;

    public List<InforBoxGift> DataBoxGift = new();
    public int numTypeGear = 5;
    public bool isLoadItemUI = true;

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
        // The chest rows and the result panel come with the menu's chests.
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
    }

    /// <summary>Keys owned of a kind: those of its first record, 0 when it has none.</summary>
    public int KeysOf(typeBoxGift type)
    {
        if (!_loaded) GetDataBoxGift();
        foreach (var box in DataBoxGift)
            if (box != null && box.typeBox == type) return box.numBox;
        return 0;
    }
}
