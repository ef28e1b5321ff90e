/*
 * Shows the sign-in card, decides whether a press may start signing in, and then hands over to a
 * callback. EnsureInstance makes the view from its registered template, so RegisterTemplate has to
 * run first. The start-up flow then feeds it through SetLegalBundle, SetClientPolicy and Show,
 * which change a few state fields and go through RefreshControls to recompute the agreement row,
 * links and buttons from them. EnsureReferences has to run before code that touches a part, since
 * a part that was not found is skipped. LoginLegalConsentStore keeps the accepted set's id in
 * Prefs, so an earlier consent comes back with the same set.
 */
using System.Collections;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

/// <summary>
/// The sign-in view: a card with a title, a description, the sign-in button, a status line and,
/// when the server sent legal documents, the agreement row with links that open a document popup.
/// It never signs in itself: it invokes the action the start-up flow gave it, which reports back
/// through <see cref="SetBusy"/> and <see cref="SetStatus"/>.
/// </summary>
public sealed partial class LoginGateway : Behaviour
{
    public const string TemplatePath = "UI/LoginGatewayView";
    /// <summary>
    /// Used twice: the template's own canvas starts with it, and EnsureInstance sets it again
    /// together with overrideSorting once the view sits under another canvas.
    /// </summary>
    public const int SortingOrder = 5000;
    /// <summary>
    /// Share of the parent that a card may fill. ConfigureUniformWidthScale applies it to the
    /// height as well as the width.
    /// </summary>
    public const float ResponsiveWidthRatio = 0.9f;
    /// <summary>
    /// The template places the card's parts by offsets from its centre, so these 390 units put the
    /// edges at +195 and -195. A change of size needs the offsets in LoginGatewayView checked too.
    /// </summary>
    public static readonly Vector2 CardBaseSize = new(620, 390);
    public static readonly Vector2 PopupCardBaseSize = new(820, 1080);

    /// <summary>
    /// Unchecked and checked are the toggle's background; UpdateAgreementUi picks one from
    /// agreementAccepted, and the template starts with the unchecked one.
    /// </summary>
    public static readonly Color AgreementUncheckedColor = Color.FromBytes(230, 236, 244);
    public static readonly Color AgreementCheckedColor = Color.FromBytes(26, 115, 232);
    public static readonly Color AgreementCheckmarkColor = Color.FromBytes(255, 255, 255);
    public static readonly Color AgreementCheckmarkIdleColor = Color.FromBytes(121, 132, 145);
    public static readonly Color LinkActiveColor = Color.FromBytes(26, 115, 232);
    public static readonly Color LinkDisabledColor = Color.FromBytes(154, 160, 166);
    public static readonly Color PrimaryButtonColor = Color.FromBytes(255, 255, 255);
    public static readonly Color PrimaryButtonDisabledColor = Color.FromBytes(244, 246, 248);
    public static readonly Color PrimaryButtonTextColor = Color.FromBytes(32, 33, 36);
    public static readonly Color PrimaryButtonTextDisabledColor = Color.FromBytes(154, 160, 166);
    public static readonly Color InkColor = Color.FromBytes(32, 33, 36);
    public static readonly Color SecondaryInkColor = Color.FromBytes(95, 99, 104);

    /// <summary>
    /// Set by both Awake and EnsureInstance. OnDestroy clears it only for the view that is
    /// registered here, so a replacement keeps its place.
    /// </summary>
    public static LoginGateway? instance;
    public static GameObject? viewObject;

    /// <summary>When set, the texts name the installation's own sign-in instead of Google's.</summary>
    public static bool UseInstallationSignInTexts { get; set; }

    // Parts of the template, found by path.
    internal Image? panelImage;
    internal RectTransform? cardRect;
    internal Text? titleText;
    internal Text? descriptionText;
    internal Button? signInButton;
    internal Image? signInButtonImage;
    internal Text? signInButtonText;
    internal Text? statusText;
    internal RectTransform? agreementRow;
    internal Button? agreementToggle;
    internal Image? agreementToggleImage;
    internal Text? agreementCheckmark;
    internal Text? agreementPrefix;
    internal Text? agreementConnector;
    internal Button? termsLink;
    internal Text? termsLinkText;
    internal Image? termsUnderline;
    internal Button? privacyLink;
    internal Text? privacyLinkText;
    internal Image? privacyUnderline;
    internal Button? retryButton;
    /// <summary>
    /// The overlay object and the button below are the same node, so switching this object off also
    /// takes away the button that closes it.
    /// </summary>
    internal GameObject? legalPopup;
    internal Button? legalPopupButton;
    internal Text? tapHintText;
    internal RectTransform? popupCardRect;
    internal Text? popupTitleText;
    internal Text? popupMetaText;
    internal ScrollRect? popupScroll;
    /// <summary>
    /// Holds the rendered document. Without it OpenLegalDocument returns before it shows the popup.
    /// </summary>
    internal RectTransform? legalPopupContentRoot;

