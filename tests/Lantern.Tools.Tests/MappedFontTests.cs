/*
 * Checks that the default font's CJK fallback stays closed until a character needs it, and that
 * its glyphs match those of the same face read fully into memory. The rasterizer and the default
 * font are static state, so the constructor replaces them and Dispose puts the earlier rasterizer
 * back.
 */
using Lantern.Engine;
using Lantern.Engine.Raylib;

namespace Lantern.Tools.Tests;

/// <summary>The default font's CJK fallback with the real rasterizer: opened when first asked, from the mapped collection.</summary>
public class MappedFontTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the rasterizer before
    /// it is replaced.
    /// </summary>
    readonly IFontRasterizer mFontsBefore = Graphics.FontRasterizer;

    public MappedFontTests()
    {
        Runtime.Reset();
        Graphics.FontRasterizer = null;
        RaylibBackend.InstallCpuServices();
        Font.Default = null;
    }

    public void Dispose()
    {
        Graphics.FontRasterizer = mFontsBefore;
        Runtime.Reset();
    }

    [Fact]
    public void TheCjkFallbackOpensOnTheFirstChineseCharacterAndDrawsAsTheFaceReadWhole()
    {
        var noto = SystemFonts.Find(SystemFonts.DEFAULT_CJK);
        if (noto is null) return; // ./lantern installs it
        var font = Font.Default;
        // A Latin letter must be drawn without opening the fallback, which the IsOpened check
        // below confirms.
        font.GetGlyph('H', 28, false);
        var lazy = Assert.IsType<LazyGlyphSource>(Assert.Single(font.Fallbacks).Source);
        Assert.False(lazy.IsOpened);

        var drawn = lazy.Render(0x4F60, 28); // 你
        Assert.True(lazy.IsOpened);
        // The reference glyph source: face 0 is extracted from the collection's bytes and opened
        // directly.
        using var whole = (IDisposable)Graphics.FontRasterizer.Open(FontTables.ExtractFace(File.ReadAllBytes(noto), 0, "NotoSansCJK"), "NotoSansCJK");
        var expected = ((IGlyphSource)whole).Render(0x4F60, 28);
        // Guards against two empty bitmaps passing as equal.
        Assert.True(drawn.width > 10 && drawn.height > 10);
        Assert.Equal((expected.width, expected.height, expected.offsetX, expected.bearingY, expected.advance),
            (drawn.width, drawn.height, drawn.offsetX, drawn.bearingY, drawn.advance));
        Assert.Equal(expected.alpha, drawn.alpha);
        Assert.Equal(((IGlyphSource)whole).Ascent(28), lazy.Ascent(28));
    }
}
