using Lantern.Host;
using Lantern.Lua;

namespace Lantern.Tools;

/// <summary>
/// The game's Lua scripts as the host's Lua loader reads them: module M (a path below the Lua folder
/// without ".lua") becomes the text asset (last segment of M) + ".lua.bytes" in the bundle the
/// asset config gives "LuaBytes/" + M; data tables (modules starting with "database") become loose
/// files named by the lower-cased "LuaBytes/" + M with "_" for "/", plus ".lua.bytes".
/// </summary>
internal static class LuaSources
{
    public const string PREFIX = "LuaBytes/";
    public const string EXT = ".lua.bytes";
    const string DATABASE = "database";

    public sealed class Result
    {
        public readonly List<PackedAsset> Scripts = new();
        public readonly SortedDictionary<string, byte[]> DataFiles = new(StringComparer.Ordinal);
        public readonly SortedSet<string> Bundles = new(StringComparer.Ordinal);
    }

    public static Result Read(string luaDir, string scriptkit, IReadOnlyDictionary<string, int> config, List<string> uncovered, IBundleProgress progress)
    {
        var result = new Result();
        var modules = new SortedDictionary<string, string>(StringComparer.Ordinal); // module path -> file
        if (Directory.Exists(luaDir))
            foreach (var f in Directory.EnumerateFiles(luaDir, "*.lua", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(luaDir, f).Replace('\\', '/');
                if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
                modules[rel[..^".lua".Length]] = f;
            }

        var kit = KitModules(scriptkit, progress);
        foreach (var (module, source) in kit)
        {
            if (modules.TryGetValue(module, out var own))
                throw new BundleException($"{own}: the Lua binding layer brings its own {module}.lua ({source}), which is packed instead; remove this one");
            modules[module] = source;
        }

        progress.Begin("Reading the Lua scripts", modules.Count);
        var broken = new List<string>();
        using var lua = new LuaState(new LuaFileLoader());
        foreach (var (module, file) in modules)
        {
            progress.Advance(module);
            var bytes = File.ReadAllBytes(file);
            // compiled, not run: a script that does not compile would fail only on the device
            if (lua.Compile(bytes, "@" + ShownName(luaDir, file)) is { } error) broken.Add(error);
            var path = PREFIX + module;
            if (module.StartsWith(DATABASE, StringComparison.Ordinal))
            {
                result.DataFiles[(path.Replace('/', '_') + EXT).ToLowerInvariant()] = bytes;
                continue;
            }
            var bundle = AssetBundleNames.Derive(path, config);
            if (bundle is null)
            {
                uncovered.Add(path + " (" + file + ")");
                continue;
            }
            result.Bundles.Add(bundle);
            result.Scripts.Add(new PackedAsset
            {
                Path = path + ".lua",
                Name = module[(module.LastIndexOf('/') + 1)..] + EXT,
                Kind = "TextAsset",
                Bundle = bundle,
                Bytes = bytes,
                Source = file,
            });
        }
        if (broken.Count > 0)
            throw new BundleException("these Lua scripts do not compile:\n  " + string.Join("\n  ", broken));
        return result;
    }

    // Lua shortens chunk names past 60 bytes: a script of the game is named from the source folder on ("Lua/ui/view.lua")
    static string ShownName(string luaDir, string file)
    {
        var rel = Path.GetRelativePath(luaDir, file).Replace('\\', '/');
        return rel.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? file : Path.GetFileName(luaDir.TrimEnd('/', '\\')) + "/" + rel;
    }

    /// <summary>
    /// The binding layer's Lua modules: the given scriptkit file alone, else every script of the folder
    /// that holds the "scriptkit.lua" shipped beside this program (the Lua layer's build output).
    /// </summary>
    static List<(string Module, string File)> KitModules(string given, IBundleProgress progress)
    {
        var list = new List<(string, string)>();
        if (given is not null)
        {
            if (!File.Exists(given)) throw new BundleException($"{given}: the scriptkit file does not exist");
            list.Add(("scriptkit", given));
            return list;
        }
        var kit = Directory.EnumerateFiles(AppContext.BaseDirectory, BundlerOptions.SCRIPTKIT, SearchOption.AllDirectories)
            .OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
        if (kit is null)
        {
            progress.Warning("scriptkit.lua was not found beside the bundler (the Lua binding layer ships it): the Lua bundles go without it, and the game cannot start from them");
            return list;
        }
        var dir = Path.GetDirectoryName(kit);
        foreach (var f in Directory.EnumerateFiles(dir, "*.lua", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal))
            list.Add((Path.GetRelativePath(dir, f).Replace('\\', '/')[..^".lua".Length], f));
        return list;
    }
}
