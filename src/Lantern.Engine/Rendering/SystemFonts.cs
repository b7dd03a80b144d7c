namespace Lantern.Engine;

/// <summary>Finds fonts installed on the machine (Debian's font packages); fonts are never shipped with the game's sources.</summary>
public static class SystemFonts
{
    public static readonly string[] SEARCH_DIRECTORIES =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/truetype/noto",
        "/usr/share/fonts/truetype",
        "/usr/share/fonts/opentype",
        "/usr/share/fonts",
        "/usr/local/share/fonts",
    };

    public const string DEFAULT_LATIN = "DejaVuSans.ttf";
    public const string DEFAULT_BOLD = "DejaVuSans-Bold.ttf";
    public const string DEFAULT_CJK = "NotoSansCJK-Regular.ttc";

    /// <summary>The full path of an installed font file, or null.</summary>
    public static string Find(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return File.Exists(fileName) ? fileName : null;
        foreach (var dir in SEARCH_DIRECTORIES)
        {
            var p = Path.Combine(dir, fileName);
            if (File.Exists(p)) return p;
        }
        foreach (var dir in SEARCH_DIRECTORIES)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                var found = Directory.EnumerateFiles(dir, fileName, SearchOption.AllDirectories).FirstOrDefault();
                if (found is not null) return found;
            }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>An installed font by file name; an error names the file and the packages that bring it.</summary>
    public static Font Load(string fileName)
    {
        var path = Find(fileName) ?? throw new FileNotFoundException(
            $"font \"{fileName}\" is not installed (install fonts-dejavu-core and fonts-noto-cjk; ./lantern setup does)");
        return Font.FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    internal static Font CreateDefault()
    {
        var latin = Load(DEFAULT_LATIN);
        var cjkPath = Find(DEFAULT_CJK);
        if (cjkPath is not null) latin.Fallbacks.Add(OpenLazily("NotoSansCJK", cjkPath, 0));
        else EngineLog.Warning("Font not installed, Chinese text will show empty boxes: " + DEFAULT_CJK);
        return latin;
    }

    /// <summary>
    /// An installed font opened the first time text asks it for a glyph, from the file mapped in
    /// place where the rasterizer can: the CJK collection is some 20 MB, of which a session reads the
    /// pages of the characters it shows.
    /// </summary>
    public static Font OpenLazily(string name, string path, int faceIndex)
    {
        var rasterizer = Graphics.RequireRasterizer();
        return new Font(name, new LazyGlyphSource(name, () => rasterizer.OpenFile(path, faceIndex, name)));
    }
}
