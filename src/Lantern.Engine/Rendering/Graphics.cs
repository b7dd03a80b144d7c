namespace Lantern.Engine;

/// <summary>Turns encoded image bytes (PNG, JPEG) into RGBA pixels.</summary>
public interface IImageDecoder
{
    /// <summary>Decodes <paramref name="bytes"/>; rows top first, four bytes per pixel (RGBA).</summary>
    byte[] Decode(ReadOnlySpan<byte> bytes, string nameForErrors, out int width, out int height);
}

/// <summary>Opens font files and renders their glyphs into alpha bitmaps.</summary>
public interface IFontRasterizer
{
    /// <summary>A glyph source over one font (a single face: collections are split before this).</summary>
    IGlyphSource Open(byte[] fontData, string nameForErrors);
}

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

/// <summary>Draws the frame's draw list.</summary>
public interface IRenderer
{
    void Render(DrawList list);
}

/// <summary>
/// The backend hooks of the drawing layer. The window backend installs an image decoder and a font
/// rasterizer (both work without a window) and, with a window, a renderer.
/// </summary>
public static class Graphics
{
    public static IImageDecoder ImageDecoder { get; set; }
    public static IFontRasterizer FontRasterizer { get; set; }

    internal static IImageDecoder RequireDecoder() =>
        ImageDecoder ?? throw new InvalidOperationException("no image decoder is installed: the window backend provides one (Lantern.Engine.Raylib)");

    internal static IFontRasterizer RequireRasterizer() =>
        FontRasterizer ?? throw new InvalidOperationException("no font rasterizer is installed: the window backend provides one (Lantern.Engine.Raylib)");
}
