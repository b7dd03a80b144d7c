using System.Buffers.Binary;
using System.Text;

namespace Lantern.Engine;

/// <summary>
/// Layout of a bundle file (little-endian), described for users in docs/bundles.md: a 24-byte
/// header; a directory (kind names, and one fence per block of entries: where the block is and the
/// first name in it); the blocks (entry records sorted by name, then their names and paths); then
/// each entry's metadata JSON followed by its bytes. Opening reads the header and the directory;
/// finding a name reads one block; loading reads one entry.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> MAGIC => "LNAB"u8;
    public const ushort VERSION = 1;
    public const int HEADER_SIZE = 24;
    public const int RECORD_SIZE = 24;
    /// <summary>Entries per block; a run of entries sharing a name is never split, so a block may hold more.</summary>
    public const int BLOCK_ENTRIES = 32;
    public const int MAX_STRING = ushort.MaxValue;
    /// <summary>Opening reads this much at once, which holds the directory of most bundles.</summary>
    public const int FIRST_READ = 4096;

    public static readonly UTF8Encoding UTF8 = new(false, true);

    /// <summary>One entry record as stored in its block.</summary>
    public struct Record
    {
        public ushort NameLength;
        public ushort PathLength;
        public ushort KindIndex;
        public uint MetaLength;
        public uint DataLength;
        public ulong DataOffset;
    }

    public static void WriteRecord(Span<byte> dst, in Record r)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(dst, r.NameLength);
        BinaryPrimitives.WriteUInt16LittleEndian(dst[2..], r.PathLength);
        BinaryPrimitives.WriteUInt16LittleEndian(dst[4..], r.KindIndex);
        BinaryPrimitives.WriteUInt16LittleEndian(dst[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[8..], r.MetaLength);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[12..], r.DataLength);
        BinaryPrimitives.WriteUInt64LittleEndian(dst[16..], r.DataOffset);
    }

    public static Record ReadRecord(ReadOnlySpan<byte> src) => new()
    {
        NameLength = BinaryPrimitives.ReadUInt16LittleEndian(src),
        PathLength = BinaryPrimitives.ReadUInt16LittleEndian(src[2..]),
        KindIndex = BinaryPrimitives.ReadUInt16LittleEndian(src[4..]),
        MetaLength = BinaryPrimitives.ReadUInt32LittleEndian(src[8..]),
        DataLength = BinaryPrimitives.ReadUInt32LittleEndian(src[12..]),
        DataOffset = BinaryPrimitives.ReadUInt64LittleEndian(src[16..]),
    };
}
