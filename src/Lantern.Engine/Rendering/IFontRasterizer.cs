namespace Lantern.Engine;

/// <summary>Opens font files and renders their glyphs into alpha bitmaps.</summary>
public interface IFontRasterizer
{
    /// <summary>A glyph source over one font (a single face: collections are split before this).</summary>
    IGlyphSource Open(byte[] fontData, string nameForErrors);

    /// <summary>
    /// A glyph source over face <paramref name="faceIndex"/> of an installed font file (a single
    /// font or a collection). A rasterizer that can read the file in place maps it rather than
    /// reading it whole; this default reads it and splits the face out.
    /// </summary>
    IGlyphSource OpenFile(string path, int faceIndex, string nameForErrors) =>
        Open(FontTables.ExtractFace(File.ReadAllBytes(path), faceIndex, nameForErrors), nameForErrors);
}
