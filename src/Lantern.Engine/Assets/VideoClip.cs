namespace Lantern.Engine;

/// <summary>
/// An encoded video file (MP4, WebM, Matroska, QuickTime, Ogg). A clip from the source tree knows its
/// file; one from a bundle holds the bytes, which a player writes to a temporary file to decode.
/// </summary>
public sealed class VideoClip : Asset
{
    public VideoClip(string name, byte[] encoded, string format, string sourceFile = null)
    {
        Name = name;
        Encoded = encoded ?? throw new ArgumentNullException(nameof(encoded));
        Format = format ?? "";
        SourceFile = sourceFile;
    }

    /// <summary>The file's bytes.</summary>
    public byte[] Encoded { get; }

    /// <summary>The file extension without the dot ("mp4", "webm", …).</summary>
    public string Format { get; }

    /// <summary>The file the clip was read from, or null for a clip from a bundle.</summary>
    public string SourceFile { get; }

    public override string ToString() => mDestroyed ? "null" : $"{Name} (VideoClip)";
}
