using System.Text.Json;
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Tools;

/// <summary>
/// Fonts for the bundles. A game's sources name fonts in "fonts.json" and never contain font files:
/// they are read from the installed font packages when the bundler runs.
/// <code>
/// { "Fonts/Text/text.ttf": { "zh": { "file": "NotoSansCJK-Regular.ttc", "face": 2 },
///                            "hk": { "file": "NotoSansCJK-Regular.ttc", "face": 4 },
///                            "en": { "file": "DejaVuSans.ttf" } },
///   "Fonts/Title/title.ttf": { "file": "DejaVuSans-Bold.ttf" } }
/// </code>
/// An asset with one entry per language goes into the per-language font bundles; one with a "file"
/// goes into the bundle its path names. A file is found beside "fonts.json", else among the installed fonts.
/// </summary>
internal static class FontFiles
{
    public static readonly string[] LANGUAGES = { LangManager.ZH_CN, LangManager.ZH_HK, LangManager.EN };
    static readonly JsonDocumentOptions OPTIONS = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static List<PackedAsset> Read(string fontsJson)
    {
        var result = new List<PackedAsset>();
        if (!File.Exists(fontsJson)) return result;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(fontsJson), OPTIONS); }
        catch (JsonException ex) { throw new BundleException($"{fontsJson}: invalid JSON: {ex.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BundleException($"{fontsJson}: expected an object of font asset paths");
            var baseDir = Path.GetDirectoryName(Path.GetFullPath(fontsJson));
            foreach (var font in doc.RootElement.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                var where = $"{fontsJson}: \"{font.Name}\"";
                if (AssetTypes.KindOf(font.Name) != "Font") throw new BundleException($"{where}: a font asset path ends in .ttf, .otf or .ttc");
                if (font.Value.ValueKind != JsonValueKind.Object) throw new BundleException($"{where}: expected {{\"file\": ...}} or one entry per language");
                if (font.Value.TryGetProperty("file", out _))
                {
                    result.Add(Load(font.Name, null, font.Value, baseDir, where));
                    continue;
                }
                foreach (var p in font.Value.EnumerateObject())
                    if (Array.IndexOf(LANGUAGES, p.Name) < 0)
                        throw new BundleException($"{where}: unknown language \"{p.Name}\" (expected {string.Join(", ", LANGUAGES)})");
                foreach (var lang in LANGUAGES)
                {
                    if (!font.Value.TryGetProperty(lang, out var entry)) throw new BundleException($"{where}: the \"{lang}\" font is missing; each language needs one");
                    result.Add(Load(font.Name, lang, entry, baseDir, $"{where} {lang}"));
                }
            }
        }
        return result;
    }

    static PackedAsset Load(string assetPath, string language, JsonElement entry, string baseDir, string where)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String)
            throw new BundleException($"{where}: expected {{\"file\": name, \"face\": index}}");
        int face = 0;
        if (entry.TryGetProperty("face", out var fv) && (fv.ValueKind != JsonValueKind.Number || !fv.TryGetInt32(out face) || face < 0))
            throw new BundleException($"{where}: \"face\" must be a face index (0, 1, ...)");
        var name = f.GetString();
        var local = Path.Combine(baseDir, name);
        var file = File.Exists(local) ? local : SystemFonts.Find(name)
            ?? throw new BundleException($"{where}: font file \"{name}\" is not installed (fonts-dejavu-core and fonts-noto-cjk bring the usual ones: ./lantern setup)");
        var bytes = SingleFace(File.ReadAllBytes(file), face, file);
        return new PackedAsset
        {
            Path = assetPath, Name = AssetBundleNames.AssetName(assetPath), Kind = "Font", Language = language,
            Bytes = bytes, Metadata = Metadata(bytes), Source = file,
        };
    }

    /// <summary>The face of a collection as a standalone font; a single font as it is.</summary>
    public static byte[] SingleFace(byte[] bytes, int face, string path)
    {
        try { return FontTables.ExtractFace(bytes, face, path); }
        catch (FormatException ex) { throw new BundleException(ex.Message, ex); }
    }

    public static string Metadata(byte[] face) =>
        Json.Write(w => w.WriteString("format", face.Length >= 4 && face.AsSpan(0, 4).SequenceEqual("OTTO"u8) ? "otf" : "ttf"));
}
