/*
 * Turns a folder of lightly marked-up text files into a LegalBundle whose types are ready to be
 * written as JSON. Load reads the files in a fixed order and passes the bytes of each to
 * ParseDocument, which hashes them, splits off the header and sends the body line by line through
 * ParseBlocks. The text of a block goes through ParseInline, which yields both a plain string and
 * styled runs. The raw text is then built from the finished blocks, so parsing has to come first.
 * Bad headers and duplicate ids stop the load with an InvalidOperationException.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Velkorn.Server.Legal;

/// <summary>
/// A stretch of text in one style. ParseInline gives a run bold, italic or a link (with underline),
/// not a mix, and the run texts joined in order equal the plain text beside them.
/// </summary>
public sealed class LegalInlineRun
{
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("bold")] public bool Bold { get; set; }
    [JsonPropertyName("italic")] public bool Italic { get; set; }
    [JsonPropertyName("underline")] public bool Underline { get; set; }
    [JsonPropertyName("link")] public string? Link { get; set; }
}

/// <summary>
/// Runs is null when the item has no styling; Text then holds all there is to show.
/// </summary>
public sealed class LegalListItem
{
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("runs")] public List<LegalInlineRun>? Runs { get; set; }
}

/// <summary>
/// Type decides which fields count: Level is set for "heading", Ordered and Items for "list", Text
/// and Runs for the other text blocks, and a "divider" has nothing but its type. A list keeps its
/// words in Items, so its own Text stays empty.
/// </summary>
public sealed class LegalBlock
{
    [JsonPropertyName("type")] public string Type { get; set; } = "paragraph";
    [JsonPropertyName("level")] public int Level { get; set; } = 1;
    [JsonPropertyName("ordered")] public bool Ordered { get; set; }
    [JsonPropertyName("text")] public string Text { get; set; } = "";
    [JsonPropertyName("runs")] public List<LegalInlineRun>? Runs { get; set; }
    [JsonPropertyName("items")] public List<LegalListItem>? Items { get; set; }
}

public sealed class LegalDocument
{
    [JsonPropertyName("document_type")] public string DocumentType { get; set; } = "";
    [JsonPropertyName("document_id")] public string DocumentId { get; set; } = "";
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("version")] public string Version { get; set; } = "";
    [JsonPropertyName("effective_at")] public string EffectiveAt { get; set; } = "";
    /// <summary>
    /// SHA-256 of the file's bytes as 64 lowercase hex digits, so it covers the header and the line
    /// endings as well as the body.
    /// </summary>
    [JsonPropertyName("checksum")] public string Checksum { get; set; } = "";
    [JsonPropertyName("raw_text")] public string RawText { get; set; } = "";
    [JsonPropertyName("blocks")] public List<LegalBlock> Blocks { get; set; } = new();
}

/// <summary>
/// Load fills in the documents and the policy set id; the two flags keep their default of true
/// there.
/// </summary>
public sealed class LegalBundle
{
    [JsonPropertyName("policy_set_id")] public string PolicySetId { get; set; } = "";
    [JsonPropertyName("require_checkbox")] public bool RequireCheckbox { get; set; } = true;
    [JsonPropertyName("require_reconsent")] public bool RequireReconsent { get; set; } = true;
    [JsonPropertyName("documents")] public List<LegalDocument> Documents { get; set; } = new();
}

/// <summary>
/// The legal documents, read once at start from the "*.md" files of the legal folder (in file-name order).
/// Each file starts with a header between two "---" lines holding "document_type", "title", "version",
/// "effective_at" and optionally "document_id"; the body is light markup: "#" headings, "-" or "1." list items,
/// "&gt;" quotes, a "---" line for a divider, blank lines between paragraphs, and inline **bold**, *italic* and
/// [text](link). The policy set id follows the documents' types, versions and contents, so changing any document
/// asks every player to accept again.
/// </summary>
public sealed partial class LegalLibrary
{
    /// <summary>
    /// The bundle is held by reference, so a later change to it shows through Bundle and
    /// PolicySetId.
    /// </summary>
    public LegalLibrary(LegalBundle bundle) => Bundle = bundle;

    public LegalBundle Bundle { get; }

    public string PolicySetId => Bundle.PolicySetId;

    public static LegalLibrary Load(string folder)
    {
        var bundle = new LegalBundle();
        // A missing folder is not an error: the result has no documents and an empty policy set
        // id, the same as a folder without matching files.
        if (!Directory.Exists(folder)) return new LegalLibrary(bundle);
        // GetFiles promises no order. Sorting by ordinal file name keeps the document list, and
        // the policy set id hashed from it, the same on each machine.
        var files = Directory.GetFiles(folder, "*.md").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            bundle.Documents.Add(ParseDocument(Path.GetFileNameWithoutExtension(file), bytes));
        }
        // Ids are compared with regard to case. One can clash even when file names differ, because
        // a header may name its own document_id.
        var dupes = bundle.Documents.GroupBy(d => d.DocumentId, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (dupes is not null) throw new InvalidOperationException($"Two legal documents in '{folder}' have the id '{dupes.Key}'.");
        if (bundle.Documents.Count > 0)
        {
            var sb = new StringBuilder();
            // Order counts here: renaming files so that they sort differently changes the id even
            // if their contents stay the same.
            foreach (var d in bundle.Documents) sb.Append(d.DocumentType).Append('|').Append(d.Version).Append('|').Append(d.Checksum).Append(';');
            // The first 24 of the 64 hex digits are kept, so an id is 27 characters long with its
            // prefix.
            bundle.PolicySetId = "ps_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..24];
        }
        return new LegalLibrary(bundle);
    }

    internal static LegalDocument ParseDocument(string name, byte[] bytes)
    {
        // "\r\n" must go first: replacing '\r' alone before it would make two line breaks of one,
        // and the blank line between them would end a paragraph.
        var text = Encoding.UTF8.GetString(bytes).Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        // GetString keeps a byte order mark, and Trim does not remove it, so the first line would
        // not equal "---" and the header would be missed.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n');
        int i = 0;
        var meta = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (lines.Length > 0 && lines[0].Trim() == "---")
        {
            for (i = 1; i < lines.Length && lines[i].Trim() != "---"; i++)
            {
                // Only the first colon splits, so "title: Terms: Part 1" gives "Terms: Part 1".
                // Lines without a colon or starting with one are skipped, and a repeated key keeps
                // its last value.
                var colon = lines[i].IndexOf(':', StringComparison.Ordinal);
                if (colon > 0) meta[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
            }
            if (i >= lines.Length) throw new InvalidOperationException($"Legal document '{name}': the header has no closing '---' line.");
            // Steps past the closing line, so that i is the index of the first body line.
            i++;
        }

        // The file name stands in for document_id only when the key is absent. Version and
        // effective_at may be missing and are then empty.
        var doc = new LegalDocument
        {
            DocumentType = meta.GetValueOrDefault("document_type", ""),
            DocumentId = meta.GetValueOrDefault("document_id", name),
            Title = meta.GetValueOrDefault("title", ""),
            Version = meta.GetValueOrDefault("version", ""),
            EffectiveAt = meta.GetValueOrDefault("effective_at", ""),
            Checksum = Convert.ToHexStringLower(SHA256.HashData(bytes)),
        };
        // A file without a header ends here too, since nothing has filled meta.
        if (doc.DocumentType.Length == 0) throw new InvalidOperationException($"Legal document '{name}' has no document_type.");
        if (doc.Title.Length == 0) throw new InvalidOperationException($"Legal document '{name}' has no title.");
        doc.Blocks = ParseBlocks(lines.Skip(i));
        doc.RawText = BuildRawText(doc.Blocks);
        return doc;
    }

    /// <summary>
    /// Groups lines into blocks. At most one of para, quote and list is open at a time, because
    /// each branch flushes the other kinds before adding its line; a new branch must do the same or
    /// blocks come out in the wrong order.
    /// </summary>
    private static List<LegalBlock> ParseBlocks(IEnumerable<string> lines)
    {
        var blocks = new List<LegalBlock>();
        var para = new List<string>();
        var quote = new List<string>();
        LegalBlock? list = null;

        void Flush()
        {
            if (para.Count > 0) blocks.Add(TextBlock("paragraph", string.Join(' ', para)));
            if (quote.Count > 0) blocks.Add(TextBlock("quote", string.Join(' ', quote)));
            if (list is not null) blocks.Add(list);
            para.Clear();
            quote.Clear();
            list = null;
        }

        foreach (var raw in lines)
        {
            // Kinds are told apart on the trimmed line, so an indented "- x" is still an item of
            // the same list; raw is kept for the indentation test further down.
            var line = raw.Trim();
            if (line.Length == 0)
            {
                Flush();
                continue;
            }
            if (line is "---" or "***")
            {
                Flush();
                blocks.Add(new LegalBlock { Type = "divider" });
                continue;
            }
            // "## Terms" gives level 2 and the text "Terms". Without a space after the "#" signs,
            // or with more than six, the line falls through to a paragraph.
            var heading = HeadingLine().Match(line);
            if (heading.Success)
            {
                Flush();
                var b = TextBlock("heading", heading.Groups[2].Value);
                b.Level = heading.Groups[1].Length;
                blocks.Add(b);
                continue;
            }
            var item = ListLine().Match(line);
            if (item.Success)
            {
                // Group 1 is "-", "*" or a number with its dot, so its first character tells the
                // kind. The number itself is dropped: items count by position.
                bool ordered = char.IsAsciiDigit(item.Groups[1].Value[0]);
                // "- a" followed by "1. b" makes two lists, since a block has a single Ordered
                // flag.
                if (para.Count > 0 || quote.Count > 0 || (list is not null && list.Ordered != ordered)) Flush();
                list ??= new LegalBlock { Type = "list", Ordered = ordered, Items = new() };
                var (plain, runs) = ParseInline(item.Groups[2].Value);
                list.Items!.Add(new LegalListItem { Text = plain, Runs = runs });
                continue;
            }
            if (line.StartsWith('>'))
            {
                if (para.Count > 0 || list is not null) Flush();
                quote.Add(line[1..].Trim());
                continue;
            }
            if (list is not null && list.Items!.Count > 0 && raw.StartsWith("  ", StringComparison.Ordinal))
            {
                // An indented line continues the list item above it.
                var last = list.Items[^1];
                // The item is turned back into markup and parsed again as a whole, which keeps its
                // earlier styling and lets emphasis span lines: "- **a" is first plain text, and
                // with "  b**" below it becomes bold "a b".
                var (plain, runs) = ParseInline(RunsToMarkup(last) + " " + line);
                last.Text = plain;
                last.Runs = runs;
                continue;
            }
            // An unindented line does not continue a quote or list; it starts a paragraph.
            if (quote.Count > 0 || list is not null) Flush();
            para.Add(line);
        }
        Flush();
        return blocks;
    }

    private static LegalBlock TextBlock(string type, string markup)
    {
        var (plain, runs) = ParseInline(markup);
        return new LegalBlock { Type = type, Text = plain, Runs = runs };
    }

    /// <summary>
    /// The inverse of ParseInline for one item. Underline needs no markup, as parsing the link sets
    /// it again.
    /// </summary>
    private static string RunsToMarkup(LegalListItem item)
    {
        if (item.Runs is null) return item.Text;
        var sb = new StringBuilder();
        foreach (var r in item.Runs)
        {
            var t = r.Link is not null ? $"[{r.Text}]({r.Link})" : r.Text;
            if (r.Italic) t = "*" + t + "*";
            if (r.Bold) t = "**" + t + "**";
            sb.Append(t);
        }
        return sb.ToString();
    }

    /// <summary>The plain text and, when the markup has any emphasis or link, the runs.</summary>
    internal static (string Plain, List<LegalInlineRun>? Runs) ParseInline(string markup)
    {
        var runs = new List<LegalInlineRun>();
        var plain = new StringBuilder();
        var pending = new StringBuilder();
        bool styled = false;

        // Has to run before a styled run is added, or the plain text ahead of it would land after
        // it.
        void FlushPlain()
        {
            if (pending.Length == 0) return;
            runs.Add(new LegalInlineRun { Text = pending.ToString() });
            pending.Clear();
        }

        int i = 0;
        while (i < markup.Length)
        {
            // Tested before the single '*', which would otherwise read "**a**" as a literal star,
            // italic "a" and another star. The bound on end rules out both a missing closer (-1)
            // and empty emphasis, so "****" stays text. What is inside is not parsed further.
            if (markup.AsSpan(i).StartsWith("**") && markup.IndexOf("**", i + 2, StringComparison.Ordinal) is var end && end > i + 2)
            {
                FlushPlain();
                var inner = markup[(i + 2)..end];
                runs.Add(new LegalInlineRun { Text = inner, Bold = true });
                plain.Append(inner);
                styled = true;
                i = end + 2;
                continue;
            }
            if (markup[i] == '*' && markup.IndexOf('*', i + 1) is var iend && iend > i + 1)
            {
                FlushPlain();
                var inner = markup[(i + 1)..iend];
                runs.Add(new LegalInlineRun { Text = inner, Italic = true });
                plain.Append(inner);
                styled = true;
                i = iend + 1;
                continue;
            }
            if (markup[i] == '[')
            {
                // The \G in the pattern ties the match to position i, so a link further on is not
                // picked up early. A bracket that starts no link is kept as text.
                var link = LinkAt().Match(markup, i);
                if (link.Success && link.Index == i)
                {
                    FlushPlain();
                    runs.Add(new LegalInlineRun { Text = link.Groups[1].Value, Link = link.Groups[2].Value, Underline = true });
                    plain.Append(link.Groups[1].Value);
                    styled = true;
                    i += link.Length;
                    continue;
                }
            }
            pending.Append(markup[i]);
            plain.Append(markup[i]);
            i++;
        }
        FlushPlain();
        return (plain.ToString(), styled ? runs : null);
    }

    /// <summary>
    /// Joins the blocks with blank lines between them. Markup is gone by now: headings lose their
    /// "#", links their targets, and dividers add nothing, while list items get "- " or a number
    /// counted from 1.
    /// </summary>
    private static string BuildRawText(List<LegalBlock> blocks)
    {
        var parts = new List<string>();
        foreach (var b in blocks)
        {
            switch (b.Type)
            {
                case "divider":
                    break;
                case "list":
                    parts.Add(string.Join('\n', b.Items!.Select((it, n) => (b.Ordered ? $"{n + 1}. " : "- ") + it.Text)));
                    break;
                default:
                    parts.Add(b.Text);
                    break;
            }
        }
        return string.Join("\n\n", parts);
    }

    [GeneratedRegex(@"^(#{1,6})\s+(.+)$")]
    private static partial Regex HeadingLine();

    [GeneratedRegex(@"^([-*]|\d+\.)\s+(.+)$")]
    private static partial Regex ListLine();

    [GeneratedRegex(@"\G\[([^\]]+)\]\(([^)\s]+)\)")]
    private static partial Regex LinkAt();
}
