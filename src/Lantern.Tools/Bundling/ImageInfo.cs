/*
 * Finds an image's size and format from its leading bytes alone: PNG fields sit at fixed offsets,
 * while JPEG segments are walked until a frame header turns up.
 */
using System.Buffers.Binary;

namespace Lantern.Tools;

/// <summary>Reads a PNG's or JPEG's pixel size from its header, so sprite rectangles can be checked without decoding.</summary>
internal static class ImageInfo
{
    static ReadOnlySpan<byte> PNG => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <exception cref="BundleException">The bytes are neither PNG nor JPEG, or the header is damaged.</exception>
    public static (int Width, int Height, string Format) Read(byte[] bytes, string path)
    {
        // Width and height are the first fields after the IHDR tag, at offsets 16 and 20, so 24
        // bytes are enough.
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(PNG) && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20)), "png");
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
        {
            int i = 2;
            while (i + 4 <= bytes.Length)
            {
                if (bytes[i] != 0xFF) break;
                byte marker = bytes[i + 1];
                // Extra 0xFF bytes may pad a marker.
                if (marker == 0xFF) { i++; continue; }
                // These markers stand alone, with no length field.
                if (marker is 0x01 or >= 0xD0 and <= 0xD7) { i += 2; continue; }
                int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(i + 2));
                // The excluded values in this range are not frame headers; 0xC4, for one, holds
                // Huffman tables.
                bool frame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
                if (frame && i + 9 <= bytes.Length)
                    return (BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(i + 7)), BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(i + 5)), "jpg");
                // The length counts its own two bytes but not the marker: at 2 with length 16, the
                // next is at 20.
                i += 2 + length;
            }
            throw new BundleException($"{path}: the JPEG has no frame header");
        }
        throw new BundleException($"{path}: not a PNG or JPEG image");
    }
}
