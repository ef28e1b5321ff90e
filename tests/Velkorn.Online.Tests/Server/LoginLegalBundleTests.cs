/*
 * Pins down how GameServerApi.NormalizeLoginLegalBundle changes a bundle in place: it gathers the
 * single terms and privacy fields into the documents list, fills in missing types, ids and
 * checksums, and derives a policy set id when none is given. The tests build a bundle, normalize
 * it and then inspect the same objects. Fixed MD5 values tie the checksum to exact JSON bytes, so
 * a change in field order, escaping or null handling shows up as a different digest.
 */
namespace Velkorn.Online.Tests.Server;

public sealed class LoginLegalBundleTests
{
    // MD5 of {"document_type":"terms_of_service","raw_text":"Hello","blocks":null}
    private const string HelloChecksum = "e9c40dc7094d9f0eb3048073ab0d4c02";

    [Fact]
    public void The_older_single_document_form_becomes_a_documents_list_with_ids_checksums_and_a_compat_id()
    {
        var bundle = new LoginLegalBundleResponseData { terms_of_service = new LoginLegalDocumentData { raw_text = "Hello" } };

        GameServerApi.NormalizeLoginLegalBundle(bundle);

        var document = Assert.Single(bundle.documents!)!;
        Assert.Equal("terms_of_service", document.document_type);
        // With no id given, the document type doubles as the id.
        Assert.Equal("terms_of_service", document.document_id);
        Assert.Equal(HelloChecksum, document.checksum);
        // "compat_" + MD5 of "terms_of_service|<checksum>;"
        Assert.Equal("compat_b21c597aa47cd7c2d3e5f600dde0d84d", bundle.policy_set_id);
    }

    [Fact]
    public void Terms_come_before_privacy_and_given_types_ids_and_checksums_are_kept()
    {
        // Each document lacks something different: this one has no id and takes it from its own
        // type, privacy_v2, while the terms have an id but no type.
        var privacy = new LoginLegalDocumentData { document_type = "privacy_v2", checksum = "given" };
        var terms = new LoginLegalDocumentData { document_id = "tos-7", raw_text = "Hello" };
        // Privacy is assigned first to show that the resulting order does not follow assignment.
        // The empty list counts as having no documents, so the single fields are still used.
        var bundle = new LoginLegalBundleResponseData { privacy_policy = privacy, terms_of_service = terms, documents = new() };

        GameServerApi.NormalizeLoginLegalBundle(bundle);

        Assert.Equal(new[] { terms, privacy }, bundle.documents!);
        Assert.Equal(("terms_of_service", "tos-7"), (terms.document_type, terms.document_id));
        Assert.Equal(("privacy_v2", "privacy_v2", "given"), (privacy.document_type, privacy.document_id, privacy.checksum));
        Assert.StartsWith("compat_", bundle.policy_set_id);
    }

    [Fact]
    public void The_checksum_covers_type_text_and_every_block_field_with_minimal_escaping()
    {
        // Mixes characters JSON must escape (quote, backslash, newline, U+0001) with ones it may
        // leave raw (Ü, é, U+2028, an emoji) and adds null entries, because serializers differ on
        // exactly these points.
        var document = new LoginLegalDocumentData
        {
            document_type = "privacy_policy",
            title = "not part of the digest",
            blocks = new()
            {
                new LoginLegalBlockData { type = "heading", level = 2, text = "Über \"uns\"\n\u2028" },
                null,
                new LoginLegalBlockData
                {
                    type = "list",
                    ordered = true,
                    runs = new() { new LoginLegalInlineRunData { text = "a\\b\u0001", bold = true, underline = true, link = "https://x/é" } },
                    items = new() { new LoginLegalListItemData { text = "one 😀" }, null },
                },
            },
        };
        var bundle = new LoginLegalBundleResponseData { documents = new() { document } };

        GameServerApi.NormalizeLoginLegalBundle(bundle);

        // Digest made independently of this code base from the same compact JSON.
        Assert.Equal("c045186ce598125107a3e1198751f187", document.checksum);
    }

    [Fact]
    public void Documents_without_an_id_or_type_get_an_id_from_their_index_and_null_entries_are_skipped()
    {
        var untyped = new LoginLegalDocumentData { checksum = "c" };
        var bundle = new LoginLegalBundleResponseData { documents = new() { null, untyped } };

        GameServerApi.NormalizeLoginLegalBundle(bundle);

        // The skipped null still takes up index 0, so this document gets number 1.
        Assert.Equal("legal_document_1", untyped.document_id);
        // The missing type adds nothing before the bar, and the generated id does not enter the
        // digest: only type, bar, checksum and semicolon do.
        Assert.Equal("compat_" + GameServerApi.BuildMd5Hex("|c;"), bundle.policy_set_id);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_bundle_without_documents_stays_without_documents_and_id(string? policySetId)
    {
        var bundle = new LoginLegalBundleResponseData { policy_set_id = policySetId };

        GameServerApi.NormalizeLoginLegalBundle(bundle);

        // The list stays null instead of becoming an empty one, which the next test shows to be a
        // separate case.
        Assert.Null(bundle.documents);
        Assert.True(string.IsNullOrEmpty(bundle.policy_set_id));
    }

    [Fact]
    public void An_empty_documents_list_gives_an_empty_id()
    {
        var bundle = new LoginLegalBundleResponseData { documents = new() };
        GameServerApi.NormalizeLoginLegalBundle(bundle);
        // No entries means no digest at all, not "compat_" followed by the hash of no text.
        Assert.Equal("", bundle.policy_set_id);
    }

    [Fact]
    public void A_given_policy_set_id_is_kept()
    {
        var bundle = new LoginLegalBundleResponseData { policy_set_id = "set-2024", terms_of_service = new LoginLegalDocumentData() };
        GameServerApi.NormalizeLoginLegalBundle(bundle);
        Assert.Equal("set-2024", bundle.policy_set_id);
        // A given set id only suppresses the derived one; the documents are still gathered and
        // given checksums, even a document without content.
        Assert.NotNull(bundle.documents![0]!.checksum);
    }
}
