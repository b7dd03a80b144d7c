namespace Lantern.Engine;

/// <summary>Turns an encoded sound file (MP3, Ogg Vorbis, WAV) into 16-bit samples.</summary>
public interface IAudioDecoder
{
    /// <summary>
    /// Decodes <paramref name="bytes"/> of the given format ("mp3", "ogg", "wav"); samples are
    /// interleaved when there are two channels. Raises an error naming the clip when it cannot.
    /// </summary>
    short[] Decode(ReadOnlySpan<byte> bytes, string format, string nameForErrors, out int channels, out int frequency);
}
