using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn;

/// <summary>The settings panel: the volume sliders (bound to the scene's sound service) and a close button.</summary>
public class PanelSettings : Behaviour
{
    public Button? btClose;

    public override void Start()
    {
        Debug.Log("PanelSettings: Call SatartSettings");
        btClose?.onClick.AddListener(Close);
    }

    public void Close()
    {
        SoundControl.Instance?.PlayClick();
        gameObject.SetActive(false);
    }
}
