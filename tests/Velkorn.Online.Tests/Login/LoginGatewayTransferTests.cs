/*
 * Walks the transfer-code popup of the login view through offering, submitting, cancelling and the
 * Esc key. SetTransfer both offers the link and supplies the callback, which here adds the code to
 * a list, so the list shows what was handed on and how often. Nothing answers that callback by
 * itself: the view stays busy until a test calls SetBusy(false), in the place of the sign-in flow.
 */
using Velkorn.Engine.Hosting;
using Velkorn.Online.Tests.Support;

namespace Velkorn.Online.Tests.Login;

/// <summary>"I have a transfer code" on the login view: offered on request, one code per press, never while busy.</summary>
public sealed class LoginGatewayTransferTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoginGateway view;
    private readonly List<string> codes = new();

    public LoginGatewayTransferTests()
    {
        GoogleSdkRuntime.RegisterContent();
        view = LoginGateway.EnsureInstance()!;
        view.SetLegalBundle(new LoginLegalBundleResponseData { policy_set_id = "s", documents = [new() { document_type = "terms_of_service", title = "T" }] });
        view.Show(() => { }, "");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_link_is_shown_only_while_offered_and_not_beside_Retry()
    {
        Assert.False(view.transferLink!.gameObject.activeSelf);
        // Calling the handler directly passes by the hidden link, so the handler itself must
        // refuse while no transfer is offered.
        view.OnClickTransferLink();
        Assert.False(view.IsTransferPopupOpen);

        view.SetTransfer(codes.Add);
        Assert.True(view.transferLink.gameObject.activeSelf);
        view.SetRetry(() => { });
        Assert.False(view.transferLink.gameObject.activeSelf);
        // Clearing Retry has to bring the link back, or the next click would open nothing.
        view.SetRetry(null);

        view.OnClickTransferLink();
        Assert.True(view.IsTransferPopupOpen);
        // Withdrawing the offer also closes a popup that is already open.
        view.SetTransfer(null);
        Assert.False(view.IsTransferPopupOpen);
        Assert.False(view.transferLink.gameObject.activeSelf);
    }

    [Fact]
    public void A_code_is_handed_on_once_and_the_view_stays_busy_until_the_flow_answers()
    {
        view.SetTransfer(codes.Add);
        view.OnClickTransferLink();

        view.OnClickTransferSubmit();
        Assert.Equal(VelkornText.TransferEmpty, view.transferStatus!.text);
        Assert.Empty(codes);

        // The spaces around the code are trimmed before it is handed on; its dashes and lower case
        // are left as typed.
        view.transferInput!.text = "  7kq2-xm9d-4twb ";
        view.OnClickTransferSubmit();
        // The second submit and the cancel both arrive while busy and must do nothing: one code in
        // the list, popup still open.
        view.OnClickTransferSubmit();
        view.OnClickTransferCancel();
        Assert.Equal(["7kq2-xm9d-4twb"], codes);
        Assert.True(view.isBusy);
        Assert.True(view.IsTransferPopupOpen);
        Assert.False(view.transferSubmit!.interactable);
        Assert.False(view.signInButton!.interactable);

        // Ending the busy state makes submit and cancel work again; the popup stays open for
        // another try until it is cancelled, which also empties the field.
        view.SetBusy(false);
        view.SetTransferStatus("refused");
        Assert.True(view.transferSubmit.interactable);
        view.OnClickTransferCancel();
        Assert.False(view.IsTransferPopupOpen);
        Assert.Equal("", view.transferInput.text);
    }

    [Fact]
    public void Esc_cancels_the_code_as_Cancel_does_but_not_while_the_flow_is_asked()
    {
        view.SetTransfer(codes.Add);
        view.OnClickTransferLink();
        host.Step();
        view.transferInput!.text = "7kq2";
        host.TapKey(Engine.Key.Escape);
        host.Step();
        Assert.False(view.IsTransferPopupOpen, "Esc left the transfer field open");
        Assert.Equal("", view.transferInput.text);

        view.OnClickTransferLink();
        view.transferInput.text = "7kq2";
        view.OnClickTransferSubmit();
        host.Step();
        // The same key as before, but now a code is waiting for its answer, so the popup must stay
        // open.
        host.TapKey(Engine.Key.Escape);
        host.Step();
        Assert.True(view.IsTransferPopupOpen, "Esc cancelled while the code was being linked");
        Assert.Equal(["7kq2"], codes);
    }

    [Fact]
    public void The_empty_field_shows_its_caret_where_typing_starts_not_inside_the_placeholder()
    {
        view.SetTransfer(codes.Add);
        view.OnClickTransferLink();
        host.Step();
        FieldLook.AssertEmptyCaretAtStart(view.transferInput!, "transfer field");
    }
}
