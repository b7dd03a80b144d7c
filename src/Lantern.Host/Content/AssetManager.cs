using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// The one way the host and the scripts get content. Every file is read from the package or, when
/// the hot update flagged it, from the download cache; bundles open with their dependencies and stay
/// open while counted holders remain. With bundle mode off the bundle loaders give nothing, unless
/// the game runs from its source tree (<see cref="SourceTree"/>), whose assets are packed on the fly.
/// Node templates from bundles resolve their asset references through this manager.
/// </summary>
public partial class AssetManager : Manager, IAssetResolver
{
    public const string FONT_NAME = "fonts_text.ab";
    public const string MANIFEST_BUNDLE = "index.ab";
    public const string CONFIG_BUNDLE = "assetconfig.ab";
    public const string CONFIG_ASSET = "AssetConfig";
    /// <summary>The file extension of node templates in the asset tree; compared exactly.</summary>
    public const string TEMPLATE_EXTENSION = ".template";

    /// <summary>An open bundle and the number of its holders.</summary>
    public class AssetData
    {
        public AssetBundle assetbundle;
        public int reference;
    }

    AssetBundleManifest mManifest;
    Dictionary<string, int> mAssetConfig;
    Dictionary<string, string> mAssetIndex;
    Dictionary<string, AssetData> mAssetCache;
    // Made at attachment so the hot update can flag files before Initialize.
    readonly Dictionary<string, bool> mAssetMap = new(StringComparer.Ordinal);

    /// <summary>Reads the manifest and the asset config, from the cache when flagged. Leaves <c>isInit</c> false.</summary>
    public override void Initialize()
    {
        mAssetCache = new Dictionary<string, AssetData>(StringComparer.Ordinal);
        mAssetIndex = new Dictionary<string, string>(StringComparer.Ordinal);
        mManifest = LoadAssetManifest(GetAssetPath(MANIFEST_BUNDLE));
        mAssetConfig = LoadAssetConfig(GetAssetPath(CONFIG_BUNDLE));
    }

    /// <summary>Forgets the manifest and closes every open bundle (keeping loaded assets) until the next Initialize.</summary>
    public void Clear()
    {
        mManifest = null;
        if (mAssetCache is null || mAssetCache.Count == 0) return;
        foreach (var data in mAssetCache.Values) data.assetbundle.Unload(false);
        mAssetCache.Clear();
        mAssetCache = null;
    }

