using System.Text;
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.Content;

/// <summary>
/// A host sandbox with a package ("streaming/ab/") and a download cache to write bundles into, and
/// an asset manager on a main node. Bundle names and contents are made per test.
/// </summary>
public class ContentSandbox : HostSandbox
{
    public const string CONFIG = "UI/Common|1\nUI/Icons|3\nUI/Views|1\nTexts|1\nShared|1\nFonts|3\nLuaBytes|1";

    public readonly AssetManager Assets;
    readonly TestImages mImages = new();
    readonly IImageDecoder mDecoderBefore = Graphics.ImageDecoder;

    public ContentSandbox()
    {
        Const.AppVersion = "1.0.0";
        Directory.CreateDirectory(Const.AssetsPath);
        Directory.CreateDirectory(Const.CachePath);
        StreamingAssets.Initialize();
        Graphics.ImageDecoder = mImages;
        AppFacade.Instance.MainObject = new Node("Main");
        Assets = AppFacade.Instance.AddManager<AssetManager>();
    }

    public override void Dispose()
    {
        // Open bundles hold their files; close them before the folder goes.
        try { Assets.UnloadAllAssetBundle(false); } catch (InvalidOperationException) { }
        Graphics.ImageDecoder = mDecoderBefore;
        base.Dispose();
    }

    /// <summary>Writes "index.ab" and "assetconfig.ab" into the package.</summary>
    public void WriteFixed(IReadOnlyDictionary<string, IEnumerable<string>> dependencies = null, string config = CONFIG, string dir = null)
    {
        dir ??= Const.AssetsPath;
        var manifest = AssetBundleManifest.Build(dependencies ?? new Dictionary<string, IEnumerable<string>>());
        WriteBundle(AssetManager.MANIFEST_BUNDLE, w => w.Add(AssetBundleManifest.ASSET_NAME, "", BundleKinds.MANIFEST, manifest.ToJson()), dir);
        WriteBundle(AssetManager.CONFIG_BUNDLE, w => w.Add(AssetManager.CONFIG_ASSET, "AssetConfig", BundleKinds.TEXT, Encoding.UTF8.GetBytes(config)), dir);
    }

    public void WriteBundle(string abname, Action<BundleWriter> fill, string dir = null)
    {
        var w = new BundleWriter();
        fill(w);
        File.WriteAllBytes((dir ?? Const.AssetsPath) + abname, w.ToArray());
    }

    /// <summary>A bundle of text assets: (asset path, text) pairs.</summary>
    public void WriteTexts(string abname, string dir, params (string Path, string Text)[] texts) =>
        WriteBundle(abname, w =>
        {
            foreach (var (path, text) in texts)
                w.Add(AssetBundleNames.AssetName(path), path, BundleKinds.TEXT, Encoding.UTF8.GetBytes(text));
        }, dir);

    public AssetManager Boot()
    {
        Assets.Initialize();
        return Assets;
    }

    public IEnumerable<string> Infos => Logged.Where(l => l.level == LogLevel.Info).Select(l => l.text);

    /// <summary>Test "images": byte 0 is the width, byte 1 the height.</summary>
    sealed class TestImages : IImageDecoder
    {
        public byte[] Decode(ReadOnlySpan<byte> bytes, string nameForErrors, out int width, out int height)
        {
            width = bytes[0];
            height = bytes[1];
            return new byte[width * height * 4];
        }
    }
}

/// <summary>A component whose fields take assets by path.</summary>
public sealed class ContentHolder : Component
{
    public TextAsset text;
    public Sprite icon;
    public Sprite slice;
}
