using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The wave counter: "Wave k/N" and a slider at k / N.</summary>
public class TimerEnemy : Behaviour
{
    public Slider? slLeft;
    public Text? txtInfor;

    public void SetInfor(int k, int n)
    {
    }
}

/// <summary>A labelled row; nothing in the battle fills it.</summary>
public class ItemTurn : Behaviour
{
    public Text? txtInfor;

    public void SetValue(string text)
    {
        if (txtInfor != null) txtInfor.text = text;
    }
}
