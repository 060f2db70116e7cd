using Engine.Raylib.Text;

namespace App.Tests;

public class GlyphSetTests
{
    [Fact]
    public void Holds_ascii_and_common_chinese_from_the_start()
    {
        var glyphs = new GlyphSet();
        Assert.InRange(glyphs.Count, 3800, 4000);
        Assert.False(glyphs.Note("Hold to talk 按住说话，话题！"));
        // The role picker's hint: a character missing here rebuilds the whole atlas in the middle of the first load.
        Assert.False(glyphs.Note("‹  左右滑动 选择老师  ›"));
        Assert.False(glyphs.HasMissing);
    }

    [Fact]
    public void Characters_met_in_a_text_join_once()
    {
        var glyphs = new GlyphSet();
        int before = glyphs.Count;
        Assert.True(glyphs.Note("锟斤拷 é ✓ 😀"));
        Assert.False(glyphs.Note("é"));
        // Only adoption clears the missing state; the emoji then counts as one code point,
        // 0x1F600, not as two UTF-16 halves.
        glyphs.AdoptMissing();
        Assert.False(glyphs.HasMissing);
        Assert.False(glyphs.Note("é ✓ 😀"));
        Assert.True(glyphs.Count > before);
        Assert.Contains(0x1F600, glyphs.ToArray());
    }
}
