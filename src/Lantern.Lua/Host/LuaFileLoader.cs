using System.Text;

namespace Lantern.Lua;

/// <summary>
/// Turns a module path ("ui/login/view") or file name ("main.lua") into script bytes for the
/// state's searcher, dofile and loadfile. A state built without a loader takes the installed one
/// (<see cref="Install"/>), so creating a loader changes nothing by itself. In development
/// mode it reads the first file that one of its search patterns gives; bundle mode belongs to
/// subclasses (<see cref="ReadBundleFile"/>).
/// </summary>
public class LuaFileLoader
{
    /// <summary>The loader of states built without one (set by <see cref="Install"/>; null until then).</summary>
    public static LuaFileLoader Instance { get; private set; }

    /// <summary>True: scripts come from Lua bundles; false: from plain files through the search patterns.</summary>
    public bool beZip;

    protected readonly List<string> mSearchPaths = new();

    /// <summary>Open Lua bundles by lower-case bundle name.</summary>
    protected readonly Dictionary<string, ILuaBundle> mZipMap = new(StringComparer.Ordinal);

    /// <summary>Makes this the loader of states built without one.</summary>
    public void Install() => Instance = this;

    public IReadOnlyList<string> SearchPaths => mSearchPaths;

    /// <summary>
    /// Adds a pattern such as "dir/?.lua" ("?" stands for the module path); a plain directory gets
    /// "/?.lua" appended. "\" becomes "/". A pattern already present is not added twice.
    /// </summary>
    public void AddSearchPath(string pattern, bool first = false)
    {
        if (string.IsNullOrEmpty(pattern)) return;
        pattern = pattern.Replace('\\', '/');
        if (!pattern.Contains('?')) pattern = pattern.TrimEnd('/') + "/?.lua";
        if (mSearchPaths.Contains(pattern)) return;
        if (first) mSearchPaths.Insert(0, pattern);
        else mSearchPaths.Add(pattern);
    }

    public bool RemoveSearchPath(string pattern) => mSearchPaths.Remove(pattern.Replace('\\', '/'));

    public void AddBundle(string name, ILuaBundle bundle) => mZipMap[name.ToLowerInvariant()] = bundle;

    public IReadOnlyDictionary<string, ILuaBundle> Bundles => mZipMap;

    /// <summary>The script bytes for a module path or file name, or null when there is no such script.</summary>
    public virtual byte[] ReadFile(string fileName)
    {
        if (beZip) return ReadBundleFile(fileName);
        var path = FindFile(fileName);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>Bundle mode: the bytes from the open Lua bundles (none in the base loader).</summary>
    protected virtual byte[] ReadBundleFile(string fileName) => null;

    /// <summary>The first existing file among the search patterns, "?" replaced by the name without ".lua".</summary>
    public string FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (Path.IsPathRooted(fileName)) return File.Exists(fileName) ? fileName : null;
        var name = StripLua(fileName);
        foreach (var pattern in mSearchPaths)
        {
            var full = pattern.Replace("?", name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The places searched for a name, one "\n\tno file '...'" line each, for "not found" messages.</summary>
    public virtual string FindFileError(string fileName)
    {
        var sb = new StringBuilder();
        if (beZip)
        {
            sb.Append("\n\tno file '").Append(fileName).Append("' in the Lua bundles");
            return sb.ToString();
        }
        var name = StripLua(fileName);
        foreach (var pattern in mSearchPaths) sb.Append("\n\tno file '").Append(pattern.Replace("?", name)).Append('\'');
        if (mSearchPaths.Count == 0) sb.Append("\n\tno search paths");
        return sb.ToString();
    }

    /// <summary>
    /// The module paths ("ui/login/view") this loader can read, for the suggestions of a "not found"
    /// message: development mode lists the files under the search patterns' folders (hidden folders
    /// left out, at most <see cref="MAX_LISTED"/> files looked at); bundle mode belongs to subclasses.
    /// Slow: only for errors.
    /// </summary>
    public virtual IEnumerable<string> KnownModules()
    {
        if (beZip) yield break;
        int looked = 0;
        foreach (var pattern in mSearchPaths)
        {
            int q = pattern.IndexOf('?');
            var prefix = pattern[..q];
            var suffix = pattern[(q + 1)..];
            var dir = prefix.Length == 0 ? "." : prefix.EndsWith('/') ? prefix : null;
            if (dir is null || suffix.Contains('?') || !Directory.Exists(dir)) continue;
            foreach (var file in Files(dir))
            {
                if (++looked > MAX_LISTED) yield break;
                var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                if (rel.EndsWith(suffix, StringComparison.Ordinal) && rel.Length > suffix.Length)
                    yield return rel[..^suffix.Length];
            }
        }
    }

    /// <summary>How many files <see cref="KnownModules"/> looks at, at most.</summary>
    public const int MAX_LISTED = 5000;

    static IEnumerable<string> Files(string dir)
    {
        var pending = new Stack<string>();
        pending.Push(dir);
        while (pending.Count > 0)
        {
            var d = pending.Pop();
            string[] files, dirs;
            try
            {
                files = Directory.GetFiles(d);
                dirs = Directory.GetDirectories(d);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files) yield return f;
            Array.Sort(dirs, StringComparer.Ordinal);
            for (int k = dirs.Length - 1; k >= 0; k--)
                if (!Path.GetFileName(dirs[k]).StartsWith('.')) pending.Push(dirs[k]);
        }
    }

    /// <summary>
    /// "\n\tdid you mean ...?" naming the known modules nearest to a module path that was not found,
    /// written with dots (<paramref name="asModule"/>, as require takes them) or as file names; empty when none is near.
    /// </summary>
    public string SuggestModules(string fileName, bool asModule)
    {
        var name = StripLua(fileName);
        var near = NameSuggestions.Nearest(name, KnownModules(), NameSuggestions.Limit(name[(name.LastIndexOf('/') + 1)..]));
        if (near.Count == 0) return "";
        var shown = near.Select(m => asModule ? m.Replace('/', '.') : fileName.EndsWith(".lua", StringComparison.Ordinal) ? m + ".lua" : m).ToList();
        return "\n\t" + NameSuggestions.Phrase(shown);
    }

    protected static string StripLua(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName.Substring(0, fileName.Length - 4) : fileName;
}
