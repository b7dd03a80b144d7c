using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Lantern.Engine;

/// <summary>
/// An open bundle file. Opening reads the header and the directory; each load reads one entry and
/// decodes it with its kind's decoder (<see cref="BundleKinds"/>). An entry decodes once: loading
/// it again gives the same objects until the bundle is unloaded or they are destroyed.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    readonly SafeFileHandle mFile;
    readonly BundleIndex mIndex;
    readonly Dictionary<int, Asset[]> mLoaded = new();
    Dictionary<int, EntryRead> mMeta;
    const int SMALL_ENTRY = 64 * 1024;

    AssetBundle(string path, SafeFileHandle file, BundleIndex index)
    {
        FilePath = path;
        Name = System.IO.Path.GetFileName(path);
        mFile = file;
        mIndex = index;
    }

    /// <summary>The file name, e.g. "ui_common.ab".</summary>
    public string Name { get; }

    public string FilePath { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Where assets that this bundle's assets reference by path are found (the asset manager sets it).</summary>
    public IAssetResolver Resolver { get; set; }

    /// <summary>Number of entries (sub-assets not counted).</summary>
    public int EntryCount => mIndex.Count;

    /// <summary>The bundle at <paramref name="path"/>, or null when it cannot be opened (the reason is logged unless the file is missing).</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return Open(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error(ex.Message);
            return null;
        }
    }

    /// <summary>Opens the bundle at <paramref name="path"/>.</summary>
    /// <exception cref="FileNotFoundException">No file there.</exception>
    /// <exception cref="InvalidDataException">The file is not a bundle this engine reads.</exception>
    public static AssetBundle Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return new AssetBundle(path, file, BundleIndex.Open(file, path));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The packed entries: name, asset path, kind and size of each, in the index's order.</summary>
    public IReadOnlyList<BundleEntryInfo> Entries
    {
        get
        {
            CheckOpen();
            var list = new BundleEntryInfo[mIndex.Count];
            for (int i = 0; i < list.Length; i++)
                list[i] = new BundleEntryInfo(mIndex.Name(i), mIndex.Path(i), mIndex.Kind(i), mIndex.Record(i).DataLength);
            return list;
        }
    }

    public bool Contains(string name)
    {
        CheckOpen();
        return name is not null && mIndex.Find(name, out _) >= 0;
    }

    /// <summary>Distinct entry names in the index's order.</summary>
    public string[] GetAllAssetNames()
    {
        CheckOpen();
        var names = new List<string>(mIndex.Count);
        for (int i = 0; i < mIndex.Count; i++)
        {
            var n = mIndex.Name(i);
            if (names.Count == 0 || names[^1] != n) names.Add(n);
        }
        return names.ToArray();
    }

    public T LoadAsset<T>(string name) where T : Asset => (T)LoadAsset(name, typeof(T));

    /// <summary>
    /// The asset named <paramref name="name"/> that is a <paramref name="type"/> (any asset when null):
    /// an entry's main asset, else one of its sub-assets (a sprite of a texture). Null when there is none.
    /// </summary>
    public Asset LoadAsset(string name, Type type = null)
    {
        CheckOpen();
        type ??= typeof(Asset);
        int first = mIndex.Find(name ?? throw new ArgumentNullException(nameof(name)), out int n);
        if (first < 0) return null;
        // Entries whose main asset fits first, so a sub-asset search never decodes more than needed.
        for (int pass = 0; pass < 2; pass++)
            for (int i = first; i < first + n; i++)
            {
                if (MainFits(i, type) != (pass == 0)) continue;
                if (pass == 1 && !SubFits(i, type)) continue;
                foreach (var a in Decode(i))
                    if (type.IsInstanceOfType(a)) return a;
            }
        return null;
    }

    public T[] LoadAssetWithSubAssets<T>(string name) where T : Asset =>
        LoadAssetWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// The asset named <paramref name="name"/> with all its sub-assets, those that are a
    /// <paramref name="type"/> (everything when null), main asset first. Empty when there is none.
    /// </summary>
    public Asset[] LoadAssetWithSubAssets(string name, Type type = null)
    {
        CheckOpen();
        type ??= typeof(Asset);
        int first = mIndex.Find(name ?? throw new ArgumentNullException(nameof(name)), out int n);
        if (first < 0) return Array.Empty<Asset>();
        var result = new List<Asset>();
        for (int i = first; i < first + n; i++)
        {
            if (!MainFits(i, type) && !SubFits(i, type)) continue;
            foreach (var a in Decode(i))
                if (type.IsInstanceOfType(a)) result.Add(a);
        }
        return result.ToArray();
    }

    /// <summary>The stored bytes of one entry without decoding them, or null when there is no such entry.</summary>
    public byte[] ReadEntryBytes(string name, string kind)
    {
        int i = FindEntry(name, kind);
        return i < 0 ? null : ReadEntryBytes(i);
    }

    /// <summary>The stored metadata JSON of one entry ("" when it has none), or null when there is no such entry.</summary>
    public string ReadEntryMetadata(string name, string kind)
    {
        int i = FindEntry(name, kind);
        return i < 0 ? null : (mIndex.Record(i).MetaLength == 0 ? "" : Metadata(i).GetRawText());
    }

    int FindEntry(string name, string kind)
    {
        CheckOpen();
        int first = mIndex.Find(name ?? throw new ArgumentNullException(nameof(name)), out int n);
        for (int i = first; i >= 0 && i < first + n; i++)
            if (mIndex.Kind(i) == kind) return i;
        return -1;
    }

    /// <summary>
    /// Closes the file. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from the
    /// bundle is destroyed as well; otherwise those assets stay usable. Loading afterwards is an error.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        mFile.Dispose();
        if (unloadAllLoadedObjects)
            foreach (var assets in mLoaded.Values)
                foreach (var a in assets)
                    EngineObject.DestroyImmediate(a);
        mLoaded.Clear();
        mMeta = null;
    }

    public void Dispose() => Unload(false);

    bool MainFits(int i, Type type)
    {
        var t = BundleKinds.TypeOf(mIndex.Kind(i));
        // An unknown kind can only be wanted as "any asset"; decoding it then reports the missing decoder.
        return t is null ? type == typeof(Asset) : type.IsAssignableFrom(t);
    }

    bool SubFits(int i, Type type)
    {
        if (mIndex.Record(i).MetaLength == 0) return false;
        foreach (var (_, kind, _) in AssetMetadata.SubAssetsOf(Metadata(i), FilePath))
        {
            var t = BundleKinds.TypeOf(kind);
            if (t is null ? type == typeof(Asset) : type.IsAssignableFrom(t)) return true;
        }
        return false;
    }

    Asset[] Decode(int i)
    {
        if (mLoaded.TryGetValue(i, out var loaded) && loaded[0].IsAlive) return loaded;
        string name = mIndex.Name(i), path = mIndex.Path(i), kind = mIndex.Kind(i);
        var mainDecoder = BundleKinds.DecoderOf(kind)
            ?? throw new InvalidOperationException($"{Name}: asset \"{path}\" is of kind \"{kind}\", which has no decoder (BundleKinds.Register adds one)");
        var meta = Metadata(i);
        var bytes = ReadEntryBytes(i);
        var subs = AssetMetadata.SubAssetsOf(meta, FilePath);
        var result = new Asset[1 + subs.Count];
        try
        {
            result[0] = mainDecoder(name, bytes, new AssetMetadata(Name, path, kind, meta, null, Resolver))
                ?? throw new InvalidDataException($"the {kind} decoder gave nothing");
            if (string.IsNullOrEmpty(result[0].AssetPath)) result[0].AssetPath = path;
            for (int s = 0; s < subs.Count; s++)
            {
                var (subName, subKind, subData) = subs[s];
                var subPath = path + "#" + subName;
                var decoder = BundleKinds.DecoderOf(subKind)
                    ?? throw new InvalidOperationException($"sub-asset \"{subName}\" is of kind \"{subKind}\", which has no decoder (BundleKinds.Register adds one)");
                var sub = decoder(subName, bytes, new AssetMetadata(Name, subPath, subKind, subData, result[0], Resolver))
                    ?? throw new InvalidDataException($"the {subKind} decoder gave nothing for sub-asset \"{subName}\"");
                if (string.IsNullOrEmpty(sub.AssetPath)) sub.AssetPath = subPath;
                result[1 + s] = sub;
            }
        }
        catch (Exception ex) when (ex is not TemplateException)
        {
            throw new InvalidDataException($"{Name}: cannot load {kind} asset \"{path}\": {ex.Message}", ex);
        }
        mLoaded[i] = result;
        return result;
    }

    byte[] ReadEntryBytes(int i)
    {
        if (mMeta is not null && mMeta.TryGetValue(i, out var read) && read.Data is not null)
        {
            // Read together with the metadata; hand it over once.
            var data = read.Data;
            read.Data = null;
            return data;
        }
        var r = mIndex.Readable(i);
        var bytes = new byte[r.DataLength];
        ReadRegion(i, bytes, (long)r.DataOffset + r.MetaLength);
        return bytes;
    }

    sealed class EntryRead
    {
        public JsonElement Meta;
        public byte[] Data;
    }

    JsonElement Metadata(int i)
    {
        mMeta ??= new Dictionary<int, EntryRead>();
        if (mMeta.TryGetValue(i, out var cached)) return cached.Meta;
        var r = mIndex.Readable(i);
        var read = new EntryRead();
        if (r.MetaLength > 0)
        {
            // A small entry's bytes come in the same read: its load follows at once.
            bool together = r.DataLength <= SMALL_ENTRY;
            var bytes = new byte[r.MetaLength + (together ? r.DataLength : 0)];
            ReadRegion(i, bytes, (long)r.DataOffset);
            if (together) read.Data = bytes.AsSpan((int)r.MetaLength).ToArray();
            // The reader checks UTF-8 only when a string is taken out; a damaged file is refused here instead.
            if (!System.Text.Unicode.Utf8.IsValid(bytes.AsSpan(0, (int)r.MetaLength)))
                throw BundleIndex.Bad(FilePath, $"the metadata of \"{mIndex.Path(i)}\" is not UTF-8");
            try
            {
                read.Meta = JsonDocument.Parse(bytes.AsMemory(0, (int)r.MetaLength)).RootElement;
            }
            catch (JsonException ex)
            {
                throw BundleIndex.Bad(FilePath, $"the metadata of \"{mIndex.Path(i)}\" is not JSON ({ex.Message})");
            }
        }
        mMeta[i] = read;
        return read.Meta;
    }

    void ReadRegion(int i, Span<byte> into, long offset)
    {
        try
        {
            BundleIndex.ReadExactly(mFile, into, offset, FilePath);
        }
        catch (InvalidDataException)
        {
            throw BundleIndex.Bad(FilePath, $"the file is truncated: asset \"{mIndex.Path(i)}\" ends past its end");
        }
    }

    void CheckOpen()
    {
        if (IsUnloaded) throw new InvalidOperationException($"the bundle {Name} has been unloaded");
    }

    public override string ToString() => IsUnloaded ? $"{Name} (unloaded)" : $"{Name} ({EntryCount} entries)";
}

/// <summary>One packed entry as the index describes it.</summary>
public readonly record struct BundleEntryInfo(string Name, string AssetPath, string Kind, long Size);
