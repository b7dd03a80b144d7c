using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// A game played straight from its source tree (Lua/, Assets/, AssetConfig.txt, fonts.json, optional
/// Setting.xml and config.txt), with no server. Scripts are read from Lua/ as with bundle mode off;
/// the asset tree is packed on the fly into a private folder of bundles, so assets load through the
/// same bundle paths, kinds, fonts and sidecar files as shipped content. Setting.xml and config.txt
/// are read from the tree; the build check and the hot update are skipped, the tree being the content.
/// </summary>
public static class SourceTree
{
    public const string SETTING_FILE = "Setting.xml";
    public const string CONFIG_FILE = "config.txt";
    public const string LUA_FOLDER = "Lua";
    public const string ASSETS_FOLDER = "Assets";

    sealed class State
    {
        public string root;
        public string bundleDir;
    }

    static State S => EngineContext.Current.Get<State>();

    /// <summary>True while the game runs from a source tree.</summary>
    public static bool IsActive => S.root is not null;

    /// <summary>The tree's folder (absolute, no final "/"), or null.</summary>
    public static string Root => S.root;

    /// <summary>The folder the asset tree is packed into, ending in "/", or null.</summary>
    public static string BundleDir => S.bundleDir;

    public static string SettingFile => Root + "/" + SETTING_FILE;
    public static string ConfigFile => Root + "/" + CONFIG_FILE;
    public static string LuaDir => Root + "/" + LUA_FOLDER;

    /// <summary>Plays from <paramref name="root"/>, its assets packed into <paramref name="bundleDir"/>; null stops.</summary>
    public static void Use(string root, string bundleDir)
    {
        if (root is null) { S.root = S.bundleDir = null; return; }
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("the game's source tree does not exist: " + root);
        ArgumentException.ThrowIfNullOrEmpty(bundleDir);
        S.root = Path.GetFullPath(root).TrimEnd('/');
        S.bundleDir = Path.GetFullPath(bundleDir).TrimEnd('/') + "/";
    }
}
