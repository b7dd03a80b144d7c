using System.Buffers.Binary;

namespace Lantern.Engine;

/// <summary>
/// The few OpenType tables text layout needs, read from the font file itself: units per em
/// ("head"), ascender, descender and line gap ("hhea"), advances ("hmtx"), and which characters
/// have glyphs ("cmap", formats 4 and 12). Opening checks the structure the rasterizer will follow
/// (the table directory, the glyph offsets, the metrics and the character map stay inside the
/// file), so a damaged font is refused with a clear error instead of being drawn from stray memory.
/// Also splits one face out of a collection (".ttc"), so that rasterizers that take single fonts
/// can read it.
/// </summary>
public sealed class FontTables
{
    readonly ReadOnlyMemory<byte> mData;
    readonly int mStart; // the face's table directory: 0, or where a collection puts it
    readonly int mCmap; // offset of the chosen cmap subtable, or -1
    readonly int mCmapFormat;
    readonly int mCmapEnd;
    readonly int mHmtx;
    readonly int mHMetrics;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int NumGlyphs { get; }

    /// <exception cref="FormatException">The font is damaged or not a TrueType/OpenType font; the message names it.</exception>
    public FontTables(byte[] face, string nameForErrors)
        : this(face ?? throw new ArgumentNullException(nameof(face)), 0, nameForErrors)
    {
    }