    /// <exception cref="FileNotFoundException">Bundle mode is on and "index.ab" cannot be opened.</exception>
    public AssetBundleManifest LoadAssetManifest(string path)
    {
        if (!UsesBundles) return null;
        var bundle = AssetBundle.LoadFromFile(path)
            ?? throw new FileNotFoundException("The bundle manifest cannot be opened: " + path, path);
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME);
        bundle.Unload(false);
        return manifest ?? throw new InvalidDataException(path + " holds no " + AssetBundleManifest.ASSET_NAME);
    }

    /// <exception cref="FileNotFoundException">Bundle mode is on and "assetconfig.ab" cannot be opened.</exception>
    public Dictionary<string, int> LoadAssetConfig(string path)
    {
        if (!UsesBundles) return null;
        var bundle = AssetBundle.LoadFromFile(path)
            ?? throw new FileNotFoundException("The asset config cannot be opened: " + path, path);
        var text = bundle.LoadAsset<TextAsset>(CONFIG_ASSET);
        var content = text?.Text;
        bundle.Unload(true);
        if (content is null) throw new InvalidDataException(path + " holds no text asset " + CONFIG_ASSET);
        return AssetBundleNames.ParseConfig(content);
    }

    /// <summary>Bundles are read in bundle mode, and from the packed source tree.</summary>
    static bool UsesBundles => Const.BundleMode || SourceTree.IsActive;

    // ---- paths and flags

    public string GetAssetPath(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == FONT_NAME && Const.IsMultiLanguage) name = "fonts_text_" + FontVariant() + AssetBundleNames.EXTENSION;
        if (SourceTree.IsActive) return SourceTree.BundleDir + name;
        return (mAssetMap.ContainsKey(name) ? Const.CachePath : Const.AssetsPath) + name;
    }

    string FontVariant()
    {
        var lang = facade?.GetManager<LangManager>()
            ?? throw new InvalidOperationException("AssetManager: the per-language font bundle needs the LangManager, which is not registered");
        return lang.Font();
    }

    public void AddAssetFlag(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        mAssetMap[name] = true;
    }

    /// <summary>True when <paramref name="name"/> is read from the download cache.</summary>
    public bool HasAssetFlag(string name) => name is not null && mAssetMap.ContainsKey(name);

    public string GetAssetBundleName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (mAssetIndex is null) throw NotInitialized();
        var key = path.ToLowerInvariant();
        if (mAssetIndex.TryGetValue(key, out var memo)) return memo;
        if (mAssetConfig is null) return null; // bundle mode off: there are no rules
        var name = AssetBundleNames.Derive(path, mAssetConfig);
        if (name is null)
        {
            Util.Log("Failed to get AssetBundle name: " + path + AssetSuggestions.ConfigFolders(path, mAssetConfig.Keys));
            return null;
        }
        mAssetIndex[key] = name;
        return name;
    }

    // ---- bundles

    /// <summary>The bundle, opened with its dependencies or counted once more; nothing (and no log line) with bundle mode off.</summary>
    public AssetBundle LoadAssetBundle(string abname)
    {
        if (!UsesBundles) return null;
        var cache = Cache();
        if (cache.TryGetValue(abname, out var data))
        {
            data.reference++;
            return data.assetbundle;
        }
        LoadDependencies(abname);
        return LoadRawAssetBundle(abname);
    }

    public void UnloadAssetBundle(string abname)
    {
        if (!UsesBundles) return; // nothing was opened
        if (!Cache().TryGetValue(abname, out var data)) return;
        if (data.reference-- != 1) return;
        UnloadDependencies(abname);
        UnloadRawAssetBundle(abname);
    }

    /// <summary>Closes every open bundle; with <paramref name="dispose"/> the assets loaded from them are destroyed too.</summary>
    public void UnloadAllAssetBundle(bool dispose)
    {
        var cache = Cache();
        foreach (var data in cache.Values) data.assetbundle.Unload(dispose);
        cache.Clear();
    }

    /// <summary>The open bundle without counting a holder, or else <see cref="LoadAssetBundle"/>; nothing with bundle mode off.</summary>
    public AssetBundle GetAssetBundle(string abname) =>
        !UsesBundles ? null : Cache().TryGetValue(abname, out var data) ? data.assetbundle : LoadAssetBundle(abname);

    /// <summary>The number of holders of an open bundle; 0 when it is not open.</summary>
    public int GetReference(string abname) =>
        mAssetCache is not null && mAssetCache.TryGetValue(abname, out var data) ? data.reference : 0;

    internal AssetBundle LoadRawAssetBundle(string abname)
    {
        var path = GetAssetPath(abname);
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null)
        {
            Util.Log("Load AssetBundle failed: " + path);
            return null;
        }
        Util.Log("Load AssetBundle: " + path);
        bundle.Resolver = this;
        Cache()[abname] = new AssetData { assetbundle = bundle, reference = 1 };
        return bundle;
    }

    internal void UnloadRawAssetBundle(string abname)
    {
        Util.Log("Unload AssetBundle: " + abname);
        var cache = Cache();
        if (!cache.TryGetValue(abname, out var data)) return;
        data.assetbundle.Unload(false);
        cache.Remove(abname);
    }

    internal void LoadDependencies(string abname)
    {
        if (mManifest is null) return;
        var cache = Cache();
        foreach (var dep in mManifest.GetAllDependencies(abname))
        {
            if (cache.TryGetValue(dep, out var data)) data.reference++;
            else LoadRawAssetBundle(dep);
        }
    }

    internal void UnloadDependencies(string abname)
    {
        if (mManifest is null) return;
        var cache = Cache();
        foreach (var dep in mManifest.GetAllDependencies(abname))
        {
            if (!cache.TryGetValue(dep, out var data)) continue;
            if (data.reference-- == 1) UnloadRawAssetBundle(dep);
        }
    }

    Dictionary<string, AssetData> Cache() => mAssetCache ?? throw NotInitialized();

    static InvalidOperationException NotInitialized() =>
        new("AssetManager: bundles are unavailable until Initialize has run (and after Clear)");

    // ---- loaders

    public T LoadAsset<T>(string path) where T : Asset => (T)LoadAsset(path, typeof(T));

    /// <summary>A node template when the path ends in ".template", else the asset of any kind at that path.</summary>
    public object LoadAsset(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.EndsWith(TEMPLATE_EXTENSION, StringComparison.Ordinal) ? LoadAsset(path, typeof(Template)) : LoadAsset(path, typeof(Asset));
    }

    public Asset LoadAsset(string path, Type type)
    {
        var bundle = BundleFor(path);
        if (bundle is null) return null;
        var asset = bundle.LoadAsset(AssetBundleNames.AssetName(path), type);
        if (asset is null) Util.Log("Load Asset '" + path + "' Failed!!" + AssetSuggestions.InBundle(path, bundle));
        return asset;
    }

    public Sprite LoadSprite(string path) => LoadAsset<Sprite>(path);
    public Texture2D LoadTexture(string path) => LoadAsset<Texture2D>(path);
    public TextAsset LoadText(string path) => LoadAsset<TextAsset>(path);
    public Material LoadMaterial(string path) => LoadAsset<Material>(path);
    public AudioClip LoadAudioClip(string path) => LoadAsset<AudioClip>(path);

    /// <summary>The asset at <paramref name="path"/> and all its sub-assets (a texture and its sprites).</summary>
    public Asset[] LoadAll(string path)
    {
        var bundle = BundleFor(path);
        if (bundle is null) return null;
        var all = bundle.LoadAssetWithSubAssets(AssetBundleNames.AssetName(path));
        if (all.Length == 0) Util.Log("Load Asset '" + path + "' Failed!!" + AssetSuggestions.InBundle(path, bundle));
        return all;
    }

    /// <summary>The sprites among <see cref="LoadAll"/>'s assets, in order; empty when there are none.</summary>
    public Sprite[] LoadSprites(string path)
    {
        var all = LoadAll(path);
        if (all is null) return Array.Empty<Sprite>();
        var sprites = new List<Sprite>(all.Length);
        foreach (var a in all)
            if (a.GetType() == typeof(Sprite)) sprites.Add((Sprite)a);
        return sprites.ToArray();
    }

    AssetBundle BundleFor(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!UsesBundles) return null;
        var abname = GetAssetBundleName(path);
        if (abname is null) return null;
        var bundle = GetAssetBundle(abname);
        if (bundle is null) Util.Log("Load '" + path + "' failed! Please load the AssetBundle '" + abname + "' first.");
        return bundle;
    }

    /// <summary>Loads one asset without keeping its bundle open (unless something else holds it).</summary>
    public Asset LoadUncachedAsset(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!UsesBundles) return null;
        var abname = GetAssetBundleName(path);
        if (abname is null) return null;
        var name = AssetBundleNames.AssetName(path);
        var bundle = LoadAssetBundle(abname);
        if (bundle is null) return null;
        Util.Log("Load '" + name + "' in the AssetBundle '" + abname + "'.");
        try
        {
            return bundle.LoadAsset(name);
        }
        finally
        {
            UnloadAssetBundle(abname);
        }
    }

    /// <summary>A loose data file (a Lua data table), from the cache when flagged, else from the package; null when not packaged.</summary>
    /// <exception cref="FileNotFoundException">The file is flagged but missing from the cache.</exception>
    public byte[] LoadDatabase(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (mAssetMap.ContainsKey(name))
        {
            var cached = Const.CachePath + name;
            Util.Log("Load Database: " + cached);
            if (!File.Exists(cached)) throw new FileNotFoundException("Load Database: the cached file is missing: " + cached, cached);
            return File.ReadAllBytes(cached);
        }
        Util.Log("Load Database: " + Const.AssetsPath + name);
        return LoadStreamingBytes(Const.AssetsPath + name);
    }

    public byte[] LoadStreamingBytes(string path)
    {
        var relative = StreamingRelative(path);
        return StreamingAssets.Exists(relative) ? StreamingAssets.ReadBytes(relative) : null;
    }

    public string LoadStreamingText(string path)
    {
        var relative = StreamingRelative(path);
        return StreamingAssets.Exists(relative) ? StreamingAssets.ReadText(relative) : null;
    }

    static string StreamingRelative(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace(Application.StreamingAssetsPath + "/", "");
    }

    // ---- templates from bundles name their assets by path: "UI/Common/btn.png", "UI/icons.png#slice"

    object IAssetResolver.Resolve(string assetPath, Type type) => Resolve(assetPath, type);

    /// <summary>The asset a template's reference names: a path, or a path, "#" and a sub-asset's name.</summary>
    public Asset Resolve(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        type ??= typeof(Asset);
        int hash = assetPath.IndexOf('#');
        if (hash < 0) return LoadAsset(assetPath, type);
        var sub = assetPath[(hash + 1)..];
        foreach (var a in LoadAll(assetPath[..hash]) ?? Array.Empty<Asset>())
            if (a.Name == sub && type.IsInstanceOfType(a)) return a;
        return null;
    }
}
