/*
 * Fills the legal popup with a server document, drawn as a column of labels and dividers under
 * legalPopupContentRoot. RenderDocumentContent clears the old content, then passes the blocks to
 * RenderBlock, which picks a style by type and leaves lists to RenderListBlock. If no block draws
 * anything, the document's raw text is split into paragraphs instead. Text passes through the
 * normalizing and escaping helpers of this class before it reaches CreateContentText, which
 * accepts markup as it is. The layout is rebuilt once at the end.
 */
using System.Globalization;
using System.Numerics;
using Velkorn.Engine;
using Velkorn.Engine.UI;

namespace Velkorn.Online;

// The document popup's content: one label per block, list item or paragraph, and dividers.
public sealed partial class LoginGateway
{
    public static readonly Color DividerColor = new(0.09f, 0.11f, 0.15f, 0.12f);

    /// <summary>
    /// A null document still clears the popup, leaving it empty.
    /// </summary>
    public void RenderDocumentContent(LoginLegalDocumentData? document)
    {
        ClearDocumentContent();
        if (document == null || !Alive(legalPopupContentRoot)) return;
        if (document.blocks is { Count: > 0 })
        {
            var rendered = false;
            foreach (var block in document.blocks)
            {
                // The |= operator evaluates its right side even when rendered is already true; a
                // short-circuiting || would stop drawing after the first block.
                if (block != null) rendered |= RenderBlock(block);
            }
            if (rendered)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(legalPopupContentRoot!);
                return;
            }
        }
        // Reached when there are no blocks, or when they were all null or lists without content.
        RenderRawText(document.raw_text);
        LayoutRebuilder.ForceRebuildLayoutImmediate(legalPopupContentRoot!);
    }

    public void ClearDocumentContent()
    {
        if (!Alive(legalPopupContentRoot)) return;
        var root = legalPopupContentRoot!.transform;
        // Counts down because detaching a child shifts the indices of those after it.
        for (var i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).gameObject;
            // Detached before being destroyed, so the layout rebuild that follows does not count
            // the old child, whenever Destroy takes effect.
            child.transform.SetParent(null, false);
            GameObject.Destroy(child);
        }
    }

    public bool RenderBlock(LoginLegalBlockData? block)
    {
        if (block == null) return false;
        // A missing type is read as a paragraph and case is ignored, so "Heading" matches
        // "heading". An unknown type ends in the default branch, also as a paragraph.
        var type = string.IsNullOrEmpty(block.type) ? "paragraph" : block.type.ToLowerInvariant();
        switch (type)
        {
            case "heading":
                CreateContentText(BuildBlockText(block), GetHeadingFontSize(block.level), FontStyle.Bold, InkColor, 16);
                return true;
            case "quote":
                CreateContentText(BuildBlockText(block), 20, FontStyle.Italic, SecondaryInkColor, 12);
                return true;
            case "list":
                return RenderListBlock(block);
            case "divider":
                CreateDivider();
                return true;
            default:
                CreateContentText(BuildBlockText(block), 20, FontStyle.Normal, InkColor, 12);
                return true;
        }
    }

    /// <summary>
    /// Items take precedence over the block's own text, which is used only as a one-entry list.
    /// False means nothing was drawn and lets the caller fall back to the raw text.
    /// </summary>
    public bool RenderListBlock(LoginLegalBlockData? block)
    {
        if (block == null) return false;
        if (block.items is { Count: > 0 })
        {
            for (var i = 0; i < block.items.Count; i++)
            {
                // Numbers come from the position in the list: index 0 gives "1. ". A null item has
                // empty text but keeps its number.
                var prefix = block.ordered ? (i + 1).ToString(CultureInfo.InvariantCulture) + ". " : "• ";
                CreateContentText(prefix + BuildListItemText(block.items[i]), 20, FontStyle.Normal, InkColor, 10);
            }
            return true;
        }
        if (!string.IsNullOrEmpty(block.text))
        {
            CreateContentText((block.ordered ? "1. " : "• ") + EscapeRichText(NormalizeLegalText(block.text)), 20, FontStyle.Normal, InkColor, 10);
            return true;
        }
        return false;
    }

    public void RenderRawText(string? rawText)
    {
        var text = NormalizeLegalText(rawText);
        if (text.Length == 0) return;
        // Normalizing leaves at most two line feeds in a row, so this splits at empty lines only:
        // "A\nB\n\nC" becomes two labels, "A\nB" and "C".
        foreach (var piece in text.Split("\n\n"))
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            CreateContentText(EscapeRichText(piece.Trim()), 20, FontStyle.Normal, InkColor, 12);
        }
    }

    /// <summary>
    /// The text is shown with markup enabled, so callers must escape server text before they pass
    /// it in.
    /// </summary>
    public Text? CreateContentText(string richText, float fontSize, FontStyle fontStyle, Color color, float bottomSpacing)
    {
        if (!Alive(legalPopupContentRoot)) return null;
        var go = new GameObject("TextBlock");
        go.transform.SetParent(legalPopupContentRoot!.transform, false);
        var rect = RectTransform.Of(go);
        // Anchored across the parent's full top edge with the pivot at the top, so a label grows
        // downwards.
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0.5f, 1);
        rect.sizeDelta = Vector2.Zero;
        var label = go.AddComponent(new Text
        {
            font = GetDocumentFont(),
            fontSize = fontSize,
            fontStyle = fontStyle,
            color = color,
            richText = true,
            alignment = TextAnchor.UpperLeft,
            enableWordWrapping = true,
            overflowMode = TextOverflow.Overflow,
            raycastTarget = false,
            lineSpacing = 1.24f,
            text = richText,
        });
        // Width comes from the parent, while height follows the wrapped text.
        go.AddComponent(new ContentSizeFitter { horizontalFit = ContentSizeFitter.FitMode.Unconstrained, verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        // Sets a floor, not a margin: body text gets at least 20 + 12 = 32 units and a level 1
        // heading 28 + 16 = 44.
        go.AddComponent(new LayoutElement { minHeight = fontSize + bottomSpacing });
        return label;
    }

    public void CreateDivider()
    {
        if (!Alive(legalPopupContentRoot)) return;
        var go = new GameObject("Divider");
        go.transform.SetParent(legalPopupContentRoot!.transform, false);
        var rect = RectTransform.Of(go);
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0.5f, 1);
        rect.sizeDelta = new Vector2(0, 1);
        go.AddComponent(new Image { color = DividerColor, raycastTarget = false });
        // There is no text to measure, so the height is requested here instead of through a
        // fitter.
        go.AddComponent(new LayoutElement { minHeight = 20, preferredHeight = 20 });
    }

    /// <summary>The title's font, else the view's own, else the default (null).</summary>
    public string? GetDocumentFont() =>
        Alive(titleText) && titleText!.font != null ? titleText.font : runtimeFont;
}
