namespace Lantern.Host;

/// <summary>
/// Reading version manifests ("version.txt", "xversion.txt"): lines of name "|" MD5 "|" size,
/// separated by line feeds; a line of fewer than two fields is ignored.
/// </summary>
public static class VersionManifest
{
    /// <summary>
    /// Adds the manifest's names and digests to <paramref name="dict"/> (and sizes to <paramref name="size"/>
    /// when given). Returns null, or a description of the first size that is not a number.
    /// </summary>
    public static string Decode(string content, Dictionary<string, string> dict, Dictionary<string, ulong> size = null)
    {
        if (string.IsNullOrEmpty(content)) return null;
        string problem = null;
        foreach (var line in content.Split('\n'))
        {
            var fields = line.Split('|');
            if (dict.ContainsKey(fields[0])) Util.Log("Same key name:" + fields[0]);
            if (fields.Length < 2) continue;
            dict[fields[0]] = fields[1];
            if (size is null || fields.Length < 3) continue;
            if (ulong.TryParse(fields[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                size[fields[0]] = n;
            else
                problem ??= $"the size of \"{fields[0]}\" is not a number: \"{fields[2]}\"";
        }
        return problem;
    }

    /// <summary>
    /// Why <paramref name="name"/> cannot be a file of the download cache (it would land outside the
    /// flat cache directory), or null when it is safe.
    /// </summary>
    public static string UnsafeName(string name)
    {
        if (name.Length == 0) return "an empty file name";
        if (name.Contains('/') || name.Contains('\\')) return $"the file name \"{name}\" contains a path separator";
        if (name == "." || name == ".." || name.Contains("..")) return $"the file name \"{name}\" contains \"..\"";
        if (Path.IsPathRooted(name) || name.Contains(':')) return $"the file name \"{name}\" is an absolute path";
        foreach (var c in name)
            if (char.IsControl(c)) return $"the file name \"{name.Replace("\r", "\\r")}\" contains a control character";
        return null;
    }
}