    public string? runtimeFont;
    /// <summary>
    /// Taken from the link images before ConfigureLinkUnderline clears them, and kept because a
    /// second styling pass no longer finds it there.
    /// </summary>
    internal Sprite? linkUnderlineSprite;

    /// <summary>
    /// Replaced by each Show, so a press invokes the action of the latest call; null makes the
    /// press change only the status and the busy state.
    /// </summary>
    private Action? signInRequested;
    private Action? retryRequested;
    internal LoginLegalBundleResponseData? legalBundle;
    /// <summary>
    /// The tick as shown. SetLegalBundle reads it from the consent store and OnToggleAgreement
    /// writes it back, so the two change together.
    /// </summary>
    internal bool agreementAccepted;
    internal bool isBusy;
    /// <summary>
    /// Lets sign-in go ahead when the bundle holds no usable document. While false, a missing
    /// bundle keeps the button disabled.
    /// </summary>
    internal bool allowLoginWhenNoLegalDocument;
    /// <summary>
    /// One of two sources for the rule: the bundle's require_checkbox can still demand the tick
    /// when this is false.
    /// </summary>
    internal bool requireAgreementCheckbox = true;
    private Coroutine? agreementShakeRoutine;
    /// <summary>
    /// Where the row stood before the shake. It is a field because a routine stopped halfway cannot
    /// put the row back itself.
    /// </summary>
    private Vector2 shakeBase;
    /// <summary>
    /// Starts at zero, so the first Update that sees a real size lays the view out once even if the
    /// window was not resized.
    /// </summary>
    private Vector2 lastRootSize;

    /// <summary>Registers the view's template under <see cref="TemplatePath"/>.</summary>
    public static void RegisterTemplate() => Resources.RegisterTemplate(TemplatePath, LoginGatewayView.Template());

    /// <summary>The live view, made from its template (hidden) when there is none; null when the template is missing.</summary>
    public static LoginGateway? EnsureInstance()
    {
        // A live view is reused with its state, so callers may ask for it repeatedly without
        // making copies.
        if (Alive(instance)) return instance;
        var template = Resources.LoadTemplate(TemplatePath);
        if (template == null)
        {
            Debug.LogError($"LoginGateway: the template {TemplatePath} is missing");
            return null;
        }
        // Without a "Canvas" object the view stays a root of its own and draws through the canvas
        // in its template.
        var host = GameObject.Find("Canvas");
        var go = GameObject.Instantiate(template);
        if (host != null) go.transform.SetParent(host.transform, false);
        var ownCanvas = go.GetComponent<Canvas>();
        if (ownCanvas != null)
        {
            // A canvas nested in another follows the parent's sorting unless it overrides it; the
            // order set on the next line would have no effect without this.
            ownCanvas.overrideSorting = true;
            ownCanvas.sortingOrder = SortingOrder;
        }
        go.transform.SetAsLastSibling();
        viewObject = go;
        instance = go.GetComponent<LoginGateway>();
        return instance;
    }

    /// <summary>
    /// The order matters: parts are looked up first, the canvas update gives them sizes to scale
    /// by, and the texts are set before the row is measured. Hiding comes last, so a new view stays
    /// unseen until Show.
    /// </summary>
    public override void Awake()
    {
        instance = this;
        viewObject = gameObject;
        EnsureReferences();
        Canvas.ForceUpdateCanvases();
        ConfigureVisualStyle();
        ApplyStaticCopy();
        BindButtons();
        gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        // Compares first, so that destroying an old view late does not unregister a newer one.
        if (instance == this) instance = null;
        if (viewObject == gameObject) viewObject = null;
    }

    public override void Update()
    {
        // A window resized while the view is up: lay the card and the row out again.
        var size = RectTransform.Of(gameObject).rect.size;
        if (size == lastRootSize) return;
        lastRootSize = size;
        ConfigureResponsiveContainers();
        ConfigureAgreementLayout();
    }

    // ---- operations of the start-up flow ----

    public void SetLegalBundle(LoginLegalBundleResponseData? bundle)
    {
        // The consent is looked up for this very bundle before the controls are refreshed by
        // ApplyStaticCopy, so the tick never belongs to a previous set. The popup is closed
        // because it may still show a document of the old bundle. A null bundle gives no consent
        // and hides the row.
        legalBundle = bundle;
        agreementAccepted = LoginLegalConsentStore.IsAccepted(bundle);
        CloseLegalPopup();
        EnsureReferences();
        ApplyStaticCopy();
    }

