using Lantern.Lua;

namespace Lantern.Host;

/// <summary>
/// What the Lua loader needs from the asset manager in bundle mode: open and release Lua bundles,
/// derive the bundle of an asset path with the asset config rules, and read loose data files.
/// The asset manager implements it; tests use a fake.
/// </summary>
public interface ILuaAssets
{
    /// <summary>Opens the bundle with its dependencies (one more holder); null when it does not open (the asset manager logs that).</summary>
    ILuaBundle LoadAssetBundle(string abname);

    /// <summary>Releases one holder of the bundle.</summary>
    void UnloadAssetBundle(string abname);

    /// <summary>The bundle that holds the asset at <paramref name="path"/>, or null when none can be derived.</summary>
    string GetAssetBundleName(string path);

    /// <summary>The bytes of a loose data file, from the download cache or the package.</summary>
    byte[] LoadDatabase(string name);
}
