using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

// "I have a transfer code": a new installation links itself to the player's account instead of
// making a new one. The view only takes the code; the start-up flow redeems it.
public sealed partial class LoginGateway
{
    internal Button? transferLink;
    internal GameObject? transferPopup;
    internal RectTransform? transferCardRect;
    internal InputField? transferInput;
    internal Button? transferSubmit;
    internal Button? transferCancel;
    internal Text? transferStatus;
    private Action<string>? transferRequested;

    /// <summary>Offers "I have a transfer code", whose entered code goes to the action; null withdraws it.</summary>
    public void SetTransfer(Action<string>? onTransferRequested)
    {
        transferRequested = onTransferRequested;
        if (onTransferRequested == null) CloseTransferPopup();
        RefreshTransferControls();
    }

    public bool IsTransferPopupOpen => Alive(transferPopup) && transferPopup!.activeSelf;

    public void SetTransferStatus(string? message)
    {
        if (Alive(transferStatus)) transferStatus!.text = message ?? "";
    }

    public void OnClickTransferLink()
    {
        if (isBusy || transferRequested == null || !Alive(transferPopup)) return;
        CloseLegalPopup();
        transferPopup!.SetActive(true);
        SetTransferStatus("");
        if (Alive(transferInput))
        {
            transferInput!.text = "";
            transferInput.ActivateInputField();
        }
        RefreshTransferControls();
    }

    public void OnClickTransferSubmit()
    {
        if (isBusy || transferRequested == null) return;
        var code = Alive(transferInput) ? transferInput!.text.Trim() : "";
        if (code.Length == 0)
        {
            SetTransferStatus(VelkornText.TransferEmpty);
            return;
        }
        SetTransferStatus(VelkornText.TransferLinking);
        SetBusy(true);
        transferRequested(code);
    }

    public void OnClickTransferCancel()
    {
        if (!isBusy) CloseTransferPopup();
    }

    public void CloseTransferPopup()
    {
        if (Alive(transferInput)) transferInput!.text = "";
        if (Alive(transferPopup)) transferPopup!.SetActive(false);
    }

    private void RefreshTransferControls()
    {
        // Not while the server is out of reach: the Retry button stands where the link is.
        var offered = transferRequested != null && retryRequested == null;
        if (Alive(transferLink))
        {
            transferLink!.gameObject.SetActive(offered);
            transferLink.interactable = !isBusy;
        }
        if (Alive(transferSubmit)) transferSubmit!.interactable = !isBusy;
        if (Alive(transferCancel)) transferCancel!.interactable = !isBusy;
        if (Alive(transferInput)) transferInput!.interactable = !isBusy;
    }

    private void EnsureTransferReferences(Transform root)
    {
        transferLink = Part<Button>(root, "Card/TransferLink");
        transferPopup = root.Find("TransferPopupOverlay")?.gameObject;
        transferCardRect = Part<RectTransform>(root, "TransferPopupOverlay/PopupCard");
        transferInput = Part<InputField>(root, "TransferPopupOverlay/PopupCard/CodeInput");
        transferSubmit = Part<Button>(root, "TransferPopupOverlay/PopupCard/SubmitButton");
        transferCancel = Part<Button>(root, "TransferPopupOverlay/PopupCard/CancelButton");
        transferStatus = Part<Text>(root, "TransferPopupOverlay/PopupCard/Status");
    }

    private void BindTransferButtons()
    {
        Bind(transferLink, OnClickTransferLink);
        Bind(transferSubmit, OnClickTransferSubmit);
        Bind(transferCancel, OnClickTransferCancel);
        if (Alive(transferInput))
        {
            transferInput!.onSubmit.RemoveListener(SubmitFromField);
            transferInput.onSubmit.AddListener(SubmitFromField);
        }
        // Esc cancels the code, as the Cancel button would while a click could reach it.
        gameObject.AddComponent<ButtonKeys>().Bind(Key.Escape, () => transferCancel);
    }

    private void SubmitFromField(string _) => OnClickTransferSubmit();
}
