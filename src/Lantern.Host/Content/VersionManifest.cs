using System.Globalization;

namespace Lantern.Host;

/// <summary>
/// Reading version manifests ("version.txt", "xversion.txt"): lines of name "|" MD5 "|" size,
/// separated by line feeds, white space around each field ignored (so CR LF line ends read as LF).
/// A blank line is ignored; a line that cannot be read is refused on its own, the rest still count.
/// </summary>
public static class VersionManifest
{
    /// <summary>
    /// A line left out of the manifest. <see cref="Name"/> is the line's name (null when it has no
    /// "|"); <see cref="NameRefused"/> tells whether the name itself is unusable (then the line is not
    /// in the map at all) or only its size (then its digest is).
    /// </summary>
    public sealed record RefusedLine(int Number, string Name, bool NameRefused, string Reason)
    {
        public override string ToString() => "line " + Number + ": " + Reason;
    }

    /// <summary>
    /// Adds the manifest's names and digests to <paramref name="dict"/> (and sizes to <paramref name="size"/>
    /// when given; then a line without a usable size is refused for its size, keeping its digest).
    /// Returns the refused lines, in order.
    /// </summary>
    public static List<RefusedLine> Decode(string content, Dictionary<string, string> dict, Dictionary<string, ulong> size = null)
    {
        var refused = new List<RefusedLine>();
        if (string.IsNullOrEmpty(content)) return refused;
        int number = 0;
        foreach (var line in content.Split('\n'))
        {
            number++;
            var fields = line.Split('|');
            for (int i = 0; i < fields.Length; i++) fields[i] = fields[i].Trim();
            var name = fields[0];
            if (dict.ContainsKey(name)) Util.Log("Same key name:" + name);
            if (fields.Length < 2)
            {
                if (name.Length > 0) refused.Add(new(number, null, false, "no \"|\" in " + VisibleText.Quote(line)));
                continue;
            }
            var unsafeName = UnsafeName(name);
            if (unsafeName != null)
            {
                refused.Add(new(number, name, true, unsafeName));
                continue;
            }
            dict[name] = fields[1];
            if (size is null) continue;
            if (fields.Length < 3)
                refused.Add(new(number, name, false, "no size for " + VisibleText.Quote(name)));
            else if (ulong.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                size[name] = n;
            else
                refused.Add(new(number, name, false, $"the size {VisibleText.Quote(fields[2])} of {VisibleText.Quote(name)} is not a number"));
        }
        return refused;
    }

    /// <summary>
    /// Why <paramref name="name"/> cannot be a file of the download cache (it would not be a file of
    /// the flat cache directory), or null when it is safe.
    /// </summary>
    public static string UnsafeName(string name)
    {
        if (name.Length == 0) return "an empty file name";
        var quoted = VisibleText.Quote(name);
        foreach (var c in name)
            if (char.IsControl(c)) return $"the file name {quoted} contains a control character";
        if (name.Contains('/') || name.Contains('\\')) return $"the file name {quoted} contains a path separator";
        if (name == "." || name == "..") return $"the file name {quoted} is a directory";
        if ((name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) || Path.IsPathRooted(name))
            return $"the file name {quoted} is an absolute path";
        return null;
    }
}
