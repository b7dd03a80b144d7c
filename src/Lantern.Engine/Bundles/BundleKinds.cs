namespace Lantern.Engine;

/// <summary>Turns a bundle entry's bytes and metadata into an asset of one kind.</summary>
public delegate Asset BundleDecoder(string name, byte[] bytes, AssetMetadata metadata);

/// <summary>
/// The asset kinds bundles can hold, by the kind name stored in each entry. The file format knows
/// nothing of kinds: a layer that adds an asset class registers its decoder here and its entries
/// load. Registration is configuration, so a fresh engine keeps it.
/// </summary>
public static class BundleKinds
{
    public const string TEMPLATE = "Template";
    public const string TEXT = "TextAsset";
    public const string AUDIO_CLIP = "AudioClip";
    public const string VIDEO_CLIP = "VideoClip";
    public const string MANIFEST = "AssetBundleManifest";

    sealed class Kind
    {
        public Type Type;
        public BundleDecoder Decode;
    }

    static readonly Dictionary<string, Kind> mKinds = new(StringComparer.Ordinal);
    static readonly object mLock = new();

    static BundleKinds()
    {
        Register(TEMPLATE, typeof(Template), (name, bytes, meta) =>
        {
            var template = Template.Parse(TextAsset.DecodeUtf8(bytes), string.IsNullOrEmpty(meta.AssetPath) ? name : meta.AssetPath);
            template.Assets = meta.Resolver;
            return template;
        });
        Register(TEXT, typeof(TextAsset), (name, bytes, _) => new TextAsset(name, bytes));
        Register(AUDIO_CLIP, typeof(AudioClip), (name, bytes, meta) => new AudioClip(name, bytes, meta.GetString("format", "")));
        Register(VIDEO_CLIP, typeof(VideoClip), (name, bytes, meta) => new VideoClip(name, bytes, meta.GetString("format", "")));
        Register(MANIFEST, typeof(AssetBundleManifest), (name, bytes, _) => AssetBundleManifest.Parse(bytes, name));
        DrawingKinds.Register();
    }

    /// <summary>Adds or replaces the decoder of <paramref name="kind"/>, whose assets are of class <paramref name="type"/>.</summary>
    public static void Register(string kind, Type type, BundleDecoder decoder)
    {
        if (string.IsNullOrEmpty(kind)) throw new ArgumentException("a kind name is needed", nameof(kind));
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(decoder);
        if (!typeof(Asset).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an Asset", nameof(type));
        lock (mLock) mKinds[kind] = new Kind { Type = type, Decode = decoder };
    }

    /// <summary>Removes a kind (tests that register stand-ins).</summary>
    public static void Unregister(string kind)
    {
        lock (mLock) mKinds.Remove(kind);
    }

    /// <summary>The asset class of <paramref name="kind"/>, or null when no decoder is registered.</summary>
    public static Type TypeOf(string kind)
    {
        lock (mLock) return mKinds.TryGetValue(kind, out var k) ? k.Type : null;
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (mLock) return mKinds.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    internal static BundleDecoder DecoderOf(string kind)
    {
        lock (mLock) return mKinds.TryGetValue(kind, out var k) ? k.Decode : null;
    }
}
