namespace Lantern.Engine;

/// <summary>
/// The packaged resources: files under the player's "Resources" folders, loaded by path without
/// extension ("Scenes/Main", "localization_en"). Each kind of asset has its file extensions; the
/// same path and kind always give the same object until <see cref="UnloadAll"/>.
/// </summary>
public static class Resources
{
    public delegate Asset Loader(string resourcePath, string filePath);

    sealed class Kind
    {
        public Type Type;
        public string[] Extensions;
        public Loader Load;
    }

    static readonly List<string> mRoots = new();
    static readonly List<Kind> mKinds = new();
    static readonly Dictionary<(string, Type), Asset> mCache = new();
    static readonly object mLock = new();

    static Resources() => RegisterBuiltInKinds();

    static void RegisterBuiltInKinds()
    {
        RegisterKind(typeof(Template), new[] { ".template" }, (p, f) =>
        {
            var template = Template.Parse(File.ReadAllText(f), p + ".template");
            template.Assets = ResourcesAssetResolver.Instance;
            return template;
        });
        RegisterKind(typeof(TextAsset), new[] { ".txt", ".json", ".bytes", ".xml", ".lua", ".csv", ".md", ".html" },
            (p, f) => new TextAsset(System.IO.Path.GetFileName(p), File.ReadAllBytes(f)));
        RegisterKind(typeof(AudioClip), new[] { ".mp3", ".ogg", ".wav" },
            (p, f) => new AudioClip(System.IO.Path.GetFileName(p), File.ReadAllBytes(f), System.IO.Path.GetExtension(f).TrimStart('.').ToLowerInvariant()));
        RenderAssets.RegisterKinds();
    }

    /// <summary>The folders searched, first match wins. Defaults to "Resources" beside the program.</summary>
    public static IReadOnlyList<string> Roots
    {
        get
        {
            lock (mLock)
            {
                if (mRoots.Count == 0) mRoots.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "Resources"));
                return mRoots.ToArray();
            }
        }
    }

    public static void AddRoot(string directory)
    {
        lock (mLock)
        {
            if (mRoots.Count == 0) mRoots.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "Resources"));
            mRoots.Insert(0, directory);
        }
    }

    /// <summary>Adds (or replaces) how files of a kind of asset are read.</summary>
    public static void RegisterKind(Type type, string[] extensions, Loader loader)
    {
        lock (mLock)
        {
            mKinds.RemoveAll(k => k.Type == type);
            mKinds.Add(new Kind { Type = type, Extensions = extensions, Load = loader });
        }
    }

    public static T Load<T>(string path) where T : Asset => (T)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> of kind <paramref name="type"/>, or null when there is none.</summary>
    public static Asset Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("a resource path is needed", nameof(path));
        if (type is null) throw new ArgumentNullException(nameof(type));
        path = path.Replace('\\', '/').TrimStart('/');
        lock (mLock)
        {
            if (mCache.TryGetValue((path, type), out var cached) && !cached.mDestroyed) return cached;
        }
        foreach (var kind in KindsFor(type))
            foreach (var root in Roots)
                foreach (var ext in kind.Extensions)
                {
                    var file = System.IO.Path.Combine(root, path + ext);
                    if (!File.Exists(file)) continue;
                    var asset = kind.Load(path, file);
                    if (asset is null) continue;
                    asset.AssetPath ??= path;
                    lock (mLock) mCache[(path, type)] = asset;
                    return asset;
                }
        return null;
    }

    static List<Kind> KindsFor(Type type)
    {
        var list = new List<Kind>();
        lock (mLock)
            foreach (var k in mKinds)
                if (type.IsAssignableFrom(k.Type)) list.Add(k);
        return list;
    }

    /// <summary>Lets go of every cached asset that nothing else holds; runs in the background.</summary>
    public static Task UnloadUnusedAssets() => Task.Run(() => { lock (mLock) mCache.Clear(); });

    public static void UnloadAll()
    {
        lock (mLock) mCache.Clear();
    }

    internal static void Reset()
    {
        lock (mLock)
        {
            mCache.Clear();
            mRoots.Clear();
            mKinds.Clear();
        }
        RegisterBuiltInKinds();
    }
}
