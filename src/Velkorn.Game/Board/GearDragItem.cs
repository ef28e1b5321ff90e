/*
 * Lets the player buy a gear by dragging a card onto a board cell. SetInforBuyGear fixes the
 * offer, OnBeginDrag hides the card and shows the icon shared through PanelChoiceItem, OnDrag
 * moves that icon and marks cells, and OnEndDrag merges, places or refuses. Coins are checked and
 * taken at the drop, not at the start of the drag. The isDrag flag guards all three handlers: a
 * purchase clears it, and ResetImItem must set it again before the card can be used.
 */
using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The floating icon that follows a dragged card.</summary>
public class draggingIcon : Behaviour
{
    public Image? imGear;
    public Image? imItem;
    public Text? txtLevel;

    /// <summary>
    /// The icon is reused between drags, so each branch shows its own part and hides the other;
    /// otherwise a number could stay on top of the next card's picture.
    /// </summary>
    public void SetImItem(typeGear _type, int _lv, Sprite? _sp)
    {
        if (_type == typeGear.EnergyNumber)
        {
            imItem?.gameObject.SetActive(false);
            if (txtLevel == null) return;
            txtLevel.gameObject.SetActive(true);
            txtLevel.text = GameControl.PowerOfTwo(_lv).ToString(CultureInfo.InvariantCulture);
            txtLevel.color = GameControl.ColorOfLevel(_lv);
        }
        else
        {
            if (imItem != null)
            {
                imItem.gameObject.SetActive(true);
                imItem.sprite = _sp;
            }
            txtLevel?.gameObject.SetActive(false);
        }
    }
}

