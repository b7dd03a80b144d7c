/*
 * Maps asset names to entry records in an open bundle file, so that a caller can find an entry and
 * learn where its metadata and bytes lie without reading the whole file. Open checks the header
 * and directory and is the way to get an instance, since the constructor is private. Find turns a
 * name into an ordinal by searching the fences; Record, Name, Path and Kind turn an ordinal back
 * into a block and slot through Locate. Both routes end in Load, which fills the shared block
 * cache from the file. Before an entry's contents are read, Readable tests its range against the
 * file length taken at open.
 */
using System.Buffers;
using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Lantern.Engine;

/// <summary>
/// The index of an open bundle: the directory read at open (kinds and block fences), and the blocks
/// of entry records, each read from the file the first time a lookup lands in it. Entries are
/// numbered in name order across blocks (their ordinal). Every count, length and offset is checked
/// against the file before it is used, so a damaged file is refused with
/// <see cref="InvalidDataException"/> naming it, never read out of bounds or allocated for.
/// </summary>
internal sealed class BundleIndex
{
    /// <summary>One block as read: its records, then each record's name and path.</summary>
    sealed class Block
    {
        public byte[] Raw;
        public int Count;
        /// <summary>
        /// Where each entry's name starts in Raw; its path follows with no gap, so one offset
        /// serves both.
        /// </summary>
        public int[] StringAt;
    }

    /// <summary>
    /// Used again whenever Load meets a block not yet cached, so the handle must stay open as long
    /// as lookups are made. This class does not close it.
    /// </summary>
    readonly SafeFileHandle mFile;
    readonly string mSource;
    readonly string[] mKinds;
    readonly byte[] mDirectory;
    /// <summary>
    /// Position of each fence in mDirectory. The fences are decoded in place: block offset at +0 (8
    /// bytes), block length at +8 (4), first ordinal at +12 (4), entry count at +16 (2), name
    /// length at +18 (2), name from +20.
    /// </summary>
    readonly int[] mFenceAt;
    /// <summary>
    /// A null slot is a block not read yet. Load fills slots and nothing empties them, so memory
    /// grows with the number of blocks touched.
    /// </summary>
    readonly Block[] mBlocks;
    readonly long mFileLength;

    public readonly int Count;

    BundleIndex(SafeFileHandle file, string source, long fileLength, int count, string[] kinds, byte[] directory, int[] fenceAt)
    {
        mFile = file;
        mSource = source;
        mFileLength = fileLength;
        Count = count;
        mKinds = kinds;
        mDirectory = directory;
        mFenceAt = fenceAt;
        mBlocks = new Block[fenceAt.Length];
    }

