using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The floating icon that follows a dragged card.</summary>
public class draggingIcon : Behaviour
{
    public Image? imGear;
    public Image? imItem;
    public Text? txtLevel;

    public void SetImItem(typeGear _type, int _lv, Sprite? _sp)
    {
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
    public System.Numerics.Vector2 originalPos;
    public typeGear typeGear;
    public int LevelGear = 1;
    public GameObject? ParentItem;
    public Image? imItem;
    public bool isDrag = true;
    public int CoinBuyGear;
    public Text? txtCoinBuyGear;
    public Text? txtLevel;

    public void SetInforBuyGear(typeGear _type, int _level, int _coin)
    {
    }

    public void ResetImItem(Sprite? imIt)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }
}
