using System.Text;
using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>
/// The host's file loader. Bundle mode: scripts are text assets "LuaBytes/" + module path in the Lua
/// bundles listed by "luaconfig.ab", data tables ("database...") are loose files. Development mode:
/// plain files found through the search patterns, starting with <see cref="LuaConst.luaDir"/>.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    public const string PREFIX = "LuaBytes/";
    public const string EXT = ".lua.bytes";
    public const string LUA_CONFIG_BUNDLE = "luaconfig.ab";
    public const string LUA_CONFIG_ASSET = "LuaConfig";

    protected ILuaAssets mAsset;

    /// <summary>The loader of a new state: bundle mode from <see cref="Const.BundleMode"/>, the registered asset manager.</summary>
    public LuaLoader() : this(AppFacade.Instance.GetManager<AssetManager>() as ILuaAssets) { }

    public LuaLoader(ILuaAssets assets)
    {
        beZip = Const.BundleMode;
        mAsset = assets;
        if (!beZip)
        {
            AddSearchPath(LuaConst.luaDir + "/?.lua");
            if (Directory.Exists(LuaConst.scriptkitDir)) AddSearchPath(LuaConst.scriptkitDir + "/?.lua");
        }
    }

    /// <summary>Bundle mode only: opens every Lua bundle named in "LuaConfig" and keeps it in the bundle map.</summary>
    public void InitBundles()
    {
        if (!beZip) return;
        if (mAsset is null)
            throw new InvalidOperationException("bundle mode needs the asset manager to serve the Lua bundles, and none is registered");
        var config = mAsset.LoadAssetBundle(LUA_CONFIG_BUNDLE);
        if (config is null) throw new InvalidOperationException("cannot open the Lua bundle list " + LUA_CONFIG_BUNDLE);
        byte[] text;
        try { text = config.ReadText(LUA_CONFIG_ASSET); }
        finally { mAsset.UnloadAssetBundle(LUA_CONFIG_BUNDLE); }
        if (text is null) throw new InvalidOperationException(LUA_CONFIG_BUNDLE + " holds no text asset " + LUA_CONFIG_ASSET);
        foreach (var name in Encoding.UTF8.GetString(text).Split('\n'))
        {
            var bundle = mAsset.LoadAssetBundle(name);
            if (bundle is not null) AddBundle(name, bundle);
        }
    }

    public override byte[] ReadFile(string fileName)
    {
        if (!beZip) return base.ReadFile(fileName);
        if (mAsset is null) return null;
        var path = PREFIX + fileName;
        if (fileName.StartsWith("database", StringComparison.Ordinal))
            return mAsset.LoadDatabase((path.Replace('/', '_') + EXT).ToLowerInvariant());
        var abname = mAsset.GetAssetBundleName(path);
        if (abname is null || !mZipMap.TryGetValue(abname.ToLowerInvariant(), out var bundle)) return null;
        return bundle.ReadText(AssetName(fileName));
    }

    /// <summary>"ui/login/view" → "view.lua.bytes"; "main.lua" → "main.lua.bytes".</summary>
    public static string AssetName(string fileName)
    {
        var last = fileName.Substring(fileName.LastIndexOf('/') + 1);
        return StripLua(last) + EXT;
    }

    /// <summary>Bundle mode: the scripts of the open Lua bundles; development mode: the files under the search patterns.</summary>
    public override IEnumerable<string> KnownModules()
    {
        if (!beZip) return base.KnownModules();
        return mZipMap.Values.SelectMany(b => b.AssetPaths)
            .Where(p => p.StartsWith(PREFIX, StringComparison.Ordinal) && p.EndsWith(".lua", StringComparison.Ordinal))
            .Select(p => p[PREFIX.Length..^".lua".Length]);
    }

    public override string FindFileError(string fileName)
    {
        if (!beZip) return base.FindFileError(fileName);
        var path = PREFIX + fileName;
        if (fileName.StartsWith("database", StringComparison.Ordinal))
            return "\n\tno data file '" + (path.Replace('/', '_') + EXT).ToLowerInvariant() + "'";
        var abname = mAsset?.GetAssetBundleName(path);
        if (abname is null) return "\n\tno Lua bundle for '" + path + "'";
        return mZipMap.ContainsKey(abname.ToLowerInvariant())
            ? "\n\tno asset '" + AssetName(fileName) + "' in Lua bundle '" + abname + "'"
            : "\n\tLua bundle '" + abname + "' is not open";
    }
}
