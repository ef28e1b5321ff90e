/*
 * Picks the gear kinds on offer and puts them on the cards. RandomItem, RandomOnlySkill and
 * SetGearTutorial each fill randomGears and then call Deal, which makes missing cards and gives
 * each its picture, kind and price. Cards stay in ListGearDragItem between deals, so a deal
 * rewrites them instead of replacing them. Update separately compares the prices with the player's
 * coins every frame, so a change in coins shows without a new deal.
 */
using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The card panel between waves: three gear cards, the trash and the shared drag icon.</summary>
public class PanelChoiceItem : Behaviour
{
    public const string TooManyValues = "Số lượng yêu cầu vượt quá số giá trị enum.";

    /// <summary>
    /// Holds EnergyNumber as well, which GetRandom3FirstTurn adds once more: 4 of the 10 possible
    /// pairs contain it, and such a deal offers it twice.
    /// </summary>
    private static readonly typeGear[] FirstTurnPool =
        [typeGear.EnergyNumber, typeGear.SolGun, typeGear.SolFly, typeGear.SolDefense, typeGear.SolBumerang];

    private static readonly typeGear[] AttackPool =
    [
        typeGear.Fire, typeGear.Ice, typeGear.Bumerang, typeGear.Lightning, typeGear.Poison, typeGear.Boom, typeGear.Brick,
        typeGear.Slipper, typeGear.Durian, typeGear.Pencil, typeGear.Pizza, typeGear.MushRoom, typeGear.Ball,
    ];

    /// <summary>
    /// Set in Awake, so it is null until a panel has woken. CellSlot reaches the drag icon and the
    /// cards through it.
    /// </summary>
    public static PanelChoiceItem? Instance;

    public draggingIcon? ChoiceItem;
    public Button? btReroll;
    public int numItem = 3;
    public List<typeGear> randomGears = new();
    /// <summary>
    /// Empty until the first deal. CellSlot takes its drop reach from the first card's
    /// snapDistance, and uses 0.6 while there is none.
    /// </summary>
    public List<GearDragItem> ListGearDragItem = new();
    public Template? prefabItemGear;
    public GameObject? ParentItem;
    public GameObject? Trash;
    public SpriteRenderer? imTrash;
    public TextMesh? txtCoinTrash;
    public Sprite? trashClose;
    public Sprite? trashOpen;
    public List<draggingIcon> ListChoiceItem = new();

