using System.Text;

namespace Lantern.Engine;

/// <summary>A text or binary file as an asset. <see cref="Text"/> decodes the bytes as UTF-8 (a BOM removed).</summary>
public sealed class TextAsset : Asset
{
    readonly byte[] mBytes;
    string mText;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        mBytes = bytes ?? Array.Empty<byte>();
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? "")) { mText = text ?? ""; }

    public byte[] Bytes => mBytes;

    public string Text => mText ??= DecodeUtf8(mBytes);

    public static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => mDestroyed ? "null" : $"{Name} (TextAsset)";
}
