using System.Buffers.Binary;

namespace Lantern.Fuzz;

/// <summary>
/// Reads the table directory of a TrueType/OpenType font (big-endian) and patches fonts on purpose,
/// to make damaged fonts from real ones.
/// </summary>
public static class FontSurgery
{
    /// <summary>One table record: its tag, where the record sits in the directory, where the table is and how long.</summary>
    public readonly record struct Table(string Tag, int RecordAt, int Offset, int Length);

    public static List<Table> Tables(ReadOnlySpan<byte> font)
    {
        var list = new List<Table>();
        if (font.Length < 12) return list;
        int n = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < n && 12 + i * 16 + 16 <= font.Length; i++)
        {
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(font.Slice(rec, 4));
            list.Add(new Table(tag, rec, (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]), (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 12)..])));
        }
        return list;
    }

    public static Table Find(ReadOnlySpan<byte> font, string tag) =>
        Tables(font).FirstOrDefault(t => t.Tag == tag) is { Tag: not null } t ? t : throw new ArgumentException($"the font has no {tag} table");

    /// <summary>A copy whose glyph offsets ("loca") point far past the glyph data ("glyf"), glyph 0's start excepted.</summary>
    public static byte[] LocaPastGlyf(byte[] font)
    {
        var copy = (byte[])font.Clone();
        var head = Find(copy, "head");
        var loca = Find(copy, "loca");
        var glyf = Find(copy, "glyf");
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(copy.AsSpan(head.Offset + 50)) == 1;
        if (!longOffsets) throw new ArgumentException("the font has short glyph offsets; a font with long ones is needed");
        for (int i = 1; i < loca.Length / 4; i++)
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(loca.Offset + 4 * i), (uint)(glyf.Length + 0x70000000 + 64 * i));
        return copy;
    }

    /// <summary>
    /// A copy whose glyph <paramref name="glyph"/> is replaced by a square with sides of 30,000 font
    /// units: sound structure, an outline no real character has.
    /// </summary>
    public static byte[] HugeGlyph(byte[] font, int glyph)
    {
        var copy = (byte[])font.Clone();
        var head = Find(copy, "head");
        var loca = Find(copy, "loca");
        var glyf = Find(copy, "glyf");
        if (BinaryPrimitives.ReadInt16BigEndian(copy.AsSpan(head.Offset + 50)) != 1) throw new ArgumentException("a font with long glyph offsets is needed");
        int start = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(loca.Offset + 4 * glyph));
        int end = (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(loca.Offset + 4 * glyph + 4));
        // one contour of four on-curve points, coordinates as 16-bit deltas, no instructions
        short[] dx = { 0, 30000, 0, -30000 }, dy = { 0, 0, 30000, 0 };
        var g = new List<byte>();
        void S16(int v) { g.Add((byte)(v >> 8)); g.Add((byte)v); }
        S16(1); S16(0); S16(0); S16(30000); S16(30000); // contours and bounding box
        S16(3); S16(0); // last point of the contour, instruction length
        for (int i = 0; i < 4; i++) g.Add(0x01);
        foreach (var v in dx) S16(v);
        foreach (var v in dy) S16(v);
        if (g.Count > end - start) throw new ArgumentException($"glyph {glyph} has {end - start} bytes, {g.Count} are needed");
        g.ToArray().CopyTo(copy, glyf.Offset + start);
        return copy;
    }
}
