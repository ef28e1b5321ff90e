/*
 * Checks how legal documents written in light markup are parsed, loaded and served. The parser
 * tests hand bytes straight to LegalLibrary.ParseDocument and compare the resulting blocks, or
 * expect it to throw when the header is incomplete. The server test starts a whole server and
 * reads the login bundle over HTTP, so it covers the documents that ship with it and the JSON
 * keys. The last test loads a folder that does not exist and pins the exact JSON of the empty
 * bundle.
 */
using System.Text;
using System.Text.Json;
using Velkorn.Server.Legal;
using Velkorn.Server.Tests.Support;

namespace Velkorn.Server.Tests;

public sealed class LegalLibraryTests
{
    /// <summary>
    /// The closing quotes set the indent that is stripped, so each line starts at column one as the
    /// parser needs. The first two "---" lines fence the header; the third comes after it and must
    /// become a divider.
    /// </summary>
    private const string Sample = """
        ---
        document_type: privacy_policy
        title: Privacy
        version: 3
        effective_at: 2030-01-01
        ---
        # Top
        ## Second

        First line
        continues here with **bold**, *italic* and [a link](https://example.org/p).

        - one
        - **two**
        1. first
        2. second
        > quoted
        > more

        ---
        Last <b>not a tag</b>
        """;

    [Fact]
    public void Markup_becomes_structured_blocks()
    {
        var doc = LegalLibrary.ParseDocument("sample", Encoding.UTF8.GetBytes(Sample));

        Assert.Equal(("privacy_policy", "sample", "Privacy", "3", "2030-01-01"), (doc.DocumentType, doc.DocumentId, doc.Title, doc.Version, doc.EffectiveAt));
        // Eight blocks: the bullet and numbered items touch in the source yet split into two
        // lists, and consecutive paragraph or quote lines merge into one block.
        Assert.Equal(new[] { "heading", "heading", "paragraph", "list", "list", "quote", "divider", "paragraph" }, doc.Blocks.Select(b => b.Type));
        Assert.Equal((1, 2), (doc.Blocks[0].Level, doc.Blocks[1].Level));

        var para = doc.Blocks[2];
        // The line break inside the paragraph turns into one space, and Text carries the words
        // without their markers.
        Assert.Equal("First line continues here with bold, italic and a link.", para.Text);
        // Runs cut the same sentence at each change of style, so joining the seven texts gives
        // Text again.
        Assert.Collection(para.Runs!,
            r => Assert.Equal("First line continues here with ", r.Text),
            r => Assert.True(r is { Text: "bold", Bold: true, Italic: false }),
            r => Assert.Equal(", ", r.Text),
            r => Assert.True(r is { Text: "italic", Italic: true }),
            r => Assert.Equal(" and ", r.Text),
            r => Assert.True(r is { Text: "a link", Link: "https://example.org/p" }),
            r => Assert.Equal(".", r.Text));

        Assert.False(doc.Blocks[3].Ordered);
        Assert.Equal(new[] { "one", "two" }, doc.Blocks[3].Items!.Select(i => i.Text));
        // An item without styling has null Runs, so a reader must fall back to Text; "two" is bold
        // and therefore has a run.
        Assert.Null(doc.Blocks[3].Items![0].Runs);
        Assert.True(doc.Blocks[3].Items![1].Runs![0].Bold);
        Assert.True(doc.Blocks[4].Ordered);
        Assert.Equal("quoted more", doc.Blocks[5].Text);
        // HTML is not interpreted: the tags stay as literal characters in the text.
        Assert.Equal("Last <b>not a tag</b>", doc.Blocks[7].Text);
        // RawText is rebuilt from the blocks rather than copied: the source has no blank line
        // between the lists and has asterisks around "two".
        Assert.Contains("- one\n- two\n\n1. first\n2. second", doc.RawText, StringComparison.Ordinal);
    }

    /// <summary>
    /// In order: no document_type, no title, and both present but no closing "---".
    /// </summary>
    [Theory]
    [InlineData("---\ntitle: T\n---\nbody")]
    [InlineData("---\ndocument_type: terms_of_service\n---\nbody")]
    [InlineData("---\ndocument_type: terms_of_service\ntitle: T\nbody without end of header")]
    public void Documents_without_their_header_fail_at_start(string text) =>
        Assert.Throws<InvalidOperationException>(() => LegalLibrary.ParseDocument("bad", Encoding.UTF8.GetBytes(text)));

    [Fact]
    public async Task Shipped_documents_are_served_with_the_keys_the_client_reads()
    {
        await using var server = await TestServer.StartAsync();
        var reply = await server.Client().GetAsync("/api/v1/legal/login-bundle?locale=en-US");
        Assert.Equal(0, reply.Code);
        var data = reply.Data;
        Assert.StartsWith("ps_", data.GetProperty("policy_set_id").GetString(), StringComparison.Ordinal);
        Assert.True(data.GetProperty("require_checkbox").GetBoolean());
        var docs = data.GetProperty("documents").EnumerateArray().ToList();
        // The order is part of the contract: terms first, then privacy policy.
        Assert.Equal(new[] { "terms_of_service", "privacy_policy" }, docs.Select(d => d.GetProperty("document_type").GetString()));
        foreach (var d in docs)
        {
            foreach (var key in new[] { "document_id", "title", "version", "effective_at", "checksum", "raw_text" })
                Assert.False(string.IsNullOrEmpty(d.GetProperty(key).GetString()), key);
            var blocks = d.GetProperty("blocks").EnumerateArray().ToList();
            Assert.Contains(blocks, b => b.GetProperty("type").GetString() == "heading");
            Assert.Contains(blocks, b => b.GetProperty("type").GetString() == "list" && b.GetProperty("items").GetArrayLength() > 0);
        }
        // The first request named a locale and this one does not; the id must stay the same.
        var policyA = data.GetProperty("policy_set_id").GetString();
        var again = await server.Client().GetAsync("/api/v1/legal/login-bundle");
        Assert.Equal(policyA, again.Data.GetProperty("policy_set_id").GetString());
    }

    [Fact]
    public void No_folder_gives_an_empty_set_without_a_policy_id()
    {
        // The fresh GUID makes sure that the folder is absent, so Load has to cope with a missing
        // path without throwing.
        var lib = LegalLibrary.Load(Path.Combine(Path.GetTempPath(), "velkorn-no-such-" + Guid.NewGuid().ToString("N")));
        Assert.Equal("", lib.PolicySetId);
        Assert.Equal("""{"policy_set_id":"","require_checkbox":true,"require_reconsent":true,"documents":[]}""", JsonSerializer.Serialize(lib.Bundle));
    }
}
