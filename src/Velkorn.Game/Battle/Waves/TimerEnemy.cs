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
        if (n <= 0) n = 1;
        if (slLeft != null)
        {
            slLeft.minValue = 0f;
            slLeft.maxValue = 1f;
            slLeft.value = k / (float)n;
        }
        if (txtInfor != null) txtInfor.text = "Wave " + k + "/" + n;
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
