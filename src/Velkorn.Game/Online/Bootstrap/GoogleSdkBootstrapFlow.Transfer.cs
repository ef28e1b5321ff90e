using System.Collections;
using Velkorn.Engine;

namespace Velkorn.Online;

// Moving to another computer. Where the player is an installation identity (the desktop), the old
// installation asks for a transfer code and the new one redeems it from the login view, which
// links the new identity to the same account; the sign-in that follows reaches that account.
public sealed partial class GoogleSdkBootstrapFlow
{
    /// <summary>
    /// The game server serves this computer alone (the desktop's embedded one): no other
    /// installation reaches its accounts, so a transfer code from it could be used nowhere.
    /// </summary>
    public static bool ServerOnThisComputerOnly { get; set; }

    /// <summary>Only an installation identity needs a code: an account of the platform moves by itself.</summary>
    private bool OffersTransfer => loginProvider is EditorSignInStub && !ServerOnThisComputerOnly;

    /// <summary>
    /// Asks the server for a transfer code of the signed-in player's account; <paramref name="shown"/> gets the
    /// text to show its owner (the code, or why there is none). The code is kept nowhere else.
    /// </summary>
    public void RequestTransferCode(Action<string> shown)
    {
        if (ServerOnThisComputerOnly)
        {
            shown(VelkornText.TransferNeedsSharedServer);
            return;
        }
        if (!CanUseOnlineFeatures || gameServerApi == null)
        {
            shown(VelkornText.TransferUnavailable);
            return;
        }
        gameServerApi.CreateTransferCode(this, r =>
        {
            if (r.Success && !string.IsNullOrEmpty(r.Data?.transfer_code))
            {
                shown(string.Format(System.Globalization.CultureInfo.InvariantCulture, VelkornText.TransferShownFormat, r.Data.transfer_code));
                return;
            }
            Debug.LogWarning("GoogleSdkBootstrapFlow: no transfer code: " + r.ErrorMessage);
            shown(ServerRefusal(r) ?? VelkornText.TransferGetFailed);
        });
    }

    private void RequestTransfer(LoginLegalBundleResponseData? bundle, string code, Action<bool> succeeded)
    {
        StopCoroutine(loginRoutine);
        loginRoutine = StartCoroutine(TransferRoutine(bundle, code, succeeded));
    }

    private IEnumerator TransferRoutine(LoginLegalBundleResponseData? bundle, string code, Action<bool> succeeded)
    {
        PlatformSignInResult? identity = null;
        loginProvider!.SignInInteractively(this, r => identity = r ?? Failed(VelkornText.LoginFailed));
        while (identity == null) yield return null;
        if (!identity.Success)
        {
            TransferFailed(identity.UserCancelled ? VelkornText.LoginCanceled : VelkornText.LoginFailed);
            succeeded(false);
            yield break;
        }

        ServiceResult<TransferRedeemResponseData>? answer = null;
        gameServerApi!.RedeemTransferCode(this, new TransferRedeemRequest
        {
            transfer_code = code,
            id_token = identity.IdToken,
            nonce = identity.Nonce,
        }, r => answer = r);
        while (answer == null) yield return null;
        if (!answer.Success)
        {
            Debug.LogWarning("GoogleSdkBootstrapFlow: transfer refused: " + answer.ErrorMessage);
            TransferFailed(ServerRefusal(answer) ?? (answer.StatusCode == 0 ? VelkornText.ServerUnreachable : VelkornText.TransferFailed));
            succeeded(false);
            yield break;
        }

        Debug.Log("GoogleSdkBootstrapFlow: this installation is now linked to its account");
        // The identity is linked whatever the sign-in below says; its messages belong on the card.
        if (Alive(loginGateway)) loginGateway!.CloseTransferPopup();
        AuthOutcome? outcome = null;
        yield return AuthenticateWithServer(identity, bundle, showFailureUi: true, o => outcome = o);
        succeeded(outcome?.Success == true);
    }

    /// <summary>A refusal the server worded for the player (an answer with a code), or null.</summary>
    private static string? ServerRefusal<T>(ServiceResult<T> result) =>
        result.StatusCode == 200 && !string.IsNullOrEmpty(result.ErrorMessage) ? result.ErrorMessage : null;

    private void TransferFailed(string message)
    {
        OnlineLoadingOverlay.Hide();
        if (!Alive(loginGateway)) return;
        loginGateway!.SetBusy(false);
        loginGateway.SetTransferStatus(message);
    }
}
