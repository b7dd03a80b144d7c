/*
 * Adapts bundles opened by the asset manager to the interface the Lua loader reads scripts
 * through, wrapping each in a small view.
 */
using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>The asset manager as the Lua loader's source of script bundles.</summary>
public partial class AssetManager : ILuaAssets
{
    ILuaBundle ILuaAssets.LoadAssetBundle(string abname)
    {
        // Adds a holder if the bundle is already open; null when bundles are not in use or the
        // file cannot be opened.
        var bundle = LoadAssetBundle(abname);
        return bundle is null ? null : new ScriptBundle(bundle);
    }

    sealed class ScriptBundle : ILuaBundle
    {
        readonly AssetBundle mBundle;
        public ScriptBundle(AssetBundle bundle) { mBundle = bundle; }

        /// <summary>
        /// A name the bundle lacks gives null without a load being tried.
        /// </summary>
        public byte[] ReadText(string assetName) =>
            mBundle.Contains(assetName) ? mBundle.LoadAsset<TextAsset>(assetName)?.Bytes : null;

        public IEnumerable<string> AssetPaths => mBundle.Entries.Select(e => e.AssetPath);
    }
}
