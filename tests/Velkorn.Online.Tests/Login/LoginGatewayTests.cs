/*
 * Drives the login view through its click handlers on a headless engine and reads back labels,
 * active flags and stored preferences. The constructor registers the content and builds the view;
 * tests then usually call ShowWith to install a legal bundle, show the view and run a step. The
 * callback given to Show counts sign-in requests, which tells a blocked press from one that went
 * through. The last helpers measure where a label's text falls in world space, to compare it with
 * the card.
 */
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.Hosting;
using Velkorn.Engine.UI;

namespace Velkorn.Online.Tests.Login;

/// <summary>The login view built from its template on a headless engine.</summary>
public sealed class LoginGatewayTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine is up when the view is
    /// built. xUnit makes a new instance for each test case, which gives it its own host, view and
    /// request count.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly LoginGateway view;
    private int requests;

    public LoginGatewayTests()
    {
        // The flag is static and would keep a value set by an earlier test, so it is set before
        // the view is made.
        LoginGateway.UseInstallationSignInTexts = false;
        // Must come before EnsureInstance, which finds its template in the registered content and
        // gives null without it, as the bare host below shows.
        GoogleSdkRuntime.RegisterContent();
        view = LoginGateway.EnsureInstance()!;
    }

    public void Dispose() => host.Dispose();

    private static LoginLegalDocumentData Doc(string? type, string title = "T", string raw = "Body") =>
        new() { document_type = type, title = title, raw_text = raw };

    private static LoginLegalBundleResponseData Bundle(string id, params LoginLegalDocumentData?[] documents) =>
        new() { policy_set_id = id, documents = documents.ToList() };

    /// <summary>
    /// The bundle is set before Show, and the step lets a frame run before anything is read. A test
    /// may call this again to swap the bundle on the same view; the request count carries on.
    /// </summary>
    private void ShowWith(LoginLegalBundleResponseData? bundle)
    {
        view.SetLegalBundle(bundle);
        view.Show(() => requests++, "");
        host.Step();
    }

    /// <summary>
    /// Takes direct children that carry a Text, in child order. A divider has none and so takes up
    /// no index in the result.
    /// </summary>
    private List<Text> Content() => view.legalPopupContentRoot!.transform.children
        .Select(c => c.gameObject.GetComponent<Text>()).OfType<Text>().ToList();

    [Fact]
    public void The_view_is_made_hidden_and_a_missing_template_gives_none()
    {
        Assert.False(view.IsShown);
        Assert.Same(view, LoginGateway.EnsureInstance());
        // The existing view has to go first, or EnsureInstance could hand it back again instead of
        // looking for the template on the bare host.
        GameObject.DestroyImmediate(view.gameObject);

        using var bare = new HeadlessHost();
        Assert.Null(LoginGateway.EnsureInstance());
        Assert.Contains(bare.Logs, l => l.level == LogLevel.Error && l.text.Contains(LoginGateway.TemplatePath, StringComparison.Ordinal));
    }

    [Fact]
    public void Unmatched_types_fall_back_to_positions_and_one_privacy_document_serves_both_links()
    {
        // Types `a` and `b` match neither link, so the index passed in decides: 0 gives the first
        // document, 1 the second.
        ShowWith(Bundle("s", Doc("a", "First"), Doc("b", "Second")));
        Assert.Equal("First", view.FindLegalDocument("terms_of_service", 0)!.title);
        Assert.Equal("Second", view.FindLegalDocument("privacy_policy", 1)!.title);

        // Here the terms lookup has no terms document to find and gets the privacy document, so
        // both links and the connector between them stay visible.
        ShowWith(Bundle("s", Doc("privacy_policy", "Only")));
        Assert.Equal("Only", view.FindLegalDocument("terms_of_service", 0)!.title);
        Assert.True(view.termsLink!.gameObject.activeSelf && view.privacyLink!.gameObject.activeSelf);
        Assert.True(view.agreementConnector!.gameObject.activeSelf);
        Assert.Equal("and", view.agreementConnector.text);
    }

    [Fact]
    public void The_tick_is_stored_per_set_and_a_new_set_starts_unticked()
    {
        var first = Bundle("set-1", Doc("terms_of_service"));
        ShowWith(first);
        view.OnToggleAgreement();
        Assert.Equal("set-1", Prefs.GetString(LoginLegalConsentStore.AcceptedKey, ""));
        Assert.Equal("✓", view.agreementCheckmark!.text);

        // The stored id is still `set-1`, which does not match the new bundle, so the box starts
        // empty.
        ShowWith(Bundle("set-2", Doc("terms_of_service")));
        Assert.False(view.agreementAccepted);
        // Clearing a set that is not the stored one must leave the stored consent alone; clearing
        // the matching set deletes the key.
        LoginLegalConsentStore.SetAccepted(Bundle("set-2"), false);
        Assert.Equal("set-1", Prefs.GetString(LoginLegalConsentStore.AcceptedKey, ""));
        LoginLegalConsentStore.SetAccepted(first, false);
        Assert.False(Prefs.HasKey(LoginLegalConsentStore.AcceptedKey));
    }

    [Fact]
    public void An_unticked_press_shakes_the_row_and_it_comes_back_to_rest()
    {
        ShowWith(Bundle("s", Doc("terms_of_service")));
        var rest = view.agreementRow!.anchoredPosition;
        view.OnClickSignIn();
        host.RunFrames(5);
        Assert.NotEqual(rest, view.agreementRow.anchoredPosition);
        // This press lands while the row is still displaced by the first shake. If the second
        // shake took that offset as its resting place, the row would end up in the wrong spot
        // after the 40 frames.
        view.OnClickSignIn();
        host.RunFrames(40);

        Assert.Equal(rest, view.agreementRow.anchoredPosition);
        Assert.Equal(0, requests);
        Assert.False(view.isBusy);
    }

    [Fact]
    public void Two_quick_presses_start_one_sign_in_and_the_button_waits_while_busy()
    {
        ShowWith(Bundle("s", Doc("terms_of_service")));
        view.OnToggleAgreement();
        view.OnClickSignIn();
        // The first press has already made the view busy, so this one must be ignored and the
        // count stays at 1.
        view.OnClickSignIn();
        Assert.Equal(1, requests);
        Assert.False(view.signInButton!.interactable);
        Assert.False(view.agreementToggle!.interactable);
        Assert.Equal("Opening Google sign-in...", view.statusText!.text);
    }

    [Fact]
    public void Without_documents_the_button_is_disabled_and_the_failure_shown_unless_allowed()
    {
        ShowWith(null);
        Assert.False(view.signInButton!.interactable);
        Assert.False(view.agreementRow!.gameObject.activeSelf);
        Assert.Equal(VelkornText.LegalFailed, view.statusText!.text);

        // With no documents there is nothing to tick, so the required checkbox must not block the
        // press once signing in without documents is allowed.
        view.SetClientPolicy(allowWithoutDocuments: true, requireCheckbox: true);
        Assert.True(view.signInButton.interactable);
        view.OnClickSignIn();
        Assert.Equal(1, requests);
    }

    [Fact]
    public void Blocks_render_with_their_sizes_styles_and_list_prefixes()
    {
        // The capital in `Heading` checks that types match whatever their case, and the trailing
        // null block must be skipped without an error.
        ShowWith(Bundle("s", new LoginLegalDocumentData
        {
            document_type = "terms_of_service",
            blocks =
            [
                new() { type = "Heading", level = 3, text = "Scope" },
                new() { type = "list", ordered = true, items = [new() { text = "a" }, new() { text = "b" }, new() { text = "c" }] },
                new() { type = "divider" },
                new() { type = "quote", text = "said" },
                null,
            ],
        }));
        view.OnClickTerms();
        var labels = Content();

        // Five labels come from four real blocks: the list gives three, numbered from 1, and the
        // divider gives none, so the quote is at index 4.
        Assert.Equal(["Scope", "1. a", "2. b", "3. c", "said"], labels.Select(l => l.text));
        Assert.Equal((20f, FontStyle.Bold, 36f), (labels[0].fontSize, labels[0].fontStyle, labels[0].GetComponent<LayoutElement>()!.minHeight));
        Assert.Equal(30f, labels[1].GetComponent<LayoutElement>()!.minHeight);
        Assert.Equal(FontStyle.Italic, labels[4].fontStyle);
        Assert.Single(view.legalPopupContentRoot!.transform.children, c => c.name == "Divider");
        Assert.Equal("Terms of Service", view.popupTitleText!.text);
    }

    /// <summary>
    /// A blank line starts a new label, while a single newline stays inside one:
    /// `&lt;p&gt;One&lt;/p&gt;&lt;p&gt;Two&lt;/p&gt;` becomes `One\nTwo` in one label, but four
    /// newlines give two labels. A lone `&lt;` is kept and escaped, so the label does not read it
    /// as markup.
    /// </summary>
    [Theory]
    [InlineData("<p>One</p><p>Two</p>", new[] { "One\nTwo" })]
    [InlineData("one\n\n\n\ntwo", new[] { "one", "two" })]
    [InlineData("a < b", new[] { "a &lt; b" })]
    public void A_plain_body_renders_as_paragraphs(string raw, string[] expected)
    {
        ShowWith(Bundle("s", Doc("terms_of_service", raw: raw)));
        view.OnClickTerms();
        Assert.Equal(expected, Content().Select(l => l.text));
    }

    [Fact]
    public void Empty_list_blocks_fall_back_to_the_plain_body_and_another_document_replaces_the_content()
    {
        var doc = Doc("terms_of_service", raw: "Fallback");
        // A list without items draws nothing, so the raw text has to be used even though the block
        // list itself is not empty.
        doc.blocks = [new() { type = "list" }];
        ShowWith(Bundle("s", doc, Doc("privacy_policy", title: "", raw: "Private")));
        view.OnClickTerms();
        Assert.Equal(["Fallback"], Content().Select(l => l.text));

        view.OnClickPrivacy();
        // A frame runs before the labels are read again; by then the first document's label must
        // be gone, not merely joined by the second. The empty title falls back to the link's own
        // name.
        host.Step();
        Assert.Equal(["Private"], Content().Select(l => l.text));
        Assert.Equal("Privacy Policy", view.popupTitleText!.text);
        view.OnClickLegalOverlay();
        Assert.False(view.IsLegalPopupOpen);
    }

    /// <summary>
    /// The status line sits near the card's bottom edge; its words, one line or two, stay on the
    /// card instead of running over that edge.
    /// </summary>
    [Theory]
    [InlineData(VelkornText.ServerUnreachable)]
    [InlineData("Sign-in was refused by the game server because this computer's identity could not be checked. Please try again.")]
    public void The_status_line_stays_on_the_card(string message)
    {
        ShowWith(Bundle("s", Doc("terms_of_service")));
        view.SetStatus(message);
        host.Step();

        var status = view.statusText!;
        var (low, high) = InkBand(status);
        var (cardMin, cardMax) = WorldBounds(view.cardRect!);
        Assert.True(low >= cardMin.Y && high <= cardMax.Y,
            $"{status.lineCount} line(s) drawn from {low:0.#} to {high:0.#}, the card runs from {cardMin.Y:0.#} to {cardMax.Y:0.#}");
    }

    /// <summary>
    /// Reads two opposite corners as minimum and maximum: index 0 is the lower left, index 2 the
    /// upper right. This holds for a rectangle that is not rotated.
    /// </summary>
    private static (Vector2 min, Vector2 max) WorldBounds(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>The band a label's lines take up, from its alignment and wrapped height.</summary>
    private static (float low, float high) InkBand(Text label)
    {
        var (min, max) = WorldBounds(label.rectTransform);
        // Converts the wrapped height from local to world units by the rectangle's own scale: a
        // preferred height of 60 in a rectangle 40 high locally and 20 in the world gives 30. The
        // local height must not be zero.
        var height = label.preferredHeight * (max.Y - min.Y) / label.rectTransform.rect.height;
        // Text taller than its rectangle spills away from the aligned edge. For a rectangle from
        // 100 to 120 and a text height of 30, upper gives 90 to 120, lower 100 to 130 and middle
        // 95 to 125.
        return label.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => (max.Y - height, max.Y),
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => (min.Y, min.Y + height),
            _ => ((min.Y + max.Y - height) / 2, (min.Y + max.Y + height) / 2),
        };
    }
}
