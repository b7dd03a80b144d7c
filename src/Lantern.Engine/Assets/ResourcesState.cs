/*
 * Finds, reads and caches assets by path and type for one engine context. The constructor fills
 * the table of kinds, each pairing an asset type with its file extensions and a loader. Load
 * answers from the cache when it can, otherwise it tries matching kinds, then roots, then
 * extensions in order, and caches the first asset a loader returns. One lock guards the roots,
 * kinds and cache, but it is not held while files are read.
 */
namespace Lantern.Engine;

/// <summary>The packaged resources of one engine context: where they are searched, how each kind is read, what is loaded.</summary>
internal sealed class ResourcesState
{
    sealed class Kind
    {
        public Type Type;
        public string[] Extensions;
        public Resources.Loader Load;
    }

    readonly List<string> mRoots = new();
    readonly List<Kind> mKinds = new();
    /// <summary>
    /// Keyed by the type asked for, not the kind that matched, so one file requested as two types
    /// has two entries.
    /// </summary>
    readonly Dictionary<(string, Type), Asset> mCache = new();
    readonly object mLock = new();

    internal ResourcesState()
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
        RegisterKind(typeof(VideoClip), VideoFormats.EXTENSIONS,
            (p, f) => new VideoClip(System.IO.Path.GetFileName(p), File.ReadAllBytes(f), System.IO.Path.GetExtension(f).TrimStart('.').ToLowerInvariant(), System.IO.Path.GetFullPath(f)));
        RenderAssets.RegisterKinds(RegisterKind);
    }

    internal IReadOnlyList<string> Roots
    {
        get
        {
            lock (mLock)
            {
                if (mRoots.Count == 0) mRoots.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "Resources"));
                // A copy, so callers can walk it outside the lock while AddRoot changes the list.
                return mRoots.ToArray();
            }
        }
    }

    internal void AddRoot(string directory)
    {
        lock (mLock)
        {
            // The default goes in first so that it stays the last fallback: adding A, then B gives
            // B, A, Resources.
            if (mRoots.Count == 0) mRoots.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "Resources"));
            mRoots.Insert(0, directory);
        }
    }

    internal void RegisterKind(Type type, string[] extensions, Resources.Loader loader)
    {
        lock (mLock)
        {
            // A replaced kind moves to the end, which matters when a base type matches several
            // kinds.
            mKinds.RemoveAll(k => k.Type == type);
            mKinds.Add(new Kind { Type = type, Extensions = extensions, Load = loader });
        }
    }

    internal Asset Load(string path, Type type)
    {
        lock (mLock)
        {
            // A destroyed asset counts as missing and is read again.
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
        // A miss is not cached, so a file added later can still be found.
        return null;
    }

    List<Kind> KindsFor(Type type)
    {
        var list = new List<Kind>();
        lock (mLock)
            foreach (var k in mKinds)
                if (type.IsAssignableFrom(k.Type)) list.Add(k);
        return list;
    }

    internal void UnloadAll()
    {
        // Only forgets the assets without destroying them; the next Load reads a new object.
        lock (mLock) mCache.Clear();
    }
}
