using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The card panel between waves: three gear cards, the trash and the shared drag icon.</summary>
public class PanelChoiceItem : Behaviour
{
    public static PanelChoiceItem? Instance;

    public draggingIcon? ChoiceItem;
    public Button? btReroll;
    public int numItem = 3;
    public List<typeGear> randomGears = new();
    public List<GearDragItem> ListGearDragItem = new();
    public Template? prefabItemGear;
    public GameObject? ParentItem;
    public GameObject? Trash;
    public SpriteRenderer? imTrash;
    public TextMesh? txtCoinTrash;
    public Sprite? trashClose;
    public Sprite? trashOpen;
    public List<draggingIcon> ListChoiceItem = new();

    public override void Awake() => Instance = this;

    public void RandomItem()
    {
    }

    public List<typeGear> GetRandom3FirstTurn() => new();

    public List<typeGear> GetRandomOnlySkill() => new();

    public void RandomOnlySkill()
    {
    }

    public void SetGearTutorial(typeGear _type)
    {
    }

    public List<T> GetRandomDistinctEnumValues<T>(int count) where T : struct, Enum => new();

    public void Add100Coin()
    {
    }

    public void ShowTrash(bool isShow, int vlCoin)
    {
    }

    public void StatusTrash(bool stt)
    {
    }

    public void GetChoiceItem()
    {
    }
}