    /// <summary>
    /// The tables of the face whose directory starts at <paramref name="faceStart"/> of a font file
    /// (0 for a single font, <see cref="FaceStart"/> for a face of a collection, whose table offsets
    /// count from the start of the file), read in place.
    /// </summary>
    /// <exception cref="FormatException">The font is damaged or not a TrueType/OpenType font; the message names it.</exception>
    public FontTables(ReadOnlyMemory<byte> file, int faceStart, string nameForErrors)
    {
        mData = file;
        mStart = faceStart;
        try
        {
            if (faceStart < 0 || mData.Length - 12L < faceStart) throw new FormatException("the file is too short to be a font");
            uint version = U32(mStart);
            if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) // 1.0, "true", "OTTO"
                throw new FormatException("the file is not a TrueType/OpenType font");
            int tables = U16(mStart + 4);
            if (mStart + 12 + 16L * tables > mData.Length) throw new FormatException("the table directory runs past the end of the file");
            for (int i = 0; i < tables; i++)
            {
                int rec = mStart + 12 + i * 16;
                if (U32(rec + 8) + (long)U32(rec + 12) > mData.Length)
                    throw new FormatException($"the table \"{TagAt(rec)}\" runs past the end of the file");
            }
            var (head, _) = Table("head", 54);
            var (hhea, _) = Table("hhea", 36);
            var (maxp, _) = Table("maxp", 6);
            var (cmap, cmapLength) = Table("cmap", 4);
            UnitsPerEm = U16(head + 18);
            Ascender = I16(hhea + 4);
            Descender = I16(hhea + 6);
            LineGap = I16(hhea + 8);
            // Layout scales glyphs so that ascender to descender fills the line: it must be of the em's order.
            if (UnitsPerEm < 16 || UnitsPerEm > 16384 || Ascender - Descender < UnitsPerEm / 4 || Ascender - Descender > UnitsPerEm * 8)
                throw new FormatException("bad vertical metrics");
            NumGlyphs = U16(maxp + 4);
            if (NumGlyphs == 0) throw new FormatException("the font has no glyphs");

            mHMetrics = U16(hhea + 34);
            (mHmtx, int hmtxLength) = Table("hmtx", 0);
            if (mHMetrics == 0 || mHMetrics > NumGlyphs || 4L * mHMetrics + 2L * (NumGlyphs - mHMetrics) > hmtxLength)
                throw new FormatException("the horizontal metrics (hmtx) do not cover the glyphs");

            CheckOutlines(head);
            mCmapEnd = cmap + cmapLength;
            (mCmap, mCmapFormat) = ChooseCmap(cmap);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new FormatException($"font \"{nameForErrors}\": the file is damaged or not a TrueType/OpenType font", ex);
        }
        catch (FormatException ex)
        {
            throw new FormatException($"font \"{nameForErrors}\": {ex.Message}", ex);
        }
    }

    /// <summary>Where a required table starts and how long it is; it must hold at least <paramref name="least"/> bytes.</summary>
    (int Offset, int Length) Table(string tag, int least)
    {
        int rec = FindRecord(mData.Span, mStart, tag);
        if (rec < 0) throw new FormatException($"the {tag} table is missing");
        int offset = (int)U32(rec + 8), length = (int)U32(rec + 12);
        if (length < least) throw new FormatException($"the {tag} table is too short");
        return (offset, length);
    }

    /// <summary>TrueType outlines: every glyph's offsets ("loca") lie inside the glyph data ("glyf"), in order. CFF outlines are left to the rasterizer.</summary>
    void CheckOutlines(int head)
    {
        if (FindRecord(mData.Span, mStart, "glyf") < 0)
        {
            if (FindRecord(mData.Span, mStart, "CFF ") < 0 && FindRecord(mData.Span, mStart, "CFF2") < 0) throw new FormatException("the font has no outlines (glyf or CFF table)");
            return;
        }
        var (_, glyfLength) = Table("glyf", 0);
        int format = I16(head + 50);
        if (format is not (0 or 1)) throw new FormatException($"unknown glyph offset format {format} (head)");
        int entry = format == 0 ? 2 : 4;
        var (loca, locaLength) = Table("loca", 0);
        if ((long)(NumGlyphs + 1) * entry > locaLength) throw new FormatException("the glyph offsets (loca) do not cover the glyphs");
        long previous = 0;
        for (int i = 0; i <= NumGlyphs; i++)
        {
            long at = format == 0 ? 2L * U16(loca + 2 * i) : U32(loca + 4 * i);
            if (at > glyfLength) throw new FormatException("the glyph offsets (loca) point past the glyph data (glyf)");
            if (at < previous) throw new FormatException("the glyph offsets (loca) are out of order");
            previous = at;
        }
    }

    string TagAt(int rec) => System.Text.Encoding.ASCII.GetString(mData.Span.Slice(rec, 4));

    /// <summary>The pixel-height scale: <paramref name="size"/> pixels span ascender to descender.</summary>
    public float Scale(int size) => size / (float)(Ascender - Descender);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>How far the pen moves after a glyph, in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        if ((uint)glyph >= (uint)NumGlyphs) glyph = 0;
        return U16(mHmtx + 4 * Math.Min(glyph, mHMetrics - 1));
    }

    /// <summary>The glyph of a character; 0 (the missing-glyph box) when the font has none or its map points outside the font.</summary>
    public int GlyphIndex(int cp)
    {
        int g = MappedGlyph(cp);
        return (uint)g < (uint)NumGlyphs ? g : 0;
    }

    int MappedGlyph(int cp)
    {
        if (mCmap < 0 || cp < 0) return 0;
        if (mCmapFormat == 12)
        {
            uint groups = U32(mCmap + 12);
            int lo = 0, hi = (int)groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = mCmap + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if ((uint)cp < start) hi = mid - 1;
                else if ((uint)cp > end) lo = mid + 1;
                else return (int)Math.Min(int.MaxValue, U32(g + 8) + (long)((uint)cp - start));
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(mCmap + 6);
        int ends = mCmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2; i += 2)
        {
            int end = U16(ends + i);
            if (cp > end) continue;
            int start = U16(starts + i);
            if (cp < start) return 0;
            int delta = I16(deltas + i), rangeOffset = U16(ranges + i);
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            long at = (long)ranges + i + rangeOffset + 2 * (cp - start);
            if (at + 2 > mCmapEnd) return 0;
            int gi = U16((int)at);
            return gi == 0 ? 0 : (gi + delta) & 0xFFFF;
        }
        return 0;
    }

    (int, int) ChooseCmap(int cmap)
    {
        int count = U16(cmap + 2);
        if (cmap + 4 + 8L * count > mCmapEnd) throw new FormatException("the character map (cmap) runs past its table");
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            long sub = cmap + (long)U32(rec + 4);
            if (sub + 4 > mCmapEnd) throw new FormatException("a character map (cmap) subtable lies outside its table");
            int format = U16((int)sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { best = (int)sub; bestFormat = format; bestRank = rank; }
        }
        if (best >= 0) CheckSubtable(best, bestFormat);
        return (best, bestFormat);
    }

    /// <summary>The arrays a lookup reads lie inside the cmap table.</summary>
    void CheckSubtable(int sub, int format)
    {
        long end;
        if (format == 12)
        {
            if (sub + 16L > mCmapEnd) throw new FormatException("the character map (cmap) is cut short");
            end = sub + 16L + 12L * U32(sub + 12);
        }
        else
        {
            if (sub + 14L > mCmapEnd) throw new FormatException("the character map (cmap) is cut short");
            int segX2 = U16(sub + 6);
            if (segX2 == 0 || (segX2 & 1) != 0) throw new FormatException("the character map (cmap) has a bad segment count");
            end = sub + 16L + 4L * segX2;
        }
        if (end > mCmapEnd) throw new FormatException("the character map (cmap) runs past its table");
    }

    /// <summary>Where the directory record of <paramref name="tag"/> is, or -1.</summary>
    static int FindRecord(ReadOnlySpan<byte> data, int fontStart, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(data[(fontStart + 4)..]);
        for (int i = 0; i < n; i++)
        {
            int rec = fontStart + 12 + i * 16;
            if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
                return rec;
        }
        return -1;
    }

    /// <summary>Where the table directory of face <paramref name="index"/> starts: 0 for a single font.</summary>
    /// <exception cref="FormatException">The collection is damaged or has no such face.</exception>
    public static int FaceStart(ReadOnlySpan<byte> data, int index, string nameForErrors)
    {
        if (data.Length < 12) throw new FormatException($"font \"{nameForErrors}\": the file is too short to be a font");
        if (!(data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f'))
        {
            if (index != 0) throw new FormatException($"font \"{nameForErrors}\": the file holds one face, not {index + 1}");
            return 0;
        }
        long faces = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (index < 0 || index >= faces) throw new FormatException($"font \"{nameForErrors}\": the collection has {faces} faces, not {index + 1}");
        if (12 + 4L * (index + 1) > data.Length) throw Damaged(nameForErrors);
        long start = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * index)..]);
        if (start + 12 > data.Length) throw Damaged(nameForErrors);
        return (int)start;
    }

    /// <summary>True for a font collection (".ttc").</summary>
    public static bool IsCollection(byte[] data) => data is { Length: > 12 } && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>The face at <paramref name="index"/> of a collection as a standalone font file; a single font is returned as it is.</summary>
    /// <exception cref="FormatException">The collection is damaged or has no such face.</exception>
    public static byte[] ExtractFace(byte[] data, int index, string nameForErrors)
    {
        if (data is null || data.Length < 12) throw new FormatException($"font \"{nameForErrors}\": the file is too short to be a font");
        if (!IsCollection(data)) return data;
        try
        {
            long faces = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            if (index < 0 || index >= faces) throw new FormatException($"font \"{nameForErrors}\": the collection has {faces} faces, not {index + 1}");
            long start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
            if (start + 12 > data.Length) throw Damaged(nameForErrors);
            int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)start + 4));
            int headerSize = 12 + 16 * n;
            if (start + headerSize > data.Length) throw Damaged(nameForErrors);
            long total = headerSize;
            for (int i = 0; i < n; i++)
            {
                var rec = data.AsSpan((int)start + 12 + i * 16);
                long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                if (offset + length > data.Length) throw Damaged(nameForErrors);
                total += (length + 3) & ~3L;
            }
            // The tables of one face do not overlap, so it is never larger than the collection.
            if (total > data.Length + headerSize + 3L * n) throw Damaged(nameForErrors);
            var face = new byte[total];
            Array.Copy(data, start, face, 0, headerSize);
            int at = headerSize;
            for (int i = 0; i < n; i++)
            {
                int rec = 12 + i * 16;
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec + 8));
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(rec + 12));
                Array.Copy(data, offset, face, at, length);
                BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(rec + 8), (uint)at);
                at += (length + 3) & ~3;
            }
            return face;
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException)
        {
            throw new FormatException($"font \"{nameForErrors}\": the collection is damaged", ex);
        }
    }

    static FormatException Damaged(string name) => new($"font \"{name}\": the collection is damaged");

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(mData.Span[at..]);
    int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(mData.Span[at..]);
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(mData.Span[at..]);
}