    public void SetClientPolicy(bool allowWithoutDocuments, bool requireCheckbox)
    {
        allowLoginWhenNoLegalDocument = allowWithoutDocuments;
        requireAgreementCheckbox = requireCheckbox;
        RefreshControls();
    }

    /// <summary>
    /// Makes the view ready and visible, with busy cleared. The message goes to the status line;
    /// the "legal failed" text takes its place only if there is no message, no document, and no
    /// policy that allows signing in without one.
    /// </summary>
    public void Show(Action? onSignInRequested, string? legalStatusMessage)
    {
        signInRequested = onSignInRequested;
        EnsureReferences();
        ConfigureVisualStyle();
        ApplyStaticCopy();
        OnlineLoadingOverlay.Hide();
        // Must come before SetBusy: the refresh it starts rebuilds the row's layout only while the
        // row is active in the hierarchy.
        gameObject.SetActive(true);
        CloseLegalPopup();
        SetBusy(false);
        if (!HasAnyLegalDocument() && !allowLoginWhenNoLegalDocument && string.IsNullOrEmpty(legalStatusMessage))
            SetStatusByKey(LoginUiTextKeys.GoogleLoginLegalFailed);
        else
            SetStatus(legalStatusMessage);
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        // Closing the popups here means the next Show starts with the card alone.
        CloseLegalPopup();
        CloseTransferPopup();
    }

    /// <summary>
    /// Disables the sign-in button and the agreement toggle. The document links depend only on
    /// their documents, so they can still be read while sign-in runs.
    /// </summary>
    public void SetBusy(bool busy)
    {
        isBusy = busy;
        if (Alive(signInButtonText)) signInButtonText!.text = GetLocalizedText(LoginUiTextKeys.GoogleLoginButton);
        RefreshControls();
    }

    public void SetStatus(string? message)
    {
        if (Alive(statusText)) statusText!.text = message ?? "";
    }

    public void SetStatusByKey(string key) => SetStatus(GetLocalizedText(key));

    /// <summary>Shows the Retry button, which invokes the action; null hides it.</summary>
    public void SetRetry(Action? onRetry)
    {
        retryRequested = onRetry;
        if (Alive(retryButton)) retryButton!.gameObject.SetActive(onRetry != null);
        RefreshTransferControls();
    }

    public bool IsShown => gameObject.activeSelf;

    // ---- rules ----

    public LoginLegalDocumentData? FindLegalDocument(string documentType, int fallbackIndex)
    {
        var documents = legalBundle?.documents;
        if (documents == null) return null;
        foreach (var document in documents)
        {
            if (document != null && string.Equals(document.document_type, documentType, StringComparison.OrdinalIgnoreCase))
                return document;
        }
        return fallbackIndex >= 0 && fallbackIndex < documents.Count ? documents[fallbackIndex] : null;
    }

    /// <summary>
    /// Looked up anew on each use, so it follows legalBundle without a cached copy to reset.
    /// </summary>
    private LoginLegalDocumentData? TermsDocument => FindLegalDocument("terms_of_service", 0);

    private LoginLegalDocumentData? PrivacyDocument => FindLegalDocument("privacy_policy", 1);

    public bool HasAnyLegalDocument() => TermsDocument != null || PrivacyDocument != null;

    /// <summary>
    /// Leaves out the agreement on purpose of the flow: the button stays pressable without the
    /// tick, so that OnClickSignIn can show the message and shake the row.
    /// </summary>
    private bool SignInEnabled => !isBusy && (HasAnyLegalDocument() || allowLoginWhenNoLegalDocument);

    /// <summary>
    /// Without a document there is nothing to agree to, so nothing blocks. With one and no tick,
    /// either the client policy or the bundle is enough to block; a missing bundle flag counts as
    /// not required.
    /// </summary>
    public bool IsAgreementBlockingSignIn() =>
        HasAnyLegalDocument() && !agreementAccepted && (requireAgreementCheckbox || legalBundle?.require_checkbox == true);

