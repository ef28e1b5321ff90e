using Velkorn.Engine;
using Velkorn.Engine.UI;
using Velkorn.Online;

namespace Velkorn;

/// <summary>
/// The settings panel: the volume sliders (bound to the scene's sound service), a close button, and
/// "Get a transfer code" for moving to another computer.
/// </summary>
public class PanelSettings : Behaviour
{
    public const string TransferGetting = "Getting a transfer code...";

    public Button? btClose;
    public Button? btTransfer;
    public Text? txtTransfer;

    public override void Start()
    {
        Debug.Log("PanelSettings: Call SatartSettings");
        btClose?.onClick.AddListener(Close);
        btTransfer?.onClick.AddListener(GetTransferCode);
    }

    /// <summary>Shows a new transfer code of this player's account on the panel, and nowhere else.</summary>
    public void GetTransferCode()
    {
        SoundControl.Instance?.PlayClick();
        if (btTransfer != null) btTransfer.interactable = false;
        ShowTransfer(TransferGetting);
        GoogleSdkRuntime.RequestTransferCode(text =>
        {
            if (!Alive(this)) return;
            if (btTransfer != null) btTransfer.interactable = true;
            ShowTransfer(text);
        });
    }

    private void ShowTransfer(string text)
    {
        if (txtTransfer != null) txtTransfer.text = text;
    }

    public void Close()
    {
        SoundControl.Instance?.PlayClick();
        // The code is not left on a panel that anyone may open later.
        ShowTransfer("");
        gameObject.SetActive(false);
    }
}
