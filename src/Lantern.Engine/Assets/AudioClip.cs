namespace Lantern.Engine;

/// <summary>Encoded sound data (MP3, Ogg Vorbis or WAV); the audio device decodes it when played.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, byte[] encoded, string format)
    {
        Name = name;
        Encoded = encoded ?? throw new ArgumentNullException(nameof(encoded));
        Format = format ?? "";
    }

    /// <summary>The file's bytes.</summary>
    public byte[] Encoded { get; }

    /// <summary>The file extension without the dot: "mp3", "ogg" or "wav".</summary>
    public string Format { get; }

    public override string ToString() => mDestroyed ? "null" : $"{Name} (AudioClip)";
}