    /// <summary>
    /// Repeats the conditions of SignInEnabled because it is public and may be called without the
    /// button. Only after the agreement check does it turn busy and invoke the action.
    /// </summary>
    public void OnClickSignIn()
    {
        if (isBusy) return;
        if (!HasAnyLegalDocument() && !allowLoginWhenNoLegalDocument) return;
        if (IsAgreementBlockingSignIn())
        {
            FloatingMessage.Show(GetLocalizedText(LoginUiTextKeys.GoogleLoginAgreementRequired));
            StartAgreementShake();
            return;
        }
        // Status and busy are set before the call. If the action finishes at once and reports
        // through SetStatus or SetBusy(false), its result stays and is not overwritten here.
        SetStatusByKey(LoginUiTextKeys.GoogleLoginStatusOpening);
        SetBusy(true);
        signInRequested?.Invoke();
    }

    public void OnToggleAgreement()
    {
        if (!HasAnyLegalDocument()) return;
        agreementAccepted = !agreementAccepted;
        // A bundle without a set id is not stored, so its tick lasts only until the next
        // SetLegalBundle.
        LoginLegalConsentStore.SetAccepted(legalBundle, agreementAccepted);
        RefreshControls();
    }

    public void OnClickTerms() => OpenLegalDocument(TermsDocument);

    public void OnClickPrivacy() => OpenLegalDocument(PrivacyDocument);

    public void OnClickLegalOverlay() => CloseLegalPopup();

    public void OnClickRetry()
    {
        // The action is copied and cleared before it runs: a second press finds nothing to invoke,
        // and a new SetRetry made inside the action is not wiped afterwards.
        var retry = retryRequested;
        SetRetry(null);
        retry?.Invoke();
    }

    public void CloseLegalPopup()
    {
        if (Alive(legalPopup)) legalPopup!.SetActive(false);
    }

    public bool IsLegalPopupOpen => Alive(legalPopup) && legalPopup!.activeSelf;

    /// <summary>
    /// Fills the popup and shows it; a null document leaves things as they are. References and
    /// style are renewed first, then the popup is activated, filled and measured, and only then
    /// scrolled.
    /// </summary>
    public void OpenLegalDocument(LoginLegalDocumentData? document)
    {
        if (document == null) return;
        EnsureReferences();
        ConfigureVisualStyle();
        if (!Alive(legalPopup) || !Alive(legalPopupContentRoot)) return;
        legalPopup!.SetActive(true);
        var title = SanitizeDisplayText(document.title);
        // An empty title falls back by type: privacy_policy gets the privacy title, and any other
        // type gets the terms title.
        if (title.Length == 0)
        {
            title = string.Equals(document.document_type, "privacy_policy", StringComparison.OrdinalIgnoreCase)
                ? GetLocalizedText(LoginUiTextKeys.GoogleLoginPrivacyTitle)
                : GetLocalizedText(LoginUiTextKeys.GoogleLoginTermsTitle);
        }
        if (Alive(popupTitleText)) popupTitleText!.text = title;
        if (Alive(popupMetaText)) popupMetaText!.text = BuildDocumentMeta(document);
        RenderDocumentContent(document);
        // The new content needs its final height before the scroll position is set; 1 is the top,
        // so a document opens at its beginning and not where the last one was left.
        Canvas.ForceUpdateCanvases();
        if (Alive(popupScroll)) popupScroll!.verticalNormalizedPosition = 1f;
    }

    // ---- look ----

    private void BindButtons()
    {
        Bind(signInButton, OnClickSignIn);
        Bind(agreementToggle, OnToggleAgreement);
        Bind(termsLink, OnClickTerms);
        Bind(privacyLink, OnClickPrivacy);
        Bind(legalPopupButton, OnClickLegalOverlay);
        Bind(retryButton, OnClickRetry);
        BindTransferButtons();
    }

    private static void Bind(Button? button, Action action)
    {
        if (!Alive(button)) return;
        // Removing first keeps one press from firing twice if the buttons are bound again. It
        // works because two delegates for the same method on the same object compare equal.
        button!.onClick.RemoveListener(action);
        button.onClick.AddListener(action);
    }

    /// <summary>
    /// Reads the texts again on each call, then refreshes the controls, since the row's layout
    /// depends on the width of the new words.
    /// </summary>
    private void ApplyStaticCopy()
    {
        SetText(titleText, LoginUiTextKeys.GoogleLoginTitle);
        SetText(descriptionText, LoginUiTextKeys.GoogleLoginDescription);
        SetText(signInButtonText, LoginUiTextKeys.GoogleLoginButton);
        SetText(agreementPrefix, LoginUiTextKeys.GoogleLoginAgreementPrefix);
        SetText(agreementConnector, LoginUiTextKeys.GoogleLoginAgreementConnector);
        SetText(tapHintText, LoginUiTextKeys.GoogleLoginTapToClose);
        RefreshControls();
    }

