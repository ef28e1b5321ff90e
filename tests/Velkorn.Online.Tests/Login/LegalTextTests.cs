/*
 * Checks the static text helpers of LoginGateway by comparing exact output strings, without
 * building a view or an engine host. Titles are flattened to one line, document bodies keep their
 * line breaks, styled runs become rich-text markup, and version and date are joined into one meta
 * line.
 */
namespace Velkorn.Online.Tests.Login;

/// <summary>The view's text helpers: what reaches a label from the server's titles and documents.</summary>
public sealed class LegalTextTests
{
    [Theory]
    [InlineData("<b>Terms</b> &amp; Conditions", "Terms & Conditions")]
    [InlineData("Two\nlines", "Two lines")]
    [InlineData("  spaced \r\n  out  ", "spaced out")]
    [InlineData("a > b", "a b")]
    [InlineData("", "")]
    public void SanitizeDisplayText_gives_one_plain_line(string input, string expected) =>
        Assert.Equal(expected, LoginGateway.SanitizeDisplayText(input));

    /// <summary>
    /// Tags are stripped from decoded entities too:
    /// `&amp;lt;script&amp;gt;x&amp;lt;/script&amp;gt;` ends as `x`, not as a visible tag. Four
    /// newlines shrink to two, so at most one blank line stays between paragraphs.
    /// </summary>
    [Theory]
    [InlineData("<p>One</p><p>Two</p>", "One\nTwo")]
    [InlineData("left<br/>right", "left\nright")]
    [InlineData("left<BR >right", "left\nright")]
    [InlineData("a\n\n\n\nb", "a\n\nb")]
    [InlineData("<ul><li>first<li>second</ul>", "- first\n- second")]
    [InlineData("no\u00A0break &amp; more", "no break & more")]
    [InlineData("&lt;script&gt;x&lt;/script&gt;", "x")]
    [InlineData("line  \n   next", "line\nnext")]
    [InlineData("a\r\nb\rc", "a\nb\nc")]
    public void NormalizeLegalText_gives_plain_text(string input, string expected) =>
        Assert.Equal(expected, LoginGateway.NormalizeLegalText(input));

    [Fact]
    public void Runs_become_nested_markup_and_server_text_never_forms_markup()
    {
        var runs = new List<LoginLegalInlineRunData?>
        {
            new() { text = "Read ", },
            null,
            new() { text = "this", bold = true, italic = true, link = "https://example.invalid" },
            new() { text = " <now>" },
        };
        // The null run is skipped. Colour wraps italic, which wraps bold, so the closing tags must
        // come in reverse order; the angle brackets in the last run are escaped and stay literal.
        Assert.Equal("Read <color=#1A73E8><i><b>this</b></i></color> &lt;now&gt;", LoginGateway.BuildRichTextFromRuns(runs));
        Assert.Equal("&lt;b&gt;", LoginGateway.EscapeRichText("<b>"));
    }

    [Theory]
    [InlineData("3", "2025-01-01", "v3 | 2025-01-01")]
    [InlineData("3", "", "v3")]
    [InlineData("", "2025-01-01", "2025-01-01")]
    [InlineData("", "", "")]
    public void Document_meta_joins_version_and_date(string version, string effective, string expected) =>
        Assert.Equal(expected, LoginGateway.BuildDocumentMeta(new LoginLegalDocumentData { version = version, effective_at = effective }));
}
