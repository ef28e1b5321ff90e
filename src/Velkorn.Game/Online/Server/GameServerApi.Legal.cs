/*
 * Fills the gaps in a legal bundle in place, so that later code can rely on the document list, ids
 * and checksums whichever form arrived. NormalizeLoginLegalBundle builds the list if needed, then
 * completes each document, then derives the policy set id from the finished checksums, so that
 * order matters. The Append methods write a document as JSON text, and its MD5 becomes the
 * checksum. Values already present are kept, so a second pass over the same bundle changes
 * nothing.
 */
using System.Globalization;
using System.Text;

namespace Velkorn.Online;

// Brings a legal bundle to one shape: a "documents" list whose entries have ids and checksums,
// and a policy set id, also when the server sent the older single-document form.
public sealed partial class GameServerApi
{
    public static void NormalizeLoginLegalBundle(LoginLegalBundleResponseData? bundle)
    {
        if (bundle == null) return;

        // The single-document fields count only when the list is null or has no entries; a list
        // holding nothing but null entries still has a count above zero and is left as it is.
        if ((bundle.documents == null || bundle.documents.Count == 0)
            && (bundle.terms_of_service != null || bundle.privacy_policy != null))
        {
            var documents = new List<LoginLegalDocumentData?>(2);
            // Terms come before privacy, and this order feeds the policy set id. The list holds
            // the same objects as the single fields, so ids and checksums filled in below appear
            // there too.
            AddNormalizedLegalDocument(documents, bundle.terms_of_service, "terms_of_service");
            AddNormalizedLegalDocument(documents, bundle.privacy_policy, "privacy_policy");
            bundle.documents = documents;
        }

        // No documents give no id: an empty one stays empty.
        if (bundle.documents == null) return;

        for (var i = 0; i < bundle.documents.Count; i++)
        {
            var document = bundle.documents[i];
            if (document == null) continue;
            if (string.IsNullOrEmpty(document.document_id))
            {
                // The type serves as the id; without one, the list position does, so an untyped
                // third entry becomes "legal_document_2". Null entries still use up a position.
                document.document_id = string.IsNullOrEmpty(document.document_type)
                    ? "legal_document_" + i.ToString(CultureInfo.InvariantCulture)
                    : document.document_type;
            }
            // A checksum already present is kept unverified against the content.
            if (string.IsNullOrEmpty(document.checksum)) document.checksum = BuildMd5Hex(BuildChecksumJson(document));
        }

        // Must follow the loop, since the id is built from each document's checksum.
        if (string.IsNullOrEmpty(bundle.policy_set_id)) bundle.policy_set_id = BuildPolicySetId(bundle.documents);
    }

    private static void AddNormalizedLegalDocument(List<LoginLegalDocumentData?> documents, LoginLegalDocumentData? document, string documentType)
    {
        if (document == null) return;
        if (string.IsNullOrEmpty(document.document_type)) document.document_type = documentType;
        documents.Add(document);
    }

    /// <summary>
    /// The id changes with any type, any checksum or the order of the documents. One document of
    /// type "privacy_policy" with checksum "ab" contributes "privacy_policy|ab;". Null entries
    /// contribute nothing, and if no text results the id is empty instead of a hash of nothing.
    /// </summary>
    internal static string BuildPolicySetId(IEnumerable<LoginLegalDocumentData?> documents)
    {
        var text = new StringBuilder();
        foreach (var document in documents)
        {
            if (document == null) continue;
            text.Append(document.document_type).Append('|').Append(document.checksum).Append(';');
        }
        return text.Length == 0 ? "" : "compat_" + BuildMd5Hex(text.ToString());
    }

    public static string BuildMd5Hex(string? text) => RequestSigner.ComputeMd5(text ?? "");

    /// <summary>
    /// The digest input of a document: {"document_type","raw_text","blocks"} as compact JSON, every
    /// block field in model order, unset texts and lists as null, strings escaped only where JSON
    /// requires it. Written by hand so that the digest never depends on a serializer's options.
    /// </summary>
    internal static string BuildChecksumJson(LoginLegalDocumentData document)
    {
        // The key order and spacing are part of the digest: altering either changes every checksum
        // computed here, and with it the policy set ids derived from them. The document_id is not
        // included, so a filled-in id does not affect the checksum.
        var json = new StringBuilder();
        json.Append("{\"document_type\":");
        AppendString(json, document.document_type);
        json.Append(",\"raw_text\":");
        AppendString(json, document.raw_text);
        json.Append(",\"blocks\":");
        AppendList(json, document.blocks, AppendBlock);
        return json.Append('}').ToString();
    }

    private static void AppendBlock(StringBuilder json, LoginLegalBlockData block)
    {
        json.Append("{\"type\":");
        AppendString(json, block.type);
        json.Append(",\"level\":").Append(block.level.ToString(CultureInfo.InvariantCulture));
        // Literals are written out because bool.ToString would give "True" and "False", which are
        // not JSON.
        json.Append(",\"ordered\":").Append(block.ordered ? "true" : "false");
        json.Append(",\"text\":");
        AppendString(json, block.text);
        json.Append(",\"runs\":");
        AppendList(json, block.runs, AppendRun);
        json.Append(",\"items\":");
        AppendList(json, block.items, AppendItem);
        json.Append('}');
    }

    private static void AppendRun(StringBuilder json, LoginLegalInlineRunData run)
    {
        json.Append("{\"text\":");
        AppendString(json, run.text);
        json.Append(",\"bold\":").Append(run.bold ? "true" : "false");
        json.Append(",\"italic\":").Append(run.italic ? "true" : "false");
        json.Append(",\"underline\":").Append(run.underline ? "true" : "false");
        json.Append(",\"link\":");
        AppendString(json, run.link);
        json.Append('}');
    }

    private static void AppendItem(StringBuilder json, LoginLegalListItemData item)
    {
        json.Append("{\"text\":");
        AppendString(json, item.text);
        json.Append(",\"runs\":");
        AppendList(json, item.runs, AppendRun);
        json.Append('}');
    }

    /// <summary>
    /// A null list gives null and an empty one gives [], so the two produce different digests. Null
    /// elements are written too, which keeps the later ones in position.
    /// </summary>
    private static void AppendList<T>(StringBuilder json, List<T?>? list, Action<StringBuilder, T> append) where T : class
    {
        if (list == null)
        {
            json.Append("null");
            return;
        }
        json.Append('[');
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) json.Append(',');
            var element = list[i];
            if (element == null) json.Append("null");
            else append(json, element);
        }
        json.Append(']');
    }

    private static void AppendString(StringBuilder json, string? value)
    {
        if (value == null)
        {
            json.Append("null");
            return;
        }
        json.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                default:
                    if (c < ' ') json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else json.Append(c);
                    break;
            }
        }
        json.Append('"');
    }
}