    private static void SetText(Text? label, string key)
    {
        if (Alive(label)) label!.text = GetLocalizedText(key);
    }

    private void RefreshControls()
    {
        // Also lays out the row, so a change of documents, tick or busy state needs only this one
        // method.
        UpdateAgreementUi();
        var enabled = SignInEnabled;
        if (Alive(signInButton)) signInButton!.interactable = enabled;
        RefreshPrimaryButtonStyle(enabled);
        RefreshTransferControls();
    }

    /// <summary>
    /// Can run repeatedly: Awake, Show and OpenLegalDocument each call it. It scales the cards
    /// first and ends with the button's colours for the current state.
    /// </summary>
    private void ConfigureVisualStyle()
    {
        ConfigureResponsiveContainers();
        if (Alive(signInButtonText)) signInButtonText!.enableWordWrapping = false;
        if (Alive(popupScroll))
        {
            popupScroll!.scrollSensitivity = 18f;
            if (popupScroll.GetComponent<Image>() is { } scrollImage) scrollImage.type = Image.Type.Sliced;
        }
        if (Alive(agreementToggleImage)) agreementToggleImage!.type = Image.Type.Sliced;
        if (Alive(agreementCheckmark)) agreementCheckmark!.fontStyle = FontStyle.Bold;
        // Has to run before the two ConfigureLinkUnderline calls, which set these sprites to null.
        // The first sprite found is kept, with the terms link asked first.
        foreach (var link in new[] { termsLink, privacyLink })
        {
            if (!Alive(link) || link!.GetComponent<Image>() is not { } image) continue;
            if (linkUnderlineSprite == null && image.sprite != null) linkUnderlineSprite = image.sprite;
        }
        termsUnderline = ConfigureLinkUnderline(termsLink);
        privacyUnderline = ConfigureLinkUnderline(privacyLink);
        RefreshPrimaryButtonStyle(SignInEnabled);
    }

    private Image? ConfigureLinkUnderline(Button? link)
    {
        if (!Alive(link)) return null;
        if (link!.GetComponent<Image>() is { } image)
        {
            // The link's own image turns invisible but still takes presses, so the whole rectangle
            // reacts and not just the letters.
            image.sprite = null;
            image.color = Color.Clear;
            image.raycastTarget = true;
        }
        var underline = link.transform.Find("Underline")?.gameObject.GetComponent<Image>();
        // Reuses an existing line, so repeated styling does not stack up new ones. A new one goes
        // first among the children and is drawn behind the text.
        if (underline == null)
        {
            var go = new GameObject("Underline");
            go.transform.SetParent(link.transform, false);
            go.transform.SetAsFirstSibling();
            underline = go.AddComponent<Image>();
        }
        var rect = underline.rectTransform;
        // Spans the link's full width along its bottom edge. With a height of 1 and its centre at
        // -0.5, the line lies just below that edge, from 0 to -1.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = new Vector2(0, -0.5f);
        rect.sizeDelta = new Vector2(0, 1);
        underline.sprite = linkUnderlineSprite;
        underline.type = Image.Type.Simple;
        // The thin line must not catch presses meant for the link.
        underline.raycastTarget = false;
        return underline;
    }

    private void RefreshPrimaryButtonStyle(bool enabled)
    {
        if (Alive(signInButtonImage)) signInButtonImage!.color = enabled ? PrimaryButtonColor : PrimaryButtonDisabledColor;
        if (Alive(signInButtonText)) signInButtonText!.color = enabled ? PrimaryButtonTextColor : PrimaryButtonTextDisabledColor;
        if (!Alive(signInButton)) return;
        var colors = signInButton!.colors;
        if (enabled)
        {
            colors.normalColor = Color.FromBytes(255, 255, 255);
            colors.highlightedColor = colors.selectedColor = Color.FromBytes(246, 248, 250);
            colors.pressedColor = Color.FromBytes(238, 241, 244);
        }
        else
        {
            // Hovering or pressing then shows no change while sign-in is off.
            colors.normalColor = colors.highlightedColor = colors.selectedColor = colors.pressedColor = PrimaryButtonDisabledColor;
        }
        colors.disabledColor = PrimaryButtonDisabledColor;
        colors.colorMultiplier = 1f;
        colors.fadeDuration = 0.12f;
        signInButton.colors = colors;
    }

