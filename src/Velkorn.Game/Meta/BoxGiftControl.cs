using Velkorn.Engine;

namespace Velkorn;

/// <summary>The chests' key counts; a battle scene hosts one without rows to grant keys.</summary>
public class BoxGiftControl : Behaviour
{
    public static BoxGiftControl? instance;

    public List<InforBoxGift> DataBoxGift = new();
    public int numTypeGear = 5;
    public bool isLoadItemUI = true;

    public void GetDataBoxGift()
    {
    }

    public void ChangeValuesBoxGift(typeBoxGift type, int num)
    {
    }
}
