/*
 * Turns PNG or JPEG bytes into a managed array of RGBA pixels, four bytes each. The type is found
 * from the leading bytes, raylib decodes into its own memory, and the pixels are copied out before
 * that memory is freed.
 */
using Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>Decodes PNG and JPEG with raylib's image loader (CPU only: no window needed).</summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    public byte[] Decode(ReadOnlySpan<byte> bytes, string nameForErrors, out int width, out int height)
    {
        string type = Sniff(bytes) ?? throw new FormatException($"texture \"{nameForErrors}\": not a PNG or JPEG image");
        Image img;
        fixed (byte* p = bytes)
        {
            var typeBytes = System.Text.Encoding.ASCII.GetBytes(type + "\0");
            fixed (byte* t = typeBytes) img = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)t, p, bytes.Length);
        }
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            throw new FormatException($"texture \"{nameForErrors}\": the {type} data could not be decoded");
        try
        {
            // Converts whatever layout the file had, such as grey or RGB, so the copy below can
            // count on four bytes per pixel: 2 x 2 pixels give 16 bytes.
            Raylib_cs.Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            width = img.Width;
            height = img.Height;
            var result = new byte[width * height * 4];
            new ReadOnlySpan<byte>(img.Data, result.Length).CopyTo(result);
            return result;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Returns the extension raylib chooses its loader by, or null when neither signature matches;
    /// short input fails the length tests before any byte is read.
    /// </summary>
    static string Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length > 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G') return ".png";
        if (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }
}
