using System.Buffers.Binary;
using System.Text;

namespace Lantern.Fuzz;

/// <summary>
/// Where the fields of a sound bundle file are (the layout of docs/bundles.md), so that mutations
/// can aim at the header, the directory, the entry records, the entries and the fonts inside.
/// </summary>
public sealed class BundleLayout
{
    /// <summary>A field: where it is and how many bytes it takes.</summary>
    public readonly record struct Field(string Name, int At, int Size);

    /// <summary>An entry's stored bytes: its kind, where its metadata starts and how long metadata and data are.</summary>
    public readonly record struct Entry(string Kind, int MetaAt, int MetaLength, int DataLength)
    {
        public int DataAt => MetaAt + MetaLength;
    }

    public readonly List<Field> Header = new();
    public readonly List<Field> Directory = new();
    public readonly List<Field> Records = new();
    public readonly List<Entry> Entries = new();

    public static BundleLayout Read(byte[] file)
    {
        var layout = new BundleLayout();
        foreach (var (name, where, size) in new[] { ("version", 4, 2), ("kinds", 6, 2), ("entries", 8, 4), ("blocks", 12, 4), ("directory length", 16, 4), ("reserved", 20, 4) })
            layout.Header.Add(new Field(name, where, size));
        int kindCount = U16(file, 6), blockCount = (int)U32(file, 12);
        int at = 24;
        var kinds = new List<string>();
        for (int k = 0; k < kindCount; k++)
        {
            layout.Directory.Add(new Field($"kind {k} length", at, 2));
            int len = U16(file, at);
            kinds.Add(Encoding.UTF8.GetString(file, at + 2, len));
            at += 2 + len;
        }
        for (int b = 0; b < blockCount; b++)
        {
            foreach (var (name, offset, size) in new[] { ("offset", 0, 8), ("length", 8, 4), ("first ordinal", 12, 4), ("count", 16, 2), ("name length", 18, 2) })
                layout.Directory.Add(new Field($"block {b} {name}", at + offset, size));
            int blockAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(at));
            int count = U16(file, at + 16);
            at += 20 + U16(file, at + 18);
            for (int i = 0; i < count; i++)
            {
                int rec = blockAt + i * 24;
                foreach (var (name, offset, size) in new[] { ("name length", 0, 2), ("path length", 2, 2), ("kind", 4, 2), ("reserved", 6, 2), ("metadata length", 8, 4), ("data length", 12, 4), ("offset", 16, 8) })
                    layout.Records.Add(new Field($"block {b} record {i} {name}", rec + offset, size));
                layout.Entries.Add(new Entry(kinds[U16(file, rec + 4)], (int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(rec + 16)),
                    (int)U32(file, rec + 8), (int)U32(file, rec + 12)));
            }
        }
        return layout;
    }

    static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
}
