namespace Lantern.Engine;

/// <summary>
/// The backend hooks of the drawing layer. The window backend installs an image decoder and a font
/// rasterizer (both work without a window) and, with a window, a renderer. They belong to the
/// current engine context: a fresh context starts without them, as a fresh program does.
/// </summary>
public static class Graphics
{
    public static IImageDecoder ImageDecoder
    {
        get => EngineContext.Current.mGraphics.mImageDecoder;
        set => EngineContext.Current.mGraphics.mImageDecoder = value;
    }

    public static IFontRasterizer FontRasterizer
    {
        get => EngineContext.Current.mGraphics.mFontRasterizer;
        set => EngineContext.Current.mGraphics.mFontRasterizer = value;
    }

    internal static IImageDecoder RequireDecoder() =>
        ImageDecoder ?? throw new InvalidOperationException("no image decoder is installed: the window backend provides one (Lantern.Engine.Raylib)");

    internal static IFontRasterizer RequireRasterizer() =>
        FontRasterizer ?? throw new InvalidOperationException("no font rasterizer is installed: the window backend provides one (Lantern.Engine.Raylib)");
}
