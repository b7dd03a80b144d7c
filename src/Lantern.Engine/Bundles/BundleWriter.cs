/*
 * Collects assets in memory and lays them out as one bundle that BundleIndex can search. Add
 * validates and encodes the texts; WriteTo sorts a copy of the entries, groups them into blocks,
 * computes the sizes, and then writes header and directory, blocks, and contents in one forward
 * pass. Offsets are worked out before the bytes they point to are written, so the size sums and
 * the writing loops must agree byte for byte and go through the entries in the same order. Writing
 * does not change the collected entries, so it can be repeated or followed by more calls to Add.
 */
using System.Buffers.Binary;

namespace Lantern.Engine;

/// <summary>
/// Builds a bundle file. The output depends only on the entries added, not on the order they were
/// added in: entries are sorted by name (UTF-8 bytes), then kind, then path; nothing else (no time,
/// no machine facts) goes into the file.
/// </summary>
public sealed class BundleWriter
{
    sealed class Entry
    {
        public string Path, Kind;
        /// <summary>
        /// Texts are encoded once in Add and reused for sorting, sizing and writing. Bytes is the
        /// caller's own array, not a copy, so changing it before WriteTo changes the output.
        /// </summary>
        public byte[] Name, PathBytes, Meta, Bytes;
    }

    readonly List<Entry> mEntries = new();
    /// <summary>
    /// Path of each entry by (name, kind). It detects duplicates and lets the error name both
    /// paths. One name may appear several times under different kinds.
    /// </summary>
    readonly Dictionary<(string, string), string> mPaths = new();

    public int Count => mEntries.Count;

    /// <summary>
    /// Adds an asset. <paramref name="name"/> is what loads ask for, <paramref name="path"/> the
    /// asset path it came from, <paramref name="kind"/> the decoder that turns the bytes into an
    /// asset, <paramref name="metadataJson"/> a JSON object for that decoder (sub-assets, import data).
    /// </summary>
    /// <exception cref="ArgumentException">An entry of that name and kind exists already, or a text is too long.</exception>
    public void Add(string name, string path, string kind, byte[] bytes, string metadataJson = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an asset name is needed", nameof(name));
        if (string.IsNullOrEmpty(kind)) throw new ArgumentException($"asset \"{name}\" needs a kind", nameof(kind));
        ArgumentNullException.ThrowIfNull(bytes);
        path ??= "";
        if (mPaths.TryGetValue((name, kind), out var other))
            throw new ArgumentException($"two {kind} assets are named \"{name}\" in one bundle: \"{other}\" and \"{path}\"");
        mEntries.Add(new Entry
        {
            Path = path, Kind = kind, Bytes = bytes,
            Name = Utf8(name, "name"), PathBytes = Utf8(path, "path"),
            Meta = string.IsNullOrEmpty(metadataJson) ? Array.Empty<byte>() : BundleFormat.UTF8.GetBytes(metadataJson),
        });
        Utf8(kind, "kind");
        mPaths[(name, kind)] = path;
    }

