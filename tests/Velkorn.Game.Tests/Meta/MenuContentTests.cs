/*
 * Feeds the menu content malformed JSON through a resource override and expects one kind of
 * exception, InvalidDataException, with a known prefix.
 */
using Velkorn.Engine;

namespace Velkorn.Game.Tests.Meta;

public sealed class MenuContentTests : IDisposable
{
    /// <summary>
    /// Read before a test overrides the resource, so that Dispose can put the text back for later
    /// tests.
    /// </summary>
    private readonly string sound = Resources.LoadText(MenuContent.ResourcePath) ?? "";

    public void Dispose() => Resources.OverrideText(MenuContent.ResourcePath, sound);

    // Found by the fuzz tests: a member of the wrong kind threw ArgumentException from the JSON library.
    [Theory]
    [InlineData("{\"packs\":[{\"typePack\":\"Normal\",\"isLock\":[]}],\"skills\":[]}")]
    [InlineData("{\"packs\":[{\"typePack\":{}}],\"skills\":[]}")]
    [InlineData("{\"packs\":[],\"skills\":[[\"Fire\"]]}")]
    public void A_member_of_the_wrong_kind_fails_as_damaged_content(string json)
    {
        Resources.OverrideText(MenuContent.ResourcePath, json);

        // The wrong member sits in the packs or in the skills, so either call may be the one that
        // throws.
        var error = Assert.Throws<InvalidDataException>(() =>
        {
            MenuContent.Packs();
            MenuContent.Skills();
        });
        Assert.StartsWith("MenuContent: ", error.Message);
    }
}
