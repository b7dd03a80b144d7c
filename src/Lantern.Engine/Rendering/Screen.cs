namespace Lantern.Engine;

/// <summary>
/// Facts about the screen the game draws on: its size in pixels, the safe area (the part not
/// covered by a notch or rounded corners, origin at the bottom-left corner) and its density. The
/// window backend sets them; headless runs and tests set them by hand. Each engine context has its own.
/// </summary>
public static class Screen
{
    static ScreenState S => EngineContext.Current.mScreen;

    public static int Width => S.mWidth;
    public static int Height => S.mHeight;

    /// <summary>The usable part of the screen in pixels, origin at the bottom-left corner.</summary>
    public static Rect SafeArea => S.mSafeArea;

    public static float Dpi => S.mDpi;

    /// <summary>Counts every change of size or safe area; canvases compare it to know when to lay out again.</summary>
    public static int Version => S.mVersion;

    /// <summary>Sets the size with a safe area covering the whole screen.</summary>
    public static void SetSize(int width, int height) => Set(width, height, new Rect(0, 0, width, height), S.mDpi);

    public static void Set(int width, int height, Rect safeArea, float dpi)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be positive, not {width}x{height}");
        if (safeArea.width < 0 || safeArea.height < 0 || safeArea.x < 0 || safeArea.y < 0 || safeArea.XMax > width || safeArea.YMax > height)
            throw new ArgumentOutOfRangeException(nameof(safeArea), $"safe area {safeArea} does not lie inside the {width}x{height} screen");
        if (!(dpi > 0)) throw new ArgumentOutOfRangeException(nameof(dpi), "the density must be positive");
        var s = S;
        if (s.mWidth == width && s.mHeight == height && s.mSafeArea == safeArea && s.mDpi == dpi) return;
        s.mWidth = width;
        s.mHeight = height;
        s.mSafeArea = safeArea;
        s.mDpi = dpi;
        s.mVersion++;
    }
}
