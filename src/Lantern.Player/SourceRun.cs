using Lantern.Engine;
using Lantern.Host;
using Lantern.Tools;

namespace Lantern.Player;

/// <summary>Sets a run up to play a game from its source tree: scripts from Lua/, the asset tree packed into the data folder.</summary>
public static class SourceRun
{
    public const string BUNDLE_FOLDER = "source-bundles";

    public static void Begin(string sourceDir)
    {
        var root = Path.GetFullPath(sourceDir);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"--source: no such directory: {sourceDir}");
        var lua = Path.Combine(root, SourceTree.LUA_FOLDER);
        if (!File.Exists(Path.Combine(lua, "main.lua"))) throw new FileNotFoundException($"--source: {root} has no {SourceTree.LUA_FOLDER}/main.lua, so it is not a game's source tree");
        Const.BundleMode = false;
        LuaConst.luaDir = lua;
        var bundles = Path.Combine(Application.PersistentDataPath, BUNDLE_FOLDER);
        Pack(root, bundles);
        SourceTree.Use(root, bundles);
    }

    /// <summary>Packs the tree's assets again (after a change), into the folder the run reads.</summary>
    public static void Repack() => Pack(SourceTree.Root, SourceTree.BundleDir);

    static void Pack(string root, string bundles)
    {
        try { Bundler.PackAssetTree(root, bundles); }
        catch (BundleException ex) { throw new InvalidDataException("the asset tree cannot be read: " + ex.Message, ex); }
        EngineLog.Info("Packed the asset tree: " + bundles.TrimEnd('/'));
    }
}