    /// <summary>
    /// Runs on styling and on resizing. The transfer card shares the sign-in card's base size, as
    /// in its template, while the document popup has its own.
    /// </summary>
    private void ConfigureResponsiveContainers()
    {
        ConfigureUniformWidthScale(cardRect, CardBaseSize);
        ConfigureUniformWidthScale(popupCardRect, PopupCardBaseSize);
        ConfigureUniformWidthScale(transferCardRect, CardBaseSize);
        if (Alive(statusText))
        {
            var rect = statusText!.rectTransform;
            // Keeps the status at the same place the template gives it; a move has to be made in
            // both.
            rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0.5f);
            rect.anchoredPosition = new Vector2(0, -188);
        }
    }

    /// <summary>
    /// Centres the target at its base size and scales it to 0.9 of its parent's width, or of its
    /// parent's height where that is smaller (a landscape window would push a card made for a
    /// portrait phone off the screen).
    /// </summary>
    internal static float ConfigureUniformWidthScale(RectTransform? target, Vector2 baseSize)
    {
        if (!Alive(target)) return 1f;
        target!.anchorMin = target.anchorMax = target.pivot = new Vector2(0.5f, 0.5f);
        target.anchoredPosition = Vector2.Zero;
        target.sizeDelta = baseSize;
        var parent = target.transform.parent?.gameObject.GetComponent<RectTransform>();
        var parentSize = parent != null ? parent.rect.size : baseSize;
        // In a parent of 1920 by 1080, the 620 by 390 card gets min(1728 / 620, 972 / 390), about
        // 2.49, so height decides. In 1080 by 1920 it gets 972 / 620, about 1.57, so width
        // decides. A width of zero starts from 1 instead of collapsing the card.
        var scale = parentSize.X > 0 ? parentSize.X * ResponsiveWidthRatio / baseSize.X : 1f;
        if (parentSize.Y > 0) scale = MathF.Min(scale, parentSize.Y * ResponsiveWidthRatio / baseSize.Y);
        if (scale <= 0) scale = 1f;
        target.transform.localScale = new Vector3(scale, scale, 1);
        return scale;
    }

    // ---- agreement row ----

    private void UpdateAgreementUi()
    {
        var hasDocument = HasAnyLegalDocument();
        if (Alive(agreementRow)) agreementRow!.gameObject.SetActive(hasDocument);
        if (Alive(agreementCheckmark))
        {
            agreementCheckmark!.text = agreementAccepted ? "✓" : "";
            agreementCheckmark.color = agreementAccepted ? AgreementCheckmarkColor : AgreementCheckmarkIdleColor;
        }
        if (Alive(agreementToggleImage)) agreementToggleImage!.color = agreementAccepted ? AgreementCheckedColor : AgreementUncheckedColor;
        SetLinkButtonState(termsLink, termsLinkText, termsUnderline, LinkTitle(TermsDocument, LoginUiTextKeys.GoogleLoginTermsTitle), TermsDocument != null);
        SetLinkButtonState(privacyLink, privacyLinkText, privacyUnderline, LinkTitle(PrivacyDocument, LoginUiTextKeys.GoogleLoginPrivacyTitle), PrivacyDocument != null);
        if (Alive(agreementToggle)) agreementToggle!.interactable = hasDocument && !isBusy;
        ConfigureAgreementLayout();
    }

    /// <summary>
    /// The localized title wins; the document's own title is used only when the localized one is
    /// empty.
    /// </summary>
    private static string LinkTitle(LoginLegalDocumentData? document, string key)
    {
        var text = GetLocalizedText(key);
        if (text.Length > 0) return text;
        return document != null ? SanitizeDisplayText(document.title) : "";
    }

    private static void SetLinkButtonState(Button? link, Text? label, Image? underline, string title, bool enabled)
    {
        title = SanitizeDisplayText(title);
        if (Alive(label))
        {
            label!.text = title;
            // Titles can come from the server, so markup in them is shown as plain characters.
            label.richText = false;
            label.enableWordWrapping = false;
            label.fontStyle = enabled ? FontStyle.Bold : FontStyle.Normal;
            label.color = enabled ? LinkActiveColor : LinkDisabledColor;
            label.alignment = TextAnchor.MiddleCenter;
        }
        if (Alive(link))
        {
            link!.interactable = enabled;
            // Both the fitter and a parent's layout group could resize the link. Turning them off
            // leaves its place to UpdateAgreementManualLayout.
            if (link.GetComponent<ContentSizeFitter>() is { } fitter) fitter.enabled = false;
            var element = link.GetComponent<LayoutElement>() ?? link.gameObject.AddComponent<LayoutElement>();
            element.ignoreLayout = true;
        }
        if (Alive(underline))
        {
            // An empty title would leave a line with no words above it.
            underline!.gameObject.SetActive(enabled && title.Length > 0);
            underline.color = enabled ? LinkActiveColor : LinkDisabledColor;
        }
    }

    /// <summary>
    /// Treats a link as present when it is interactable, so SetLinkButtonState has to have run.
    /// Absent links are hidden, and the connector word shows only between two links.
    /// </summary>
    private void ConfigureAgreementLayout()
    {
        if (!Alive(agreementRow)) return;
        var termsPresent = Alive(termsLink) && termsLink!.interactable;
        var privacyPresent = Alive(privacyLink) && privacyLink!.interactable;
        if (Alive(termsLink)) termsLink!.gameObject.SetActive(termsPresent);
        if (Alive(privacyLink)) privacyLink!.gameObject.SetActive(privacyPresent);
        if (Alive(agreementConnector)) agreementConnector!.gameObject.SetActive(termsPresent && privacyPresent);
        if (Alive(agreementPrefix)) agreementPrefix!.enableWordWrapping = false;
        UpdateAgreementManualLayout(termsPresent, privacyPresent);
        // An inactive row is skipped here; Show refreshes again once the view is active.
        if (agreementRow!.gameObject.activeInHierarchy) LayoutRebuilder.ForceRebuildLayoutImmediate(agreementRow);
    }

    private const float RowGap = 6f;

    /// <summary>Lays the row out left to right by the texts' widths (in the card's own units).</summary>
    private void UpdateAgreementManualLayout(bool termsPresent, bool privacyPresent)
    {
        // Left edge of the next item, moved on by Place. With widths 36, 90, 120, 40 and 120, the
        // centres land at 18, 87, 198, 284 and 370, and x ends at 436. Without the last gap the
        // row is 430 wide; shorter content still gets 420.
        var x = 0f;
        Place(agreementToggle?.gameObject.GetComponent<RectTransform>(), 36, 36);
        if (Alive(agreementPrefix)) Place(agreementPrefix!.rectTransform, TextWidth(agreementPrefix), 30);
        if (termsPresent) Place(termsLink!.gameObject.GetComponent<RectTransform>(), LinkWidth(termsLink, termsLinkText), 30);
        if (termsPresent && privacyPresent && Alive(agreementConnector)) Place(agreementConnector!.rectTransform, TextWidth(agreementConnector), 30);
        if (privacyPresent) Place(privacyLink!.gameObject.GetComponent<RectTransform>(), LinkWidth(privacyLink, privacyLinkText), 30);
        agreementRow!.sizeDelta = new Vector2(MathF.Max(420, MathF.Max(0, x - RowGap)), 54);

        void Place(RectTransform? item, float width, float height)
        {
            // A missing item leaves x alone, so no hole appears in the row.
            if (!Alive(item)) return;
            item!.anchorMin = item.anchorMax = new Vector2(0, 0.5f);
            item.pivot = new Vector2(0.5f, 0.5f);
            item.sizeDelta = new Vector2(width, height);
            item.anchoredPosition = new Vector2(x + width / 2, 0);
            x += width + RowGap;
        }
    }

    // The engine draws text at its final size, so labels are measured in the card's own units.
    private static float TextWidth(Text label) => MathF.Ceiling(label.preferredWidth) + 4;

    private static float LinkWidth(Button link, Text? label)
    {
        // Takes the larger of the present width and the text's, so a link can widen but not
        // shrink: the template's 120 stays for a text that needs 91.
        var current = link.gameObject.GetComponent<RectTransform>()?.sizeDelta.X ?? 0;
        return MathF.Max(current, Alive(label) ? TextWidth(label!) : 0);
    }

    // ---- shake ----

    public void StartAgreementShake()
    {
        if (!Alive(agreementRow)) return;
        // A press during a shake first puts the row back. Otherwise the shifted position would be
        // saved as the base, and the row would wander with repeated presses.
        if (agreementShakeRoutine != null && !agreementShakeRoutine.IsDone)
        {
            StopCoroutine(agreementShakeRoutine);
            agreementRow!.anchoredPosition = shakeBase;
        }
        shakeBase = agreementRow!.anchoredPosition;
        agreementShakeRoutine = StartCoroutine(Shake(agreementRow, shakeBase));
    }

    /// <summary>
    /// Four full swings to the sides that fade out linearly. At t = 1/16 the sine is 1 and the
    /// offset is 15/16 of 14, about 13.1 units; at t = 1 it is zero.
    /// </summary>
    private static IEnumerator Shake(RectTransform row, Vector2 basePosition)
    {
        const float duration = 0.36f;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            row.anchoredPosition = new Vector2(basePosition.X + (1 - t) * MathF.Sin(t * MathF.PI * 8) * 14, basePosition.Y);
            yield return null;
            // Unscaled time keeps the shake running even when the game's time scale is zero.
            elapsed += Time.unscaledDeltaTime;
        }
        // The last frame of the loop may leave a small offset, so the exact position is restored.
        row.anchoredPosition = basePosition;
    }

    // ---- parts ----

    internal void EnsureReferences()
    {
        var root = transform;
        panelImage = gameObject.GetComponent<Image>();
        cardRect = Part<RectTransform>(root, "Card");
        titleText = Part<Text>(root, "Card/Title");
        descriptionText = Part<Text>(root, "Card/Description");
        signInButton = Part<Button>(root, "Card/GoogleSignInButton");
        signInButtonImage = Part<Image>(root, "Card/GoogleSignInButton");
        signInButtonText = Part<Text>(root, "Card/GoogleSignInButton/ButtonText");
        statusText = Part<Text>(root, "Card/Status");
        agreementRow = Part<RectTransform>(root, "Card/AgreementRow");
        agreementToggle = Part<Button>(root, "Card/AgreementRow/AgreementToggle");
        agreementToggleImage = Part<Image>(root, "Card/AgreementRow/AgreementToggle");
        agreementCheckmark = Part<Text>(root, "Card/AgreementRow/AgreementToggle/Checkmark");
        agreementPrefix = Part<Text>(root, "Card/AgreementRow/AgreementPrefix");
        agreementConnector = Part<Text>(root, "Card/AgreementRow/AgreementConnector");
        termsLink = Part<Button>(root, "Card/AgreementRow/TermsLink");
        termsLinkText = Part<Text>(root, "Card/AgreementRow/TermsLink/Text");
        termsUnderline = Part<Image>(root, "Card/AgreementRow/TermsLink/Underline");
        privacyLink = Part<Button>(root, "Card/AgreementRow/PrivacyLink");
        privacyLinkText = Part<Text>(root, "Card/AgreementRow/PrivacyLink/Text");
        privacyUnderline = Part<Image>(root, "Card/AgreementRow/PrivacyLink/Underline");
        retryButton = Part<Button>(root, "Card/RetryButton");
        legalPopup = root.Find("LegalPopupOverlay")?.gameObject;
        legalPopupButton = Part<Button>(root, "LegalPopupOverlay");
        tapHintText = Part<Text>(root, "LegalPopupOverlay/TapHint");
        popupCardRect = Part<RectTransform>(root, "LegalPopupOverlay/PopupCard");
        popupTitleText = Part<Text>(root, "LegalPopupOverlay/PopupCard/Header/Title");
        popupMetaText = Part<Text>(root, "LegalPopupOverlay/PopupCard/Header/Meta");
        popupScroll = Part<ScrollRect>(root, "LegalPopupOverlay/PopupCard/ScrollView");
        legalPopupContentRoot = Part<RectTransform>(root, "LegalPopupOverlay/PopupCard/ScrollView/Viewport/Content");
        EnsureTransferReferences(root);
    }

    /// <summary>
    /// Gives null both when the path is missing and when the object lacks the component.
    /// </summary>
    private static T? Part<T>(Transform root, string path) where T : class => root.Find(path)?.gameObject.GetComponent<T>();
}

