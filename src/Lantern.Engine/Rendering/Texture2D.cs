namespace Lantern.Engine;

/// <summary>
/// A picture in memory: RGBA pixels, rows top first. Texture coordinates have (0, 0) at the
/// bottom-left corner and (1, 1) at the top-right. The renderer uploads the pixels on first use and
/// again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    byte[] mPixels;

    public Texture2D(int width, int height, byte[] rgba = null, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, not {width}x{height}");
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA pixels need {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        mPixels = rgba ?? new byte[width * height * 4];
        Name = name ?? "Texture";
    }

    /// <summary>Decodes PNG or JPEG bytes (through the installed image decoder).</summary>
    public static Texture2D FromBytes(string name, byte[] encoded)
    {
        if (encoded is null || encoded.Length == 0) throw new ArgumentException($"texture \"{name}\": no image bytes", nameof(encoded));
        var px = Graphics.RequireDecoder().Decode(encoded, name, out int w, out int h);
        return new Texture2D(w, h, px, name);
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>The pixels, rows top first; call <see cref="Apply"/> after writing them.</summary>
    public byte[] Pixels => mPixels;

    /// <summary>Counts changes of the pixels; the renderer uploads again when it moved.</summary>
    public int Version { get; private set; } = 1;

    public override bool Smooth { get; set; } = true;

    /// <summary>The renderer's own data for this texture (its GPU handle).</summary>
    public object NativeTexture { get; set; }

    public void Apply() => Version++;

    public Color32 GetPixel(int x, int y)
    {
        int i = ((Height - 1 - y) * Width + x) * 4;
        return new Color32(mPixels[i], mPixels[i + 1], mPixels[i + 2], mPixels[i + 3]);
    }

    /// <summary>Sets a pixel; (0, 0) is the bottom-left corner.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        int i = ((Height - 1 - y) * Width + x) * 4;
        mPixels[i] = c.r; mPixels[i + 1] = c.g; mPixels[i + 2] = c.b; mPixels[i + 3] = c.a;
    }

    /// <summary>A 1×1 white texture: what a graphic without a picture draws with.</summary>
    public static Texture2D WhiteTexture => WhiteOf(EngineContext.Current.mGraphics);

    internal static Texture2D WhiteOf(GraphicsState graphics)
    {
        var white = graphics.mWhite;
        if (white is null || white.mDestroyed) graphics.mWhite = white = new Texture2D(1, 1, new byte[] { 255, 255, 255, 255 }, "White");
        return white;
    }

    public override string ToString() => mDestroyed ? "null" : $"{Name} (Texture2D {Width}x{Height})";
}
