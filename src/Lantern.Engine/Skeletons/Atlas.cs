using System.Globalization;

namespace Lantern.Engine.Skeletons;

/// <summary>One texture of an atlas, as its text names and sizes it.</summary>
public sealed class AtlasPage
{
    public string Name;
    public int Width, Height;
    /// <summary>The texture drawn for this page; set by whoever loads the atlas.</summary>
    public Texture2D Texture;
}

/// <summary>
/// A packed picture: its place on the page (pixels, origin top-left, as the atlas text gives it),
/// whether it was packed turned 90° clockwise, and the whitespace stripped around it.
/// </summary>
public sealed class AtlasRegion
{
    public string Name;
    public AtlasPage Page;
    public int X, Y, Width, Height;
    public bool Rotate;
    public float OffsetX, OffsetY;
    public int OriginalWidth, OriginalHeight;

    /// <summary>Texture coordinates (origin bottom-left) of the region's corners: bottom-left, top-left, top-right, bottom-right of the unturned picture.</summary>
    public void CornerUVs(Span<float> uvs)
    {
        float w = Page.Width, h = Page.Height;
        float pw = Rotate ? Height : Width, ph = Rotate ? Width : Height;
        float u0 = X / w, u1 = (X + pw) / w;
        float vTop = 1f - Y / h, vBottom = 1f - (Y + ph) / h;
        if (!Rotate)
        {
            uvs[0] = u0; uvs[1] = vBottom; uvs[2] = u0; uvs[3] = vTop;
            uvs[4] = u1; uvs[5] = vTop; uvs[6] = u1; uvs[7] = vBottom;
        }
        else
        {
            // turned clockwise: the picture's top-left sits at the packed rect's top-right
            uvs[0] = u0; uvs[1] = vTop; uvs[2] = u1; uvs[3] = vTop;
            uvs[4] = u1; uvs[5] = vBottom; uvs[6] = u0; uvs[7] = vBottom;
        }
    }
}

/// <summary>
/// The texture atlas text that skeleton editors export beside the skeleton: pages (a file name, then
/// "key: value" lines) separated by blank lines, each followed by its regions (a name, then
/// "key: value" lines). Reads both the older layout ("xy", "size", "orig", "offset", rotate true or
/// false) and the newer one ("bounds", "offsets", rotate in degrees).
/// </summary>
public sealed class Atlas
{
    readonly List<AtlasPage> mPages = new();
    readonly Dictionary<string, AtlasRegion> mRegions = new(StringComparer.Ordinal);

    public IReadOnlyList<AtlasPage> Pages => mPages;

    public IEnumerable<AtlasRegion> Regions => mRegions.Values;

    public AtlasRegion FindRegion(string name) => name is not null && mRegions.TryGetValue(name, out var r) ? r : null;

    public static Atlas Parse(string text, string nameForErrors = "atlas")
    {
        if (text is null) throw new ArgumentNullException(nameof(text), "an atlas needs its text");
        var atlas = new Atlas();
        AtlasPage page = null;
        AtlasRegion region = null;
        bool newPage = true;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0) { newPage = true; region = null; continue; }
            int colon = line.IndexOf(':');
            if (colon < 0)
            {
                if (newPage)
                {
                    page = new AtlasPage { Name = line };
                    atlas.mPages.Add(page);
                    region = null;
                    newPage = false;
                }
                else
                {
                    region = new AtlasRegion { Name = line, Page = page };
                    atlas.mRegions[line] = region;
                }
                continue;
            }
            if (page is null) throw Bad(nameForErrors, lineNo, "a value before the first page name");
            newPage = false;
            var key = line.Substring(0, colon).Trim();
            var values = line.Substring(colon + 1).Split(',');
            if (region is null) ReadPageValue(page, key, values, nameForErrors, lineNo);
            else ReadRegionValue(region, key, values, nameForErrors, lineNo);
        }
        foreach (var r in atlas.mRegions.Values)
        {
            if (r.OriginalWidth == 0) r.OriginalWidth = r.Width;
            if (r.OriginalHeight == 0) r.OriginalHeight = r.Height;
        }
        return atlas;
    }

    static void ReadPageValue(AtlasPage page, string key, string[] v, string file, int line)
    {
        if (key == "size")
        {
            page.Width = Int(v, 0, file, line);
            page.Height = Int(v, 1, file, line);
        }
        // format, filter, repeat and premultiplied alpha change nothing here
    }

    static void ReadRegionValue(AtlasRegion r, string key, string[] v, string file, int line)
    {
        switch (key)
        {
            case "xy": r.X = Int(v, 0, file, line); r.Y = Int(v, 1, file, line); break;
            case "size": r.Width = Int(v, 0, file, line); r.Height = Int(v, 1, file, line); break;
            case "bounds":
                r.X = Int(v, 0, file, line); r.Y = Int(v, 1, file, line);
                r.Width = Int(v, 2, file, line); r.Height = Int(v, 3, file, line);
                break;
            case "orig": r.OriginalWidth = Int(v, 0, file, line); r.OriginalHeight = Int(v, 1, file, line); break;
            case "offset": r.OffsetX = Int(v, 0, file, line); r.OffsetY = Int(v, 1, file, line); break;
            case "offsets":
                r.OffsetX = Int(v, 0, file, line); r.OffsetY = Int(v, 1, file, line);
                r.OriginalWidth = Int(v, 2, file, line); r.OriginalHeight = Int(v, 3, file, line);
                break;
            case "rotate":
                var s = v[0].Trim();
                if (s == "true") r.Rotate = true;
                else if (s == "false") r.Rotate = false;
                else
                {
                    int degrees = Int(v, 0, file, line);
                    if (degrees != 0 && degrees != 90) throw Bad(file, line, "a region turned by " + degrees + " degrees (0 and 90 are read)");
                    r.Rotate = degrees == 90;
                }
                break;
            // index, split and pad (nine-slice and sequence data) do not change a region's picture
        }
    }

    static int Int(string[] v, int i, string file, int line)
    {
        if (i >= v.Length || !int.TryParse(v[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw Bad(file, line, "an integer expected as value " + (i + 1));
        return n;
    }

    static FormatException Bad(string file, int line, string what) => new($"atlas \"{file}\" line {line}: {what}");
}
