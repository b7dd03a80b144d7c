using System.Buffers.Binary;

namespace Lantern.Host;

/// <summary>Byte-order conversion for the frame header.</summary>
public static class Converter
{
    /// <summary>
    /// The value with its two bytes exchanged on a little-endian machine, unchanged on a big-endian
    /// one: written by a little-endian writer it lands on the wire most significant byte first, and
    /// a header read by a little-endian reader comes back as its length. Its own inverse.
    /// </summary>
    public static ushort GetBigEndian(ushort value)
    {
        return BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;
    }
}
