using Lantern.Host;
using Lantern.Lua;

namespace Lantern.Tools.Api;

/// <summary>
/// The script API reference: every class the bindings register (the core's and the host's) and
/// scriptkit.lua's Lua-side classes, rendered as Markdown pages and a Lua language-server file.
/// </summary>
public static class ApiReference
{
    public const string ANNOTATIONS = "lantern.lua";

    /// <summary>The files of the reference by name (the pages, then <see cref="ANNOTATIONS"/>).</summary>
    public static SortedDictionary<string, string> Render(string scriptkitFile = null)
    {
        var classes = new List<ApiClass>();
        classes.AddRange(BindingDescription.Parse(LuaCoreBindings.LUA_API));
        classes.AddRange(BindingDescription.Parse(HostBindings.LUA_API));
        scriptkitFile ??= Path.Combine(LuaState.BuiltinScriptsDir, "scriptkit.lua");
        classes.AddRange(ScriptkitDescription.Parse(File.ReadAllText(scriptkitFile)));
        var files = ApiMarkdown.Render(classes);
        files[ANNOTATIONS] = ApiAnnotations.Render(classes);
        return files;
    }

    /// <summary>
    /// Writes the reference into a folder of its own: files whose text changed are rewritten, pages
    /// it no longer makes removed. Returns the names of the files written or removed.
    /// </summary>
    public static List<string> Write(string folder, SortedDictionary<string, string> files)
    {
        Directory.CreateDirectory(folder);
        var changed = new List<string>();
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            File.WriteAllText(path, text);
            changed.Add(name);
        }
        foreach (var path in Directory.EnumerateFiles(folder).Where(p => p.EndsWith(".md", StringComparison.Ordinal) || p.EndsWith(".lua", StringComparison.Ordinal)).ToList())
        {
            if (files.ContainsKey(Path.GetFileName(path))) continue;
            File.Delete(path);
            changed.Add(Path.GetFileName(path));
        }
        return changed;
    }
}
