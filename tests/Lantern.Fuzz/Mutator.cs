/*
 * Mutate clones the bundle, maps the untouched original with BundleLayout, draws one kind of
 * damage and applies it to the clone through SetField, Flips or MutateFont, each of which edits
 * the array in place and returns the text that describes the edit. Every choice comes from the one
 * Random passed in, so the number and order of draws are part of the result: an added, removed or
 * reordered draw changes what a given seed produces. Bundle fields are written little-endian, font
 * fields big-endian.
 */
using System.Buffers.Binary;

namespace Lantern.Fuzz;

/// <summary>
/// One seeded damage to a bundle file: a truncation, bit flips, an overwritten run, a header,
/// directory or entry record field set to an edge value, flips in an entry's bytes, or a field of
/// a font inside. The same random source gives the same damage, and the description says what it
/// was.
/// </summary>
public static class Mutator
{
    public static (byte[] Bytes, string Description) Mutate(byte[] original, Random rng)
    {
        var file = (byte[])original.Clone();
        BundleLayout layout = null;
        // When the layout can't be read it stays null, the guards on kinds 3 to 6 fail, and those
        // draws end in the default case with one to four bit flips. Other exception types still
        // reach the caller.
        try { layout = BundleLayout.Read(original); }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException) { } // a seed is sound; only plain damage then

