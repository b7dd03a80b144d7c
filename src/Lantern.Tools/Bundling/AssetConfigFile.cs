using Lantern.Host;

namespace Lantern.Tools;

/// <summary>
/// The game's "AssetConfig.txt": lines of folder "|" bundle type (1 to 4), where the folder is a
/// first-level folder of the asset tree or a first/second pair. The bundler checks it and packs it
/// with LF line ends and no final line feed, as the host reads it.
/// </summary>
internal static class AssetConfigFile
{
    public static (string Text, Dictionary<string, int> Config) Read(string path)
    {
        if (!File.Exists(path)) throw new BundleException($"{path}: the asset config is missing");
        var text = File.ReadAllText(path).Replace("\r\n", "\n").TrimEnd('\n');
        if (text.Length == 0) throw new BundleException($"{path}: the asset config is empty");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var line in text.Split('\n'))
        {
            n++;
            var where = $"{path}:{n}";
            if (line.Trim().Length == 0) throw new BundleException($"{where}: empty line");
            var fields = line.Split('|');
            if (fields.Length != 2) throw new BundleException($"{where}: expected folder|type, got \"{line}\"");
            var folders = fields[0].Split('/');
            if (folders.Length > 2 || folders.Any(f => f.Length == 0 || f != f.Trim()))
                throw new BundleException($"{where}: \"{fields[0]}\" is not a folder or a folder/sub-folder pair");
            if (!int.TryParse(fields[1], out int type) || type < 1 || type > 4 || fields[1] != type.ToString())
                throw new BundleException($"{where}: bundle type \"{fields[1]}\" is not 1, 2, 3 or 4");
            if (!seen.Add(fields[0])) throw new BundleException($"{where}: \"{fields[0]}\" is listed twice");
        }
        return (text, AssetBundleNames.ParseConfig(text));
    }
}
