namespace Lantern.Engine;

/// <summary>Turns encoded image bytes (PNG, JPEG) into RGBA pixels.</summary>
public interface IImageDecoder
{
    /// <summary>Decodes <paramref name="bytes"/>; rows top first, four bytes per pixel (RGBA).</summary>
    byte[] Decode(ReadOnlySpan<byte> bytes, string nameForErrors, out int width, out int height);
}