    static byte[] Utf8(string s, string what)
    {
        var b = BundleFormat.UTF8.GetBytes(s);
        // Lengths are stored in 16 bits, hence the limit. A text over it has at least 21846 chars,
        // as a char takes at most 3 bytes in UTF-8, so the 40-char excerpt always exists.
        if (b.Length > BundleFormat.MAX_STRING) throw new ArgumentException($"asset {what} is longer than {BundleFormat.MAX_STRING} bytes: {s[..40]}…");
        return b;
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Offsets count from the first byte written here, so the stream should stand at the start of
    /// the file. It is neither flushed nor closed.
    /// </summary>
    public void WriteTo(Stream output)
    {
        var entries = mEntries.ToList();
        entries.Sort((a, b) =>
        {
            // Must match the byte order Find searches by. UTF-16 order differs: U+1F600 sorts
            // before U+FF5E as a string but after it in UTF-8. List.Sort is not stable, so equal
            // names need the kind to settle their order; Add keeps name and kind unique together.
            int c = a.Name.AsSpan().SequenceCompareTo(b.Name);
            if (c == 0) c = string.CompareOrdinal(a.Kind, b.Kind);
            if (c == 0) c = string.CompareOrdinal(a.Path, b.Path);
            return c;
        });
        // Sorted so that the kind indexes in the records do not depend on the order of adding.
        var kinds = entries.Select(e => e.Kind).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        if (kinds.Count > ushort.MaxValue) throw new InvalidOperationException("a bundle holds at most 65535 kinds");

        // Blocks of about BLOCK_ENTRIES entries; entries sharing a name stay in one block.
        var blocks = new List<(int First, int Count)>();
        // 70 entries with distinct names give blocks of 32, 32 and 6. If the 32nd and 33rd share a
        // name, the first block takes 33 instead, because Find looks in a single block.
        for (int i = 0; i < entries.Count;)
        {
            int n = 1;
            while (i + n < entries.Count && (n < BundleFormat.BLOCK_ENTRIES || entries[i + n].Name.AsSpan().SequenceEqual(entries[i + n - 1].Name))) n++;
            blocks.Add((i, n));
            i += n;
        }

        // Must equal what the loops below write: 2 bytes plus the text per kind, 20 plus the first
        // name per block. One "TextAsset" kind and one block starting with "ab" make 11 + 22 = 33.
        int directoryLength = kinds.Sum(k => 2 + BundleFormat.UTF8.GetByteCount(k)) + blocks.Sum(b => 20 + entries[b.First].Name.Length);
        var blockLengths = new List<int>(blocks.Count);
        foreach (var (first, count) in blocks)
        {
            int length = count * BundleFormat.RECORD_SIZE;
            for (int j = first; j < first + count; j++) length += entries[j].Name.Length + entries[j].PathBytes.Length;
            blockLengths.Add(length);
        }
        long blockStart = BundleFormat.HEADER_SIZE + directoryLength;
        // Absolute offset of the first entry's metadata. With a 33-byte directory and one block of
        // 26 bytes (a 24-byte record, a 2-byte name, no path), blocks start at 57 and data at 83.
        long data = blockStart + blockLengths.Sum(l => (long)l);

        // Header bytes 20 to 23 are not set below and stay zero.
        var head = new byte[BundleFormat.HEADER_SIZE + directoryLength];
        BundleFormat.MAGIC.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), BundleFormat.VERSION);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(6), (ushort)kinds.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(8), (uint)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)blocks.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(16), (uint)directoryLength);
        int at = BundleFormat.HEADER_SIZE;
        foreach (var k in kinds)
        {
            var b = BundleFormat.UTF8.GetBytes(k);
            BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(at), (ushort)b.Length);
            b.CopyTo(head, at + 2);
            at += 2 + b.Length;
        }
        long offset = blockStart;
        for (int i = 0; i < blocks.Count; i++)
        {
            var first = entries[blocks[i].First].Name;
            BinaryPrimitives.WriteUInt64LittleEndian(head.AsSpan(at), (ulong)offset);
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(at + 8), (uint)blockLengths[i]);
            // The block's index in the sorted list is its first ordinal; CheckFences refuses a
            // file where these do not run on from 0 without gaps.
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(at + 12), (uint)blocks[i].First);
            BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(at + 16), (ushort)blocks[i].Count);
            BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(at + 18), (ushort)first.Length);
            first.CopyTo(head, at + 20);
            at += 20 + first.Length;
            offset += blockLengths[i];
        }
        output.Write(head);

        foreach (var (first, count) in blocks)
        {
            var records = new byte[count * BundleFormat.RECORD_SIZE];
            for (int j = 0; j < count; j++)
            {
                var e = entries[first + j];
                BundleFormat.WriteRecord(records.AsSpan(j * BundleFormat.RECORD_SIZE), new BundleFormat.Record
                {
                    NameLength = (ushort)e.Name.Length, PathLength = (ushort)e.PathBytes.Length,
                    KindIndex = (ushort)kinds.IndexOf(e.Kind), MetaLength = (uint)e.Meta.Length,
                    DataLength = (uint)e.Bytes.Length, DataOffset = (ulong)data,
                });
                // Moves on by metadata plus bytes, since a record stores one offset for both: the
                // metadata starts there and the bytes follow it directly.
                data += e.Meta.Length + e.Bytes.Length;
            }
            output.Write(records);
            // Name and path alternate per entry, with no separators; Load finds them again by
            // adding up the lengths in the records.
            for (int j = 0; j < count; j++)
            {
                output.Write(entries[first + j].Name);
                output.Write(entries[first + j].PathBytes);
            }
        }
        // Same order as the loop that assigned the offsets, metadata first; any other order would
        // leave the records pointing at the wrong contents.
        foreach (var e in entries)
        {
            output.Write(e.Meta);
            output.Write(e.Bytes);
        }
    }
}
