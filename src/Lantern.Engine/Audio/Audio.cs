namespace Lantern.Engine;

/// <summary>Receives each mixed buffer: interleaved stereo samples, valid only during the call.</summary>
public delegate void AudioTap(ReadOnlySpan<short> stereo);

/// <summary>
/// The engine's sound: the mixer's format, the decoder and output the backend installs, and the
/// mixed stream for captures and tests. Belongs to the current engine context.
/// </summary>
public static class Audio
{
    public const int SAMPLE_RATE = 44100;
    public const int CHANNELS = 2;

    /// <summary>Sample frames per mixed buffer (23 ms): the most a sound waits before it is heard.</summary>
    public const int BUFFER_FRAMES = 1024;

    static AudioState A => EngineContext.Current.mAudio;

    /// <summary>Decodes clip files; the window backend installs raylib's.</summary>
    public static IAudioDecoder Decoder
    {
        get => A.mDecoder;
        set => A.mDecoder = value;
    }

    /// <summary>Where the mix goes; a <see cref="NullAudioOutput"/> until a device is installed.</summary>
    public static IAudioOutput Output => A.Output;

    /// <summary>Makes <paramref name="output"/> the mixer's destination from now on (null: the null output); the old one is disposed.</summary>
    public static void UseOutput(IAudioOutput output) =>
        A.UseOutput(output ?? new NullAudioOutput(), EngineContext.Current.mTime.mUnscaledTime);

    /// <summary>Sample frames mixed so far.</summary>
    public static long FramesMixed => A.mFramesMixed;

    /// <summary>Sources the mixer is reading (playing, paused or waiting for their delay).</summary>
    public static int ActiveSources => A.mMixer.VoiceCount;

    /// <summary>Called with every mixed buffer.</summary>
    public static event AudioTap Tap
    {
        add => A.mTaps += value;
        remove => A.mTaps -= value;
    }

    /// <summary>Writes everything mixed from now on to a 16-bit stereo WAV file at <paramref name="path"/>.</summary>
    public static void StartCapture(string path) => A.StartCapture(path);

    /// <summary>Completes and closes the capture file, if any.</summary>
    public static void StopCapture() => A.StopCapture();
}
