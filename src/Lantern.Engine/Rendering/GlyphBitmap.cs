namespace Lantern.Engine;

/// <summary>One rendered glyph: an alpha bitmap and its placement, in pixels at the requested size.</summary>
public struct GlyphBitmap
{
    public int width, height;
    /// <summary>Left edge of the bitmap relative to the pen position.</summary>
    public int offsetX;
    /// <summary>Top edge of the bitmap above the baseline (negative below it).</summary>
    public int bearingY;
    /// <summary>How far the pen moves after this glyph.</summary>
    public float advance;
    /// <summary>width × height alpha values, rows top first.</summary>
    public byte[] alpha;
}
