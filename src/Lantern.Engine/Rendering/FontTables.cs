using System.Buffers.Binary;

namespace Lantern.Engine;

/// <summary>
/// The few OpenType tables text layout needs, read from the font file itself: units per em
/// ("head"), ascender, descender and line gap ("hhea"), and which characters have glyphs ("cmap",
/// formats 4 and 12). Also splits one face out of a collection (".ttc"), so that rasterizers that
/// take single fonts can read it.
/// </summary>
public sealed class FontTables
{
    readonly byte[] mData;
    readonly int mCmap; // offset of the chosen cmap subtable, or -1
    readonly int mCmapFormat;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    public FontTables(byte[] face, string nameForErrors)
    {
        mData = face ?? throw new ArgumentNullException(nameof(face));
        try
        {
            int head = FindTable("head"), hhea = FindTable("hhea"), cmap = FindTable("cmap");
            if (head < 0 || hhea < 0 || cmap < 0) throw new FormatException("the head, hhea or cmap table is missing");
            UnitsPerEm = U16(head + 18);
            Ascender = I16(hhea + 4);
            Descender = I16(hhea + 6);
            LineGap = I16(hhea + 8);
            if (UnitsPerEm == 0 || Ascender - Descender <= 0) throw new FormatException("bad vertical metrics");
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

    /// <summary>stb_truetype's pixel-height scale: <paramref name="size"/> pixels span ascender to descender.</summary>
    public float Scale(int size) => size / (float)(Ascender - Descender);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    public int GlyphIndex(int cp)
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
                else return (int)(U32(g + 8) + ((uint)cp - start));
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
            int gi = U16(ranges + i + rangeOffset + 2 * (cp - start));
            return gi == 0 ? 0 : (gi + delta) & 0xFFFF;
        }
        return 0;
    }

    (int, int) ChooseCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { best = sub; bestFormat = format; bestRank = rank; }
        }
        return (best, bestFormat);
    }

    int FindTable(string tag) => FindTable(mData, 0, tag);

    static int FindTable(byte[] data, int fontStart, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(fontStart + 4));
        for (int i = 0; i < n; i++)
        {
            int rec = fontStart + 12 + i * 16;
            if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
        }
        return -1;
    }

    /// <summary>True for a font collection (".ttc").</summary>
    public static bool IsCollection(byte[] data) => data is { Length: > 12 } && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>The face at <paramref name="index"/> of a collection as a standalone font file; a single font is returned as it is.</summary>
    public static byte[] ExtractFace(byte[] data, int index, string nameForErrors)
    {
        if (data is null || data.Length < 12) throw new FormatException($"font \"{nameForErrors}\": the file is too short to be a font");
        if (!IsCollection(data)) return data;
        try
        {
            int faces = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            if (index < 0 || index >= faces) throw new FormatException($"font \"{nameForErrors}\": the collection has {faces} faces, not {index + 1}");
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
            int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
            int headerSize = 12 + 16 * n;
            long total = headerSize;
            for (int i = 0; i < n; i++)
                total += (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + 12 + i * 16 + 12)) + 3) & ~3u;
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

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(mData.AsSpan(at));
    int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(mData.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(at));
}
