using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>One end-of-battle reward: a picture by kind, "x" and the count, a glow for chests.</summary>
public class IconRewardEndGame : Behaviour
{
    public Image? imItem;
    public Text? txtNum;
    public GameObject? FxLightBox;
    public List<Sprite?> ListSpriteItem = new();

    public void SetInforItem(typeREndgame kind, int count)
    {
    }
}
