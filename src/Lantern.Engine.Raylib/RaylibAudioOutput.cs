using Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The sound device through a raylib audio stream: the device's own clock decides when the next
/// buffer of the mix is needed.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    AudioStream mStream;
    bool mOpen;

    RaylibAudioOutput(AudioStream stream)
    {
        mStream = stream;
        mOpen = true;
    }

    /// <summary>Opens the default sound device, or returns null when the machine has none.</summary>
    public static RaylibAudioOutput TryOpen()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        // a failed start has already let go of what it made
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) return null;
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(Audio.BUFFER_FRAMES);
        var stream = Raylib_cs.Raylib.LoadAudioStream(Audio.SAMPLE_RATE, 16, Audio.CHANNELS);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    public int FramesWanted(double playedSeconds) =>
        mOpen && Raylib_cs.Raylib.IsAudioStreamProcessed(mStream) ? Audio.BUFFER_FRAMES : 0;

    public void Write(ReadOnlySpan<short> stereo)
    {
        fixed (short* p = stereo) Raylib_cs.Raylib.UpdateAudioStream(mStream, p, stereo.Length / 2);
    }

    public void Dispose()
    {
        if (!mOpen) return;
        mOpen = false;
        Raylib_cs.Raylib.UnloadAudioStream(mStream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
