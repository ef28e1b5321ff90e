using System.Globalization;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>One end-of-battle reward: a picture by kind, "x" and the count, a glow for chests.</summary>
public class IconRewardEndGame : Behaviour
{
    public Image? imItem;
    public Text? txtNum;
    public GameObject? FxLightBox;
    /// <summary>One picture per <see cref="typeREndgame"/>, in its order.</summary>
    public List<Sprite?> ListSpriteItem = new();

    public void SetInforItem(typeREndgame kind, int count)
    {
        if (txtNum != null) txtNum.text = "x" + count.ToString(CultureInfo.InvariantCulture);
        var index = (int)kind;
        if (index < 0 || index > 4) return;
        if (imItem != null && index < ListSpriteItem.Count) imItem.sprite = ListSpriteItem[index];
        FxLightBox?.SetActive(kind is typeREndgame.basebox or typeREndgame.epicbox or typeREndgame.specBox);
    }
}
