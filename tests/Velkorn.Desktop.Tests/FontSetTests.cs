using Raylib_cs;
using Velkorn.Engine.Raylib;

namespace Velkorn.Desktop.Tests;

public class FontSetTests
{
    private static GlyphInfo Glyph(int value, int advance) => new() { Value = value, AdvanceX = advance };

    [Fact]
    public void A_no_break_space_is_as_wide_as_a_space_and_other_blank_glyphs_keep_theirs()
    {
        // As the loader hands them over: the soft hyphen is meant to be invisible.
        GlyphInfo[] glyphs = [Glyph('a', 33), Glyph(' ', 17), Glyph('\u00A0', 0), Glyph('\u00AD', 0)];
        FontSet.MendNoBreakSpace(glyphs);
        Assert.Equal([33, 17, 17, 0], glyphs.Select(g => g.AdvanceX));
    }
}
