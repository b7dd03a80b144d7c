using System.Numerics;
using System.Text;

namespace Lantern.Engine.UI;

/// <summary>
/// Lays a text out in a rect: rich-text markup, word wrapping (any CJK character is a break
/// point, and a word longer than the line breaks between characters), alignment, line spacing,
/// truncation of lines below the rect (optionally ending in an ellipsis), and the rectangles of links. Positions are in the rect's
/// local units; glyphs are taken at the pixel size the canvas scale gives, so text stays sharp.
/// </summary>
public sealed class TextGenerator
{
    public struct Settings
    {
        public Font font;
        public int fontSize;
        public FontStyle fontStyle;
        public float lineSpacing;
        public TextAnchor alignment;
        public HorizontalWrapMode horizontalOverflow;
        public VerticalWrapMode verticalOverflow;
        public bool richText;
        public Color32 color;
        /// <summary>Screen pixels per unit; glyphs are rendered at size × scale.</summary>
        public float scaleFactor;
    }

    public struct LineInfo
    {
        public int startChar, charCount;
        public float x, top, baseline, height, width;
        /// <summary>How far the line's lowest glyphs reach below the baseline.</summary>
        public float descent;
    }

    public sealed class LinkInfo
    {
        public string id;
        public string text;
        /// <summary>One rectangle per line the link covers, in local units.</summary>
        public readonly List<Rect> rects = new();
    }

    struct Quad
    {
        public Vector2 min, max, uvMin, uvMax;
        public Color32 color;
    }

    readonly List<StyledChar> mChars = new();
    readonly List<string> mLinkIds = new();
    readonly List<LineInfo> mLines = new();
    readonly List<LinkInfo> mLinks = new();
    readonly List<Quad> mQuads = new();
    float[] mAdvance = new float[64];
    FontGlyph[] mGlyphs = new FontGlyph[64];

    public IReadOnlyList<LineInfo> lines => mLines;
    public IReadOnlyList<LinkInfo> links => mLinks;
    public int quadCount => mQuads.Count;
    /// <summary>Width of the widest line without wrapping, and height of all lines, in units.</summary>
    public float preferredWidth { get; private set; }
    public float preferredHeight { get; private set; }
    /// <summary>The font atlas generation the quads refer to.</summary>
    public int atlasGeneration { get; private set; }

    /// <summary>Characters after markup, in order (for tests and tools).</summary>
    public int characterCount => mChars.Count;

    /// <summary>The character at <paramref name="index"/> as laid out (after markup, an ellipsis included).</summary>
    public int CodepointAt(int index) => mChars[index].codepoint;

    const int ELLIPSIS = 0x2026;

