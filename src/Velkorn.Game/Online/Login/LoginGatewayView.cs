/*
 * Builds the login view's object tree in code, with the sign-in card, the legal document popup and
 * the transfer popup under one root canvas. Template wraps Build, which makes the root and runs
 * the three builders in drawing order, so the popups lie over the card. They place their parts
 * with Node and Label, which fix the anchors, sizes and text defaults. LoginGateway then finds
 * parts by name and path, so names and nesting are a contract between the two. Most offsets are
 * measured from a card's centre.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

/// <summary>
/// The object template of the login view ("UI/LoginGatewayView"): the card, the agreement row
/// and the document popup, with the part names the view looks up. Sizes are the card's own
/// units; the view scales the cards to the screen.
/// </summary>
internal static class LoginGatewayView
{
    /// <summary>
    /// Shared by the cards, buttons and fields; the colour of each Image tells them apart.
    /// </summary>
    private static readonly Sprite Rounded = new("UI/LoginRounded", Vector2.One, SpriteShape.RoundedRect, Color.White);
    /// <summary>
    /// Given only to the links. The view takes it from there for the underline and then clears it
    /// from the link itself.
    /// </summary>
    private static readonly Sprite Line = new("UI/LoginLine", Vector2.One, SpriteShape.Rect, Color.White);
    private static readonly Color Backdrop = new(0.07f, 0.08f, 0.11f, 0.94f);
    private static readonly Color CardColor = Color.FromBytes(255, 255, 255);
    /// <summary>
    /// Serves as the ring around the sign-in button and as the fill of the transfer popup's cancel
    /// button.
    /// </summary>
    private static readonly Color BorderColor = Color.FromBytes(218, 220, 224);
    private static readonly Color PopupScrim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PageColor = Color.FromBytes(248, 249, 250);
    /// <summary>
    /// Also colours the transfer popup's submit button.
    /// </summary>
    private static readonly Color RetryColor = Color.FromBytes(26, 115, 232);

    /// <summary>
    /// Passes Build as a delegate, so making the template does not in itself build the objects
    /// here.
    /// </summary>
    public static Template Template() => new(LoginGateway.TemplatePath, Build);

    private static GameObject Build()
    {
        var root = new GameObject("LoginGatewayView");
        RectTransform.Of(root).Stretch();
        root.AddComponent(new Canvas { renderMode = RenderMode.ScreenSpaceOverlay, sortingOrder = LoginGateway.SortingOrder });
        // At 1920 by 1080 one canvas unit is one pixel; for other shapes, the 0.5 weighs width and
        // height equally.
        root.AddComponent(new CanvasScaler
        {
            uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize,
            referenceResolution = new Vector2(1920, 1080),
            matchWidthOrHeight = 0.5f,
        });
        // Lets the canvas receive pointer presses; the buttons below depend on it.
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent(new Image { color = Backdrop });

        // Later siblings draw on top, so both popups must come after the card.
        BuildCard(root.transform);
        BuildPopup(root.transform);
        BuildTransferPopup(root.transform);
        // Added last, so the parts its Awake looks up by path already exist whenever that runs.
        root.AddComponent<LoginGateway>();
        return root;
    }

    /// <summary>
    /// Top to bottom: title, description, agreement row, sign-in button, then retry or transfer
    /// link, and status. The card reaches from +195 to -195, and each y below is the centre of its
    /// part.
    /// </summary>
    private static void BuildCard(Transform root)
    {
        var card = Node(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, LoginGateway.CardBaseSize);
        card.gameObject.AddComponent(new Image { sprite = Rounded, color = CardColor });

        Label(card.transform, "Title", new Vector2(0, 140), new Vector2(560, 50), 34, FontStyle.Bold, LoginGateway.InkColor);
        var description = Label(card.transform, "Description", new Vector2(0, 82), new Vector2(540, 70), 18, FontStyle.Normal, LoginGateway.SecondaryInkColor);
        description.enableWordWrapping = true;

        // The children start at position zero because the view's UpdateAgreementManualLayout
        // places them by measured text width. The row's 420 by 54 matches the minimum width and
        // the height used there.
        var row = Node(card.transform, "AgreementRow", new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(420, 54));
        var toggle = Node(row.transform, "AgreementToggle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 36));
        var toggleImage = toggle.gameObject.AddComponent(new Image { sprite = Rounded, color = LoginGateway.AgreementUncheckedColor });
        toggle.gameObject.AddComponent(new Button { targetGraphic = toggleImage });
        // Has no text yet; the view writes the tick into it when the agreement is accepted.
        Stretched(Label(toggle.transform, "Checkmark", Vector2.Zero, Vector2.Zero, 26, FontStyle.Bold, LoginGateway.AgreementCheckmarkIdleColor));
        Label(row.transform, "AgreementPrefix", Vector2.Zero, new Vector2(90, 30), 19, FontStyle.Normal, LoginGateway.InkColor);
        Link(row.transform, "TermsLink");
        Label(row.transform, "AgreementConnector", Vector2.Zero, new Vector2(40, 30), 19, FontStyle.Normal, LoginGateway.InkColor);
        Link(row.transform, "PrivacyLink");

        // Four units larger than the button each way and made before it, so a ring 2 units wide
        // shows around the edge. It takes no presses.
        var border = Node(card.transform, "GoogleSignInButtonBorder", new Vector2(0.5f, 0.5f), new Vector2(0, -58), new Vector2(424, 68));
        border.gameObject.AddComponent(new Image { sprite = Rounded, color = BorderColor, raycastTarget = false });
        var button = Node(card.transform, "GoogleSignInButton", new Vector2(0.5f, 0.5f), new Vector2(0, -58), new Vector2(420, 64));
        var buttonImage = button.gameObject.AddComponent(new Image { sprite = Rounded, color = LoginGateway.PrimaryButtonColor });
        button.gameObject.AddComponent(new Button { targetGraphic = buttonImage });
        Stretched(Label(button.transform, "ButtonText", Vector2.Zero, Vector2.Zero, 22, FontStyle.Bold, LoginGateway.PrimaryButtonTextColor));

        // Covers y -99 to -143, and the transfer link below covers -97 to -127. They would overlap
        // if shown together, and both start hidden.
        var retry = Node(card.transform, "RetryButton", new Vector2(0.5f, 0.5f), new Vector2(0, -121), new Vector2(220, 44));
        var retryImage = retry.gameObject.AddComponent(new Image { sprite = Rounded, color = RetryColor });
        retry.gameObject.AddComponent(new Button { targetGraphic = retryImage });
        Stretched(Label(retry.transform, "Text", Vector2.Zero, Vector2.Zero, 22, FontStyle.Bold, Color.White)).text = VelkornText.Retry;
        // SetRetry shows it when it receives an action.
        retry.gameObject.SetActive(false);

        var transfer = Node(card.transform, "TransferLink", new Vector2(0.5f, 0.5f), new Vector2(0, -112), new Vector2(300, 30));
        // The inner call runs first and returns the image. Though transparent, it gives the button
        // an area to press.
        transfer.gameObject.AddComponent(new Button { targetGraphic = transfer.gameObject.AddComponent(new Image { color = Color.Clear }) });
        Stretched(Label(transfer.transform, "Text", Vector2.Zero, Vector2.Zero, 18, FontStyle.Bold, LoginGateway.LinkActiveColor)).text = VelkornText.TransferLink;
        transfer.gameObject.SetActive(false);

        // The view centres the status 7 units above the card's bottom edge; centred there, its
        // words would run over that edge. So the lines hang from the top of a taller rect, which
        // holds two lines above the edge.
        var status = Label(card.transform, "Status", new Vector2(0, -188), new Vector2(580, 72), 17, FontStyle.Normal, LoginGateway.SecondaryInkColor);
        status.enableWordWrapping = true;
        // Replaces Label's middle alignment. The rect runs from -152 to -224 and the card ends at
        // -195, which leaves 43 units for the lines.
        status.alignment = TextAnchor.UpperCenter;
    }

    private static void Link(Transform row, string name)
    {
        var link = Node(row, name, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 30));
        // Invisible from the start. The sprite is here only for the view to pick up, while the
        // image remains the button's press area.
        var image = link.gameObject.AddComponent(new Image { sprite = Line, color = Color.Clear });
        link.gameObject.AddComponent(new Button { targetGraphic = image });
        // Only a placeholder size; ConfigureLinkUnderline stretches it along the link's bottom
        // edge. It comes before the text, so the words draw over it.
        var underline = Node(link.transform, "Underline", Vector2.Zero, Vector2.Zero, new Vector2(0, 1));
        underline.gameObject.AddComponent(new Image { raycastTarget = false });
        Stretched(Label(link.transform, "Text", Vector2.Zero, Vector2.Zero, 19, FontStyle.Bold, LoginGateway.LinkActiveColor));
    }

    private static void BuildPopup(Transform root)
    {
        var overlay = Node(root, "LegalPopupOverlay", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        overlay.Stretch();
        var scrim = overlay.gameObject.AddComponent(new Image { color = PopupScrim });
        // The whole scrim is the close button, and without a transition it does not change colour
        // under the pointer.
        overlay.gameObject.AddComponent(new Button { targetGraphic = scrim, transition = Selectable.Transition.None });
        var hint = Label(overlay.transform, "TapHint", Vector2.Zero, new Vector2(900, 40), 22, FontStyle.Normal, Color.White);
        var hintRect = hint.rectTransform;
        // Node put the anchor in the middle; this moves it to the bottom edge, and the next line
        // lifts the hint 18 units above it.
        hintRect.anchorMin = hintRect.anchorMax = hintRect.pivot = new Vector2(0.5f, 0);
        hintRect.anchoredPosition = new Vector2(0, 18);

        var card = Node(overlay.transform, "PopupCard", new Vector2(0.5f, 0.5f), Vector2.Zero, LoginGateway.PopupCardBaseSize);
        card.gameObject.AddComponent(new Image { sprite = Rounded, color = CardColor });

        // Once the anchors span the card's width, the -60 means 30 units free on each side. The
        // header takes the strip from 28 to 138 units below the card's top.
        var header = Node(card.transform, "Header", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(-60, 110));
        header.anchorMin = new Vector2(0, 1);
        header.anchorMax = new Vector2(1, 1);
        header.pivot = new Vector2(0.5f, 1);
        var title = Label(header.transform, "Title", Vector2.Zero, new Vector2(0, 56), 32, FontStyle.Bold, LoginGateway.InkColor);
        TopStrip(title.rectTransform, 0);
        var meta = Label(header.transform, "Meta", Vector2.Zero, new Vector2(0, 34), 18, FontStyle.Normal, LoginGateway.SecondaryInkColor);
        // Starts 62 units down, 6 below the 56-unit title, and ends at 96, inside the header's
        // 110.
        TopStrip(meta.rectTransform, -62);

        var scroll = Node(card.transform, "ScrollView", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        scroll.anchorMin = Vector2.Zero;
        scroll.anchorMax = Vector2.One;
        // Insets from the card's edges: 30 at the sides, 36 at the bottom and 150 at the top,
        // which is 12 below the header. In the 820 by 1080 card this leaves 760 by 894.
        scroll.offsetMin = new Vector2(30, 36);
        scroll.offsetMax = new Vector2(-30, -150);
        scroll.gameObject.AddComponent(new Image { sprite = Rounded, color = PageColor });
        var viewport = Node(scroll.transform, "Viewport", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        // Keeps the text off the page's rounded border, leaving 724 by 870 for reading.
        viewport.offsetMin = new Vector2(18, 12);
        viewport.offsetMax = new Vector2(-18, -12);
        var content = Node(viewport.transform, "Content", new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        // With the pivot at the top, the content grows downwards as its height increases, so its
        // first line stays put.
        content.pivot = new Vector2(0.5f, 1);
        content.gameObject.AddComponent(new VerticalLayoutGroup
        {
            spacing = 6,
            padding = new RectOffset(6, 6, 8, 8),
            childControlWidth = true,
            childControlHeight = true,
            childForceExpandWidth = true,
            childForceExpandHeight = false,
        });
        // Takes the height from the layout group's children; the scroll range follows from that,
        // so no height is set by hand.
        content.gameObject.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        scroll.gameObject.AddComponent(new ScrollRect { content = content, viewport = viewport, vertical = true, horizontal = false });

        // Starts closed; OpenLegalDocument switches it on.
        overlay.gameObject.SetActive(false);
    }

    /// <summary>"I have a transfer code": the code field over the card, hidden until the link is pressed.</summary>
    private static void BuildTransferPopup(Transform root)
    {
        var overlay = Node(root, "TransferPopupOverlay", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        overlay.Stretch();
        // Unlike the legal popup's scrim, this one gets no Button here, so a press beside the card
        // is not bound to closing it.
        overlay.gameObject.AddComponent(new Image { color = PopupScrim });
        // Has the same name as the legal popup's card. The overlay's name at the start of the path
        // keeps the two apart.
        var card = Node(overlay.transform, "PopupCard", new Vector2(0.5f, 0.5f), Vector2.Zero, LoginGateway.CardBaseSize);
        card.gameObject.AddComponent(new Image { sprite = Rounded, color = CardColor });
        Label(card.transform, "Title", new Vector2(0, 140), new Vector2(560, 50), 34, FontStyle.Bold, LoginGateway.InkColor).text = VelkornText.TransferTitle;
        var body = Label(card.transform, "Description", new Vector2(0, 72), new Vector2(540, 80), 18, FontStyle.Normal, LoginGateway.SecondaryInkColor);
        body.enableWordWrapping = true;
        body.text = VelkornText.TransferBody;

        var field = Node(card.transform, "CodeInput", new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(420, 60));
        field.gameObject.AddComponent(new Image { sprite = Rounded, color = PageColor });
        // Both labels go through FieldLabel, so typed text and placeholder start at the same
        // point.
        var text = FieldLabel(Label(field.transform, "Text", Vector2.Zero, Vector2.Zero, 28, FontStyle.Bold, LoginGateway.InkColor));
        var hint = FieldLabel(Label(field.transform, "Placeholder", Vector2.Zero, Vector2.Zero, 28, FontStyle.Normal, LoginGateway.LinkDisabledColor));
        hint.text = VelkornText.TransferPlaceholder;
        // The input needs both labels as its parts, so it is added after them. Typing stops at 32
        // characters.
        field.gameObject.AddComponent(new InputField { textComponent = text, placeholder = hint, characterLimit = 32 });

        // Two buttons of 210 units centred at -115 and 115 reach from -220 to -10 and from 10 to
        // 220, which leaves a gap of 20 between them.
        PopupButton(card.transform, "SubmitButton", VelkornText.TransferSubmit, new Vector2(-115, -96), RetryColor, Color.White);
        PopupButton(card.transform, "CancelButton", VelkornText.TransferCancel, new Vector2(115, -96), BorderColor, LoginGateway.InkColor);
        // Covers y -138 to -182, between the buttons' lower edge at -123 and the card's edge at
        // -195.
        var status = Label(card.transform, "Status", new Vector2(0, -160), new Vector2(580, 44), 17, FontStyle.Normal, LoginGateway.SecondaryInkColor);
        status.enableWordWrapping = true;
        overlay.gameObject.SetActive(false);
    }

    private static void PopupButton(Transform card, string name, string caption, Vector2 position, Color color, Color ink)
    {
        var button = Node(card, name, new Vector2(0.5f, 0.5f), position, new Vector2(210, 54));
        var image = button.gameObject.AddComponent(new Image { sprite = Rounded, color = color });
        button.gameObject.AddComponent(new Button { targetGraphic = image });
        Stretched(Label(button.transform, "Text", Vector2.Zero, Vector2.Zero, 21, FontStyle.Bold, ink)).text = caption;
    }

    /// <summary>
    /// Fixes a label to the top of its parent across the full width. The label's size must have a
    /// width of 0, since with stretched anchors it is added to the parent's width; y is negative to
    /// go down.
    /// </summary>
    private static void TopStrip(RectTransform rect, float y)
    {
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0.5f, 1);
        rect.anchoredPosition = new Vector2(0, y);
    }

    /// <summary>
    /// The pivot equals the anchor, so a position of zero lines up the same point of child and
    /// parent: (0.5, 1) puts top on top, and (0, 0.5) puts left on left. Callers that need a
    /// stretched rect change the anchors afterwards.
    /// </summary>
    private static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rect = RectTransform.Of(go);
        rect.anchorMin = rect.anchorMax = rect.pivot = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Presses pass through to the button image behind, since the text is no raycast target.
    /// Wrapping is off, so callers with longer texts switch it on.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, FontStyle style, Color color)
    {
        var rect = Node(parent, name, new Vector2(0.5f, 0.5f), position, size);
        return rect.gameObject.AddComponent(new Text
        {
            fontSize = fontSize,
            fontStyle = style,
            color = color,
            alignment = TextAnchor.MiddleCenter,
            enableWordWrapping = false,
            raycastTarget = false,
        });
    }

    /// <summary>
    /// A code field's text or placeholder: from the left, inset, so the empty field's caret stands
    /// where the first character goes and where the placeholder begins, not in its middle.
    /// </summary>
    private static Text FieldLabel(Text label)
    {
        // Stretching comes first and the insets after it, as both set the same edges. In the
        // 420-unit field, 20 on each side leave 380 for the text.
        Stretched(label).alignment = TextAnchor.MiddleLeft;
        label.rectTransform.offsetMin = new Vector2(20, 0);
        label.rectTransform.offsetMax = new Vector2(-20, 0);
        return label;
    }

    /// <summary>
    /// Makes the label fill its parent, which is why callers pass zero for position and size. It
    /// returns the label so that a text or alignment can be set in the same statement.
    /// </summary>
    private static Text Stretched(Text label)
    {
        label.rectTransform.Stretch();
        return label;
    }
}