/// <summary>A card of the card panel, dragged onto the board to buy a gear.</summary>
public class GearDragItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Template? gearPrefab;
    public Image? draggingIconPrefab;
    public float snapDistance = 0.6f;
    public draggingIcon? GearDragIcon;
    public Canvas? canvas;
    public Vector2 originalPos;
    public typeGear typeGear;
    public int LevelGear = 1;
    public GameObject? ParentItem;
    public Image? imItem;
    public bool isDrag = true;
    public int CoinBuyGear;
    public Text? txtCoinBuyGear;
    public Text? txtLevel;

    /// <summary>
    /// Gives null for a destroyed controller too, so callers need only a plain null test.
    /// </summary>
    private static GameControl? Control => EngineObject.Alive(GameControl.Instance) ? GameControl.Instance : null;

    public override void Start() => canvas ??= FindCanvas();

    /// <summary>
    /// Climbs from the direct parent, so the nearest canvas wins. With none found the field stays
    /// null and OnBeginDrag searches again.
    /// </summary>
    private Canvas? FindCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>Sets the offer: kind, level (energy numbers may come at a random level later in a battle) and price.</summary>
    public void SetInforBuyGear(typeGear _type, int _level, int _coin)
    {
        LevelGear = _level;
        // A missing controller or spawner counts as turn 0 and keeps the level passed in. The
        // level must be settled before the price below, which is worked out from LevelGear and not
        // from _level.
        if (_type == typeGear.EnergyNumber && (Control?.Spawner?.turnRun ?? 0) >= 2) LevelGear = Rng.Range(1, 4);
        typeGear = _type;
        // Level 1 multiplies the base price by PowerOfTwo(0) and level 3 by PowerOfTwo(2), while
        // the label shows PowerOfTwo of the level itself.
        CoinBuyGear = _coin * GameControl.PowerOfTwo(LevelGear - 1);
        if (txtCoinBuyGear != null) txtCoinBuyGear.text = CoinBuyGear.ToString(CultureInfo.InvariantCulture);
        if (_type != typeGear.EnergyNumber)
        {
            imItem?.gameObject.SetActive(true);
            if (txtLevel != null)
            {
                txtLevel.gameObject.SetActive(false);
                txtLevel.text = "";
            }
        }
        else
        {
            imItem?.gameObject.SetActive(false);
            if (txtLevel != null)
            {
                txtLevel.gameObject.SetActive(true);
                txtLevel.text = GameControl.PowerOfTwo(LevelGear).ToString(CultureInfo.InvariantCulture);
                txtLevel.color = GameControl.ColorOfLevel(LevelGear);
            }
        }
    }

    /// <summary>Makes the card usable again and shows it with the picture.</summary>
    public void ResetImItem(Sprite? imIt)
    {
        isDrag = true;
        ParentItem?.SetActive(true);
        if (imItem != null) imItem.sprite = imIt;
    }

    /// <summary>The card's face, fully drawn when the player can pay for it and faded when not.</summary>
    public void ShowAffordable(bool affordable)
    {
        // Only the look changes: a faded card can still be dragged, and the drop decides whether
        // it is paid for.
        var fade = ParentItem?.GetComponent<CanvasGroup>();
        if (fade != null) fade.alpha = affordable ? 1f : UnaffordableAlpha;
    }

    public const float UnaffordableAlpha = 0.4f;

    /// <summary>Why a card could not be bought.</summary>
    public static string NotEnoughCoins(int price) => $"Not enough coins: this card costs {price}";

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isDrag) return;
        // Stored before the early returns below, because OnEndDrag restores this position even
        // when no icon could be shown.
        originalPos = RectTransform.Of(gameObject).anchoredPosition;
        canvas ??= FindCanvas();
        if (canvas == null || draggingIconPrefab == null) return;
        GearDragIcon = PanelChoiceItem.Instance?.ChoiceItem;
        if (GearDragIcon == null) return;
        GearDragIcon.gameObject.SetActive(true);
        GearDragIcon.transform.SetAsLastSibling();
        // Keeps the icon, which sits under the pointer, from catching the pointer's raycasts
        // itself.
        if (GearDragIcon.imGear != null) GearDragIcon.imGear.raycastTarget = false;
        GearDragIcon.SetImItem(typeGear, LevelGear, imItem?.sprite);
        // The card's picture is read before this hides the card; a refused drop shows it again
        // through ResetToOriginalPosition.
        ParentItem?.SetActive(false);
        UpdateDragPosition(eventData);
        SoundControl.Instance?.PlayClick();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDrag) return;
        UpdateDragPosition(eventData);
        HighlightNearestValidGear(eventData);
        MarkMergeTarget(eventData);
    }

    /// <summary>Marks the gear a drop here would merge into, as the drop picks it: an energy gear of the card's level the player can pay for.</summary>
    public void MarkMergeTarget(PointerEventData eventData)
    {
        var control = Control;
        // For other kinds, or when the price is out of reach, the cell stays null and the call
        // below passes no target.
        var cell = typeGear == typeGear.EnergyNumber && control != null && control.Coin >= CoinBuyGear ? FindNearestValidGear(eventData) : null;
        BaseGear.MarkDropTarget(cell, cell != null && cell.TakesMerge(LevelGear) ? BoardDrop.Merge : BoardDrop.None);
    }

    /// <summary>
    /// A drop ends in one of three ways: merge into an equal energy gear, placement in an empty
    /// cell, or refusal. Each of them runs EndDragUI, so no highlight or icon outlives the drag.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isDrag) return;
        GearDragIcon?.gameObject.SetActive(false);
        var control = Control;
        var cell = FindNearestValidGear(eventData);
        if (control == null || cell == null || cell.isLock)
        {
            ResetToOriginalPosition();
            EndDragUI();
            PlayWarning();
            return;
        }

        // Both sides must be energy numbers of the same level: a level 2 card on a level 3 gear
        // falls through to the refusal below.
        if (cell.isActive && cell.typeGear == typeGear.EnergyNumber && typeGear == typeGear.EnergyNumber && cell.LevelGear == LevelGear)
        {
            if (control.Coin < CoinBuyGear)
            {
                ResetToOriginalPosition();
                PlayWarning();
                FloatingMessage.Show(NotEnoughCoins(CoinBuyGear));
            }
            else
            {
                control.SpawMergeGear(cell, typeGear.EnergyNumber);
                control.CHangeCoin(-CoinBuyGear);
                FinishDragSuccess();
                SoundControl.Instance?.PlayGear();
            }
            EndDragUI();
            return;
        }

        // Having exactly the price is enough: 50 coins buy a card that costs 50.
        if (!cell.isActive && control.Coin >= CoinBuyGear)
        {
            control.CHangeCoin(-CoinBuyGear);
            // The cell's state is written first, so ResetGear and the board reload in
            // FinishDragSuccess run on the new kind and level.
            cell.isActive = true;
            cell.typeGear = typeGear;
            cell.LevelGear = LevelGear;
            cell.ResetGear();
            FinishDragSuccess();
        }
        else
        {
            ResetToOriginalPosition();
            PlayWarning();
            // An empty cell gets here only for lack of coins, so the message is right for it; an
            // occupied cell gets the warning sound alone.
            if (!cell.isActive) FloatingMessage.Show(NotEnoughCoins(CoinBuyGear));
        }
        EndDragUI();
        SoundControl.Instance?.PlayGear();
    }

    /// <summary>Moves the shared icon to the pointer, in the canvas's own rect.</summary>
    public void UpdateDragPosition(PointerEventData eventData)
    {
        if (GearDragIcon == null || canvas == null) return;
        // When the point cannot be converted, the icon stays where it was.
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform.Of(canvas.gameObject), eventData.position, eventData.pressEventCamera, out var local))
            RectTransform.Of(GearDragIcon.gameObject).anchoredPosition = local;
    }

    /// <summary>Lights the occupied cell nearest the pointer when it is within reach (inclusive).</summary>
    public void HighlightNearestValidGear(PointerEventData eventData)
    {
        var control = Control;
        if (control == null) return;
        // Old highlights go first, so a pointer that has left every gear, or a missing camera,
        // leaves none lit.
        foreach (var cell in control.gears)
            if (EngineObject.Alive(cell)) cell.SetHighlight(false);
        if (!TryWorld(eventData, out var world)) return;
        BaseGear? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cell in control.gears)
        {
            // Empty cells are ignored here but not by FindNearestValidGear. With an empty cell at
            // 0.2 and a gear at 0.5, the gear lights up while a drop goes to the empty cell.
            if (!EngineObject.Alive(cell) || !cell.isActive) continue;
            var d = BaseGear.Distance2D(world, cell.transform.position);
            if (d < bestDistance)
            {
                best = cell;
                bestDistance = d;
            }
        }
        if (best != null && bestDistance <= snapDistance) best.SetHighlight(true);
    }

    /// <summary>The cell nearest the pointer strictly within reach, whatever it holds; the first row-major on ties.</summary>
    public BaseGear? FindNearestValidGear(PointerEventData eventData)
    {
        var control = Control;
        if (control == null || !TryWorld(eventData, out var world)) return null;
        BaseGear? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cell in control.gears)
        {
            if (!EngineObject.Alive(cell)) continue;
            var d = BaseGear.Distance2D(world, cell.transform.position);
            // With a reach of 0.6, cells at 0.5 and then 0.3 leave the second as best, and one at
            // exactly 0.6 is not taken. Locked cells are returned too, so the caller must test
            // isLock.
            if (d < snapDistance && d < bestDistance)
            {
                best = cell;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// Leaves isDrag set, so a refused card can be dragged again at once.
    /// </summary>
    public void ResetToOriginalPosition()
    {
        RectTransform.Of(gameObject).anchoredPosition = originalPos;
        ParentItem?.SetActive(true);
    }

    public void EndDragUI()
    {
        var control = Control;
        if (control != null)
            foreach (var cell in control.gears)
                if (EngineObject.Alive(cell)) cell.SetHighlight(false);
        // Clears the merge mark that MarkMergeTarget may have left on a cell.
        BaseGear.MarkDropTarget(null, BoardDrop.None);
        PanelChoiceItem.Instance?.ChoiceItem?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Call this after the cell has been changed, because the two reloads at its end work on the
    /// board as it then stands. The card is used up even when no controller is alive.
    /// </summary>
    public void FinishDragSuccess()
    {
        ParentItem?.SetActive(false);
        isDrag = false;
        var control = Control;
        if (control == null) return;
        control.LoadGearActive();
        control.LoadGearConnect();
    }

    private static void PlayWarning()
    {
        var sound = SoundControl.Instance;
        if (EngineObject.Alive(sound)) sound!.PlayOther(sound.Aud_Waring);
    }

    /// <summary>
    /// Without a main camera this returns false, and both searches then act as if no cell were
    /// near.
    /// </summary>
    private static bool TryWorld(PointerEventData eventData, out Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null)
        {
            world = default;
            return false;
        }
        world = cam.ScreenToWorldPoint(eventData.position);
        return true;
    }
}
