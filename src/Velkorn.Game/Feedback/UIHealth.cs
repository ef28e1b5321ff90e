using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The health bar above a unit: hidden until it is hit, then shown for a while.</summary>
public class UIHealth : Behaviour
{
    public Slider? sliderHealth;
    public bool autoHide = true;
    public float timeShow;
    public GameObject? PnHealth;
    public Text? txtHealth;
    public bool isShowHealth;
    public float fill;

    public void SetimHealth(float health, float maximum)
    {
    }

    public void SetimHealthWithName(float health, float maximum, string text)
    {
    }
}
