using System.Globalization;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>A gear card reward of a chest: its picture and "x" and the count.</summary>
public class IconGearReward : Behaviour
{
    public Image? imItem;
    public Text? txtNum;

    public void SetInforItem(Sprite? picture, int count)
    {
        if (imItem != null) imItem.sprite = picture;
        if (txtNum != null) txtNum.text = "x" + count.ToString(CultureInfo.InvariantCulture);
    }
}