    public void Populate(string text, in Settings s, Rect rect)
    {
        if (s.font is null) throw new ArgumentNullException(nameof(s), "text layout needs a font");
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int generation = s.font.Generation;
            Layout(text, s, rect);
            if (s.font.Generation == generation) { atlasGeneration = generation; return; }
        }
        atlasGeneration = s.font.Generation;
    }

    void Layout(string text, in Settings s, Rect rect)
    {
        mLines.Clear();
        mLinks.Clear();
        mQuads.Clear();
        mLinkLine.Clear();
        int baseSize = Math.Max(1, s.fontSize);
        bool baseBold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        RichTextParser.Parse(text, s.richText, s.color, baseSize, baseBold, mChars, mLinkIds);
        foreach (var id in mLinkIds) mLinks.Add(new LinkInfo { id = id, text = LinkText(mLinks.Count) });
        float scale = s.scaleFactor > 0 ? s.scaleFactor : 1f;
        float spacing = s.lineSpacing;
        int n = mChars.Count;
        if (mAdvance.Length < n) { mAdvance = new float[Math.Max(n, mAdvance.Length * 2)]; mGlyphs = new FontGlyph[mAdvance.Length]; }

        for (int i = 0; i < n; i++)
        {
            var c = mChars[i];
            if (c.codepoint == '\n') { mAdvance[i] = 0; mGlyphs[i] = null; continue; }
            int raster = Raster(c.size, scale);
            var g = s.font.GetGlyph(c.codepoint, raster, c.bold);
            mGlyphs[i] = g;
            mAdvance[i] = g.advance * c.size / raster;
        }

        // Unwrapped width for the preferred size.
        float widest = 0, run = 0;
        for (int i = 0; i < n; i++)
        {
            if (mChars[i].codepoint == '\n') { widest = MathF.Max(widest, run); run = 0; }
            else run += mAdvance[i];
        }
        preferredWidth = MathF.Max(widest, run);

        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = rect.width + 0.001f;
        int start = 0;
        bool afterWrap = false;
        while (n > 0)
        {
            if (afterWrap)
            {
                while (start < n && mChars[start].codepoint == ' ') start++;
                if (start >= n) break;
            }
            int j = start, lastBreak = -1, next;
            bool hardBreak = false;
            float x = 0;
            while (true)
            {
                if (j >= n) { next = n; afterWrap = false; break; }
                int cp = mChars[j].codepoint;
                if (cp == '\n') { next = j + 1; hardBreak = true; afterWrap = false; break; }
                bool space = cp == ' ' || cp == '\t';
                bool cjk = IsCjk(cp);
                if (cjk && j > start) lastBreak = j;
                if (wrap && j > start && !space && x + mAdvance[j] > maxWidth)
                {
                    if (lastBreak > start) j = lastBreak;
                    next = j;
                    afterWrap = true;
                    break;
                }
                x += mAdvance[j];
                j++;
                if (space || cjk) lastBreak = j;
            }
            AddLine(start, j, s, scale, baseSize);
            if (next >= n)
            {
                if (hardBreak) AddLine(n, n, s, scale, baseSize); // a closing newline opens an empty line
                break;
            }
            start = next;
        }

        // Block height: full line heights, the last one without its spacing below.
        float total = 0;
        for (int i = 0; i < mLines.Count; i++) total += i == mLines.Count - 1 ? LastLineHeight(i, s, scale, baseSize) : mLines[i].height;
        preferredHeight = total;

        int keep = mLines.Count;
        if (s.verticalOverflow != VerticalWrapMode.Overflow)
        {
            float h = 0;
            keep = 0;
            for (int i = 0; i < mLines.Count; i++)
            {
                float lh = LastLineHeight(i, s, scale, baseSize);
                if (h + lh > rect.height + 0.01f) break;
                h += mLines[i].height;
                keep++;
            }
            if (keep < mLines.Count)
            {
                mLines.RemoveRange(keep, mLines.Count - keep);
                if (s.verticalOverflow == VerticalWrapMode.Ellipsis && keep > 0) EndWithEllipsis(s, scale, baseSize, wrap, maxWidth);
            }
            total = 0;
            for (int i = 0; i < keep; i++) total += i == keep - 1 ? LastLineHeight(i, s, scale, baseSize) : mLines[i].height;
        }

        int h3 = (int)s.alignment % 3, v3 = (int)s.alignment / 3;
        float top = v3 switch { 0 => rect.YMax, 1 => rect.Center.Y + total * 0.5f, _ => rect.YMin + total };
        top = Snap(top, scale);
        for (int li = 0; li < mLines.Count; li++)
        {
            var line = mLines[li];
            float asc = LineAscent(line, s, scale, baseSize), desc = LineDescent(line, s, scale, baseSize);
            float lx = h3 switch { 0 => rect.XMin, 1 => rect.Center.X - line.width * 0.5f, _ => rect.XMax - line.width };
            line.x = Snap(lx, scale);
            line.top = top;
            line.baseline = Snap(top - asc, scale);
            line.descent = desc;
            mLines[li] = line;
            float pen = line.x;
            int visibleEnd = line.startChar + line.charCount;
            while (visibleEnd > line.startChar && mChars[visibleEnd - 1].codepoint is ' ' or '\t' or '\n') visibleEnd--;
            for (int k = line.startChar; k < line.startChar + line.charCount; k++)
            {
                var c = mChars[k];
                var g = mGlyphs[k];
                if (g is not null && g.width > 0 && g.height > 0)
                {
                    float inv = c.size / (float)Raster(c.size, scale);
                    var min = new Vector2(pen + g.offsetX * inv, line.baseline + (g.bearingY - g.height) * inv);
                    var max = new Vector2(min.X + g.width * inv, line.baseline + g.bearingY * inv);
                    mQuads.Add(new Quad { min = min, max = max, uvMin = g.uvMin, uvMax = g.uvMax, color = c.color });
                }
                if (c.link >= 0 && k < visibleEnd) AddLinkBox(c.link, li, new Rect(pen, line.baseline - desc, mAdvance[k], asc + desc), c.codepoint);
                pen += mAdvance[k];
            }
            top -= line.height;
        }
    }

    readonly List<int> mLinkLine = new();

    /// <summary>
    /// Ends the last line in an ellipsis in the style of its last visible character, giving up
    /// trailing characters until both fit the width; the characters after it are dropped.
    /// </summary>
    void EndWithEllipsis(in Settings s, float scale, int baseSize, bool wrap, float maxWidth)
    {
        var line = mLines[^1];
        int start = line.startChar, cut = line.startChar + line.charCount;
        int from = cut - 1;
        while (from > start && mChars[from].codepoint is ' ' or '\t' or '\n') from--;
        var style = mChars[Math.Clamp(from, 0, mChars.Count - 1)];
        style.codepoint = ELLIPSIS;
        style.link = -1;
        int raster = Raster(style.size, scale);
        var glyph = s.font.GetGlyph(ELLIPSIS, raster, style.bold);
        float advance = glyph.advance * style.size / raster;

        float width = 0;
        for (int i = start; i < cut; i++) width += mAdvance[i];
        while (cut > start && (mChars[cut - 1].codepoint is ' ' or '\t' or '\n' || (wrap && width + advance > maxWidth)))
        {
            cut--;
            width -= mAdvance[cut];
        }

        mChars.RemoveRange(cut, mChars.Count - cut);
        mChars.Add(style);
        if (mAdvance.Length <= cut) { Array.Resize(ref mAdvance, cut + 1); Array.Resize(ref mGlyphs, cut + 1); }
        mAdvance[cut] = advance;
        mGlyphs[cut] = glyph;
        mLines.RemoveAt(mLines.Count - 1);
        AddLine(start, cut + 1, s, scale, baseSize);
    }

    string LinkText(int link)
    {
        var sb = new StringBuilder();
        foreach (var c in mChars) if (c.link == link) sb.Append(char.ConvertFromUtf32(c.codepoint));
        return sb.ToString();
    }

    void AddLinkBox(int link, int line, Rect box, int cp)
    {
        var info = mLinks[link];
        while (mLinkLine.Count < mLinks.Count) mLinkLine.Add(-1);
        if (mLinkLine[link] == line && info.rects.Count > 0)
        {
            var r = info.rects[^1];
            info.rects[^1] = Rect.MinMax(MathF.Min(r.XMin, box.XMin), MathF.Min(r.YMin, box.YMin), MathF.Max(r.XMax, box.XMax), MathF.Max(r.YMax, box.YMax));
        }
        else
        {
            info.rects.Add(box);
            mLinkLine[link] = line;
        }
    }

    void AddLine(int start, int end, in Settings s, float scale, int baseSize)
    {
        int trimmed = end;
        while (trimmed > start && mChars[trimmed - 1].codepoint is ' ' or '\t') trimmed--;
        float w = 0;
        for (int i = start; i < trimmed; i++) w += mAdvance[i];
        var line = new LineInfo { startChar = start, charCount = end - start, width = w };
        float asc = LineAscent(line, s, scale, baseSize), desc = LineDescent(line, s, scale, baseSize), gap = 0;
        int size = baseSize;
        for (int i = start; i < end; i++) size = Math.Max(size, mChars[i].size);
        if (end == start) size = baseSize;
        int raster = Raster(size, scale);
        gap = s.font.LineGap(raster) * size / raster;
        line.height = (asc + desc + gap) * s.lineSpacing;
        mLines.Add(line);
    }

    float LastLineHeight(int i, in Settings s, float scale, int baseSize) =>
        LineAscent(mLines[i], s, scale, baseSize) + LineDescent(mLines[i], s, scale, baseSize);

    float LineAscent(in LineInfo line, in Settings s, float scale, int baseSize) => LineMetric(line, s, scale, baseSize, descent: false);

    float LineDescent(in LineInfo line, in Settings s, float scale, int baseSize) => LineMetric(line, s, scale, baseSize, descent: true);

    /// <summary>The largest ascent (or descent) of the line's characters, in units; the base size's for an empty line.</summary>
    float LineMetric(in LineInfo line, in Settings s, float scale, int baseSize, bool descent)
    {
        float best = 0;
        bool any = false;
        for (int i = line.startChar; i < line.startChar + line.charCount; i++)
        {
            int size = mChars[i].size, raster = Raster(size, scale);
            best = MathF.Max(best, (descent ? s.font.Descent(raster) : s.font.Ascent(raster)) * size / raster);
            any = true;
        }
        if (!any)
        {
            int r = Raster(baseSize, scale);
            best = (descent ? s.font.Descent(r) : s.font.Ascent(r)) * baseSize / r;
        }
        return best;
    }

    static int Raster(int size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, 1023);

    static float Snap(float v, float scale) => MathF.Round(v * scale) / scale;

    /// <summary>Characters between which a line may break without a space: CJK ideographs, kana, hangul and full-width forms.</summary>
    internal static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>Adds one quad per visible glyph: top-left, top-right, bottom-right, bottom-left (triangles 0-1-2, 2-3-0).</summary>
    public void AddQuadsTo(VertexHelper vh)
    {
        foreach (var q in mQuads)
        {
            int s = vh.currentVertCount;
            vh.AddVert(new Vector3(q.min.X, q.max.Y, 0), q.color, new Vector2(q.uvMin.X, q.uvMax.Y));
            vh.AddVert(new Vector3(q.max.X, q.max.Y, 0), q.color, new Vector2(q.uvMax.X, q.uvMax.Y));
            vh.AddVert(new Vector3(q.max.X, q.min.Y, 0), q.color, new Vector2(q.uvMax.X, q.uvMin.Y));
            vh.AddVert(new Vector3(q.min.X, q.min.Y, 0), q.color, new Vector2(q.uvMin.X, q.uvMin.Y));
            vh.AddTriangle(s, s + 1, s + 2);
            vh.AddTriangle(s + 2, s + 3, s);
        }
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> (counted after markup) stands, in the
    /// rect's space: its x and the top and bottom of its line. False when no line is laid out.
    /// </summary>
    public bool GetCaret(int index, out float x, out float top, out float bottom)
    {
        x = top = bottom = 0f;
        if (mLines.Count == 0) return false;
        int li = mLines.Count - 1;
        for (int i = 0; i < mLines.Count; i++)
            if (index < mLines[i].startChar + mLines[i].charCount) { li = i; break; }
        var line = mLines[li];
        x = line.x;
        int end = Math.Clamp(index, line.startChar, line.startChar + line.charCount);
        for (int k = line.startChar; k < end; k++) x += mAdvance[k];
        top = line.top;
        bottom = line.baseline - line.descent;
        return true;
    }

    /// <summary>The index of the link whose rectangles hold <paramref name="localPoint"/>, or −1.</summary>
    public int LinkAt(Vector2 localPoint)
    {
        for (int i = 0; i < mLinks.Count; i++)
            foreach (var r in mLinks[i].rects)
                if (localPoint.X >= r.XMin && localPoint.X <= r.XMax && localPoint.Y >= r.YMin && localPoint.Y <= r.YMax) return i;
        return -1;
    }
}
