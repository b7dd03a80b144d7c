using System.Globalization;

namespace Lantern.Host;

/// <summary>
/// The rules that give an asset path its bundle name, and the asset config text they read. The
/// asset manager and the bundle tool both call these, so a bundle is always written under the name
/// the host will ask for.
/// </summary>
public static class AssetBundleNames
{
    public const string EXTENSION = ".ab";

    /// <summary>
    /// The bundle holding the asset at <paramref name="path"/> (lower case, with ".ab"), or null when
    /// no config entry covers it. Config lookups use the path's folders as written.
    /// </summary>
    /// <remarks>Types other than 1 to 4 cover nothing, so a two-level entry of such a type falls back to its first folder's entry.</remarks>
    public static string Derive(string path, IReadOnlyDictionary<string, int> config)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(config);
        var parts = path.Split('/');
        string name = null;
        if (parts.Length >= 3 && config.TryGetValue(parts[0] + "/" + parts[1], out int folderType))
        {
            name = folderType switch
            {
                1 or 4 => parts[0] + "_" + parts[1],
                2 => Stem(path),
                3 => parts.Length == 3 ? parts[0] + "_" + parts[1] : parts[0] + "_" + parts[1] + "_" + parts[2],
                _ => null,
            };
        }
        if (name is null && config.TryGetValue(parts[0], out int topType))
        {
            name = topType switch
            {
                1 or 4 => parts[0],
                2 => Stem(path),
                3 when parts.Length >= 2 => parts[0] + "_" + parts[1],
                _ => null,
            };
        }
        return name is null ? null : name.ToLowerInvariant() + EXTENSION;
    }

    /// <summary>The path before its first "." with every "/" turned into "_".</summary>
    public static string Stem(string path)
    {
        int dot = path.IndexOf('.');
        return (dot < 0 ? path : path[..dot]).Replace('/', '_');
    }

    /// <summary>The name an asset has inside its bundle: the file name without its extension.</summary>
    public static string AssetName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.LastIndexOf('/');
        var file = slash < 0 ? path : path[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        return dot <= 0 ? file : file[..dot];
    }

    /// <summary>
    /// Reads the asset config text: lines separated by line feeds, each a folder name, "|" and a
    /// decimal bundle type, white space around each field ignored (so CR LF line ends read as LF).
    /// A later line for the same name replaces the earlier one. A blank line is ignored; a line that
    /// still cannot be read is skipped and logged with its number, the others still count.
    /// </summary>
    public static Dictionary<string, int> ParseConfig(string text)
    {
        var config = new Dictionary<string, int>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return config;
        int lineNumber = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNumber++;
            var fields = line.Split('|');
            for (int i = 0; i < fields.Length; i++) fields[i] = fields[i].Trim();
            string problem = null;
            int type = 0;
            if (fields.Length < 2)
            {
                if (fields[0].Length == 0) continue;
                problem = "no \"|\"";
            }
            else if (fields[0].Length == 0) problem = "no folder";
            else if (!int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out type))
                problem = "the type " + VisibleText.Quote(fields[1]) + " is not an integer";
            if (problem != null)
            {
                Util.LogWarning("Skipped AssetConfig line: line " + lineNumber + " " + VisibleText.Quote(line) + ": " + problem);
                continue;
            }
            config[fields[0]] = type;
        }
        return config;
    }
}
