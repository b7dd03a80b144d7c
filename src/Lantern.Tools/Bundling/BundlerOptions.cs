namespace Lantern.Tools;

/// <summary>What one run of the bundler reads and where it writes.</summary>
public sealed class BundlerOptions
{
    public const string ASSET_CONFIG_FILE = "AssetConfig.txt";
    public const string FONTS_FILE = "fonts.json";
    public const string ASSETS_FOLDER = "Assets";
    public const string LUA_FOLDER = "Lua";
    public const string SCRIPTKIT = "scriptkit.lua";

    /// <summary>The game's source folder: "AssetConfig.txt", "Assets/", "Lua/", "fonts.json".</summary>
    public string Source { get; set; }

    /// <summary>The folder the bundles, data files and manifests go to (the package's "ab/" folder, or the server's).</summary>
    public string Output { get; set; }

    /// <summary>The Lua binding layer's "scriptkit.lua"; null looks for it beside this program.</summary>
    public string Scriptkit { get; set; }

    /// <summary>A private key (PEM, ECDSA P-256): both manifests get a detached ".sig" beside them; null signs nothing.</summary>
    public string SigningKey { get; set; }

    public string AssetsDir => Path.Combine(Source, ASSETS_FOLDER);
    public string LuaDir => Path.Combine(Source, LUA_FOLDER);
    public string AssetConfigPath => Path.Combine(Source, ASSET_CONFIG_FILE);
    public string FontsPath => Path.Combine(Source, FONTS_FILE);
}
