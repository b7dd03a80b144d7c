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
        if (!DeviceLikely())
        {
            EngineLog.Info("No sound device: the mix plays on the null output");
            return null;
        }
        Raylib_cs.Raylib.InitAudioDevice();
        // a failed start has already let go of what it made
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) return null;
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(Audio.BUFFER_FRAMES);
        var stream = Raylib_cs.Raylib.LoadAudioStream(Audio.SAMPLE_RATE, 16, Audio.CHANNELS);
        Raylib_cs.Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    // Without sound cards or a sound server the audio libraries only print pages of errors while
    // they look for one, so Linux is asked first.
    static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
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
