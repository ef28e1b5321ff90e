using Velkorn.Engine;

namespace Velkorn;

/// <summary>The battle's support panel; it slides in when a wave starts and out when it ends.</summary>
public class PanelSupport : Behaviour
{
    public Animator? Anim;

    public void ShowPanelSupport()
    {
    }

    public void HidePanelSupport()
    {
    }
}
