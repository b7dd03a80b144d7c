namespace Lantern.Engine;

/// <summary>
/// A sound: encoded file bytes (MP3, Ogg Vorbis or WAV) decoded on first use by the installed
/// decoder, or samples made in code. Samples are 16-bit, interleaved when there are two channels.
/// </summary>
public sealed class AudioClip : Asset
{
    short[] mPcm;
    int mChannels;
    int mFrequency;

    public AudioClip(string name, byte[] encoded, string format)
    {
        Name = name;
        Encoded = encoded ?? throw new ArgumentNullException(nameof(encoded));
        Format = format ?? "";
    }

    AudioClip(string name, short[] pcm, int channels, int frequency)
    {
        Name = name;
        Encoded = Array.Empty<byte>();
        Format = "pcm";
        SetPcm(pcm, channels, frequency);
    }

    /// <summary>A clip from 16-bit samples (interleaved left, right when <paramref name="channels"/> is 2).</summary>
    public static AudioClip Create(string name, short[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>The file's bytes (empty for a clip made from samples).</summary>
    public byte[] Encoded { get; }

    /// <summary>The file extension without the dot: "mp3", "ogg" or "wav"; "pcm" for a clip made from samples.</summary>
    public string Format { get; }

    /// <summary>Length in seconds.</summary>
    public float Length
    {
        get { Decode(); return (float)((double)(mPcm.Length / mChannels) / mFrequency); }
    }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples
    {
        get { Decode(); return mPcm.Length / mChannels; }
    }

    public int Channels
    {
        get { Decode(); return mChannels; }
    }

    /// <summary>Sample frames per second.</summary>
    public int Frequency
    {
        get { Decode(); return mFrequency; }
    }

    /// <summary>Copies samples from frame <paramref name="offsetFrames"/> on into <paramref name="samples"/> (interleaved), as many as fit or remain; returns how many.</summary>
    public int GetData(short[] samples, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var pcm = Pcm;
        if (offsetFrames < 0 || offsetFrames > pcm.Length / mChannels)
            throw new ArgumentOutOfRangeException(nameof(offsetFrames), $"audio clip \"{Name}\" has {pcm.Length / mChannels} frames, not {offsetFrames}");
        int n = Math.Min(samples.Length, pcm.Length - offsetFrames * mChannels);
        Array.Copy(pcm, offsetFrames * mChannels, samples, 0, n);
        return n;
    }

    /// <summary>The decoded samples; decodes the file on first use.</summary>
    internal short[] Pcm
    {
        get { Decode(); return mPcm; }
    }

    void Decode()
    {
        if (mPcm is not null) return;
        // errors name the path the clip was loaded by, when it has one
        var name = AssetPath ?? Name;
        if (Encoded.Length == 0) throw new FormatException($"audio clip \"{name}\": the file is empty");
        var decoder = Audio.Decoder ?? throw new InvalidOperationException("no audio decoder is installed: the window backend provides one (Lantern.Engine.Raylib)");
        var pcm = decoder.Decode(Encoded, Format, name, out int channels, out int frequency);
        SetPcm(pcm, channels, frequency);
    }

    void SetPcm(short[] pcm, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), $"audio clip \"{Name}\": {channels} channels; 1 or 2 are supported");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"audio clip \"{Name}\": sample rate {frequency}");
        if (pcm.Length % channels != 0) throw new ArgumentException($"audio clip \"{Name}\": {pcm.Length} samples do not make whole frames of {channels} channels", nameof(pcm));
        mChannels = channels;
        mFrequency = frequency;
        mPcm = pcm;
    }

    public override string ToString() => mDestroyed ? "null" : $"{Name} (AudioClip)";
}
