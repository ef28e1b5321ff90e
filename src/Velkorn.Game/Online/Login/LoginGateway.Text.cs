/*
 * Converts server text for two uses: plain display lines, and label text with a small set of
 * markup tags. SanitizeDisplayText serves the first. For the second, BuildBlockText and
 * BuildListItemText choose between formatted runs and plain text; both paths decode entities first
 * and escape angle brackets afterwards, so the only tags left are those added by
 * BuildRichTextFromRuns. The helpers keep no state and turn null into an empty string.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Velkorn.Online;

// Text helpers of the view: display titles and legal text from the server made safe and plain.
public sealed partial class LoginGateway
{
    /// <summary>
    /// Limits each regex match; one that takes longer throws RegexMatchTimeoutException.
    /// </summary>
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(1);
    /// <summary>
    /// The invariant culture keeps tags such as "&lt;LI&gt;" and "&lt;DIV&gt;" matching under
    /// languages with their own casing of the letter i.
    /// </summary>
    private const RegexOptions Ignore = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;
    private static readonly Regex BreakTag = new(@"<\s*br\s*/?\s*>", Ignore, RegexTimeout);
    private static readonly Regex ListItemTag = new(@"<\s*li\s*>", Ignore, RegexTimeout);
    /// <summary>
    /// Matches closing tags only; the opening ones are removed later by AnyTag and leave no break.
    /// </summary>
    private static readonly Regex BlockEndTag = new(@"<\s*/\s*(p|div|section|article|ul|ol|li|h1|h2|h3|h4|h5|h6)\s*>", Ignore, RegexTimeout);
    private static readonly Regex AnyTag = new(@"<[^>]+>", Ignore, RegexTimeout);
    private static readonly Regex SpacesBeforeBreak = new(@"[ \t]+\n", RegexOptions.CultureInvariant, RegexTimeout);
    private static readonly Regex SpacesAfterBreak = new(@"\n[ \t]+", RegexOptions.CultureInvariant, RegexTimeout);
    private static readonly Regex ManyBreaks = new(@"\n{3,}", RegexOptions.CultureInvariant, RegexTimeout);
    private static readonly Regex WhiteRun = new(@"\s{2,}", RegexOptions.CultureInvariant, RegexTimeout);

    /// <summary>One plain line: tags dropped, entities decoded, line breaks and white-space runs made single spaces.</summary>
    public static string SanitizeDisplayText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var plain = new StringBuilder(text.Length);
        var inTag = false;
        foreach (var c in text)
        {
            // Brackets only switch the flag and are not copied themselves. Decoding comes after
            // this loop, so an encoded "&lt;" is kept as a visible character.
            if (c == '<') inTag = true;
            else if (c == '>') inTag = false;
            else if (!inTag) plain.Append(c);
        }
        // A "\r\n" turns into two spaces here, which WhiteRun then reduces to one.
        var decoded = WebUtility.HtmlDecode(plain.ToString()).Replace('\r', ' ').Replace('\n', ' ');
        return WhiteRun.Replace(decoded, " ").Trim();
    }

    /// <summary>Entities decoded and no-break spaces made ordinary ones.</summary>
    public static string NormalizeInlineText(string? text) =>
        WebUtility.HtmlDecode(text ?? "").Replace('\u00A0', ' ');

    /// <summary>Markup-free plain text: breaks and block ends become line feeds, list items "- ", at most one empty line.</summary>
    public static string NormalizeLegalText(string? text)
    {
        // Decoding before the tag steps means that encoded tags are handled as tags too:
        // "&lt;br&gt;" also ends up as a line feed.
        var value = NormalizeInlineText(text).Trim();
        if (value.Length == 0) return "";
        value = BreakTag.Replace(value, "\n");
        value = ListItemTag.Replace(value, "\n- ");
        value = BlockEndTag.Replace(value, "\n");
        // Has to follow the three replacements above, or it would delete the tags they turn into
        // breaks. "<li>A</li><li>B</li>" ends as "- A\n\n- B".
        value = AnyTag.Replace(value, "");
        // The pair is replaced before the lone "\r"; otherwise one Windows line end would count as
        // two.
        value = value.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        value = SpacesBeforeBreak.Replace(value, "\n");
        value = SpacesAfterBreak.Replace(value, "\n");
        // Runs after the spaces around breaks are gone, so "\n \n \n" is recognized as three
        // breaks and cut to two.
        value = ManyBreaks.Replace(value, "\n\n");
        return value.Trim();
    }

    /// <summary>Server text that can never form label markup.</summary>
    public static string EscapeRichText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
    }

    public static string BuildRichTextFromRuns(List<LoginLegalInlineRunData?>? runs)
    {
        if (runs == null) return "";
        var text = new StringBuilder();
        foreach (var run in runs)
        {
            if (run == null) continue;
            // Escaped before the tags are added, since escaping later would break them. The text
            // is not trimmed, which keeps the spaces between neighbouring runs.
            var piece = EscapeRichText(NormalizeInlineText(run.text));
            if (run.bold) piece = "<b>" + piece + "</b>";
            if (run.italic) piece = "<i>" + piece + "</i>";
            // A link only colours the text; its target is not put into the label. A bold link
            // "Terms" becomes a colour tag around "<b>Terms</b>".
            if (!string.IsNullOrEmpty(run.link)) piece = "<color=#" + LinkHex + ">" + piece + "</color>";
            text.Append(piece);
        }
        return text.ToString();
    }

    private static string LinkHex => string.Create(CultureInfo.InvariantCulture,
        $"{Byte(LinkActiveColor.r):X2}{Byte(LinkActiveColor.g):X2}{Byte(LinkActiveColor.b):X2}");

    /// <summary>
    /// Clamping keeps the result within 0 to 255 and thus within two hex digits: 0.5 gives 128,
    /// written "80", while an unclamped 2.0 would give "1FE".
    /// </summary>
    private static int Byte(float component) => (int)MathF.Round(Math.Clamp(component, 0f, 1f) * 255f);

    public static string BuildBlockText(LoginLegalBlockData? block)
    {
        if (block == null) return "";
        // Runs take precedence; the plain text is read only when there are none.
        return block.runs is { Count: > 0 } ? BuildRichTextFromRuns(block.runs) : EscapeRichText(NormalizeLegalText(block.text));
    }

    public static string BuildListItemText(LoginLegalListItemData? item)
    {
        if (item == null) return "";
        return item.runs is { Count: > 0 } ? BuildRichTextFromRuns(item.runs) : EscapeRichText(NormalizeLegalText(item.text));
    }

    /// <summary>
    /// Levels other than 1 and 2 get the body size of 20 and stand out by their bold style alone.
    /// </summary>
    public static int GetHeadingFontSize(int level) => level switch { 1 => 28, 2 => 24, _ => 20 };

    /// <summary>"v" and the version, the effective date, joined by " | " when both are there.</summary>
    public static string BuildDocumentMeta(LoginLegalDocumentData? document)
    {
        if (document == null) return "";
        var version = string.IsNullOrEmpty(document.version) ? "" : "v" + document.version;
        var effective = document.effective_at ?? "";
        if (version.Length > 0 && effective.Length > 0) return version + " | " + effective;
        // With only one part present it stands without a separator; with neither, the result is
        // empty.
        return version.Length > 0 ? version : effective;
    }
}
