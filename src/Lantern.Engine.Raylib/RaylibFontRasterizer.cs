using Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Renders glyphs with raylib's TrueType rasterizer, one glyph at a time as text asks for it (CPU
/// only). Vertical metrics and the character map are read from the font's own tables.
/// </summary>
public sealed class RaylibFontRasterizer : IFontRasterizer
{
    public IGlyphSource Open(byte[] fontData, string nameForErrors) => new RaylibGlyphSource(fontData, nameForErrors);
}

internal sealed unsafe class RaylibGlyphSource : IGlyphSource
{
    readonly byte[] mData;
    readonly FontTables mTables;
    readonly string mName;

    public RaylibGlyphSource(byte[] data, string name)
    {
        mData = data;
        mName = name;
        mTables = new FontTables(data, name);
    }

    // Sizes are em sizes, so that fonts of one chain match; raylib takes the ascender-to-descender height.
    float EmScale(int size) => size / (float)mTables.UnitsPerEm;
    int PixelHeight(int size) => Math.Max(1, (int)MathF.Round(size * (mTables.Ascender - mTables.Descender) / (float)mTables.UnitsPerEm));

    public float Ascent(int size) => mTables.Ascender * EmScale(size);
    public float Descent(int size) => -mTables.Descender * EmScale(size);
    public float LineGap(int size) => mTables.LineGap * EmScale(size);
    public bool HasGlyph(int codepoint) => mTables.HasGlyph(codepoint);

    public GlyphBitmap Render(int codepoint, int size)
    {
        int cp = codepoint;
        int height = PixelHeight(size);
        GlyphInfo* glyphs;
        fixed (byte* p = mData) glyphs = Raylib_cs.Raylib.LoadFontData(p, mData.Length, height, &cp, 1, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException($"font \"{mName}\": glyph {codepoint} could not be rendered at size {size}");
        try
        {
            var g = glyphs[0];
            // raylib measures the bitmap's top from the line's top at the truncated ascender.
            int ascender = (int)(mTables.Ascender * mTables.Scale(height));
            var result = new GlyphBitmap { offsetX = g.OffsetX, bearingY = ascender - g.OffsetY, advance = g.AdvanceX };
            var img = g.Image;
            if (codepoint != ' ' && img.Data != null && img.Width > 0 && img.Height > 0)
            {
                result.width = img.Width;
                result.height = img.Height;
                result.alpha = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height).ToArray();
            }
            return result;
        }
        finally { Raylib_cs.Raylib.UnloadFontData(glyphs, 1); }
    }
}