        var fonts = layout?.Entries.Where(e => e.Kind == "Font" && e.DataLength > 12).ToList() ?? new();
        // Kind 7 can only be drawn when there is a font, so Pick never sees an empty font list.
        int kind = rng.Next(fonts.Count > 0 ? 8 : 7);
        switch (kind)
        {
            case 0:
            {
                // Half the draws cut within the first 256 bytes, where a uniform cut of a large
                // file would seldom land. The new length is below the old one, so a file of 1000
                // bytes keeps 0 to 255 or 0 to 999.
                int length = rng.Next(2) == 0 ? rng.Next(Math.Min(file.Length, 256)) : rng.Next(file.Length);
                return (file.AsSpan(0, length).ToArray(), $"truncated to {length} of {file.Length} bytes");
            }
            case 1:
                return (file, "bit flips at " + Flips(file, 0, file.Length, 1 + rng.Next(16), rng));
            case 2:
            {
                // The run is clipped at the end of the file: at 90 in a file of 100 bytes, a drawn
                // length of 32 becomes 10.
                int at = rng.Next(file.Length), length = Math.Min(1 + rng.Next(32), file.Length - at);
                byte fill = (byte)(rng.Next(3) switch { 0 => 0, 1 => 0xFF, _ => rng.Next(256) });
                file.AsSpan(at, length).Fill(fill);
                return (file, $"{length} bytes at {at} set to 0x{fill:X2}");
            }
            case 3 when layout is not null:
                return (file, "header " + SetField(file, Pick(layout.Header, rng), Edge(rng, file.Length), rng));
            case 4 when layout is { Directory.Count: > 0 }:
                return (file, "directory " + SetField(file, Pick(layout.Directory, rng), Edge(rng, file.Length), rng));
            case 5 when layout is { Records.Count: > 0 }:
                return (file, "record " + SetField(file, Pick(layout.Records, rng), Edge(rng, file.Length), rng));
            case 6 when layout is { Entries.Count: > 0 }:
            {
                var e = Pick(layout.Entries, rng);
                bool meta = e.MetaLength > 0 && rng.Next(2) == 0;
                int start = meta ? e.MetaAt : e.DataAt, length = meta ? e.MetaLength : e.DataLength;
                // An empty entry, or one that ends beyond the file, gets plain flips over the
                // whole file instead.
                if (length <= 0 || start + length > file.Length) goto default;
                return (file, $"{e.Kind} {(meta ? "metadata" : "data")} bit flips at " + Flips(file, start, length, 1 + rng.Next(8), rng));
            }
            case 7:
                return (file, MutateFont(file, Pick(fonts, rng), rng));
            default:
                return (file, "bit flips at " + Flips(file, 0, file.Length, 1 + rng.Next(4), rng));
        }
    }

    /// <summary>A field of the font's table directory, a number inside one of its tables, or flips in a table.</summary>
    static string MutateFont(byte[] file, BundleLayout.Entry font, Random rng)
    {
        int faceLength = font.DataLength;
        // Table offsets count from the start of the font. Values of 2^31 and up were cast to
        // negative ints and are dropped here; the sum is taken as long because 0x7FFFFFFF + 1
        // would wrap in int and pass the test.
        var tables = FontSurgery.Tables(file.AsSpan(font.DataAt, faceLength)).Where(t => t.Offset >= 0 && t.Length >= 0 && (long)t.Offset + t.Length <= faceLength).ToList();
        var face = file.AsSpan(font.DataAt, faceLength);
        if (tables.Count == 0) return "font bit flips at " + Flips(file, font.DataAt, font.DataLength, 4, rng);
        var table = Pick(tables, rng);
        switch (rng.Next(4))
        {
            case 0:
            {
                bool length = rng.Next(2) == 0;
                uint value = (uint)Edge(rng, face.Length);
                // Within a 16-byte table record the offset stands at byte 8 and the length at byte
                // 12.
                BinaryPrimitives.WriteUInt32BigEndian(face[(table.RecordAt + (length ? 12 : 8))..], value);
                return $"font table \"{table.Tag}\" {(length ? "length" : "offset")} set to {value}";
            }
            case 1:
            case 2:
            {
                // The headers of the small tables, or any entry of a long one (loca, hmtx, cmap).
                int span = Math.Min(table.Length, rng.Next(2) == 0 ? 64 : table.Length);
                if (span < 4) goto default;
                // Leaves room for a four-byte write and keeps the position even: a span of 64
                // gives 0 to 60, and a write at 60 ends exactly at 64.
                int at = rng.Next(span - 3) & ~1;
                bool wide = rng.Next(2) == 0;
                ulong value = Edge(rng, face.Length);
                if (wide) BinaryPrimitives.WriteUInt32BigEndian(face[(table.Offset + at)..], (uint)value);
                else BinaryPrimitives.WriteUInt16BigEndian(face[(table.Offset + at)..], (ushort)value);
                return $"font table \"{table.Tag}\" {(wide ? "u32" : "u16")} at {at} set to {(wide ? (uint)value : (ushort)value)}";
            }
            default:
                if (table.Length == 0) return $"font table \"{table.Tag}\" is empty: nothing changed";
                // These positions count from the start of the file, while the number edits above
                // report theirs from the start of the table.
                return $"font table \"{table.Tag}\" bit flips at " + Flips(file, font.DataAt + table.Offset, table.Length, 1 + rng.Next(16), rng);
        }
    }

    /// <summary>
    /// The value is narrowed to the field's size before it is described, so the text shows what was
    /// stored: 0x80000000 in a two-byte field is reported as 0. Any size other than 2 or 4 takes
    /// the eight-byte write and so needs at least eight bytes.
    /// </summary>
    static string SetField(byte[] file, BundleLayout.Field f, ulong value, Random rng)
    {
        if (f.At < 0 || f.At + f.Size > file.Length) return $"{f.Name} lies outside the file: nothing changed";
        var span = file.AsSpan(f.At, f.Size);
        switch (f.Size)
        {
            case 2: BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)value); value = (ushort)value; break;
            case 4: BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)value); value = (uint)value; break;
            default: BinaryPrimitives.WriteUInt64LittleEndian(span, value); break;
        }
        return $"{f.Name} set to {value}";
    }

    /// <summary>Values that break size and offset arithmetic: zero, one, sign edges, all ones, the file's own length and its neighbours, anything.</summary>
    static ulong Edge(Random rng, int fileLength) => rng.Next(14) switch
    {
        0 => 0,
        1 => 1,
        2 => 0x7F,
        3 => 0xFF,
        4 => 0x7FFF,
        5 => 0xFFFF,
        6 => 0x7FFFFFFF,
        7 => 0x80000000,
        8 => 0xFFFFFFFF,
        9 => ulong.MaxValue,
        10 => (ulong)fileLength,
        11 => (ulong)fileLength + 1,
        12 => (ulong)Math.Max(0, fileLength - 1),
        _ => (ulong)rng.NextInt64(),
    };

    /// <summary>
    /// Each position is written as byte.bit, so "120.3" means byte 120 was XORed with 8. Positions
    /// are drawn independently, and drawing the same one twice restores that bit.
    /// </summary>
    static string Flips(byte[] file, int start, int length, int count, Random rng)
    {
        var where = new List<string>();
        for (int i = 0; i < count && length > 0; i++)
        {
            int at = start + rng.Next(length), bit = rng.Next(8);
            file[at] ^= (byte)(1 << bit);
            where.Add($"{at}.{bit}");
        }
        return string.Join(",", where);
    }

    /// <summary>
    /// The list must not be empty: Next(0) returns 0 and the index then throws, hence the Count
    /// checks before the calls.
    /// </summary>
    static T Pick<T>(IReadOnlyList<T> list, Random rng) => list[rng.Next(list.Count)];
}
