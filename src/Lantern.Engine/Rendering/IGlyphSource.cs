namespace Lantern.Engine;

/// <summary>Glyphs and vertical metrics of one font at pixel sizes (the size is the em square in pixels).</summary>
public interface IGlyphSource
{
    /// <summary>Ascender above the baseline, in pixels at <paramref name="size"/>.</summary>
    float Ascent(int size);
    /// <summary>Descender below the baseline (positive), in pixels at <paramref name="size"/>.</summary>
    float Descent(int size);
    /// <summary>Extra gap between lines, in pixels at <paramref name="size"/>.</summary>
    float LineGap(int size);
    bool HasGlyph(int codepoint);
    GlyphBitmap Render(int codepoint, int size);
}