    /// <summary>Reads the header and the directory; <paramref name="source"/> names the file in errors.</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    public static BundleIndex Open(SafeFileHandle file, string source)
    {
        // One read takes the header and, for most bundles, the whole directory.
        Span<byte> first = stackalloc byte[BundleFormat.FIRST_READ];
        // SkipLocalsInit leaves the stack buffer unzeroed, so it is cut to the bytes really read;
        // the checks below then cannot mistake leftover stack contents for file data.
        first = first[..ReadSome(file, first, 0, source)];
        if (first.Length < BundleFormat.HEADER_SIZE) throw Bad(source, "the file is shorter than a bundle header");
        if (!first[..4].SequenceEqual(BundleFormat.MAGIC)) throw Bad(source, "it does not start with \"LNAB\"");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(first[4..]);
        if (version != BundleFormat.VERSION) throw Bad(source, $"format version {version}; this engine reads version {BundleFormat.VERSION}");
        int kindCount = BinaryPrimitives.ReadUInt16LittleEndian(first[6..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(first[8..]);
        uint blockCount = BinaryPrimitives.ReadUInt32LittleEndian(first[12..]);
        uint directoryLength = BinaryPrimitives.ReadUInt32LittleEndian(first[16..]);
        long fileLength = RandomAccess.GetLength(file);

        // Sizes are checked against the file before anything is allocated for them.
        if (BundleFormat.HEADER_SIZE + (long)directoryLength > fileLength) throw Bad(source, "the file ends inside its directory");
        // Ordinals are ints, so a count above int.MaxValue could not be numbered.
        if (count > int.MaxValue) throw Bad(source, $"it claims {count} entries");
        // The smallest directory these counts allow: 2 bytes per kind and 20 per fence, with empty
        // texts. It bounds the two arrays allocated below by the directory's length. The 2L and
        // 20L keep the sum from wrapping.
        if (2L * kindCount + 20L * blockCount > directoryLength) throw Bad(source, "the directory is cut short");
        var directory = new byte[directoryLength];
        // The first read can hold 4096 - 24 = 4072 directory bytes. A directory of 5000 bytes gets
        // 4072 from it and the other 928 from a second read at offset 4096. For a short directory
        // the minimum drops the block bytes that were read along with it.
        int inFirst = Math.Min(first.Length - BundleFormat.HEADER_SIZE, directory.Length);
        first.Slice(BundleFormat.HEADER_SIZE, inFirst).CopyTo(directory);
        if (inFirst < directory.Length && ReadSome(file, directory.AsSpan(inFirst), BundleFormat.HEADER_SIZE + inFirst, source) < directory.Length - inFirst)
            throw Bad(source, "the file ends inside its directory");

        var kinds = new string[kindCount];
        int at = 0;
        for (int k = 0; k < kindCount; k++)
        {
            int len = U16(directory, at, source);
            kinds[k] = Text(directory, at + 2, len, source);
            at += 2 + len;
        }
        var fenceAt = new int[blockCount];
        for (int b = 0; b < blockCount; b++)
        {
            if (at + 20 > directory.Length) throw Bad(source, "the directory is cut short");
            fenceAt[b] = at;
            at += 20 + U16(directory, at + 18, source);
        }
        // The loop tests a fence's 20 fixed bytes but not its name, so a last name running past
        // the end shows up here. FenceName slices the directory relying on this.
        if (at > directory.Length) throw Bad(source, "the directory is cut short");
        CheckFences(directory, fenceAt, count, fileLength, source);
        return new BundleIndex(file, source, fileLength, (int)count, kinds, directory, fenceAt);
    }

    /// <summary>The blocks lie inside the file and number the entries without gaps or overlaps, so every ordinal has one slot.</summary>
    static void CheckFences(byte[] directory, int[] fenceAt, uint count, long fileLength, string source)
    {
        // Running sum of the entry counts. Blocks of 32, 32 and 5 entries must start at 0, 32 and
        // 64, and the header must say 69. Locate depends on this when it subtracts a block's first
        // ordinal to get a slot.
        long ordinal = 0;
        for (int b = 0; b < fenceAt.Length; b++)
        {
            var fence = directory.AsSpan(fenceAt[b]);
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(fence);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(fence[8..]);
            uint firstOrdinal = BinaryPrimitives.ReadUInt32LittleEndian(fence[12..]);
            int entries = BinaryPrimitives.ReadUInt16LittleEndian(fence[16..]);
            // The offset is tested first: once it is known not to exceed the file length, the cast
            // to long keeps its value and the subtraction cannot go negative.
            if (offset > (ulong)fileLength || length > fileLength - (long)offset) throw Bad(source, $"block {b} lies past the end of the file");
            if (entries == 0) throw Bad(source, $"block {b} holds no entries");
            if ((long)entries * BundleFormat.RECORD_SIZE > length) throw Bad(source, $"block {b} is shorter than its records");
            if (firstOrdinal != ordinal) throw Bad(source, $"block {b} starts at entry {firstOrdinal}, not {ordinal}");
            ordinal += entries;
        }
        if (ordinal != count) throw Bad(source, $"the blocks hold {ordinal} entries, the header says {count}");
    }

    /// <summary>The first entry named <paramref name="name"/> and how many share the name; -1 when none.</summary>
    public int Find(string name, out int sameName)
    {
        // Works on UTF-8 bytes, the order the writer sorts by. The fences select one block, which
        // is then scanned from its start; entries sharing a name are adjacent and in one block, so
        // the count needs no look at the next one. Callers reach the others as the returned
        // ordinal + 1 and so on.
        sameName = 0;
        if (mFenceAt.Length == 0) return -1;
        int byteCount = BundleFormat.UTF8.GetByteCount(name);
        byte[] rented = null;
        // Names up to 256 bytes stay on the stack. A rented array may be longer than asked for, so
        // it is sliced to the exact length; otherwise the comparisons would include stray bytes.
        Span<byte> key = byteCount <= 256 ? stackalloc byte[byteCount] : (rented = ArrayPool<byte>.Shared.Rent(byteCount)).AsSpan(0, byteCount);
        try
        {
            BundleFormat.UTF8.GetBytes(name, key);
            // The last block whose first name is not after the key.
            int lo = 0, hi = mFenceAt.Length - 1, found = -1;
            // With fences "a", "f", "m" and key "g": mid 1 ("f") is not after the key, so found =
            // 1; mid 2 ("m") is after it, so the search ends with block 1.
            while (lo <= hi)
            {
                int mid = (lo + hi) >>> 1;
                if (FenceName(mid).SequenceCompareTo(key) <= 0) { found = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            // The key sorts before the first name of the first block, so no block needs reading.
            if (found < 0) return -1;
            var block = Load(found);
            int firstOrdinal = FenceOrdinal(found);
            for (int i = 0; i < block.Count; i++)
            {
                if (!NameBytes(block, i).SequenceEqual(key)) continue;
                int n = i;
                while (n < block.Count && NameBytes(block, n).SequenceEqual(key)) n++;
                sameName = n - i;
                return firstOrdinal + i;
            }
            return -1;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Returns the lengths and offset as stored, not yet tested against the file; use Readable
    /// before reading the entry's contents.
    /// </summary>
    public BundleFormat.Record Record(int ordinal)
    {
        var (block, i) = Locate(ordinal);
        return BundleFormat.ReadRecord(block.Raw.AsSpan(i * BundleFormat.RECORD_SIZE, BundleFormat.RECORD_SIZE));
    }

    public string Name(int ordinal)
    {
        var (block, i) = Locate(ordinal);
        return Text(block.Raw, block.StringAt[i], BinaryPrimitives.ReadUInt16LittleEndian(block.Raw.AsSpan(i * BundleFormat.RECORD_SIZE)), mSource);
    }

    public string Path(int ordinal)
    {
        var (block, i) = Locate(ordinal);
        var rec = block.Raw.AsSpan(i * BundleFormat.RECORD_SIZE);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(rec);
        return Text(block.Raw, block.StringAt[i] + nameLength, BinaryPrimitives.ReadUInt16LittleEndian(rec[2..]), mSource);
    }

    /// <summary>
    /// The kind index is tested here rather than when the block loads, so one bad index does not
    /// stop the block's other entries from being used.
    /// </summary>
    public string Kind(int ordinal)
    {
        var r = Record(ordinal);
        if (r.KindIndex >= mKinds.Length) throw Bad(mSource, $"entry {ordinal} names kind {r.KindIndex} of {mKinds.Length}");
        return mKinds[r.KindIndex];
    }

    (Block Block, int Slot) Locate(int ordinal)
    {
        // The cast to uint turns a negative ordinal into a huge one, so one comparison rejects
        // both ends. An empty bundle has Count 0 and stops here too, which means at least one
        // fence exists below.
        if ((uint)ordinal >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(ordinal));
        int lo = 0, hi = mFenceAt.Length - 1;
        while (lo < hi)
        {
            // Rounds up so that lo = mid makes progress when two blocks are left. With first
            // ordinals 0, 32, 64, ordinal 40 tries block 1 (32, kept), then block 2 (64, too
            // high), and gives block 1, slot 8.
            int mid = (lo + hi + 1) >>> 1;
            if (FenceOrdinal(mid) <= ordinal) lo = mid;
            else hi = mid - 1;
        }
        return (Load(lo), ordinal - FenceOrdinal(lo));
    }

    Block Load(int b)
    {
        if (mBlocks[b] is { } loaded) return loaded;
        int at = mFenceAt[b];
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(mDirectory.AsSpan(at));
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(mDirectory.AsSpan(at + 8));
        int count = U16(mDirectory, at + 16, mSource);
        if ((long)count * BundleFormat.RECORD_SIZE > length) throw Bad(mSource, $"block {b} is shorter than its records");
        var raw = new byte[length];
        ReadExactly(mFile, raw, (long)offset, mSource);
        var stringAt = new int[count];
        // Texts start right behind the records. With two records that is 48; if the first has a
        // 2-byte name and a 4-byte path, the second name starts at 54.
        int s = count * BundleFormat.RECORD_SIZE;
        for (int i = 0; i < count; i++)
        {
            stringAt[i] = s;
            s += U16(raw, i * BundleFormat.RECORD_SIZE, mSource) + U16(raw, i * BundleFormat.RECORD_SIZE + 2, mSource);
        }
        if (s > raw.Length) throw Bad(mSource, $"the names of block {b} run past it");
        // Stored after the checks have passed, so a block that fails is not cached and the next
        // lookup reads it again.
        return mBlocks[b] = new Block { Raw = raw, Count = count, StringAt = stringAt };
    }

    /// <summary>
    /// The record of an entry that is about to be read: its metadata and bytes lie inside the file,
    /// so what is allocated for them is bounded by the file. The other entries of a cut file stay readable.
    /// </summary>
    public BundleFormat.Record Readable(int ordinal)
    {
        var r = Record(ordinal);
        // Summed as long because two uint lengths together can exceed 32 bits.
        long size = (long)r.MetaLength + r.DataLength;
        if (r.DataOffset > (ulong)mFileLength || size > mFileLength - (long)r.DataOffset)
            throw Bad(mSource, $"the file is truncated or damaged: asset \"{Path(ordinal)}\" lies past its end");
        // A large file can hold an entry that fits inside it yet is longer than a .NET array may
        // be.
        if (size > Array.MaxLength) throw Bad(mSource, $"asset \"{Path(ordinal)}\" is too large to load");
        return r;
    }

    static ReadOnlySpan<byte> NameBytes(Block block, int i) =>
        block.Raw.AsSpan(block.StringAt[i], BinaryPrimitives.ReadUInt16LittleEndian(block.Raw.AsSpan(i * BundleFormat.RECORD_SIZE)));

    ReadOnlySpan<byte> FenceName(int b) => mDirectory.AsSpan(mFenceAt[b] + 20, BinaryPrimitives.ReadUInt16LittleEndian(mDirectory.AsSpan(mFenceAt[b] + 18)));

    int FenceOrdinal(int b) => (int)BinaryPrimitives.ReadUInt32LittleEndian(mDirectory.AsSpan(mFenceAt[b] + 12));

    static int U16(byte[] bytes, int at, string source)
    {
        if (at + 2 > bytes.Length) throw Bad(source, "the index is cut short");
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
    }

    static string Text(byte[] bytes, int at, int length, string source)
    {
        if (at + length > bytes.Length) throw Bad(source, "a text runs past the index");
        // The shared encoding is set to throw on invalid bytes; its DecoderFallbackException is an
        // ArgumentException, turned here into the error that names the bundle.
        try
        {
            return BundleFormat.UTF8.GetString(bytes, at, length);
        }
        catch (ArgumentException)
        {
            throw Bad(source, "a text in the index is not UTF-8");
        }
    }

    /// <summary>
    /// One read may return fewer bytes than asked for, so it repeats until the span is full or the
    /// file ends. The count is returned, leaving it to the caller whether a short result is an
    /// error.
    /// </summary>
    static int ReadSome(SafeFileHandle file, Span<byte> into, long offset, string source)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = RandomAccess.Read(file, into[total..], offset + total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    public static void ReadExactly(SafeFileHandle file, Span<byte> into, long offset, string source)
    {
        if (ReadSome(file, into, offset, source) < into.Length) throw Bad(source, "the file is truncated");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    public static InvalidDataException Bad(string source, string why) => new($"{source} is not a readable bundle: {why}");
}