/// <summary>Keeps the id of the accepted legal document set; one set at a time.</summary>
public static class LoginLegalConsentStore
{
    public const string AcceptedKey = "LoginLegalAcceptedPolicySetId";

    /// <summary>
    /// Compares the stored id with the bundle's exactly, including case. After accepting "a", a
    /// bundle with "b" counts as not accepted, so a new set asks for consent again. A bundle
    /// without an id is never accepted.
    /// </summary>
    public static bool IsAccepted(LoginLegalBundleResponseData? bundle)
    {
        if (string.IsNullOrEmpty(bundle?.policy_set_id)) return false;
        return string.Equals(Prefs.GetString(AcceptedKey, ""), bundle.policy_set_id, StringComparison.Ordinal);
    }

    /// <summary>Accepting stores the set's id; un-accepting deletes it only when it is this set's. Not flushed.</summary>
    public static void SetAccepted(LoginLegalBundleResponseData? bundle, bool accepted)
    {
        if (string.IsNullOrEmpty(bundle?.policy_set_id)) return;
        if (accepted)
        {
            // Replaces the id of an earlier set, whose consent is lost with it.
            Prefs.SetString(AcceptedKey, bundle.policy_set_id);
            return;
        }
        if (string.Equals(Prefs.GetString(AcceptedKey, ""), bundle.policy_set_id, StringComparison.Ordinal))
            Prefs.DeleteKey(AcceptedKey);
    }
}
