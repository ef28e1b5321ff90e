namespace Velkorn.Online;

/// <summary>The legal documents shown before sign-in, as one identified set.</summary>
public sealed class LoginLegalBundleResponseData
{
    public string? policy_set_id;
    public bool require_checkbox = true;
    public bool require_reconsent = true;
    public List<LoginLegalDocumentData?>? documents;
    /// <summary>Older single-document form, folded into <see cref="documents"/> on receipt.</summary>
    public LoginLegalDocumentData? terms_of_service;
    /// <summary>Older single-document form, folded into <see cref="documents"/> on receipt.</summary>
    public LoginLegalDocumentData? privacy_policy;
}

public sealed class LoginLegalDocumentData
{
    /// <summary>"terms_of_service" or "privacy_policy" for the two documents the login view links to.</summary>
    public string? document_type;
    public string? document_id;
    public string? title;
    public string? version;
    public string? effective_at;
    /// <summary>Content digest; computed on receipt when the server gives none.</summary>
    public string? checksum;
    /// <summary>Plain-text body, used when there are no blocks.</summary>
    public string? raw_text;
    public List<LoginLegalBlockData?>? blocks;
}

public sealed class LoginLegalBlockData
{
    public string? type;
    public int level = 1;
    public bool ordered;
    public string? text;
    public List<LoginLegalInlineRunData?>? runs;
    public List<LoginLegalListItemData?>? items;
}

public sealed class LoginLegalInlineRunData
{
    public string? text;
    public bool bold;
    public bool italic;
    public bool underline;
    public string? link;
}

public sealed class LoginLegalListItemData
{
    public string? text;
    public List<LoginLegalInlineRunData?>? runs;
}
