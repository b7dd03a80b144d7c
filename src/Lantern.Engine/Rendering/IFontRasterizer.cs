namespace Lantern.Engine;

/// <summary>Opens font files and renders their glyphs into alpha bitmaps.</summary>
public interface IFontRasterizer
{
    /// <summary>A glyph source over one font (a single face: collections are split before this).</summary>
    IGlyphSource Open(byte[] fontData, string nameForErrors);
}
