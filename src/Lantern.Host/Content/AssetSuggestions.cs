using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>The nearest known paths to an asset path that was not found, appended to the asset manager's log lines.</summary>
internal static class AssetSuggestions
{
    /// <summary>
    /// "; did you mean ...?" naming the asset config folders nearest to the path's own first folders
    /// (each folder compared with as many leading folders of the path); empty when none is near.
    /// </summary>
    public static string ConfigFolders(string path, IEnumerable<string> folders)
    {
        var parts = path.Split('/');
        var near = new List<(int Distance, string Folder)>();
        foreach (var folder in folders)
        {
            int depth = folder.Count(c => c == '/') + 1;
            if (depth >= parts.Length) continue;
            var own = string.Join('/', parts, 0, depth);
            if (NameSuggestions.Nearest(own, new[] { folder }).Count == 1) near.Add((NameSuggestions.Distance(own, folder), folder));
        }
        near.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : string.CompareOrdinal(a.Folder, b.Folder));
        return Append(near.Take(NameSuggestions.MAX).Select(n => n.Folder).ToList());
    }

    /// <summary>"; did you mean ...?" naming the assets of the bundle whose names are nearest to the path's asset name.</summary>
    public static string InBundle(string path, AssetBundle bundle)
    {
        var name = AssetBundleNames.AssetName(path);
        var extension = Path.GetExtension(path);
        // assets that share a name (a template and a sound): the one with the path's extension
        var byName = bundle.Entries.GroupBy(e => e.Name, StringComparer.Ordinal).ToDictionary(g => g.Key,
            g => g.Select(e => e.AssetPath).OrderBy(p => Path.GetExtension(p) == extension ? 0 : 1).First(), StringComparer.Ordinal);
        return Append(NameSuggestions.Nearest(name, byName.Keys).Select(n => byName[n]).ToList());
    }

    static string Append(IReadOnlyList<string> names) => names.Count == 0 ? "" : "; " + NameSuggestions.Phrase(names);
}