    /// <summary>
    /// Turns a destroyed control into null, so callers need only a null check or ?. before using
    /// it.
    /// </summary>
    private static GameControl? Control => EngineObject.Alive(GameControl.Instance) ? GameControl.Instance : null;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        // Only fills the list; no card is made or changed until one of the dealing methods runs.
        randomGears = GetRandomDistinctEnumValues<typeGear>(3);
        ShowTrash(false, 0);
        StatusTrash(false);
    }

    public override void Update()
    {
        // A free deal is a developer's key only.
        if (DevFlags.Enabled && Input.GetKeyDown(Key.M)) RandomItem();
        ShowPrices();
    }

    /// <summary>Cards and Reroll the player cannot pay for look disabled (they still answer a try, saying why).</summary>
    private void ShowPrices()
    {
        var control = Control;
        if (control == null) return;
        foreach (var card in ListGearDragItem)
            if (EngineObject.Alive(card)) card.ShowAffordable(control.Coin >= card.CoinBuyGear);
        if (btReroll?.targetGraphic is { } face)
            face.color = control.Coin >= GameControl.RerollPrice ? Color.White : new Color(0.5f, 0.5f, 0.5f, GearDragItem.UnaffordableAlpha);
    }

    /// <summary>The normal deal: the first main-map deal offers soldiers and energy; later deals always hold an energy number.</summary>
    public void RandomItem()
    {
        randomGears.Clear();
        var control = Control;
        // Without an AutoAddEnemy the turn counts as 0, so a main-map deal is still treated as the
        // first.
        if (control != null && control.typeMap == TypeMap.MainGame && (AutoAddEnemy.Instance?.turnRun ?? 0) <= 0)
        {
            randomGears = GetRandom3FirstTurn();
        }
        else
        {
            // Draws one fewer than numItem to leave room for the energy number: with 3 cards, 2
            // kinds and then EnergyNumber. The draw covers the whole enumeration, so it may
            // already hold EnergyNumber.
            randomGears = GetRandomDistinctEnumValues<typeGear>(numItem - 1);
            randomGears.Add(typeGear.EnergyNumber);
            // Without this the added energy number would always be on the last card.
            Rng.Shuffle(randomGears);
        }
        Deal();
    }

    public List<typeGear> GetRandom3FirstTurn()
    {
        // Shuffles a copy, because the pool is static and Rng.Shuffle reorders the list it is
        // given.
        var pool = new List<typeGear>(FirstTurnPool);
        Rng.Shuffle(pool);
        var offers = pool.Take(2).ToList();
        offers.Add(typeGear.EnergyNumber);
        Rng.Shuffle(offers);
        return offers;
    }

    /// <summary>
    /// Three different kinds from AttackPool, so this deal has no energy number.
    /// </summary>
    public List<typeGear> GetRandomOnlySkill()
    {
        var pool = new List<typeGear>(AttackPool);
        Rng.Shuffle(pool);
        var offers = pool.Take(3).ToList();
        Rng.Shuffle(offers);
        return offers;
    }

    public void RandomOnlySkill()
    {
        randomGears = GetRandomOnlySkill();
        Deal();
    }

    public void SetGearTutorial(typeGear _type)
    {
        randomGears = [typeGear.EnergyNumber, _type, typeGear.EnergyNumber];
        Deal();
    }

    /// <summary><paramref name="count"/> distinct values of the enumeration, every subset equally likely.</summary>
    public List<T> GetRandomDistinctEnumValues<T>(int count) where T : struct, Enum
    {
        var values = Enum.GetValues<T>().ToList();
        // The message alone: the parameter-name form would append "(Parameter 'count')" to it.
        if (count > values.Count) throw new ArgumentException(TooManyValues);
        Rng.Shuffle(values);
        // A negative count gives an empty list; one above the number of values has already thrown.
        return values.Take(Math.Max(0, count)).ToList();
    }

    public void Add100Coin() => Control?.CHangeCoin(100);

    public void ShowTrash(bool isShow, int vlCoin)
    {
        Trash?.SetActive(isShow);
        // Changes only the alpha and keeps the picture's tint.
        if (imTrash != null) imTrash.color = imTrash.color.WithAlpha(isShow ? 1f : 0.5f);
        if (txtCoinTrash != null) txtCoinTrash.text = vlCoin.ToString(CultureInfo.InvariantCulture);
    }

    public void StatusTrash(bool stt)
    {
        if (imTrash != null) imTrash.sprite = stt ? trashOpen : trashClose;
    }

    public void GetChoiceItem()
    {
    }

    // Cards are made on the first deal and reused by every later one.
    private void Deal()
    {
        for (var i = 0; i < numItem; i++)
        {
            // Stops once there are enough cards, which on a repeat deal is at once. If numItem
            // grows from 3 to 4, one card is added and the next pass ends here.
            if (ListGearDragItem.Count >= numItem) break;
            if (prefabItemGear == null)
            {
                Debug.LogError("PanelChoiceItem: no card template; nothing is dealt");
                return;
            }
            var go = GameObject.Instantiate(prefabItemGear, Vector3.Zero, ParentItem?.transform);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localScale = Vector3.One;
            ListGearDragItem.Add(go.GetComponent<GearDragItem>() ?? go.AddComponent<GearDragItem>());
        }
        var control = Control;
        // The shorter list sets the limit, so neither index can run past its end; cards beyond it
        // keep what they showed.
        var slots = Math.Min(ListGearDragItem.Count, randomGears.Count);
        for (var i = 0; i < slots; i++)
        {
            var type = randomGears[i];
            var card = ListGearDragItem[i];
            card.ResetImItem(control?.GetImItem(type));
            var record = control?.GetInforGear(type);
            if (record == null && control != null) Debug.LogError($"PanelChoiceItem: no stored gear record for {type}; the template price is used");
            // The stored record's CoinUnlock comes first, even when it is 0; the template price
            // serves only when there is no record, and 0 only when there is no control either.
            card.SetInforBuyGear(type, 1, record?.CoinUnlock ?? control?.GetCoinGear(type) ?? 0);
        }
    }
}
