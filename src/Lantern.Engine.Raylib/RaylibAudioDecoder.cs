/*
 * Turns an encoded sound held in memory into interleaved 16-bit samples with one or two channels.
 * The format name picks the loader, raylib decodes into its own memory, and the samples are copied
 * to a managed array before that memory is freed.
 */
using Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>Decodes WAV, MP3 and Ogg Vorbis with raylib's wave loader (no audio device needed).</summary>
public sealed unsafe class RaylibAudioDecoder : IAudioDecoder
{
    public short[] Decode(ReadOnlySpan<byte> bytes, string format, string nameForErrors, out int channels, out int frequency)
    {
        string type = (format ?? "").ToLowerInvariant() switch
        {
            "wav" => ".wav",
            "mp3" => ".mp3",
            "ogg" => ".ogg",
            _ => throw new FormatException($"audio clip \"{nameForErrors}\": the format \"{format}\" is not WAV, MP3 or Ogg Vorbis"),
        };
        Wave wave;
        // The native loader reads a C string, so the type needs its closing zero byte.
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type + "\0");
        fixed (byte* p = bytes)
        fixed (byte* t = typeBytes)
            wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)t, p, bytes.Length);
        if (wave.Data == null || wave.SampleRate == 0 || wave.Channels == 0)
            throw new FormatException($"audio clip \"{nameForErrors}\": the {format} data could not be decoded");
        try
        {
            // Mono stays mono and anything wider becomes stereo; the sample rate is left as the
            // file has it.
            int outChannels = wave.Channels >= 2 ? 2 : 1;
            if (wave.SampleSize != 16 || wave.Channels != outChannels)
                Raylib_cs.Raylib.WaveFormat(&wave, (int)wave.SampleRate, 16, outChannels);
            channels = outChannels;
            frequency = (int)wave.SampleRate;
            // raylib counts frames: one sample per channel
            var pcm = new short[checked((int)wave.SampleCount * outChannels)];
            new ReadOnlySpan<short>(wave.Data, pcm.Length).CopyTo(pcm);
            return pcm;
        }
        finally { Raylib_cs.Raylib.UnloadWave(wave); }
    }
}
