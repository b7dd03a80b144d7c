using Lantern.Engine;

namespace Lantern.Engine.Tests.Bundles;

/// <summary>A temp folder for bundle files, removed afterwards; a fresh engine for every test.</summary>
public abstract class BundleTestBase : ContextFixture
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "lantern-bundles-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    readonly List<AssetBundle> mOpened = new();
    readonly Action<LogLevel, string> mListener;
    readonly IImageDecoder mDecoderBefore = Graphics.ImageDecoder;

    protected BundleTestBase()
    {
        EngineLog.WriteToStandardOutput = false;
        Directory.CreateDirectory(Dir);
        mListener = (l, t) => Logged.Add((l, t));
        EngineLog.MessageLogged += mListener;
    }

    protected string Write(string fileName, BundleWriter writer)
    {
        var path = Path.Combine(Dir, fileName);
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }

    protected AssetBundle Open(string path)
    {
        var b = AssetBundle.Open(path);
        mOpened.Add(b);
        return b;
    }

    public override void Dispose()
    {
        EngineLog.MessageLogged -= mListener;
        foreach (var b in mOpened) b.Unload(false);
        Graphics.ImageDecoder = mDecoderBefore;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        base.Dispose();
    }
}

/// <summary>Test "images": byte 0 is the width, byte 1 the height; pixels come out white.</summary>
public sealed class TinyImageDecoder : IImageDecoder
{
    public int Decoded;

    public byte[] Decode(ReadOnlySpan<byte> bytes, string nameForErrors, out int width, out int height)
    {
        Decoded++;
        width = bytes[0];
        height = bytes[1];
        var px = new byte[width * height * 4];
        Array.Fill(px, (byte)255);
        return px;
    }
}

/// <summary>A component whose fields take assets by path.</summary>
public sealed class AssetHolder : Component
{
    public TextAsset text;
    public AudioClip clip;
    public Sprite icon;
}

/// <summary>Hands out fixed assets by path and counts what was asked.</summary>
public sealed class FixedResolver : IAssetResolver
{
    public readonly Dictionary<string, Asset> Assets = new();
    public readonly List<string> Asked = new();

    public object Resolve(string assetPath, Type type)
    {
        Asked.Add(assetPath);
        return Assets.TryGetValue(assetPath, out var a) && type.IsInstanceOfType(a) ? a : null;
    }
}
